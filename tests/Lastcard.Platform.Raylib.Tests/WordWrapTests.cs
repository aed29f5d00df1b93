/*
 * Pins down where WordWrapper.Break puts line breaks, using a measuring function that makes widths
 * equal to character counts.
 */
using Lastcard.Platform.Raylib.Text;

namespace Lastcard.Platform.Raylib.Tests;

public class WordWrapTests
{
    // One unit per character keeps the expected breaks readable.
    private static float Chars(string text, int start, int length) => length;

    /// <summary>
    /// "the quick" measures 9, so it fits widths 9 and 10 but splits at 8. A word wider than the
    /// line stays whole, and width 0 turns wrapping off.
    /// </summary>
    [Theory]
    [InlineData("short", 10f, "short")]
    [InlineData("the quick brown fox", 10f, "the quick\nbrown fox")]
    [InlineData("the quick brown fox", 9f, "the quick\nbrown fox")]
    [InlineData("the quick brown fox", 8f, "the\nquick\nbrown\nfox")]
    [InlineData("unbreakablewordhere ok", 5f, "unbreakablewordhere\nok")]
    [InlineData("one two\nthree four five", 9f, "one two\nthree\nfour five")]
    [InlineData("keep  double", 20f, "keep  double")]
    [InlineData("", 5f, "")]
    [InlineData("no width given", 0f, "no width given")]
    public void Lines_break_at_spaces_before_they_overflow(string text, float width, string expected)
    {
        Assert.Equal(expected, WordWrapper.Break(text, width, Chars));
    }
}
