using Lastcard.Game.Online;
using Lastcard.Game.Shell;

namespace Lastcard.Desktop.Panels;

/// <summary>The settings panel of the main menu: profile, name and avatar changes, sound and lighting switches.</summary>
public static class SettingsPanelBuilder
{
    /// <summary>The panel's name in the scene.</summary>
    public const string PanelName = "SettingsPanel";

    /// <summary>Builds the panel; the main menu's settings button fades it in.</summary>
    public static FadingPanel Build()
    {
        SettingsController panel = SettingsController.build();
        panel.Name = PanelName;
        return panel;
    }
}
