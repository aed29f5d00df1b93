using System.Text;

namespace Lastcard.ContentGen.Infrastructure;

/// <summary>
/// Writes generated files under the output folder and remembers every loadable resource for the manifest.
/// </summary>
internal sealed class ContentSink(string root)
{
    private readonly List<string> resources = [];
    private readonly List<string> files = [];

    public string Root { get; } = Path.GetFullPath(root);

    public IReadOnlyList<string> Resources => resources;

    public IReadOnlyList<string> Files => files;

    /// <summary>
    /// Removes what an earlier run wrote, so renamed or dropped resources do not linger; only the folders and
    /// files this tool owns are touched.
    /// </summary>
    public void Clean(IEnumerable<string> ownedFolders, IEnumerable<string> ownedFiles)
    {
        foreach (var folder in ownedFolders.Select(f => Path.Combine(Root, f)).Where(Directory.Exists))
        {
            Directory.Delete(folder, recursive: true);
        }

        foreach (var file in ownedFiles.Select(f => Path.Combine(Root, f)).Where(File.Exists))
        {
            File.Delete(file);
        }
    }

    /// <summary>Resource path is the file path under the root without its extension.</summary>
    public void WritePicture(string resource, Surface surface) => WriteResource(resource, ".png", surface.EncodePng());

    public void WriteSound(string resource, byte[] wav) => WriteResource(resource, ".wav", wav);

    public void WriteTable(string resource, string text) => WriteResource(resource, ".txt", Utf8(text));

    public void WriteResource(string resource, string extension, byte[] bytes)
    {
        resources.Add(resource);
        WriteFile(resource + extension, bytes);
    }

    public void WriteDocument(string relativePath, string text) => WriteFile(relativePath, Utf8(text));

    public void WriteFile(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        files.Add(relativePath);
    }

    /// <summary>UTF-8 without a byte order mark and with LF line ends only.</summary>
    private static byte[] Utf8(string text) => new UTF8Encoding(false).GetBytes(text.Replace("\r\n", "\n"));
}
