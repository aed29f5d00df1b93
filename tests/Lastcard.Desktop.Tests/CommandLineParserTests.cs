/*
 * Checks how command line arguments turn into LaunchOptions, and which command lines are refused
 * with which reason. The tests hand their arguments to CommandLineParser.Parse and read the
 * ParseResult, which carries Ok, the Options of an accepted line and the Error of a refused one.
 * Two tests go a step further, to values worked out from the options: the table speed from
 * Launcher.RunSpeed and the EffectiveLogLevel. Another compares the usage text with the parser's
 * own list of option names. The tests share no state and can run in any order.
 */
using Lastcard.Core.Players;
using Lastcard.Desktop.CommandLine;
using Lastcard.Platform.Localization;
using Lastcard.Platform.Logging;

namespace Lastcard.Desktop.Tests;

public sealed class CommandLineParserTests
{
    [Fact]
    public void Nothing_given_means_a_window_on_the_default_profile()
    {
        LaunchOptions o = CommandLineParser.Parse(Array.Empty<string>()).Options!;
        // The two objects are separate instances, so this passes only while LaunchOptions compares
        // by value. An option that gains a value without being asked for then fails here.
        Assert.Equal(new LaunchOptions(), o);
        Assert.Equal("default", o.Profile);
        Assert.False(o.Headless);
    }

    [Fact]
    public void Every_option_is_read_into_the_options()
    {
        // The seed is written in the joined form, name=value, while the other values follow as
        // arguments of their own, so both spellings are covered. The lower-case "german" shows
        // that a language name is matched without regard to case.
        string[] args =
        {
            "--headless", "--seconds", "2.5", "--profile", "alice_2", "--seed=-7", "--lang", "german", "--screenshot", "out.png",
            "--frame-stats", "--autoplay", "--games", "50", "--online", "--stake", "25",
            "--server", "ws://127.0.0.1:8080/socket", "--log-level", "debug",
        };
        LaunchOptions o = CommandLineParser.Parse(args).Options!;
        // Comparing the whole object catches an option that was dropped as well as one that was
        // set without being asked for.
        Assert.Equal(new LaunchOptions
        {
            Headless = true, Seconds = 2.5, Profile = "alice_2", Seed = -7, Language = Language.German, ScreenshotPath = "out.png",
            FrameStats = true, Autoplay = true, Games = 50, Online = true, Stake = 25,
            Server = "ws://127.0.0.1:8080/socket", LogLevel = LogLevel.Debug,
        }, o);
        // These runs need their own command lines: --simulate and --tournament refuse to be
        // combined with other ways of playing, and --local excludes --online.
        Assert.Equal(new LaunchOptions { Simulate = 2000, Seed = 1 }, CommandLineParser.Parse(new[] { "--simulate", "2000", "--seed", "1" }).Options);
        Assert.Equal(new LaunchOptions { Local = true, Autoplay = true }, CommandLineParser.Parse(new[] { "--local", "--autoplay" }).Options);
        LaunchOptions tournament = CommandLineParser.Parse(new[] { "--tournament", "20000", "--seats", "hard,normal,Normal,easy", "--seed", "4" }).Options!;
        Assert.Equal((20000, 4), (tournament.Tournament, tournament.Seed));
        // The seats are compared element by element, so their order and the repeated Normal count,
        // and "Normal" reads the same as "normal".
        Assert.Equal(new[] { Difficulty.Hard, Difficulty.Normal, Difficulty.Normal, Difficulty.Easy }, tournament.Seats);
    }

    /// <summary>
    /// A number of games or simulations gives the run an end, which is what lets --headless do
    /// without --seconds. Autoplay alone is not enough: the same line without --games is refused in
    /// the next test. The last row shows that a time limit may still be added.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--autoplay", "--games", "3")]
    [InlineData("--headless", "--simulate", "3")]
    [InlineData("--headless", "--local", "--autoplay", "--games", "1", "--seconds", "5")]
    public void A_headless_run_that_ends_by_itself_needs_no_seconds(params string[] args)
    {
        Assert.True(CommandLineParser.Parse(args).Ok, CommandLineParser.Parse(args).Error);
    }

    /// <summary>
    /// The first value in a row is the start of the expected reason, the rest are the arguments.
    /// Several rows guard against lenient reading: "15" and "English,German" are forms that
    /// Enum.TryParse accepts, and "1,5" must not pass as a decimal number. An option name is not
    /// taken as a value, so "--stake --local" lacks one. Log level names are case-sensitive, unlike
    /// languages, speeds and seats. An unknown option is refused even beside --help.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("--seconds needs a value", "--seconds")]
    [InlineData("--seconds needs a positive number", "--seconds", "0")]
    [InlineData("--seconds needs a positive number", "--seconds", "NaN")]
    [InlineData("--seconds needs a positive number", "--seconds", "1,5")]
    [InlineData("--seed needs a whole number", "--seed", "x")]
    [InlineData("--games needs a whole number of at least 1", "--games", "0")]
    [InlineData("--profile needs a name", "--profile", "../etc")]
    [InlineData("--profile needs a name", "--profile", "a b")]
    [InlineData("--lang needs a language name", "--lang", "Klingon")]
    [InlineData("--lang needs a language name", "--lang", "15")]
    [InlineData("--lang needs a language name", "--lang", "English,German")]
    [InlineData("--lang needs a language name", "--lang", "Unknown")]
    [InlineData("--server needs a ws:// or wss:// address", "--server", "http://example.invalid")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--headless takes no value", "--headless", "true", "--seconds", "1")]
    [InlineData("--autoplay takes no value", "--autoplay", "fast")]
    [InlineData("--server needs a ws:// or wss:// address", "--server", "ws://")]
    [InlineData("--log-level needs one of error, warn, info, debug", "--log-level", "loud")]
    [InlineData("--log-level needs one of error, warn, info, debug", "--log-level", "WARN")]
    [InlineData("--log-level needs a value", "--log-level")]
    [InlineData("--stake needs a whole number of at least 1", "--stake", "1e3")]
    [InlineData("--headless needs --seconds", "--headless")]
    [InlineData("--stake needs a value", "--stake", "--local")]
    [InlineData("--headless needs --seconds", "--headless", "--local", "--autoplay")]
    [InlineData("--simulate needs a whole number of at least 1", "--simulate", "0")]
    [InlineData("--simulate plays on its own", "--simulate", "5", "--local")]
    [InlineData("--simulate plays on its own", "--simulate", "5", "--autoplay", "--games", "2")]
    [InlineData("--tournament needs a whole number of at least 1", "--tournament", "0")]
    [InlineData("--seats needs four of easy, normal, hard", "--tournament", "4", "--seats", "hard,normal,normal")]
    [InlineData("--seats needs four of easy, normal, hard", "--tournament", "4", "--seats", "hard,normal,normal,normal,normal")]
    [InlineData("--seats needs four of easy, normal, hard", "--tournament", "4", "--seats", "hard,normal,,normal")]
    [InlineData("--seats needs four of easy, normal, hard", "--tournament", "4", "--seats", "expert,normal,normal,normal")]
    [InlineData("--seats needs --tournament", "--seats", "hard,normal,normal,normal")]
    [InlineData("--tournament plays on its own", "--tournament", "4", "--simulate", "4")]
    [InlineData("--tournament plays on its own", "--tournament", "4", "--headless", "--seconds", "1")]
    [InlineData("--local and --online exclude each other", "--local", "--online")]
    [InlineData("--games needs --autoplay", "--games", "3")]
    [InlineData("--speed needs slow, normal, fast or instant", "--speed", "warp")]
    [InlineData("--speed needs a value", "--speed")]
    [InlineData("unknown option '--bogus'", "--help", "--bogus")]
    public void A_bad_command_line_is_refused_with_the_reason(string reason, params string[] args)
    {
        ParseResult r = CommandLineParser.Parse(args);
        Assert.False(r.Ok);
        // Only the start is compared, so a reason may go on with further detail without breaking
        // the row.
        Assert.StartsWith(reason, r.Error);
    }

    [Theory]
    [InlineData("slow", Lastcard.Game.Table.AnimationSpeed.Slow)]
    [InlineData("Instant", Lastcard.Game.Table.AnimationSpeed.Instant)]
    [InlineData("normal", Lastcard.Game.Table.AnimationSpeed.Normal)]
    public void A_speed_is_read_by_name_in_any_case(string name, Lastcard.Game.Table.AnimationSpeed speed)
    {
        Assert.Equal(speed, CommandLineParser.Parse(new[] { "--local", "--speed", name }).Options!.Speed);
    }

    /// <summary>
    /// A null speed means that the command line settles nothing, which happens only for a run with
    /// a window and no --speed. Headless and simulated runs fall back to Normal, and a given speed
    /// wins in both cases: headless with "--speed instant" yields Instant.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--local" }, null)]
    [InlineData(new[] { "--local", "--speed", "fast" }, Lastcard.Game.Table.AnimationSpeed.Fast)]
    [InlineData(new[] { "--headless", "--local", "--autoplay", "--games", "2" }, Lastcard.Game.Table.AnimationSpeed.Normal)]
    [InlineData(new[] { "--headless", "--autoplay", "--games", "2", "--speed", "instant" }, Lastcard.Game.Table.AnimationSpeed.Instant)]
    [InlineData(new[] { "--simulate", "3" }, Lastcard.Game.Table.AnimationSpeed.Normal)]
    public void Runs_without_a_window_keep_the_tables_own_timings_unless_a_speed_is_given(string[] args, Lastcard.Game.Table.AnimationSpeed? speed)
    {
        Assert.Equal(speed, Lastcard.Desktop.Launch.Launcher.RunSpeed(CommandLineParser.Parse(args).Options!));
    }

    /// <summary>
    /// Without the help switch these lines would be refused, for example "--headless" for its lack
    /// of --seconds. Help works in first or last place, so the checks of values and combinations
    /// can only be decided once the whole line is known.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--help")]
    [InlineData("--help", "--seconds")]
    [InlineData("-h", "--seconds", "0")]
    [InlineData("-?", "--headless=yes")]
    [InlineData("/?", "--local", "--online")]
    public void Help_needs_nothing_else_and_overlooks_the_other_options_values(params string[] args)
    {
        ParseResult r = CommandLineParser.Parse(args);
        // Ok is tested first, so Options is read only after a successful parse, and a failure
        // reports the parser's reason.
        Assert.True(r.Ok && r.Options!.Help, r.Error);
    }

    /// <summary>
    /// Headless, simulated and tournament runs default to Warning, while a run with a window stays
    /// at Info even under autoplay. A level given by --log-level replaces the default in either
    /// direction: a tournament can go down to Debug and a window up to Warning.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info)]
    [InlineData(LogLevel.Warning, "--headless", "--seconds", "1")]
    [InlineData(LogLevel.Warning, "--simulate", "5")]
    [InlineData(LogLevel.Warning, "--tournament", "5")]
    [InlineData(LogLevel.Debug, "--tournament", "5", "--log-level", "debug")]
    [InlineData(LogLevel.Info, "--local", "--autoplay")]
    [InlineData(LogLevel.Error, "--headless", "--seconds", "1", "--log-level", "error")]
    [InlineData(LogLevel.Debug, "--log-level=debug")]
    [InlineData(LogLevel.Warning, "--log-level", "warn")]
    public void The_log_level_is_warn_for_runs_without_a_watcher_unless_asked(LogLevel expected, params string[] args)
    {
        Assert.Equal(expected, CommandLineParser.Parse(args).Options!.EffectiveLogLevel);
    }

    [Fact]
    public void The_usage_lists_every_option_once_with_its_default()
    {
        string[] rows = CommandLineParser.Usage.Split('\n');
        // The names come from the parser itself, so a new option without a usage row fails here.
        foreach (string name in CommandLineParser.OptionNames)
        {
            // The space after the name keeps a longer option that begins with the same letters
            // from matching.
            int row = Array.FindIndex(rows, r => r.StartsWith("  " + name + " ", StringComparison.Ordinal));
            Assert.True(row >= 0, name + " is missing from the usage");
            Assert.Single(rows, r => r.StartsWith("  " + name + " ", StringComparison.Ordinal));
            // The default closes the option's entry, which may wrap onto the next lines.
            string entry = string.Join(" ", rows.Skip(row).TakeWhile((r, k) => k == 0 || r.StartsWith("    ", StringComparison.Ordinal)));
            // The entry is the option's row plus the following lines indented by at least four
            // spaces. The pattern wants a default that is not empty and has nothing after its
            // closing bracket.
            Assert.Matches(@"\[default: [^\]]+\]$", entry);
        }
        Assert.Contains("Exit codes: 0 done, 1 failure, 2 bad command line, 3 no display, 4 an unattended online game lost with its connection.", CommandLineParser.Usage, StringComparison.Ordinal);
    }

    /// <summary>
    /// Options after the double dash are still read as options, not as plain arguments. Like help,
    /// --version lifts the demand for --seconds that --headless makes.
    /// </summary>
    [Fact]
    public void A_double_dash_is_passed_over_and_version_needs_nothing_else()
    {
        Assert.Equal(new LaunchOptions { Local = true }, CommandLineParser.Parse(new[] { "--", "--local" }).Options);
        Assert.True(CommandLineParser.Parse(new[] { "--headless", "--version" }).Options!.Version);
    }
}
