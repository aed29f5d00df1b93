namespace Lastcard.Platform.Localization;

/// <summary>
/// Parses a language's text table: lines end at CR LF, LF CR or a lone LF (a lone CR does not end a line);
/// each line is cut at its first tab or '=' into a trimmed key and text; lines without either are skipped.
/// </summary>
public static class TextTable
{
    /// <summary>Parses <paramref name="content"/>. A key that occurs again keeps its first text and is reported.</summary>
    public static Dictionary<string, string> Parse(string content, Action<string>? warn = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in SplitLines(content))
        {
            int cut = line.IndexOfAny(new[] { '\t', '=' });
            if (cut < 0)
            {
                continue;
            }
            string key = line.Substring(0, cut).Trim();
            string text = line.Substring(cut + 1).Trim();
            if (!table.TryAdd(key, text))
            {
                warn?.Invoke($"Text table repeats the key '{key}'; keeping its first text.");
            }
        }
        return table;
    }

    /// <summary>Cuts <paramref name="content"/> into non-empty lines.</summary>
    public static List<string> SplitLines(string content)
    {
        var lines = new List<string>();
        int start = 0;
        int i = 0;
        while (i < content.Length)
        {
            char c = content[i];
            int breakLength = 0;
            if (c == '\r' && i + 1 < content.Length && content[i + 1] == '\n')
            {
                breakLength = 2;
            }
            else if (c == '\n' && i + 1 < content.Length && content[i + 1] == '\r')
            {
                breakLength = 2;
            }
            else if (c == '\n')
            {
                breakLength = 1;
            }
            if (breakLength > 0)
            {
                if (i > start)
                {
                    lines.Add(content.Substring(start, i - start));
                }
                i += breakLength;
                start = i;
            }
            else
            {
                i++;
            }
        }
        if (start < content.Length)
        {
            lines.Add(content.Substring(start));
        }
        return lines;
    }
}
