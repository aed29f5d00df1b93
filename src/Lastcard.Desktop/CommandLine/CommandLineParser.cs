using System.CommandLine;
using System.CommandLine.Help;
using System.Text;
using System.CommandLine.Parsing;
using System.Globalization;
using Lastcard.Core.Players;
using Lastcard.Game.Online;
using Lastcard.Game.Rules;
using Lastcard.Platform.Localization;
using Lastcard.Platform.Logging;

namespace Lastcard.Desktop.CommandLine;

/// <summary>
/// Reads the executable's command line. Options take the form "--name" or "--name value" ("--name=value" works
/// too); anything else, an unknown name or a bad value is an error that names the offending argument.
/// </summary>
/// <remarks>
/// Each option is one entry of <see cref="Options"/>: its name, the value's placeholder, the help text, what it
/// is when left out, how its text is read and which field of <see cref="LaunchOptions"/> it sets. Adding an
/// option is adding a property to <see cref="LaunchOptions"/> and one entry there.
/// </remarks>
public static class CommandLineParser
{
    private const int MaxProfileLength = 64;

    private const string ExitCodes = "Exit codes: 0 done, 1 failure, 2 bad command line, 3 no display, 4 an unattended online game lost with its connection.";

    private static readonly OptionEntry[] Options =
    {
        Flag("--headless", "run without a window, as fast as possible (needs --seconds or --games)", (o, v) => o with { Headless = v }),
        Value<double?>("--seconds", "S", "end after S seconds of app time", "until the app quits",
            PositiveNumber, "a positive number", (o, v) => o with { Seconds = v }),
        Value<string>("--profile", "NAME", "use the profile store NAME (letters, digits, - and _)", LaunchOptions.DefaultProfile,
            ProfileName, $"a name of letters, digits, - and _ (up to {MaxProfileLength})", (o, v) => o with { Profile = v }),
        Value<int?>("--seed", "S", "seed every random choice (reproducible runs)", "unseeded",
            WholeNumber(int.MinValue), "a whole number", (o, v) => o with { Seed = v }),
        Value<Language?>("--lang", "LANGUAGE", "the language of this run (the remembered one stays remembered), e.g. English or German", "the device's language",
            LanguageName, "a language name such as English or German", (o, v) => o with { Language = v }),
        Value<string?>("--screenshot", "PATH", "window: save the last frame as a PNG picture", "none",
            FilePath, "a file path", (o, v) => o with { ScreenshotPath = v }),
        Flag("--frame-stats", "print frame-time percentiles at the end", (o, v) => o with { FrameStats = v }),
        Value<int?>("--simulate", "N", "play N local games on the rules model, every seat by the computer players' policy, print the summary line and end (1 when a game stalled); needs no window", "off",
            WholeNumber(1), "a whole number of at least 1", (o, v) => o with { Simulate = v }),
        Value<int?>("--tournament", "N", "play N four-player games on the rules model between the computer levels of --seats (rotated through the seats), print one line per level and the decision time, and end; needs no window", "off",
            WholeNumber(1), "a whole number of at least 1", (o, v) => o with { Tournament = v }),
        Value<Difficulty[]?>("--seats", "LEVELS", "with --tournament: the four seats' levels, each easy, normal or hard, e.g. hard,normal,normal,normal", "normal,normal,normal,normal",
            SeatLevels, "four of easy, normal, hard separated by commas", (o, v) => o with { Seats = v }),
        Flag("--local", "start straight in a local game", (o, v) => o with { Local = v }),
        Flag("--autoplay", "the local player plays by itself (local games follow one another)", (o, v) => o with { Autoplay = v }),
        Value<int?>("--games", "N", "with --autoplay: end after N games and print the summary line", "no limit",
            WholeNumber(1), "a whole number of at least 1", (o, v) => o with { Games = v }),
        Flag("--online", "start straight in an online game (with --stake)", (o, v) => o with { Online = v }),
        Value<int?>("--stake", "N", "stake of the online game", "10",
            WholeNumber(1), "a whole number of at least 1", (o, v) => o with { Stake = v }),
        Value<string?>("--server", "URL", "the game server, ws:// or wss://", "LASTCARD_SERVER, else the settings file, else the built-in one",
            SocketUrl, "a ws:// or wss:// address", (o, v) => o with { Server = v }),
        Value<LogLevel?>("--log-level", "LEVEL", "error, warn, info or debug: the lowest level of log line written to standard error",
            "warn with --headless, --simulate or --tournament, else info", LevelName, "one of error, warn, info, debug", (o, v) => o with { LogLevel = v }),
        Value<Lastcard.Game.Table.AnimationSpeed?>("--speed", "SPEED", "table animation speed for this run: slow, normal, fast or instant",
            "the profile's setting; normal without a window", SpeedName, "slow, normal, fast or instant", (o, v) => o with { Speed = v }),
        Flag("--version", "print the version", (o, v) => o with { Version = v }),
        Flag("--stats", "print the profile's statistics as one line and end (with --profile for another profile)", (o, v) => o with { Stats = v }),
    };

    private static readonly RootCommand Command = BuildCommand();

    /// <summary>The names of every option, in the order of the usage text.</summary>
    [field: Lastcard.Platform.Hosting.KeptAcrossReset("Made from the constant option table when first asked for; the same in every run.")]
    public static IReadOnlyList<string> OptionNames => field ??= Options.Select(o => o.Option.Name).Append("--help").ToArray();

    /// <summary>How to call the program: every option with its default, and the exit codes.</summary>
    /// <remarks>Made when first asked for: a game that starts normally never shows it.</remarks>
    [field: Lastcard.Platform.Hosting.KeptAcrossReset("Made from the constant option table when first asked for; the same in every run.")]
    public static string Usage => field ??= RenderUsage();

    /// <summary>Reads <paramref name="args"/>.</summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // "--" separates nothing here (there are no positional arguments); it used to be skipped, so it still is.
        string[] tokens = args.Select(a => a ?? string.Empty).Where(a => a != "--").ToArray();
        System.CommandLine.ParseResult result = Command.Parse(tokens, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (FirstError(result) is { } error)
        {
            return Fail(error);
        }
        var o = new LaunchOptions
        {
            Help = result.GetResult(Command.Options.OfType<HelpOption>().Single()) is { Implicit: false },
        };
        foreach (OptionEntry entry in Options)
        {
            o = entry.Apply(o, result);
        }
        if (!o.Help && !o.Version && Inconsistent(o) is { } conflict)
        {
            return Fail(conflict);
        }
        return new ParseResult(o, null);
    }

    /// <summary>True for a usable profile name.</summary>
    public static bool IsProfileName(string name) =>
        name.Length is > 0 and <= MaxProfileLength && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    // Options that make no sense together, or a run that nothing would end.
    private static string? Inconsistent(LaunchOptions o)
    {
        if (o.Simulate != null && (o.Local || o.Autoplay || o.Games != null || o.Online))
        {
            return "--simulate plays on its own; leave out --local, --autoplay, --games and --online";
        }
        if (o.Tournament != null && (o.Simulate != null || o.Local || o.Autoplay || o.Games != null || o.Online || o.Headless))
        {
            return "--tournament plays on its own; leave out --simulate, --local, --autoplay, --games, --online and --headless";
        }
        if (o.Seats != null && o.Tournament == null)
        {
            return "--seats needs --tournament";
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

    // Our own wording first: a value refused by an option names the option; a stray word is named as such.
    private static string? FirstError(System.CommandLine.ParseResult result)
    {
        foreach (ParseError e in result.Errors)
        {
            if (e.SymbolResult is ArgumentResult or OptionResult)
            {
                return e.Message;
            }
        }
        if (result.UnmatchedTokens.Count > 0)
        {
            string token = result.UnmatchedTokens[0];
            // A word straight after a switch ("--headless=yes", "--headless yes") was meant as its value.
            int at = result.Tokens.ToList().FindIndex(t => t.Value == token && t.Type == TokenType.Argument);
            if (at > 0 && result.Tokens[at - 1] is { Type: TokenType.Option } before
                && Options.FirstOrDefault(o => o.Option.Name == before.Value)?.Option is Option<bool> flag)
            {
                return $"{flag.Name} takes no value";
            }
            return token.StartsWith('-') ? $"unknown option '{token}'" : $"unexpected argument '{token}'";
        }
        return result.Errors.Count > 0 ? result.Errors[0].Message : null;
    }

    private static RootCommand BuildCommand()
    {
        var root = new RootCommand("Lastcard, a shedding card game.");
        root.Directives.Clear();
        // The library's version option refuses company; ours is an ordinary switch.
        root.Options.Remove(root.Options.OfType<VersionOption>().Single());
        foreach (OptionEntry entry in Options)
        {
            root.Options.Add(entry.Option);
        }
        return root;
    }

    // The library's help layout is not open to change (it cannot show a default that is not a value, such as
    // "until the app quits"), so the usage is laid out from the same table the parser is built from.
    private static string RenderUsage()
    {
        const int width = 110;
        int column = Options.Max(o => o.FirstColumn.Length) + 4;
        var text = new StringBuilder();
        text.Append("Usage: Lastcard [options]\n\n");
        foreach ((string first, string description, string defaultText) in Options.Select(o => (o.FirstColumn, o.Option.Description ?? string.Empty, o.DefaultText))
            .Append(("--help", "print this text", "off")))
        {
            string line = "  " + first.PadRight(column - 2);
            foreach (string word in $"{description} [default: {defaultText}]".Split(' '))
            {
                if (line.Length + 1 + word.Length > width && line.Length > column)
                {
                    text.Append(line.TrimEnd()).Append('\n');
                    line = new string(' ', column);
                }
                line += line.Length > column ? " " + word : word;
            }
            text.Append(line.TrimEnd()).Append('\n');
        }
        text.Append('\n').Append(ExitCodes);
        return text.ToString();
    }

    private static ParseResult Fail(string error) => new(null, error);

    // ---- option kinds ----

    private delegate bool Reader<T>(string text, out T value);

    private static OptionEntry Flag(string name, string description, Func<LaunchOptions, bool, LaunchOptions> apply)
    {
        var option = new Option<bool>(name)
        {
            Description = description,
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r =>
            {
                if (r.Tokens.Count > 0)
                {
                    r.AddError($"{name} takes no value");
                }
                return true;
            },
        };
        return new OptionEntry<bool>(option, name, "off", apply);
    }

    private static OptionEntry Value<T>(string name, string valueName, string description, string defaultText, Reader<T> read, string needs, Func<LaunchOptions, T, LaunchOptions> apply)
    {
        var option = new Option<T>(name)
        {
            Description = description,
            HelpName = valueName,
            // Zero values reach the reader, so a missing value is reported in our words.
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r =>
            {
                if (r.Tokens.Count == 0)
                {
                    r.AddError($"{name} needs a value");
                    return default;
                }
                string text = r.Tokens[0].Value;
                if (!read(text, out T value))
                {
                    r.AddError($"{name} needs {needs}, not '{text}'");
                    return default;
                }
                return value;
            },
        };
        return new OptionEntry<T>(option, $"{name} {valueName}", defaultText, apply);
    }

    private static bool PositiveNumber(string text, out double? value)
    {
        bool ok = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s) && s > 0;
        value = ok ? s : null;
        return ok;
    }

    private static Reader<int?> WholeNumber(int min) => (string text, out int? value) =>
    {
        bool ok = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min;
        value = ok ? n : null;
        return ok;
    };

    private static bool ProfileName(string text, out string value)
    {
        value = text;
        return IsProfileName(text);
    }

    private static bool LanguageName(string text, out Language? value)
    {
        bool ok = text.Length > 0 && text.All(char.IsAsciiLetter) && Enum.TryParse(text, ignoreCase: true, out Language lang) && lang != Platform.Localization.Language.Unknown;
        value = ok ? Enum.Parse<Language>(text, ignoreCase: true) : null;
        return ok;
    }

    private static bool FilePath(string text, out string? value)
    {
        value = text;
        return !string.IsNullOrWhiteSpace(text);
    }

    private static bool SocketUrl(string text, out string? value)
    {
        value = text;
        return wsc.isUsableEndpoint(text);
    }

    private static bool SpeedName(string text, out Lastcard.Game.Table.AnimationSpeed? value)
    {
        bool ok = Lastcard.Game.Table.TableSpeed.tryParse(text, out Lastcard.Game.Table.AnimationSpeed speed);
        value = ok ? speed : null;
        return ok;
    }

    private static bool SeatLevels(string text, out Difficulty[]? value)
    {
        bool ok = Tournament.TryParseSeats(text, out Difficulty[] seats);
        value = ok ? seats : null;
        return ok;
    }

    private static bool LevelName(string text, out LogLevel? value)
    {
        value = text switch
        {
            "error" => LogLevel.Error,
            "warn" => LogLevel.Warning,
            "info" => LogLevel.Info,
            "debug" => LogLevel.Debug,
            _ => null,
        };
        return value != null;
    }

    private abstract class OptionEntry(string firstColumn, string defaultText)
    {
        public string FirstColumn { get; } = firstColumn;

        public string DefaultText { get; } = defaultText;

        public abstract Option Option { get; }

        public abstract LaunchOptions Apply(LaunchOptions options, System.CommandLine.ParseResult result);
    }

    private sealed class OptionEntry<T>(Option<T> option, string firstColumn, string defaultText, Func<LaunchOptions, T, LaunchOptions> apply)
        : OptionEntry(firstColumn, defaultText)
    {
        public override Option Option => option;

        public override LaunchOptions Apply(LaunchOptions options, System.CommandLine.ParseResult result) =>
            result.GetResult(option) is { Implicit: false } ? apply(options, result.GetValue(option)!) : options;
    }
}
