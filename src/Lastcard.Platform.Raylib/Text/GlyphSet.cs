namespace Lastcard.Platform.Raylib.Text;

/// <summary>The characters baked into the font atlases: Latin-1, Latin Extended-A and common punctuation.</summary>
internal static class GlyphSet
{
    /// <summary>Drawn in place of a character the atlas does not hold.</summary>
    public const int Fallback = '?';

    private static readonly int[] Extra =
    [
        0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2020, 0x2021, 0x2022, 0x2026,
        0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x00D7, 0x2713,
    ];

    /// <summary>Every codepoint in the set, without duplicates.</summary>
    public static int[] Codepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++)
        {
            set.Add(c);
        }
        for (int c = 0xA0; c <= 0x17F; c++)
        {
            set.Add(c);
        }
        foreach (int c in Extra)
        {
            set.Add(c);
        }
        return [.. set];
    }
}
