using System.Numerics;
using Lastcard.Game.Shell;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Desktop.Scenes;

/// <summary>
/// The game table. For now a felt with the exit button and the overlays; the table's own builder replaces the
/// body of <see cref="Build"/> and keeps the long-lived nodes, the exit button and the overlays.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>Builds the "GameScene".</summary>
    public static Node Build()
    {
        var root = new Node("GameScene");
        LongLivedNodes.AddTo(root);
        var canvas = root.AddChild(new Canvas("GameCanvas"));
        canvas.AddChild(new FillParent("Background") { Texture = MainMenuController.BackgroundTexture });
        canvas.AddChild(UiKit.Place(UiKit.MakeLabel("Placeholder", "The table is being set up.", new Vector2(800f, 60f), 32f), new Vector2(0.5f, 0.5f), Vector2.Zero));
        // The exit button comes before the game's own nodes so that it is registered when they start.
        canvas.AddChild(ExitButtonController.Build());
        ScreenOverlays.AddTo(canvas);
        return root;
    }
}
