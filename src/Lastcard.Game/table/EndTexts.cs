using System.Globalization;

namespace Lastcard.Game.Table;

/// <summary>
/// What the end dialog says: a win says so; a loss names the winner when the table knows who it was; online
/// both say what the game cost or brought.
/// </summary>
public static class EndTexts
{
    /// <summary>The local game's end text for the dialog's content key ("txtFinished" or "txtLost").</summary>
    public static TableText local(string contentKey, string? winner) =>
        contentKey == "txtLost" && !string.IsNullOrEmpty(winner) ? new TableText("txtLostTo", winner) : new TableText(contentKey);

    /// <summary>The online end text before the new balance is known: the result, and for a loss the lost stake.</summary>
    public static IReadOnlyList<TableText> online(bool won, string? winner, int stake)
    {
        if (won)
        {
            return new[] { new TableText("txtPlayerWon") };
        }
        var lines = new List<TableText> { string.IsNullOrEmpty(winner) ? new TableText("txtGameOver") : new TableText("txtLostTo", winner) };
        if (stake > 0)
        {
            lines.Add(new TableText("txtLostCredits", stake));
        }
        return lines;
    }

    /// <summary>
    /// What the server's new balance adds: for a win the credits won (new balance less the balance before the
    /// game), and in every case the balance itself. Nothing when the balance before is unknown or unreadable.
    /// </summary>
    public static IReadOnlyList<TableText> balance(bool won, string before, string after)
    {
        if (!long.TryParse(after, NumberStyles.Integer, CultureInfo.InvariantCulture, out long now))
        {
            return Array.Empty<TableText>();
        }
        var lines = new List<TableText>();
        if (won && long.TryParse(before, NumberStyles.Integer, CultureInfo.InvariantCulture, out long then) && now > then)
        {
            lines.Add(new TableText("txtWonCredits", now - then));
        }
        lines.Add(new TableText("txtBalance", now));
        return lines;
    }

    /// <summary>Lines joined into the dialog's text.</summary>
    public static string join(IEnumerable<TableText> lines, Func<string, string> lookup) => string.Join(" ", lines.Select(l => l.format(lookup)));
}
