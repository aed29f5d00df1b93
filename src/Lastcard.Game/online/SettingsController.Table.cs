using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Game.Table;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Online;

/// <summary>The table's settings on the panel: the hints switch and the animation speed.</summary>
public partial class SettingsController
{
    /// <summary>The hints switch.</summary>
    public Toggle hintsToggle = null!;

    /// <summary>The speed choice: shows the speed; its arrows (or a press) move to the next one.</summary>
    public ChoiceBox speedChoice = null!;

    /// <summary>Text keys of the speeds, in the order a press walks through them.</summary>
    public static string speedKey(AnimationSpeed speed) => "speed" + speed;

    /// <summary>The hints switch: saves the setting; the table follows it at once.</summary>
    public void HintsTogglePressed()
    {
        PersistanceManager.hintsEnabled = hintsToggle.IsOn;
        PersistanceManager.writeData();
    }

    /// <summary>The speed choice: saves the chosen speed for the next table.</summary>
    public void SpeedChosen(int index)
    {
        PersistanceManager.animationSpeed = (AnimationSpeed)index;
        PersistanceManager.writeData();
    }

    private void addTableRows()
    {
        hintsToggle = addToggleRow("Hints", "lblHints", "Hints", () => PersistanceManager.hintsEnabled, _ => HintsTogglePressed());
        AnimationSpeed[] speeds = Enum.GetValues<AnimationSpeed>();
        // A loop, not a query: the menu builds this before its first frame, and a query over an enum is code to compile first.
        var options = new (string, string)[speeds.Length];
        for (int k = 0; k < speeds.Length; k++)
        {
            options[k] = (speedKey(speeds[k]), speeds[k].ToString());
        }
        speedChoice = addChoiceRow("Speed", "lblSpeed", "Animation speed", options, () => (int)PersistanceManager.animationSpeed, SpeedChosen);
    }
}
