/*
 * Turns the text entries into one table per language and hands both to the content sink. Generate
 * validates first, so a bad entry throws before either table is written. Table then runs once per
 * language over the same entries, with a selector choosing the text, so both tables have the same
 * keys in the same order.
 */
using System.Text;
using Lastcard.ContentGen.Infrastructure;

namespace Lastcard.ContentGen.Text;

/// <summary>Writes localization/English and localization/German as key=text lines.</summary>
internal static class TextTableSet
{
    public static void Generate(ContentSink sink)
    {
        Validate();
        sink.WriteTable("localization/English", Table(e => e.English));
        sink.WriteTable("localization/German", Table(e => e.German));
    }

    private static string Table(Func<TextEntry, string> text)
    {
        var builder = new StringBuilder();
        foreach (var entry in TextEntries.Every)
        {
            // The line feed is written out, so the table does not vary with the platform's
            // newline.
            builder.Append(entry.Key).Append('=').Append(text(entry)).Append('\n');
        }

        return builder.ToString();
    }

    /// <summary>The reader trims and splits on the first '=', so catch texts it would mangle here.</summary>
    private static void Validate()
    {
        var duplicate = TextEntries.Every.GroupBy(e => e.Key).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
        {
            throw new InvalidDataException($"Text key '{duplicate.Key}' is listed twice.");
        }

        foreach (var entry in TextEntries.Every)
        {
            foreach (var text in new[] { entry.English, entry.German })
            {
                // Only real line breaks are refused; the two-character backslash-n passes.
                if (text.Length == 0 || text != text.Trim() || text.Contains('\n') || text.Contains('\r'))
                {
                    throw new InvalidDataException($"Text for '{entry.Key}' must be one trimmed, non-empty line.");
                }
            }

            if (entry.Key.Contains('=') || entry.Key != entry.Key.Trim())
            {
                throw new InvalidDataException($"Bad text key '{entry.Key}'.");
            }
        }
    }
}
