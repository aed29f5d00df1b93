using System.Runtime.CompilerServices;
using System.Text;
using Lastcard.Platform.UI;

namespace Lastcard.Platform.Raylib.Text;

/// <summary>
/// Breaks a label's text at spaces to fit its width. The result is cached per label and made again only when
/// the text, size, face or width changes, so steady frames allocate nothing.
/// </summary>
internal sealed class WordWrapper
{
    private sealed class Entry
    {
        public string Source = string.Empty;
        public float Width;
        public float Size;
        public bool Bold;
        public string Wrapped = string.Empty;
    }

    private readonly ConditionalWeakTable<Label, Entry> _cache = new();

    /// <summary>The label's text with line feeds inserted where it would overflow <paramref name="width"/>.</summary>
    public string Wrap(Label label, FontFace face, float width)
    {
        Entry e = _cache.GetOrCreateValue(label);
        if (!ReferenceEquals(e.Source, label.Text) || e.Width != width || e.Size != label.FontSize || e.Bold != label.Bold)
        {
            e.Source = label.Text;
            e.Width = width;
            e.Size = label.FontSize;
            e.Bold = label.Bold;
            e.Wrapped = Break(label.Text, face, label.FontSize, width);
        }
        return e.Wrapped;
    }

    /// <summary>Greedy line breaking at spaces; a word wider than the width keeps a line of its own.</summary>
    internal static string Break(string text, FontFace face, float size, float width) =>
        Break(text, width, (t, start, len) => face.Width(t, start, len, size));

    /// <summary>Greedy line breaking with a given measure of a run of characters.</summary>
    internal static string Break(string text, float width, Func<string, int, int, float> measure)
    {
        if (width <= 0f || text.Length == 0)
        {
            return text;
        }
        var sb = new StringBuilder(text.Length + 8);
        for (int start = 0; start >= 0; start = TextLayout.NextLine(text, start))
        {
            if (sb.Length > 0)
            {
                sb.Append('\n');
            }
            int len = TextLayout.LineLength(text, start);
            int lineStart = start;
            int end = start + len;
            int lastBreak = -1;
            for (int i = start; i <= end; i++)
            {
                if (i < end && text[i] != ' ')
                {
                    continue;
                }
                if (measure(text, lineStart, i - lineStart) > width && lastBreak > lineStart)
                {
                    sb.Append(text, lineStart, lastBreak - lineStart).Append('\n');
                    lineStart = lastBreak + 1;
                }
                lastBreak = i;
            }
            sb.Append(text, lineStart, end - lineStart);
        }
        return sb.ToString();
    }
}
