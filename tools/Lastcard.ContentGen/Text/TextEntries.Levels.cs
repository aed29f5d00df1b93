/*
 * Holds the difficulty label and its three choices as key, English text and German text; Every
 * appends them last.
 */
namespace Lastcard.ContentGen.Text;

/// <summary>The texts of the computer players' level.</summary>
internal static partial class TextEntries
{
    public static readonly TextEntry[] Levels =
    [
        new("lblDifficulty", "Difficulty", "Schwierigkeit"),
        new("optLevelEasy", "Easy", "Leicht"),
        new("optLevelNormal", "Normal", "Normal"),
        new("optLevelHard", "Hard", "Schwer"),
    ];
}
