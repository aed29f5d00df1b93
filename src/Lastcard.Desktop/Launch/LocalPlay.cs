using Lastcard.Desktop.CommandLine;
using Lastcard.Game.Shell;
using Lastcard.Game.Table;
using Lastcard.Platform.Hosting;

namespace Lastcard.Desktop.Launch;

/// <summary>
/// The command line's local game: <c>--local</c> opens the table once the main menu has opened, <c>--autoplay</c>
/// lets the local player play through the table's pointer input, <c>--games N</c> ends the run after N games.
/// Nothing here applies to an online run.
/// </summary>
public sealed class LocalPlay
{
    private readonly int? _games;

    private LocalPlay(TableAutoPlayer? player, int? games)
    {
        Player = player;
        _games = games;
    }

    /// <summary>The autoplayer, or null when the player plays by hand.</summary>
    public TableAutoPlayer? Player { get; }

    /// <summary>
    /// Wires the local game options into <paramref name="app"/> after <see cref="GameBootstrap.Start"/> asked for the
    /// menu; null when the options ask for none of them.
    /// </summary>
    public static LocalPlay? Wire(App app, LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Online || (!options.Local && !options.Autoplay))
        {
            return null;
        }
        if (options.Local)
        {
            void OpenTable(string scene)
            {
                if (scene != ScreenManager.SceneOf(ScreenManager.Screen.Home) || ScreenManager.i is not { IsAlive: true } screens)
                {
                    return;
                }
                app.Scenes.Loaded -= OpenTable;
                screens.changeScreen(ScreenManager.Screen.OfflineGame);
            }
            app.Scenes.Loaded += OpenTable;
        }
        TableAutoPlayer? player = null;
        if (options.Autoplay)
        {
            player = TableAutoPlayer.install(app, new TableAutoPlayer
            {
                gamesToPlay = options.Games ?? 0,
                quitWhenDone = options.Games != null,
            });
        }
        return new LocalPlay(player, options.Games);
    }

    /// <summary>
    /// Ends the run: with <c>--games</c> prints the summary line on <paramref name="output"/> and gives 0 only when all
    /// games were played and none stalled; otherwise gives <paramref name="exitCode"/> back.
    /// </summary>
    public int Finish(int exitCode, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (Player == null || _games == null)
        {
            return exitCode;
        }
        AutoPlayStats stats = Player.stats;
        output.WriteLine(stats.ToString());
        output.Flush();
        if (exitCode != 0)
        {
            return exitCode;
        }
        return stats.games >= _games && stats.stalled == 0 ? 0 : Launcher.FailureExitCode;
    }
}
