using Lastcard.Desktop.Launch;
using Lastcard.Desktop.Panels;
using Lastcard.Game.Online;
using Lastcard.Game.Shell;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Desktop.Scenes;

/// <summary>The main menu: the menu itself, its panels (stake, settings, help), the status widget and the overlays.</summary>
public static class MainMenuSceneBuilder
{
    /// <summary>Builds the "MainMenuScene".</summary>
    public static Node Build()
    {
        var root = new Node("MainMenuScene");
        LongLivedNodes.AddTo(root);
        var canvas = root.AddChild(new Canvas("MainMenuCanvas"));
        MainMenuController menu = canvas.AddChild(MainMenuController.Build(VersionText()));
        if (StatusWidgetBuilder.Build() is { } widget)
        {
            menu.statusWidgetSlot!.AddChild(widget);
        }
        menu.stakePanel = canvas.AddChild(StakePanelBuilder.Build());
        menu.settingsPanel = canvas.AddChild(SettingsPanelBuilder.Build());
        menu.statisticsPanel = canvas.AddChild(StatisticsPanelController.Build());
        menu.helpPanel = canvas.AddChild(HelpPanelController.Build());
        ScreenOverlays.AddTo(canvas);
        root.AddChild(new RejoinOffer());
        return root;
    }

    /// <summary>"Lastcard" and the program's version, as shown at the bottom right.</summary>
    public static string VersionText() => "Lastcard " + AppVersion.Current;
}
