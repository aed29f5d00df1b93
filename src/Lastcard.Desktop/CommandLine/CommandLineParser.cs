using System.Globalization;
using Lastcard.Platform.Localization;

namespace Lastcard.Desktop.CommandLine;

/// <summary>
/// Reads the executable's command line. Options take the form "--name" or "--name value" ("--name=value" works
/// too); anything else, an unknown name or a bad value is an error that names the offending argument.
/// </summary>
public static class CommandLineParser
{
    /// <summary>How to call the program.</summary>
    public const string Usage = """
        Usage: Lastcard [options]

          --headless            run without a window, as fast as possible (needs --seconds or --games)
          --seconds S           end after S seconds of app time
          --profile NAME        use the profile store NAME (letters, digits, - and _; default "default")
          --seed S              seed every random choice (reproducible runs)
          --lang LANGUAGE       replace the device language, e.g. English or German
          --screenshot PATH     window: save the last frame as a PNG picture
          --frame-stats         print frame-time percentiles at the end
          --speed SPEED         table animation speed for this run: slow, normal, fast or instant
                                (default: the profile's setting; normal without a window)
          --simulate N          play N rule-engine games against a recording table, print the
                                summary line and end (1 when a game stalled); needs no window
          --local               start straight in a local game
          --autoplay            the local player plays by itself (local games follow one another)
          --games N             with --autoplay: end after N games and print the summary line
          --online              start straight in an online game (with --stake)
          --stake N             stake of the online game (default 10)
          --server URL          the game server, ws:// or wss:// (default: the built-in one)
          --help                print this text

        Exit codes: 0 done, 1 failure, 2 bad command line, 3 no display.
        """;

    private const int MaxProfileLength = 64;

    /// <summary>Reads <paramref name="args"/>.</summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i] ?? string.Empty;
            if (arg == "--")
            {
                continue;
            }
            if (!arg.StartsWith("--", StringComparison.Ordinal) && arg is not "-h")
            {
                return Fail($"unexpected argument '{arg}'");
            }
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0)
            {
                name = arg.Substring(0, eq);
                inline = arg.Substring(eq + 1);
            }
            string? error = null;
            string Value()
            {
                if (inline != null)
                {
                    return inline;
                }
                if (i + 1 < args.Count && !(args[i + 1] ?? string.Empty).StartsWith("--", StringComparison.Ordinal))
                {
                    return args[++i] ?? string.Empty;
                }
                error = $"{name} needs a value";
                return string.Empty;
            }
            bool Flag()
            {
                if (inline != null)
                {
                    error = $"{name} takes no value";
                }
                return true;
            }
            switch (name)
            {
                case "--help":
                case "-h":
                    o = o with { Help = Flag() };
                    break;
                case "--headless":
                    o = o with { Headless = Flag() };
                    break;
                case "--frame-stats":
                    o = o with { FrameStats = Flag() };
                    break;
                case "--local":
                    o = o with { Local = Flag() };
                    break;
                case "--autoplay":
                    o = o with { Autoplay = Flag() };
                    break;
                case "--online":
                    o = o with { Online = Flag() };
                    break;
                case "--seconds":
                {
                    string v = Value();
                    if (error == null && !(double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s) && s > 0))
                    {
                        error = $"--seconds needs a positive number, not '{v}'";
                    }
                    else if (error == null)
                    {
                        o = o with { Seconds = double.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture) };
                    }
                    break;
                }
                case "--profile":
                {
                    string v = Value();
                    if (error == null && !IsProfileName(v))
                    {
                        error = $"--profile needs a name of letters, digits, - and _ (up to {MaxProfileLength}), not '{v}'";
                    }
                    else if (error == null)
                    {
                        o = o with { Profile = v };
                    }
                    break;
                }
                case "--seed":
                    o = o with { Seed = Int(name, Value(), int.MinValue, ref error) };
                    break;
                case "--simulate":
                    o = o with { Simulate = Int(name, Value(), 1, ref error) };
                    break;
                case "--games":
                    o = o with { Games = Int(name, Value(), 1, ref error) };
                    break;
                case "--stake":
                    o = o with { Stake = Int(name, Value(), 1, ref error) };
                    break;
                case "--lang":
                {
                    string v = Value();
                    if (error == null && !(Enum.TryParse(v, ignoreCase: true, out Language lang) && v.All(char.IsAsciiLetter) && lang != Language.Unknown))
                    {
                        error = $"--lang needs a language name such as English or German, not '{v}'";
                    }
                    else if (error == null)
                    {
                        o = o with { Language = Enum.Parse<Language>(v, ignoreCase: true) };
                    }
                    break;
                }
                case "--screenshot":
                {
                    string v = Value();
                    if (error == null && string.IsNullOrWhiteSpace(v))
                    {
                        error = "--screenshot needs a file path";
                    }
                    else if (error == null)
                    {
                        o = o with { ScreenshotPath = v };
                    }
                    break;
                }
                case "--speed":
                {
                    string v = Value();
                    if (error == null && !Lastcard.Game.Table.TableSpeed.tryParse(v, out _))
                    {
                        error = $"--speed needs slow, normal, fast or instant, not '{v}'";
                    }
                    else if (error == null)
                    {
                        Lastcard.Game.Table.TableSpeed.tryParse(v, out Lastcard.Game.Table.AnimationSpeed speed);
                        o = o with { Speed = speed };
                    }
                    break;
                }
                case "--server":
                {
                    string v = Value();
                    if (error == null && !IsSocketUrl(v))
                    {
                        error = $"--server needs a ws:// or wss:// address, not '{v}'";
                    }
                    else if (error == null)
                    {
                        o = o with { Server = v };
                    }
                    break;
                }
                default:
                    return Fail($"unknown option '{name}'");
            }
            if (error != null)
            {
                return Fail(error);
            }
        }
        if (!o.Help && Inconsistent(o) is { } conflict)
        {
            return Fail(conflict);
        }
        return new ParseResult(o, null);
    }

    // Options that make no sense together, or a run that nothing would end.
    private static string? Inconsistent(LaunchOptions o)
    {
        if (o.Simulate != null && (o.Local || o.Autoplay || o.Games != null || o.Online))
        {
            return "--simulate plays on its own; leave out --local, --autoplay, --games and --online";
        }
        if (o.Local && o.Online)
        {
            return "--local and --online exclude each other";
        }
        if (o.Games != null && !o.Autoplay)
        {
            return "--games needs --autoplay (the games are counted by the autoplayer)";
        }
        if (o.Headless && o.Seconds == null && o.Games == null && o.Simulate == null)
        {
            return "--headless needs --seconds S or --games N (nothing else ends a run without a window)";
        }
        return null;
    }

    /// <summary>True for a usable profile name.</summary>
    public static bool IsProfileName(string name) =>
        name.Length is > 0 and <= MaxProfileLength && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>True for an absolute ws:// or wss:// address.</summary>
    public static bool IsSocketUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == "ws" || uri.Scheme == "wss") && !string.IsNullOrEmpty(uri.Host);

    private static int? Int(string name, string value, int min, ref string? error)
    {
        if (error != null)
        {
            return null;
        }
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min)
        {
            return n;
        }
        error = min == int.MinValue ? $"{name} needs a whole number, not '{value}'" : $"{name} needs a whole number of at least {min}, not '{value}'";
        return null;
    }

    private static ParseResult Fail(string error) => new(null, error);
}
