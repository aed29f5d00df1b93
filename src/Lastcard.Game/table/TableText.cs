using System.Globalization;
using Lastcard.Platform.Localization;

namespace Lastcard.Game.Table;

/// <summary>
/// A text the table shows, as a key of the text tables and the values for its holes; a value that is itself a
/// text of the tables (a suit's or a card's name) is looked up first, so every word comes in the current language.
/// </summary>
public sealed record TableText(string Key, params object[] Args)
{
    /// <summary>Fills the text in with <paramref name="lookup"/> (key to text; the key itself when there is none).</summary>
    public string format(Func<string, string> lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        string pattern = lookup(Key);
        if (Args.Length == 0)
        {
            return pattern;
        }
        var values = new object[Args.Length];
        for (int i = 0; i < Args.Length; i++)
        {
            values[i] = Args[i] is TableText inner ? inner.format(lookup) : Args[i];
        }
        try
        {
            return string.Format(CultureInfo.InvariantCulture, pattern, values);
        }
        catch (FormatException)
        {
            // A translation with broken holes still shows its words.
            return pattern;
        }
    }

    /// <summary>Fills the text in from the current language's table; a missing key shows as the key.</summary>
    public string format(Localizer texts)
    {
        return format(lookupIn(texts));
    }

    /// <summary>Key to text in the current language's table; a missing key stands for itself.</summary>
    public static Func<string, string> lookupIn(Localizer texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        return k => texts.Has(k) ? texts.Get(k) : k;
    }

    /// <summary>"7 of clubs": a card's name in words.</summary>
    public static TableText cardName(string card) =>
        new("cardOf", new TableText("rankName" + Lastcard.Core.Cards.CardNames.RankOf(card)), new TableText("suitName" + Lastcard.Core.Cards.CardNames.SuitOf(card)));
}
