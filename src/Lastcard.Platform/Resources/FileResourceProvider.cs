namespace Lastcard.Platform.Resources;

/// <summary>
/// Resources in a content folder. Only relative paths inside the folder resolve: a path that climbs out
/// of it or names a rooted file is refused, so outside input cannot reach other files.
/// </summary>
public sealed class FileResourceProvider : IResourceProvider
{
    private readonly string _root;

    /// <summary>Serves resources from <paramref name="root"/>.</summary>
    public FileResourceProvider(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        _root = Path.GetFullPath(root);
    }

    /// <summary>The content folder.</summary>
    public string Root => _root;

    /// <summary>The file extension of a kind.</summary>
    public static string Extension(ResourceKind kind) => kind switch
    {
        ResourceKind.Picture => ".png",
        ResourceKind.Sound => ".wav",
        ResourceKind.Font => ".ttf",
        _ => ".txt",
    };

    /// <summary>Finds the content folder: LASTCARD_CONTENT, else "content" beside the program or in a parent folder.</summary>
    public static string? FindContentRoot()
    {
        if (Environment.GetEnvironmentVariable("LASTCARD_CONTENT") is { Length: > 0 } env && Directory.Exists(env))
        {
            return env;
        }
        for (string? dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
        {
            string candidate = Path.Combine(dir, "content");
            if (File.Exists(Path.Combine(candidate, "manifest.txt")) || Directory.Exists(Path.Combine(candidate, "localization")))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <inheritdoc />
    public bool Exists(string path, ResourceKind kind) => Resolve(path, kind) != null;

    /// <inheritdoc />
    public string? Resolve(string path, ResourceKind kind)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\0'))
        {
            return null;
        }
        string full = Path.GetFullPath(Path.Combine(_root, path + Extension(kind)));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }
        return File.Exists(full) ? full : null;
    }

    /// <inheritdoc />
    public string? ReadText(string path)
    {
        string? file = Resolve(path, ResourceKind.Text);
        return file == null ? null : File.ReadAllText(file);
    }
}
