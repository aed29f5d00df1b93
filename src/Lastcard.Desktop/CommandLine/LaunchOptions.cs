using Lastcard.Core.Players;
using Lastcard.Platform.Localization;
using Lastcard.Platform.Logging;

namespace Lastcard.Desktop.CommandLine;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>The profile name when none is given.</summary>
    public const string DefaultProfile = "default";

    /// <summary>Print the usage and end.</summary>
    public bool Help { get; init; }

    /// <summary>Print the version and end.</summary>
    public bool Version { get; init; }

    /// <summary>Print the profile's statistics as one line and end.</summary>
    public bool Stats { get; init; }

    /// <summary>Run the app loop without a window, as fast as the machine allows.</summary>
    public bool Headless { get; init; }

    /// <summary>Seconds of app time to run before ending, or null to run until the app quits.</summary>
    public double? Seconds { get; init; }

    /// <summary>The profile whose store file is used.</summary>
    public string Profile { get; init; } = DefaultProfile;

    /// <summary>Seed of every random choice, or null for an unseeded run.</summary>
    public int? Seed { get; init; }

    /// <summary>The language of this run: it wins over the device's and over the one remembered in the profile.</summary>
    public Language? Language { get; init; }

    /// <summary>Window only: save a picture of the last frame here.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Print frame-time figures at the end.</summary>
    public bool FrameStats { get; init; }

    /// <summary>Games of the rule engine against a recording table, played instead of opening the game.</summary>
    public int? Simulate { get; init; }

    /// <summary>Games of a tournament between computer levels, played instead of opening the game.</summary>
    public int? Tournament { get; init; }

    /// <summary>With <see cref="Tournament"/>: the levels of the four seats, or null for four normal players.</summary>
    public Difficulty[]? Seats { get; init; }

    /// <summary>Start straight in a local game once the main menu has opened.</summary>
    public bool Local { get; init; }

    /// <summary>The local player plays by itself, through the table's pointer input.</summary>
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: games to play before printing the summary line and ending.</summary>
    public int? Games { get; init; }

    /// <summary>Start straight in an online game.</summary>
    public bool Online { get; init; }

    /// <summary>The stake of the online game, or null for the smallest.</summary>
    public int? Stake { get; init; }

    /// <summary>The game server's WebSocket address, or null for the environment, the settings file or the built-in one.</summary>
    public string? Server { get; init; }

    /// <summary>The table's animation speed for this run; null: the profile's (windowed) or normal (headless).</summary>
    public Lastcard.Game.Table.AnimationSpeed? Speed { get; init; }

    /// <summary>The lowest level of log line written, or null for <see cref="EffectiveLogLevel"/>'s default.</summary>
    public LogLevel? LogLevel { get; init; }

    /// <summary>
    /// The lowest level written: the one asked for, else warnings for runs nobody watches line by line (headless
    /// simulated ones and tournaments), else information.
    /// </summary>
    public LogLevel EffectiveLogLevel => LogLevel ?? (Headless || Simulate != null || Tournament != null ? Platform.Logging.LogLevel.Warning : Platform.Logging.LogLevel.Info);
}
