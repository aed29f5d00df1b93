using Lastcard.Desktop.CommandLine;
using Lastcard.Desktop.Launch;
using Lastcard.Game.Table;
using Lastcard.Platform.Device;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Raylib;
using Lastcard.Platform.Storage;

namespace Lastcard.Desktop.Tests;

/// <summary>
/// The real table in a real window: skipping hidden card parts, drawing each avatar's layers as one composed
/// picture and the felt from a copy of the screen must not change a single pixel.
/// </summary>
public sealed class TableDrawingTests
{
    private const double Frame = 1.0 / 60.0;

    [Fact]
    public void A_seeded_autoplayed_table_draws_the_same_pixels_with_hidden_parts_skipped_avatars_composed_and_the_felt_copied()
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
            using var host = new RaylibHost(new RaylibHostOptions { VSync = false, Resources = content });
            var app = new App(new AppServices
            {
                Audio = host.Audio,
                TextMeasurer = host.TextMeasurer,
                Resources = content,
                Store = new MemoryKeyValueStore(),
                Device = new FixedDevice(),
                Seed = 11,
                UnixTimeAtStart = 1_700_000_000,
            });
            Launcher.StartGame(app, new LaunchOptions { Local = true, Autoplay = true, Seed = 11 }, new AppSettings(string.Empty, null));

            double time = 0;
            // Just dealt (a tall stock), mid-game with a grown discard pile, and later with cards in flight.
            foreach (double moment in new[] { 2.5, 9.0, 21.0 })
            {
                for (; time < moment; time += Frame)
                {
                    host.Step(app, Frame);
                }
                GameController table = app.Tree.CurrentScene!.FindInChildren<GameController>()
                    ?? throw new InvalidOperationException("The autoplayed run did not reach the table.");
                (byte[] skipping, byte[] full, int cores, int composed) = host.DrawBothWays(app);

                Assert.True(table.takeCardStack.cards.Count + table.putAwayStack.cards.Count > 10, $"at {moment} s the piles are too small to hide anything");
                Assert.True(cores > 10, $"at {moment} s only {cores} opaque cores were used");
                Assert.True(composed == 4, $"at {moment} s {composed} avatars were drawn composed, not the table's four");
                Assert.True(host.BackdropFromCopy, $"at {moment} s the felt was not drawn from its copy");
                Assert.True(full.Distinct().Count() > 16, "the frame is blank");
                Assert.Equal(full.Length, skipping.Length);
                int differing = 0;
                for (int i = 0; i < full.Length; i += 4)
                {
                    if (full[i] != skipping[i] || full[i + 1] != skipping[i + 1] || full[i + 2] != skipping[i + 2] || full[i + 3] != skipping[i + 3])
                    {
                        differing++;
                    }
                }
                Assert.True(differing == 0, $"at {moment} s {differing} pixels differ");
            }
            app.Quit();
            Assert.DoesNotContain(log.Lines, l => l.Level == Platform.Logging.LogLevel.Error);
        }
        finally
        {
            DesktopRig.ResetStatics();
        }
    }
}
