using Lastcard.Desktop.CommandLine;
using Lastcard.Desktop.Launch;
using Lastcard.Game.Shell;
using Lastcard.Platform.Device;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Raylib;
using Lastcard.Platform.Storage;

namespace Lastcard.Desktop.Tests;

/// <summary>The menu's first frame in a real window, with its pictures decoded while the window opened.</summary>
public sealed class FirstFrameTests
{
    [Fact]
    public void The_pictures_decoded_ahead_are_exactly_those_the_first_menu_frame_draws_and_all_arrive_whole()
    {
        if (!DisplayCheck.HasDisplay())
        {
            // The window suite runs under xvfb; without a display there is nothing to draw on.
            return;
        }
        DesktopRig.ResetStatics();
        using var log = Platform.Logging.Log.Capture();
        try
        {
            var content = GameBootstrap.OpenContent();
            using var host = new RaylibHost(new RaylibHostOptions
            {
                VSync = false,
                Resources = content,
                StartPictures = MainMenuController.FirstFramePictures,
            });
            Assert.Equal((0, MainMenuController.FirstFramePictures.Count), (host.LoadedPictures.Count, host.PendingPictures));
            var app = new App(new AppServices
            {
                Audio = host.Audio,
                TextMeasurer = host.TextMeasurer,
                Resources = content,
                Store = new MemoryKeyValueStore(),
                Device = new FixedDevice(),
                UnixTimeAtStart = 1_700_000_000,
            });
            // A server that refuses at once: the menu's connection attempt must not reach anyone's real one.
            Launcher.StartGame(app, new LaunchOptions(), new AppSettings(string.Empty, "ws://127.0.0.1:1/socket"));
            host.Step(app, 1.0 / 60.0);
            Assert.NotNull(app.Tree.CurrentScene!.FindInChildren<MainMenuController>());
            host.DrawUnshown(app, world: true, ui: true);
            RaylibHost.WaitForDrawing();

            // A picture left waiting was decoded for nothing; one loaded in the first frame but not listed was
            // decoded on the main thread while the player waited for the menu.
            Assert.Equal(0, host.PendingPictures);
            Assert.Equal(MainMenuController.FirstFramePictures.Order(StringComparer.Ordinal), host.LoadedPictures.Order(StringComparer.Ordinal));
            Assert.All(MainMenuController.FirstFramePictures, path => Assert.True(host.PreloadPicture(path), path + " became a placeholder"));
            app.Quit();
            OnlineWiring.Shutdown();
            Assert.DoesNotContain(log.Lines, l => l.Level == Platform.Logging.LogLevel.Error || l.Message.StartsWith("Picture ", StringComparison.Ordinal));
        }
        finally
        {
            DesktopRig.ResetStatics();
        }
    }
}
