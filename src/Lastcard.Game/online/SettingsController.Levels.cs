using Lastcard.Core.Players;
using Lastcard.Game.Common;
using Lastcard.Game.Shell;

namespace Lastcard.Game.Online;

/// <summary>The computer opponents' level on the panel.</summary>
public partial class SettingsController
{
    /// <summary>The level choice: Easy, Normal, Hard; the next local game plays at it.</summary>
    public ChoiceBox difficultyChoice = null!;

    /// <summary>The level choice: saves the chosen level for the next local game.</summary>
    public void DifficultyChosen(int index)
    {
        PersistanceManager.difficulty = (Difficulty)index;
        PersistanceManager.writeData();
    }

    private void addLevelRow()
    {
        Difficulty[] levels = Enum.GetValues<Difficulty>();
        // A loop, not a query: the menu builds this before its first frame, and a query over an enum is code to compile first.
        var options = new (string, string)[levels.Length];
        for (int k = 0; k < levels.Length; k++)
        {
            options[k] = ("optLevel" + levels[k], levels[k].ToString());
        }
        difficultyChoice = addChoiceRow("Difficulty", "lblDifficulty", "Difficulty", options, () => (int)PersistanceManager.difficulty, DifficultyChosen);
    }
}
