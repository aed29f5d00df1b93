using System.Numerics;
using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Game.Table;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Online;

/// <summary>The table's settings on the panel: the hints switch and the animation speed.</summary>
public partial class SettingsController
{
    /// <summary>Height the table's rows add to the panel.</summary>
    public const float TableRowsHeight = 130f;

    /// <summary>The hints switch.</summary>
    public Toggle hintsToggle = null!;

    /// <summary>The speed button: shows the speed, a press moves to the next one.</summary>
    public Button speedButton = null!;

    /// <summary>Text keys of the speeds, in the order a press walks through them.</summary>
    public static string speedKey(AnimationSpeed speed) => "speed" + speed;

    /// <summary>The hints switch: saves the setting; the table follows it at once.</summary>
    public void HintsTogglePressed()
    {
        PersistanceManager.hintsEnabled = hintsToggle.IsOn;
        PersistanceManager.writeData();
    }

    /// <summary>The speed button: moves to the next speed (after Instant back to Slow) and saves it for the next table.</summary>
    public void SpeedButtonPressed()
    {
        PersistanceManager.animationSpeed = (AnimationSpeed)(((int)PersistanceManager.animationSpeed + 1) % 4);
        PersistanceManager.writeData();
        showTableSettings();
    }

    private void showTableSettings()
    {
        hintsToggle.SetIsOnWithoutNotify(PersistanceManager.hintsEnabled);
        if (speedButton.Caption is { } caption)
        {
            string key = speedKey(PersistanceManager.animationSpeed);
            caption.LocalizationKey = key;
            caption.Text = Tree != null ? UiKit.ScreenText(App.Localization, key, PersistanceManager.animationSpeed.ToString()) : PersistanceManager.animationSpeed.ToString();
        }
    }

    private void addTableRows(float column, float right, float top)
    {
        hintsToggle = toggle("HintsToggle", new Vector3(right - 48f, top, 0f));
        hintsToggle.ValueChanged += _ => HintsTogglePressed();
        AddChild(hintsToggle);
        AddChild(rowLabel("HintsLabel", "lblHints", new Vector3(column + 4f, top, 0f), 26f, UiKit.TextColor));
        speedButton = button("SpeedButton", new Vector2(0f, 1f), new Vector3(right - 95f, top - 65f, 0f), new Vector2(190f, 52f), speedKey(PersistanceManager.animationSpeed));
        speedButton.Clicked += SpeedButtonPressed;
        AddChild(speedButton);
        AddChild(rowLabel("SpeedLabel", "lblSpeed", new Vector3(column + 4f, top - 65f, 0f), 26f, UiKit.TextColor));
    }
}
