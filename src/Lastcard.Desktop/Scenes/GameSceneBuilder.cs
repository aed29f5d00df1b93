using Lastcard.Game.Shell;
using Lastcard.Game.Table;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Desktop.Scenes;

/// <summary>
/// The game table: the table's own layout with the shell's controls in its slots (exit button, dialog), the
/// standard suit chooser, the loading indicator on top and a fresh set of long-lived nodes in front of it all.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>Builds the "GameScene" for <paramref name="app"/>; an online table runs <paramref name="onlineGame"/>.</summary>
    public static Node Build(App app, Func<GameController, Node>? onlineGame)
    {
        ArgumentNullException.ThrowIfNull(app);
        // The layout puts the exit button on its interface layer ahead of the table and its engine, so the
        // button holds its default actions before the game starts and may replace them.
        Node root = GameSceneLayout.Build(app, new GameSceneParts
        {
            exitButton = _ => ExitButtonController.Build(),
            dialog = _ => ModalPanelController.Build(),
            onlineGame = onlineGame,
        });
        Canvas canvas = root.FindInChildren<Canvas>()
            ?? throw new InvalidOperationException("The table's layout has no interface layer.");
        // The spinner turns at the app's pace, whatever the table's speed or pause.
        canvas.AddChild(LoadingIndicatorController.Build()).TweenClock = Lastcard.Platform.Tweening.TweenClock.RealTime;
        // Long-lived nodes go first, so that a table opened as the first scene finds the screen manager registered.
        int before = root.Children.Count;
        LongLivedNodes.AddTo(root);
        Node[] added = root.Children.Skip(before).ToArray();
        for (int k = added.Length - 1; k >= 0; k--)
        {
            added[k].MoveToBack();
        }
        return root;
    }
}
