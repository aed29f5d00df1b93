/*
 * Checks how a desktop launch picks its game server, keeps the server's key and data on disk, and
 * builds the menu and the online table. The address and folder tests pass a lambda in place of the
 * environment, so variables set on the machine do not steer them. The screen tests start the app
 * through a DesktopRig and then reach the controllers through statics such as LobbyController.i
 * and OnlineManager.i. Those statics belong to the whole process, so Dispose resets them after
 * each test before it deletes the temporary folder.
 */
using Lastcard.Desktop.CommandLine;
using Lastcard.Desktop.Launch;
using Lastcard.Game.Common;
using Lastcard.Game.Online;
using Lastcard.Game.Shell;
using Lastcard.Game.Table;
using Lastcard.Platform.Device;
using Lastcard.Platform.Logging;
using Lastcard.Platform.UI;

namespace Lastcard.Desktop.Tests;

public sealed class OnlineWiringTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every row of a theory starts with an
    /// empty folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lastcard-online-").FullName;

    public void Dispose()
    {
        // Runs before the delete, so a failing delete cannot leave values such as
        // OnlineManager.offline behind for the next test.
        ProcessState.reset();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("ws://cli:1/socket", "ws://env:2/socket", "ws://file:3/socket", "ws://cli:1/socket")]
    [InlineData(null, "wss://env/socket", "ws://file:3/socket", "wss://env/socket")]
    [InlineData(null, null, "ws://file:3/socket", "ws://file:3/socket")]
    [InlineData(null, "http://env/socket", "ws://file:3/socket", "ws://file:3/socket")]
    [InlineData(null, " ", null, "ws://127.0.0.1:8080/socket")]
    public void The_server_comes_from_the_command_line_then_the_environment_then_the_settings_file(string? cli, string? env, string? file, string expected)
    {
        // Only a non-blank value without a ws scheme is reported, and the expectation has to be in
        // place before the resolve logs the error.
        if (!string.IsNullOrWhiteSpace(env) && !env.StartsWith("ws", StringComparison.Ordinal))
        {
            Log.ExpectError("The game server address from LASTCARD_SERVER is not usable");
        }
        string endpoint = OnlineWiring.ResolveEndpoint(new LaunchOptions { Server = cli }, new AppSettings(string.Empty, file),
            name => name == OnlineWiring.ServerVariable ? env : null);
        // Compared as Uri values, so a difference in spelling that Uri normalises does not fail
        // the test.
        Assert.Equal(new Uri(expected), new Uri(endpoint));
    }

    /// <summary>
    /// Unlike ResolveEndpoint, this method tells a chosen address from the fallback: an address
    /// equal to the default is still returned when someone configured it, and null means that no
    /// source gave a usable one.
    /// </summary>
    [Theory]
    [InlineData("ws://127.0.0.1:8080/socket", null, null)]
    [InlineData(null, "ws://localhost:8080/socket", null)]
    [InlineData(null, null, "ws://127.0.0.1:8080/socket")]
    public void A_configured_server_is_used_as_given_even_at_the_built_in_default_address(string? cli, string? env, string? file)
    {
        string? configured = OnlineWiring.ResolveConfiguredEndpoint(new LaunchOptions { Server = cli }, new AppSettings(string.Empty, file),
            name => name == OnlineWiring.ServerVariable ? env : null);
        Assert.Equal(new Uri(cli ?? env ?? file!), new Uri(configured!));
        Log.ExpectError("The game server address from LASTCARD_SERVER is not usable");
        // A blank file entry and an http variable both drop out, and the result is null instead of
        // the default.
        Assert.Null(OnlineWiring.ResolveConfiguredEndpoint(new LaunchOptions(), new AppSettings(string.Empty, " "), _ => "http://not-a-socket"));
    }

    /// <summary>
    /// Offline needs headless and not online, so only the first row gives true. No row may start
    /// the embedded server, not even the windowed ones.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    public void Headless_local_runs_play_offline_and_never_connect(bool headless, bool online, bool offline)
    {
        var app = new Lastcard.Platform.Hosting.App();
        OnlineWiring.Wire(app, new LaunchOptions { Headless = headless, Online = online }, new AppSettings(string.Empty, null), _ => null, TextWriter.Null);
        Assert.Equal(offline, OnlineManager.offline);
        Assert.Null(OnlineWiring.Embedded);
    }

    /// <summary>
    /// With XDG_DATA_HOME set the folder is its value plus "lastcard"; without it, systems other
    /// than Windows fall back to .local/share/lastcard under the home folder.
    /// </summary>
    [Fact]
    public void The_server_data_lives_in_the_user_data_folder_and_XDG_DATA_HOME_moves_it()
    {
        Assert.Equal(Path.Combine(_dir, "lastcard"), EmbeddedServer.DataDirectory(n => n == "XDG_DATA_HOME" ? _dir : null));
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(Path.Combine(home, ".local", "share", "lastcard"), EmbeddedServer.DataDirectory(_ => null));
        }
    }

    [Fact]
    public void The_server_key_is_made_once_readable_by_its_owner_only_and_then_reused()
    {
        // Neither the file nor its "lastcard" folder exists yet, so the first call has to create
        // both.
        string path = Path.Combine(_dir, "lastcard", "server.key");
        string key = ServerKeyFile.LoadOrCreate(path);
        Assert.True(ServerKeyFile.IsUsable(key));
        Assert.Equal(key, ServerKeyFile.LoadOrCreate(path));
        // A newly made key differs, so the equal result of the second load must have come from the
        // file.
        Assert.NotEqual(key, ServerKeyFile.NewKey());
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            // The folder also needs the execute bit, without which its owner could not open files
            // inside it (mode 700, against 600 for the file).
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
        }
    }

    /// <summary>
    /// Length alone does not make a key usable: the second row has 32 characters but ends in "!".
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("0123456789abcdef0123456789abcde!")]
    [InlineData("")]
    public void An_unusable_key_file_is_replaced(string content)
    {
        string path = Path.Combine(_dir, "server.key");
        File.WriteAllText(path, content);
        string key = ServerKeyFile.LoadOrCreate(path);
        Assert.True(ServerKeyFile.IsUsable(key));
        // The file holds exactly the key, with no trailing newline, and the replacement is what
        // later loads will read.
        Assert.Equal(key, File.ReadAllText(path));
    }

    /// <summary>
    /// Only the permissions change, from 644 to 600; the usable key inside is kept.
    /// </summary>
    [Fact]
    public void A_key_file_others_could_read_is_narrowed_to_its_owner()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        string path = Path.Combine(_dir, "server.key");
        string key = ServerKeyFile.NewKey();
        File.WriteAllText(path, key);
        // Set explicitly because the mode of a newly written file depends on the umask of the
        // process.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal(key, ServerKeyFile.LoadOrCreate(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    /// <summary>
    /// The salt alone separates the ids: the same salt repeats its id, while another salt or none
    /// gives a different one.
    /// </summary>
    [Fact]
    public void Each_profile_is_its_own_device()
    {
        string Id(string? salt) => new DesktopDevice(idSalt: salt).UniqueIdentifier;
        Assert.Equal(Id("profile:a"), Id("profile:a"));
        Assert.NotEqual(Id("profile:a"), Id("profile:b"));
        Assert.NotEqual(Id(null), Id("profile:a"));
    }

    /// <summary>
    /// A space is added only between two non-empty parts, and not when the sentence already starts
    /// with a space, an apostrophe or a comma.
    /// </summary>
    [Theory]
    [InlineData("Bob", "has left the game.", "Bob has left the game.")]
    [InlineData("Bob", " has left the game.", "Bob has left the game.")]
    [InlineData("Bob", "'s gone.", "Bob's gone.")]
    [InlineData("Bob", ", bye.", "Bob, bye.")]
    [InlineData("", "has left the game.", "has left the game.")]
    [InlineData("Bob", "", "Bob")]
    public void The_player_left_text_joins_name_and_sentence_with_one_space(string name, string text, string shown)
    {
        Assert.Equal(shown, PlayerLeftText.compose(name, text));
    }

    [Fact]
    public void The_menu_carries_the_real_stake_and_settings_panels_and_the_status_widget()
    {
        using var rig = new DesktopRig();
        MainMenuController menu = rig.Menu;
        Assert.IsType<ChooseCreditController>(menu.stakePanel);
        var settings = Assert.IsType<SettingsController>(menu.settingsPanel);
        Assert.NotNull(settings.FindChild("SoundToggle"));
        Assert.NotNull(settings.FindChild("GraphicsToggle"));
        var widget = Assert.IsType<StatusWidgetController>(Assert.Single(menu.statusWidgetSlot!.Children));
        Assert.Same(widget, StatusWidgetController.i);
        Assert.IsType<AvatarController>(widget.avatarController);
        Assert.NotNull(OnlineManager.i);
        // Hanging from the persistent node instead of the current scene keeps the manager alive
        // when the scene changes.
        Assert.Same(rig.App.Tree.Persistent, OnlineManager.i!.Parent);
    }

    /// <summary>
    /// Follows one lobby object from the menu to the online table and back, checking that it is
    /// shown, layered and hidden without being rebuilt.
    /// </summary>
    [Fact]
    public void The_online_table_gets_its_engine_the_lobby_over_it_and_the_tables_own_controls()
    {
        using var rig = new DesktopRig();
        LobbyController lobby = LobbyController.i!;
        Assert.False(lobby.ActiveSelf);
        ScreenManager.i!.changeScreen(ScreenManager.Screen.OnlineGame);
        // Gives the scene change and the lobby's fade time to finish; the opacity check below
        // relies on it.
        rig.Host.RunFor(1);

        OnlineSceneHooks hooks = rig.App.Tree.CurrentScene!.FindInChildren<OnlineGame>()!.sceneHooks;
        // The table must take over the existing lobby: the same instance, and only one in the
        // whole tree.
        Assert.Same(lobby, LobbyController.i);
        Assert.Single(rig.App.Tree.Root.FindAllInChildren<LobbyController>());
        Assert.True(lobby.ActiveInHierarchy && lobby.Opacity > 0.99f, "the lobby shows over the table");
        // The lobby sits two levels below its layer, and the layer's sort order decides whether it
        // draws over or under the table screen.
        var layer = (LobbyLayer)lobby.Parent!.Parent!;
        Assert.Same(rig.App.Tree.Persistent, layer.Parent);
        Assert.Equal(LobbyLayer.aboveScreen, layer.canvas.SortOrder);

        string? chosen = null;
        hooks.openSuitChooser(c => chosen = c);
        Assert.True(ChooseColorController.instance!.IsAwaitingChoice);
        // Pressing a suit button hands its code to the callback given to the hook, here "KR".
        ChooseColorController.instance.buttonClicked("KR");
        Assert.Equal("KR", chosen);

        hooks.showLoadingIndicator();
        // One frame lets the layer react to the indicator and drop below the screen, so the lobby
        // does not cover it.
        rig.Host.Step();
        Assert.True(LoadingIndicatorController.instance!.ActiveSelf);
        Assert.Equal(LobbyLayer.belowScreen, layer.canvas.SortOrder);
        hooks.hideLoadingIndicator();
        Assert.False(LoadingIndicatorController.instance.ActiveSelf);

        bool left = false;
        hooks.setExitConfirmAction(() => left = true);
        // Calls the action that the hook stored on the exit button, standing in for a confirmed
        // exit.
        ExitButtonController.i!.exitConfirmAction!();
        Assert.True(left);

        ScreenManager.i!.changeScreen(ScreenManager.Screen.Home);
        rig.Host.RunFor(1);
        Assert.Same(lobby, LobbyController.i);
        Assert.False(lobby.ActiveSelf);
        Assert.Single(rig.App.Tree.Root.FindAllInChildren<LobbyController>());
    }
}
