namespace Lastcard.Platform.Raylib.Text;

/// <summary>The line layout shared by drawing and measuring.</summary>
internal static class TextLayout
{
    /// <summary>Distance between line tops as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>Number of lines: one more than the line feeds.</summary>
    public static int LineCount(string text)
    {
        int n = 1;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>The line starting at <paramref name="start"/>: its length without the line feed (and a carriage return before it).</summary>
    public static int LineLength(string text, int start)
    {
        int end = text.IndexOf('\n', start);
        if (end < 0)
        {
            end = text.Length;
        }
        int len = end - start;
        if (len > 0 && text[start + len - 1] == '\r')
        {
            len--;
        }
        return len;
    }

    /// <summary>Start of the line after the one at <paramref name="start"/>, or -1 when it was the last.</summary>
    public static int NextLine(string text, int start)
    {
        int end = text.IndexOf('\n', start);
        return end < 0 ? -1 : end + 1;
    }
}
