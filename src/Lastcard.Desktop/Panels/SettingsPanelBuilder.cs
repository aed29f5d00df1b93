using System.Numerics;
using Lastcard.Desktop.Launch;
using Lastcard.Game.Online;
using Lastcard.Game.Shell;

namespace Lastcard.Desktop.Panels;

/// <summary>The settings panel of the main menu: profile, name and avatar changes, the local settings, the version.</summary>
public static class SettingsPanelBuilder
{
    /// <summary>The panel's name in the scene.</summary>
    public const string PanelName = "SettingsPanel";

    /// <summary>Builds the panel; the main menu's settings button fades it in.</summary>
    public static FadingPanel Build()
    {
        SettingsController panel = SettingsController.build();
        panel.Name = PanelName;
        // The window's row (F11 does the same), then the program's own: which build this is (what a bug report needs).
        panel.addToggleRow("Fullscreen", "lblFullscreen", "Full screen (F11)", () => panel.Tree?.App.Window?.IsFullscreen ?? false,
            on => panel.Tree?.App.Window?.SetFullscreen(on));
        panel.addRow("Version", "lblVersion", "Version",
            UiKit.MakeLabel("VersionText", AppVersion.Current, new Vector2(96f, SettingsController.RowHeight), 24f));
        return panel;
    }
}
