using SkiaSharp;

namespace Lastcard.ContentGen.Infrastructure;

/// <summary>The DejaVu faces used to letter cards and the logo; the same files are shipped in content/fonts.</summary>
internal sealed class Fonts : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private static readonly string[] SearchFolders =
    [
        "/usr/share/fonts/truetype/dejavu",
    ];

    private Fonts(string folder)
    {
        Folder = folder;
        RegularBytes = File.ReadAllBytes(Path.Combine(folder, RegularFile));
        BoldBytes = File.ReadAllBytes(Path.Combine(folder, BoldFile));
        Regular = Load(RegularBytes, RegularFile);
        Bold = Load(BoldBytes, BoldFile);
    }

    public string Folder { get; }

    /// <summary>Held in memory so the output folder, a possible source, can be cleaned before writing.</summary>
    public byte[] RegularBytes { get; }

    public byte[] BoldBytes { get; }
    public SKTypeface Regular { get; }
    public SKTypeface Bold { get; }

    /// <summary>Prefers the system copy and falls back to the one already committed under the output folder.</summary>
    public static Fonts Locate(string outputRoot)
    {
        var candidates = SearchFolders.Append(Path.Combine(outputRoot, "fonts"));
        foreach (var folder in candidates)
        {
            if (File.Exists(Path.Combine(folder, RegularFile)) && File.Exists(Path.Combine(folder, BoldFile)))
            {
                return new Fonts(folder);
            }
        }

        throw new FileNotFoundException("DejaVu fonts not found; install fonts-dejavu-core.");
    }

    public SKFont BoldFont(float size) => new(Bold, size) { Edging = SKFontEdging.Antialias, Subpixel = true };

    public SKFont RegularFont(float size) => new(Regular, size) { Edging = SKFontEdging.Antialias, Subpixel = true };

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }

    private static SKTypeface Load(byte[] bytes, string name)
    {
        using var data = SKData.CreateCopy(bytes);
        return SKTypeface.FromData(data) ?? throw new InvalidDataException($"Cannot read font {name}.");
    }
}
