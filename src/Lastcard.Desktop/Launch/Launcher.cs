using Lastcard.Desktop.CommandLine;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;

namespace Lastcard.Desktop.Launch;

/// <summary>From the command line to a running game and its exit code.</summary>
public static class Launcher
{
    /// <summary>Exit code of a bad command line.</summary>
    public const int UsageExitCode = 2;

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
        GameBootstrap.Start(app, options, settings);
        FrameStats? stats = options.FrameStats ? new FrameStats() : null;
        int code = HeadlessRunner.Run(app, options.Seconds!.Value, stats);
        if (stats != null)
        {
            output.WriteLine(stats.Summary());
        }
        SaveStore(app);
        return code;
    }
}
