using System.Runtime.InteropServices;
using Lastcard.Core.Players;
using Lastcard.Desktop.CommandLine;
using Lastcard.Game.Common;
using Lastcard.Game.Rules;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;

namespace Lastcard.Desktop.Launch;

/// <summary>From the command line to a running game and its exit code.</summary>
public static class Launcher
{
    /// <summary>Exit code of a bad command line.</summary>
    public const int UsageExitCode = 2;

    /// <summary>
    /// The table's speed for this run: the command line's, else for a run without a window the table's own
    /// timings (simulated and headless runs are unaffected by the profile), else null (the profile's setting).
    /// </summary>
    public static Lastcard.Game.Table.AnimationSpeed? RunSpeed(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return options.Speed ?? (options.Headless || options.Simulate != null ? Lastcard.Game.Table.AnimationSpeed.Normal : null);
    }

    /// <summary>Exit code of a failed run.</summary>
    public const int FailureExitCode = 1;

    /// <summary>Saves a change made in the last frame (the loop saves after every other frame that changed the store).</summary>
    public static void SaveStore(App app)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (!app.Store.IsDirty)
        {
            return;
        }
        try
        {
            app.Store.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Saving the profile store failed: {ex.Message}");
        }
    }

    /// <summary>Runs the program for <paramref name="args"/>; texts for the user go to <paramref name="output"/> and <paramref name="error"/>.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<string, string?>? getEnv = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        getEnv ??= Environment.GetEnvironmentVariable;
        ParseResult parsed = CommandLineParser.Parse(args);
        if (!parsed.Ok)
        {
            error.WriteLine($"Lastcard: {parsed.Error}");
            error.WriteLine(CommandLineParser.Usage);
            return UsageExitCode;
        }
        LaunchOptions options = parsed.Options!;
        if (options.Help)
        {
            output.WriteLine(CommandLineParser.Usage);
            return 0;
        }
        if (options.Stats)
        {
            // Read straight from the profile's store: no window, no server, no scenes.
            output.WriteLine(PlayerStatistics.load(GameBootstrap.OpenStore(options)).summaryLine());
            return 0;
        }
        if (options.Version)
        {
            output.WriteLine("Lastcard " + AppVersion.Current);
            return 0;
        }
        ApplyLogLevel(options.EffectiveLogLevel);
        if (options.Tournament is int rounds)
        {
            // Computer levels against each other on the rules model: no window, no profile, no scenes.
            return Tournament.Run(rounds, options.Seats ?? new[] { Difficulty.Normal, Difficulty.Normal, Difficulty.Normal, Difficulty.Normal }, options.Seed, output);
        }
        if (options.Simulate is int games)
        {
            // The rule engine against a recording table: no window, no profile, no scenes.
            return Simulation.Run(games, options.Seed, output);
        }
        Lastcard.Game.Table.TableSpeed.runSpeed = RunSpeed(options);
        AppSettings settings = AppSettings.Load(getEnv, AppSettings.DefaultPath(getEnv));
        if (!options.Headless)
        {
            return WindowRunner.Run(options, settings, output, error);
        }
        if (options.ScreenshotPath != null)
        {
            Log.Warn("--screenshot needs the window; ignored with --headless.");
        }
        var app = new App(GameBootstrap.CreateServices(options));
        LocalPlay? local = StartGame(app, options, settings);
        FrameStats? stats = options.FrameStats ? new FrameStats() : null;
        int code;
        using (QuitOnSignals(app))
        {
            code = HeadlessRunner.Run(app, options.Seconds, stats, HeadlessFrameSeconds(options));
        }
        if (!app.QuitRequested)
        {
            // The end of the time limit quits like a quit from the game, so the shutdown work runs.
            app.Quit();
        }
        OnlineWiring.Shutdown();
        if (stats != null)
        {
            output.WriteLine(stats.Summary());
        }
        SaveStore(app);
        return local?.Finish(code, output) ?? code;
    }

    /// <summary>
    /// Makes a termination signal (SIGTERM, SIGINT, SIGQUIT; a logout or Ctrl+C) quit <paramref name="app"/> the
    /// ordinary way, on its main loop, so the profile, the window's place and the server connection are closed
    /// in order instead of the process being cut off. Dispose the result when the run is over.
    /// </summary>
    public static IDisposable QuitOnSignals(App app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var registrations = new List<IDisposable>();
        foreach (PosixSignal signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGQUIT })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (app.QuitRequested)
                {
                    // A second signal while quitting: the user means it.
                    return;
                }
                context.Cancel = true;
                app.MainThread.Post(() => app.Quit());
            }));
        }
        return new Registrations(registrations);
    }

    /// <summary>
    /// Sets the lowest level the console log writes. A log already redirected (a test's capture) keeps every line.
    /// </summary>
    public static void ApplyLogLevel(LogLevel level)
    {
        if (Log.Sink is ConsoleLogSink console)
        {
            console.MinimumLevel = level;
        }
    }

    /// <summary>
    /// Frame length of a headless run. Autoplayed games step game time in frames four times the usual length:
    /// every animation and timer still runs to its end (the tweens and the fixed tick work on game time), with a
    /// quarter of the frames to compute.
    /// </summary>
    public static double HeadlessFrameSeconds(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return options.Autoplay && !options.Online ? HeadlessRunner.FrameSeconds * AutoplayFrameFactor : HeadlessRunner.FrameSeconds;
    }

    /// <summary>How many window frames one headless autoplay frame covers.</summary>
    public const int AutoplayFrameFactor = 4;

    /// <summary>Wires the game into <paramref name="app"/>, asks for the menu and applies the local game options.</summary>
    public static LocalPlay? StartGame(App app, LaunchOptions options, AppSettings settings)
    {
        GameBootstrap.Start(app, options, settings);
        return LocalPlay.Wire(app, options);
    }

    private sealed class Registrations(List<IDisposable> registrations) : IDisposable
    {
        public void Dispose() => registrations.ForEach(r => r.Dispose());
    }
}
