/*
 * Drives the app through a DesktopRig, which supplies the host, the menu and the captured log. Two
 * tests enter the table by clicking the menu button through OpenTableFromMenu; the other two let
 * the Local and Autoplay launch options open it and play. Clicks take effect only as the host runs
 * on, so each one is followed by a run before anything is checked. The controls are reached
 * through static instances that belong to the current screen, and the tests compare these with
 * what the scene itself contains.
 */
using Lastcard.Desktop.CommandLine;
using Lastcard.Game.Rules;
using Lastcard.Game.Shell;
using Lastcard.Game.Table;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Desktop.Tests;

/// <summary>The real table scene, reached from the menu, with the local game running on it.</summary>
public sealed class GameSceneTests
{
    /// <summary>
    /// Needs the menu to be the current scene. The scene name is checked before the lookup, so a
    /// click that missed is reported here and not as a null table later.
    /// </summary>
    private static GameController OpenTableFromMenu(DesktopRig rig)
    {
        Button offline = FindButton(rig.Menu, "LocalGameButton");
        rig.App.Pointer.Click(CentreOf(offline));
        rig.Host.RunFor(0.5);
        Assert.Equal("GameScene", rig.App.Scenes.CurrentName);
        return rig.App.Tree.CurrentScene!.FindInChildren<GameController>()!;
    }

    /// <summary>
    /// Single makes a missing button or a duplicate name fail at once, instead of clicking the
    /// wrong one.
    /// </summary>
    private static Button FindButton(Node root, string name) =>
        root.FindAllInChildren<Button>().Single(b => b.Name == name);

    private static System.Numerics.Vector2 CentreOf(UiElement e)
    {
        (System.Numerics.Vector2 min, System.Numerics.Vector2 max) = e.LocalRect;
        // The middle of the local rectangle is carried into world space and its depth dropped. A
        // rectangle from (0, 0) to (200, 80) has its middle at (100, 40); moved by (300, 200), it
        // is clicked at (400, 240).
        System.Numerics.Vector3 p = System.Numerics.Vector3.Transform(new System.Numerics.Vector3((min + max) / 2f, 0f), e.WorldMatrix);
        return new System.Numerics.Vector2(p.X, p.Y);
    }

    [Fact]
    public void Play_offline_opens_the_table_with_the_shell_controls_and_the_end_dialog_leads_home()
    {
        using var rig = new DesktopRig(options: new LaunchOptions { Seed = 8 });
        // Taken before the scene changes, so that the later Same checks prove that one manager
        // lives through the way to the table and back.
        ScreenManager manager = ScreenManager.i!;
        GameController table = OpenTableFromMenu(rig);
        Node scene = rig.App.Tree.CurrentScene!;

        Assert.IsType<AIGame>(table.engine);
        Assert.Same(manager, ScreenManager.i);
        // Holds when the scene has no manager of its own, and also when it has one that is no
        // longer alive.
        Assert.DoesNotContain(scene.FindAllInChildren<ScreenManager>(), m => m.IsAlive);
        // The shell's controls, each registered as the live one of this screen.
        Assert.Same(scene.FindInChildren<ExitButtonController>(), ExitButtonController.i);
        Assert.Equal(ExitButtonController.ExitTexture, ExitButtonController.i!.exitButton.Texture);
        Assert.Same(scene.FindInChildren<ModalPanelController>(), ModalPanelController.Instance());
        Assert.Same(scene.FindInChildren<LoadingIndicatorController>(), LoadingIndicatorController.Instance());
        Assert.Same(scene.FindInChildren<ChooseColorController>(), ChooseColorController.Instance());
        Assert.False(LoadingIndicatorController.instance!.ActiveSelf);
        Assert.Equal(3, table.aiStacks.Count);

        string? heading = null;
        TableAutoPlayer player = TableAutoPlayer.install(rig.App, new TableAutoPlayer { thinkSeconds = 0.05f, dragSeconds = 0.1f, gamesToPlay = 1, startNextGame = false });
        // The heading is read at the moment the game ends, because the scene returns to the menu
        // afterwards. The handler must be attached before the run starts.
        player.gameFinished += _ => heading = ModalPanelController.instance!.headingText.Text;
        Assert.True(rig.Host.RunUntil(() => player.stats.games == 1, maxSeconds: 3000), "the game did not end");

        Assert.Equal(0, player.stats.stalled);
        // The expected heading follows the player's own result, so the test holds whether the game
        // was won or lost.
        Assert.Equal(rig.App.Localization.Get(player.stats.won == 1 ? "headingFinished" : "headingLost"), heading);
        rig.Host.RunFor(1.5);
        Assert.Equal("MainMenuScene", rig.App.Scenes.CurrentName);
        Assert.Same(manager, ScreenManager.i);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_exit_button_asks_first_and_leaving_stops_the_local_game()
    {
        using var rig = new DesktopRig();
        GameController table = OpenTableFromMenu(rig);
        // Keeps a reference to the game, so that its destruction can still be checked once the
        // table scene is gone.
        var game = Assert.IsType<AIGame>(table.engine);
        ModalPanelController dialog = ModalPanelController.Instance()!;

        rig.App.Pointer.Click(CentreOf(ExitButtonController.i!.exitButton));
        rig.Host.RunFor(1);
        Assert.True(dialog.ActiveInHierarchy);
        Assert.Equal(rig.App.Localization.Get("headingPause"), dialog.headingText.Text);
        // Opening the dialog must not leave the table by itself; only the yes button does.
        Assert.Equal("GameScene", rig.App.Scenes.CurrentName);

        rig.App.Pointer.Click(CentreOf(dialog.yesButton));
        rig.Host.RunFor(1);
        Assert.Equal("MainMenuScene", rig.App.Scenes.CurrentName);
        Assert.True(game.IsDestroyed);
        // Five more seconds with an unchanged turn count show that nothing left over from the game
        // goes on playing after the exit.
        int turns = table.turnCount;
        rig.Host.RunFor(5);
        Assert.Equal(turns, table.turnCount);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Local_opens_the_table_once_after_the_menu_and_autoplay_plays_it_through_the_pointer()
    {
        using var rig = new DesktopRig(options: new LaunchOptions { Local = true, Autoplay = true, Seed = 2 });
        // A single step has to be enough to pass through the menu and reach the table.
        rig.Host.Step();
        Assert.Equal("GameScene", rig.App.Scenes.CurrentName);
        GameController table = rig.App.Tree.CurrentScene!.FindInChildren<GameController>()!;
        int puts = 0;
        table.putCard += _ => puts++;

        rig.Host.RunFor(60);

        Assert.True(puts > 0, "the autoplayer laid no card");
        // The autoplayer must still hold the table found after the first step; a second opening
        // would have given it another one.
        Assert.Same(table, rig.Local!.Player!.table);
        // The menu, then the table: nothing opened the table a second time.
        Assert.Equal(2, rig.App.Scenes.LoadCount);
    }

    [Fact]
    public void The_last_game_of_a_counted_run_ends_it_with_the_end_dialog_still_shown()
    {
        using var rig = new DesktopRig(options: new LaunchOptions { Local = true, Autoplay = true, Games = 1, Seed = 5 });

        Assert.True(rig.Host.RunUntil(() => rig.App.QuitRequested, maxSeconds: 3000), "the run did not end");

        // Unlike the game started from the menu, a counted run asks to quit while the table is
        // still the current scene.
        Assert.Equal("GameScene", rig.App.Scenes.CurrentName);
        ModalPanelController dialog = ModalPanelController.Instance()!;
        Assert.True(dialog.ActiveInHierarchy);
        Assert.Contains(dialog.headingText.Text, new[] { rig.App.Localization.Get("headingFinished"), rig.App.Localization.Get("headingLost") });
        var output = new StringWriter();
        // Finish passes the exit code on and writes the summary. The anchored pattern allows that
        // one line only, such as "games=1 won=0 lost=1 stalled=0 turns=40 refills=1", with either
        // kind of line end.
        Assert.Equal(0, rig.Local!.Finish(rig.App.ExitCode, output));
        Assert.Matches(@"^games=1 won=\d lost=\d stalled=0 turns=\d+ refills=\d+\r?\n$", output.ToString());
    }
}
