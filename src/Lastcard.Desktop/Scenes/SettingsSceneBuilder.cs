using Lastcard.Game.Shell;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Desktop.Scenes;

/// <summary>The settings scene: registered for completeness, opened by nothing (the settings are a panel on the menu).</summary>
public static class SettingsSceneBuilder
{
    /// <summary>Builds the "SettingsScene": the felt and the overlays.</summary>
    public static Node Build()
    {
        var root = new Node("SettingsScene");
        LongLivedNodes.AddTo(root);
        var canvas = root.AddChild(new Canvas("SettingsCanvas"));
        canvas.AddChild(new FillParent("Background") { Texture = MainMenuController.BackgroundTexture });
        ScreenOverlays.AddTo(canvas);
        return root;
    }
}
