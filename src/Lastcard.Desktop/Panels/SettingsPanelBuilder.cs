using System.Numerics;
using Lastcard.Game.Shell;

namespace Lastcard.Desktop.Panels;

/// <summary>The settings panel of the main menu. For now a titled panel with a close button; the settings controller replaces it.</summary>
public static class SettingsPanelBuilder
{
    /// <summary>Builds the panel; the main menu's settings button fades it in.</summary>
    public static FadingPanel Build() => TitledPanel.Build(new FadingPanel("SettingsPanel"), "lblSettings", "Settings", new Vector2(760f, 560f));
}
