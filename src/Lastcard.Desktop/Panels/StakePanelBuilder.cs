using Lastcard.Game.Online;
using Lastcard.Game.Shell;

namespace Lastcard.Desktop.Panels;

/// <summary>The stake panel of the main menu: one button per stake, leading to the online game.</summary>
public static class StakePanelBuilder
{
    /// <summary>The panel's name in the scene.</summary>
    public const string PanelName = "StakePanel";

    /// <summary>Builds the panel; the main menu's online-game button fades it in.</summary>
    public static FadingPanel Build()
    {
        ChooseCreditController panel = ChooseCreditController.build();
        panel.Name = PanelName;
        return panel;
    }
}
