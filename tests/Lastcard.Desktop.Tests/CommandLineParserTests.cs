using Lastcard.Desktop.CommandLine;
using Lastcard.Platform.Localization;

namespace Lastcard.Desktop.Tests;

public sealed class CommandLineParserTests
{
    [Fact]
    public void Nothing_given_means_a_window_on_the_default_profile()
    {
        LaunchOptions o = CommandLineParser.Parse(Array.Empty<string>()).Options!;
        Assert.Equal(new LaunchOptions(), o);
        Assert.Equal("default", o.Profile);
        Assert.False(o.Headless);
    }

    [Fact]
    public void Every_option_is_read_into_the_options()
    {
        string[] args =
        {
            "--headless", "--seconds", "2.5", "--profile", "alice_2", "--seed=-7", "--lang", "german", "--screenshot", "out.png",
            "--frame-stats", "--autoplay", "--games", "50", "--online", "--stake", "25",
            "--server", "ws://127.0.0.1:8080/socket",
        };
        LaunchOptions o = CommandLineParser.Parse(args).Options!;
        Assert.Equal(new LaunchOptions
        {
            Headless = true, Seconds = 2.5, Profile = "alice_2", Seed = -7, Language = Language.German, ScreenshotPath = "out.png",
            FrameStats = true, Autoplay = true, Games = 50, Online = true, Stake = 25,
            Server = "ws://127.0.0.1:8080/socket",
        }, o);
        Assert.Equal(new LaunchOptions { Simulate = 2000, Seed = 1 }, CommandLineParser.Parse(new[] { "--simulate", "2000", "--seed", "1" }).Options);
        Assert.Equal(new LaunchOptions { Local = true, Autoplay = true }, CommandLineParser.Parse(new[] { "--local", "--autoplay" }).Options);
    }

    [Theory]
    [InlineData("--headless", "--autoplay", "--games", "3")]
    [InlineData("--headless", "--simulate", "3")]
    [InlineData("--headless", "--local", "--autoplay", "--games", "1", "--seconds", "5")]
    public void A_headless_run_that_ends_by_itself_needs_no_seconds(params string[] args)
    {
        Assert.True(CommandLineParser.Parse(args).Ok, CommandLineParser.Parse(args).Error);
    }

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
    [InlineData("--headless needs --seconds", "--headless")]
    [InlineData("--stake needs a value", "--stake", "--local")]
    [InlineData("--headless needs --seconds", "--headless", "--local", "--autoplay")]
    [InlineData("--simulate needs a whole number of at least 1", "--simulate", "0")]
    [InlineData("--simulate plays on its own", "--simulate", "5", "--local")]
    [InlineData("--simulate plays on its own", "--simulate", "5", "--autoplay", "--games", "2")]
    [InlineData("--local and --online exclude each other", "--local", "--online")]
    [InlineData("--games needs --autoplay", "--games", "3")]
    [InlineData("--speed needs slow, normal, fast or instant", "--speed", "warp")]
    [InlineData("--speed needs a value", "--speed")]
    public void A_bad_command_line_is_refused_with_the_reason(string reason, params string[] args)
    {
        ParseResult r = CommandLineParser.Parse(args);
        Assert.False(r.Ok);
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

    [Fact]
    public void Help_needs_nothing_else()
    {
        Assert.True(CommandLineParser.Parse(new[] { "--headless", "--help" }).Options!.Help);
    }
}
