/*
 * Covers what a desktop start takes from outside and what it sets up: the signing key and server
 * address, the profile store, the avatar seed and the scenes. The settings tests write
 * settings.json into a temporary folder and load it with a lambda for the environment. The others
 * start a DesktopRig and inspect the statics and the log it leaves. Dispose removes the folder
 * after each test.
 */
using Lastcard.Desktop.CommandLine;
using Lastcard.Desktop.Launch;
using Lastcard.Desktop.Scenes;
using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Game.Table;
using Lastcard.Platform.Logging;

namespace Lastcard.Desktop.Tests;

public sealed class StartupTests : IDisposable
{
    private const string Key = "K3y0123456789abcdefghijklmnopqrs";
    private readonly string _dir = Directory.CreateTempSubdirectory("lastcard-settings-").FullName;

    private string SettingsFile => Path.Combine(_dir, "settings.json");

    /// <summary>
    /// Key and server are resolved separately: in the first row the environment's key beats
    /// "fromfile" while the server still comes from the file. An empty variable counts as unset. A
    /// file whose root is an array, or which is cut off, supplies nothing, yet the environment's
    /// key still holds.
    /// </summary>
    [Theory]
    [InlineData(Key, """{"apiKey":"fromfile","server":"ws://h:1/socket"}""", Key, "environment", "ws://h:1/socket")]
    [InlineData(null, """{"apiKey":"fromfile"}""", "fromfile", "settings file", null)]
    [InlineData("", """{"server":"wss://h/socket"}""", "", "none", "wss://h/socket")]
    [InlineData(null, null, "", "none", null)]
    [InlineData(null, """["apiKey"]""", "", "none", null)]
    [InlineData(Key, """{"apiKey":"cut""", Key, "environment", null)]
    public void The_signing_key_comes_from_the_environment_else_the_settings_file(string? env, string? file, string key, string source, string? server)
    {
        // A null row leaves the file missing, which must load as empty settings.
        if (file != null)
        {
            File.WriteAllText(SettingsFile, file);
        }
        AppSettings s = AppSettings.Load(name => name == AppSettings.ApiKeyVariable ? env : null, SettingsFile);
        Assert.Equal((key, source, server), (s.ApiKey, s.ApiKeySource, s.Server));
    }

    [Fact]
    public void The_key_never_reaches_the_log_or_a_printout()
    {
        // The stray "oops" breaks the JSON after the key, the case where a parser message could
        // quote the text around it.
        File.WriteAllText(SettingsFile, "{\"apiKey\":\"" + Key + "\" oops");
        using (var broken = Log.Capture())
        {
            AppSettings.Load(_ => null, SettingsFile);
            Assert.Single(broken.Lines, l => l.Level == LogLevel.Warning);
            // Looks for the first eight characters only, so a shortened quote of the key is caught
            // too.
            Assert.DoesNotContain(broken.Messages, m => m.Contains(Key[..8], StringComparison.Ordinal));
        }
        var settings = new AppSettings(Key, null) { ApiKeySource = "environment" };
        Assert.DoesNotContain(Key, settings.ToString(), StringComparison.Ordinal);
        using var rig = new DesktopRig(settings: settings);
        rig.Host.RunFor(1);
        // Shows that the key really reached the game, without which the log check below would
        // prove nothing.
        Assert.Equal(Key, Globals.apiKey);
        Assert.DoesNotContain(rig.Log.Messages, m => m.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public void Start_wires_the_profile_store_and_seeds_random_avatars_from_the_run_seed()
    {
        // Each call starts a new rig, so the random sequence begins again from the seed: 3 repeats
        // its two avatars, and 4 gives another pair.
        string[] Avatars(int seed)
        {
            using var rig = new DesktopRig(options: new LaunchOptions { Seed = seed });
            Assert.Same(rig.App.Store, PersistanceManager.store);
            return new[] { AvatarController.getRandomAvatar(), AvatarController.getRandomAvatar() };
        }
        Assert.Equal(Avatars(3), Avatars(3));
        Assert.NotEqual(Avatars(3), Avatars(4));
    }

    [Theory]
    [InlineData("MainMenuScene")]
    [InlineData("GameScene")]
    [InlineData("SettingsScene")]
    public void Every_scene_opens_cleanly_with_its_own_dialog_and_one_screen_manager(string scene)
    {
        using var rig = new DesktopRig();
        ScreenManager manager = ScreenManager.i!;
        Assert.Contains(SceneCatalog.All, s => s.Name == scene);
        rig.App.Scenes.Load(scene);
        rig.Host.RunFor(0.5);
        Assert.Equal(scene, rig.App.Scenes.CurrentName);
        // The manager taken before the load must survive it, whereas the dialog must be the one
        // belonging to the new scene.
        Assert.Same(manager, ScreenManager.i);
        Assert.Same(rig.App.Tree.CurrentScene!.FindInChildren<ModalPanelController>(), ModalPanelController.Instance());
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
