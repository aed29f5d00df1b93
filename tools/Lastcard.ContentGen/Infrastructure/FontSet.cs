namespace Lastcard.ContentGen.Infrastructure;

/// <summary>Ships the two DejaVu faces and their licence under fonts/.</summary>
internal static class FontSet
{
    public const string LicenceFile = "fonts/LICENSE-DejaVu.txt";
    private const string SystemLicence = "/usr/share/doc/fonts-dejavu-core/copyright";

    /// <summary>Reads the licence before the output folder is cleaned, since the committed copy may be the source.</summary>
    public static byte[] ReadLicence(string outputRoot)
    {
        foreach (var path in new[] { SystemLicence, Path.Combine(outputRoot, LicenceFile) })
        {
            if (File.Exists(path))
            {
                return File.ReadAllBytes(path);
            }
        }

        throw new FileNotFoundException("DejaVu licence text not found; install fonts-dejavu-core.");
    }

    public static void Generate(ContentSink sink, Fonts fonts, byte[] licence)
    {
        sink.WriteResource("fonts/DejaVuSans", ".ttf", fonts.RegularBytes);
        sink.WriteResource("fonts/DejaVuSans-Bold", ".ttf", fonts.BoldBytes);
        sink.WriteFile(LicenceFile, licence);
    }
}
