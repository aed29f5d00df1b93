namespace Lastcard.Game.Online;

/// <summary>The text of the "a player left" dialog: the player's name followed by the localised sentence.</summary>
public static class PlayerLeftText
{
    /// <summary>
    /// Joins <paramref name="name"/> and <paramref name="text"/>. The text tables trim their values, so the
    /// sentence's leading space is lost ("Bobhas left the game."); one space goes back in unless the text
    /// starts with punctuation or a space of its own.
    /// </summary>
    public static string compose(string name, string text)
    {
        name ??= string.Empty;
        text ??= string.Empty;
        if (name.Length == 0 || text.Length == 0 || char.IsWhiteSpace(text[0]) || char.IsPunctuation(text[0]) || char.IsWhiteSpace(name[^1]))
        {
            return name + text;
        }
        return name + " " + text;
    }
}
