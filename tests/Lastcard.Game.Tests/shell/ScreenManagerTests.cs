/*
 * Checks how a requested screen becomes a loaded scene, and what the static current screen and
 * game kind hold afterwards. xUnit builds the class anew for each test, so each begins with a
 * fresh rig already on the main menu. A test calls changeScreen through the static instance `i`
 * and then steps the host, since the results are read only after a frame has run.
 */
using Lastcard.Game.Shell;
using Lastcard.Platform.Logging;
using static Lastcard.Game.Shell.ScreenManager;

namespace Lastcard.Game.Tests.Shell;

public sealed class ScreenManagerTests : IDisposable
{
    private readonly ShellRig _rig = new ShellRig().Open("MainMenuScene");

    /// <summary>
    /// Two changes run in a row so that the second has to replace what the first left. A game
    /// screen sets the game kind, while going home keeps it: OnlineGame then Home still ends with
    /// isOnlineGame true.
    /// </summary>
    [Theory]
    [InlineData(Screen.OfflineGame, Screen.OnlineGame, "GameScene", true)]
    [InlineData(Screen.OnlineGame, Screen.OfflineGame, "GameScene", false)]
    [InlineData(Screen.OnlineGame, Screen.Home, "MainMenuScene", true)]
    [InlineData(Screen.OfflineGame, Screen.Home, "MainMenuScene", false)]
    public void Changing_screens_loads_the_scene_and_sets_the_game_kind(Screen first, Screen second, string scene, bool online)
    {
        i!.changeScreen(first);
        _rig.Host.Step();
        i!.changeScreen(second);
        _rig.Host.Step();
        Assert.Equal(scene, _rig.App.Scenes.CurrentName);
        Assert.Equal(second, currentScreen);
        Assert.Equal(online, isOnlineGame);
    }

    [Fact]
    public void The_first_manager_survives_scene_changes_and_later_ones_destroy_themselves()
    {
        ScreenManager first = i!;
        first.changeScreen(Screen.OfflineGame);
        _rig.Host.Step();
        i!.changeScreen(Screen.Home);
        _rig.Host.Step();
        Assert.Same(first, i);
        Assert.True(first.IsAlive);
        // Each built scene brings a manager of its own, so finding a single one means the
        // newcomers left the tree.
        Assert.Single(_rig.App.Tree.Root.FindAllInChildren<ScreenManager>());
    }

    [Fact]
    public void Changing_to_the_current_screen_loads_it_again()
    {
        int loads = _rig.App.Scenes.LoadCount;
        i!.changeScreen(Screen.Home);
        _rig.Host.Step();
        Assert.Equal(loads + 1, _rig.App.Scenes.LoadCount);
    }

    [Fact]
    public void An_unregistered_scene_is_logged_and_the_game_stays_where_it_is()
    {
        _rig.Log.ExpectError("Scene 'SettingsScene' is not registered");
        i!.changeScreen(Screen.Settings);
        _rig.Host.Step();
        Assert.Equal("MainMenuScene", _rig.App.Scenes.CurrentName);
        Assert.Equal(Screen.Home, currentScreen);
        Assert.Contains(_rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("SettingsScene", StringComparison.Ordinal));
        // A failed load must not block the next change.
        i!.changeScreen(Screen.OfflineGame);
        _rig.Host.Step();
        Assert.Equal("GameScene", _rig.App.Scenes.CurrentName);
    }

    public void Dispose() => _rig.Dispose();
}
