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

    /// <summary>Every codepoint in the set, in ascending order, without duplicates.</summary>
    public static int[] Codepoints()
    {
        // A table rather than a sorted set: this runs before the first frame, where every generic collection over
        // a value type is code to compile first.
        int top = 0x17F;
        foreach (int c in Extra)
        {
            top = Math.Max(top, c);
        }
        var wanted = new bool[top + 1];
        for (int c = 0x20; c <= 0x7E; c++)
        {
            wanted[c] = true;
        }
        for (int c = 0xA0; c <= 0x17F; c++)
        {
            wanted[c] = true;
        }
        foreach (int c in Extra)
        {
            wanted[c] = true;
        }
        int count = 0;
        foreach (bool w in wanted)
        {
            count += w ? 1 : 0;
        }
        int[] codepoints = new int[count];
        for (int c = 0, n = 0; c < wanted.Length; c++)
        {
            if (wanted[c])
            {
                codepoints[n++] = c;
            }
        }
        return codepoints;
    }
}
