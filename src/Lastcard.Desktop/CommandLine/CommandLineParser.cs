using System.CommandLine;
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
        Flag("--headless", "run without a window, as fast as possible (needs --seconds or --games)", o => o with { Headless = true }),
        Value("--seconds", "S", "end after S seconds of app time", "until the app quits", "a positive number",
            (o, t) => PositiveNumber(t) is { } v ? o with { Seconds = v } : null),
        Value("--profile", "NAME", "use the profile store NAME (letters, digits, - and _)", LaunchOptions.DefaultProfile,
            $"a name of letters, digits, - and _ (up to {MaxProfileLength})", (o, t) => IsProfileName(t) ? o with { Profile = t } : null),
        Value("--seed", "S", "seed every random choice (reproducible runs)", "unseeded", "a whole number",
            (o, t) => WholeNumber(t, int.MinValue) is { } v ? o with { Seed = v } : null),
        Value("--lang", "LANGUAGE", "the language of this run (the remembered one stays remembered), e.g. English or German", "the device's language",
            "a language name such as English or German", (o, t) => LanguageName(t) is { } v ? o with { Language = v } : null),
        Value("--screenshot", "PATH", "window: save the last frame as a PNG picture", "none",
            "a file path", (o, t) => !string.IsNullOrWhiteSpace(t) ? o with { ScreenshotPath = t } : null),
        Flag("--frame-stats", "print frame-time percentiles at the end", o => o with { FrameStats = true }),
        Value("--simulate", "N", "play N local games on the rules model, every seat by the computer players' policy, print the summary line and end (1 when a game stalled); needs no window", "off",
            "a whole number of at least 1", (o, t) => WholeNumber(t, 1) is { } v ? o with { Simulate = v } : null),
        Value("--tournament", "N", "play N four-player games on the rules model between the computer levels of --seats (rotated through the seats), print one line per level and the decision time, and end; needs no window", "off",
            "a whole number of at least 1", (o, t) => WholeNumber(t, 1) is { } v ? o with { Tournament = v } : null),
        Value("--seats", "LEVELS", "with --tournament: the four seats' levels, each easy, normal or hard, e.g. hard,normal,normal,normal", "normal,normal,normal,normal",
            "four of easy, normal, hard separated by commas", (o, t) => Tournament.TryParseSeats(t, out Difficulty[] seats) ? o with { Seats = seats } : null),
        Flag("--local", "start straight in a local game", o => o with { Local = true }),
        Flag("--autoplay", "the local player plays by itself (local games follow one another)", o => o with { Autoplay = true }),
        Value("--games", "N", "with --autoplay: end after N games and print the summary line", "no limit",
            "a whole number of at least 1", (o, t) => WholeNumber(t, 1) is { } v ? o with { Games = v } : null),
        Flag("--online", "start straight in an online game (with --stake)", o => o with { Online = true }),
        Value("--stake", "N", "stake of the online game", "10",
            "a whole number of at least 1", (o, t) => WholeNumber(t, 1) is { } v ? o with { Stake = v } : null),
        Value("--server", "URL", "the game server, ws:// or wss://", "LASTCARD_SERVER, else the settings file, else the built-in one",
            "a ws:// or wss:// address", (o, t) => wsc.isUsableEndpoint(t) ? o with { Server = t } : null),
        Value("--log-level", "LEVEL", "error, warn, info or debug: the lowest level of log line written to standard error",
            "warn with --headless, --simulate or --tournament, else info", "one of error, warn, info, debug", (o, t) => LevelName(t) is { } v ? o with { LogLevel = v } : null),
        Value("--speed", "SPEED", "table animation speed for this run: slow, normal, fast or instant",
            "the profile's setting; normal without a window", "slow, normal, fast or instant",
            (o, t) => Lastcard.Game.Table.TableSpeed.tryParse(t, out Lastcard.Game.Table.AnimationSpeed speed) ? o with { Speed = speed } : null),
        Flag("--version", "print the version", o => o with { Version = true }),
        Flag("--stats", "print the profile's statistics as one line and end (with --profile for another profile)", o => o with { Stats = true }),
    };

    // Not in the table: the usage lists it last, after the options of a run.
    private static readonly OptionEntry HelpFlag = Flag("--help", "print this text", o => o with { Help = true }, "-h", "-?", "/h", "/?");

    private static readonly Command Command = BuildCommand();

    /// <summary>The names of every option, in the order of the usage text.</summary>
    [field: Lastcard.Platform.Hosting.KeptAcrossReset("Made from the constant option table when first asked for; the same in every run.")]
    public static IReadOnlyList<string> OptionNames => field ??= Options.Append(HelpFlag).Select(o => o.Option.Name).ToArray();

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
        bool help = result.GetResult(HelpFlag.Option) is { Implicit: false };
        if (FirstError(result, help) is { } error)
        {
            return Fail(error);
        }
        var o = new LaunchOptions { Help = help };
        foreach (OptionEntry entry in Options)
        {
            if (result.GetResult(entry.Option) is { Implicit: false } given)
            {
                // The option's parser has checked the value already.
                o = entry.Apply(o, given.Tokens.Count > 0 ? given.Tokens[0].Value : string.Empty) ?? o;
            }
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
    // Asked for the usage, only stray words count: the other options' values are not looked at.
    private static string? FirstError(System.CommandLine.ParseResult result, bool help)
    {
        if (!help)
        {
            foreach (ParseError e in result.Errors)
            {
                if (e.SymbolResult is ArgumentResult or OptionResult)
                {
                    return e.Message;
                }
            }
        }
        foreach (string token in result.UnmatchedTokens)
        {
            // A word straight after a switch ("--headless=yes", "--headless yes") was meant as its value.
            int at = result.Tokens.ToList().FindIndex(t => t.Value == token && t.Type == TokenType.Argument);
            if (at > 0 && result.Tokens[at - 1] is { Type: TokenType.Option } before
                && Options.FirstOrDefault(o => o.Option.Name == before.Value) is { IsFlag: true } flag)
            {
                if (help)
                {
                    continue;
                }
                return $"{flag.Option.Name} takes no value";
            }
            return token.StartsWith('-') ? $"unknown option '{token}'" : $"unexpected argument '{token}'";
        }
        return result.Errors.Count > 0 && !help ? result.Errors[0].Message : null;
    }

    // A plain command rather than the library's root command, which builds help and version options and a
    // directive from its localised resources at every start (milliseconds before the first frame): this
    // program lays out its own usage and reads --help and --version as switches of its own.
    private static Command BuildCommand()
    {
        var root = new Command("Lastcard", "Lastcard, a shedding card game.");
        foreach (OptionEntry entry in Options)
        {
            root.Options.Add(entry.Option);
        }
        root.Options.Add(HelpFlag.Option);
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
        foreach ((string first, string description, string defaultText) in Options.Append(HelpFlag).Select(o => (o.FirstColumn, o.Option.Description ?? string.Empty, o.DefaultText)))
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
    // Every option is a string option read by our own code: the library's code for options of other value
    // types would be compiled on the player's machine at every start, as it cannot be precompiled with ours.

    private static OptionEntry Flag(string name, string description, Func<LaunchOptions, LaunchOptions> set, params string[] aliases)
    {
        // A word after a switch is left unmatched and reported as its value (see FirstError).
        var option = new Option<string>(name, aliases)
        {
            Description = description,
            Arity = ArgumentArity.Zero,
        };
        return new OptionEntry(option, name, "off", isFlag: true, (o, _) => set(o));
    }

    // read gives the options with the value applied, or null when the text is no such value.
    private static OptionEntry Value(string name, string valueName, string description, string defaultText, string needs, Func<LaunchOptions, string, LaunchOptions?> read)
    {
        var option = new Option<string>(name)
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
                    return null;
                }
                string text = r.Tokens[0].Value;
                if (read(new LaunchOptions(), text) == null)
                {
                    r.AddError($"{name} needs {needs}, not '{text}'");
                    return null;
                }
                return text;
            },
        };
        return new OptionEntry(option, $"{name} {valueName}", defaultText, isFlag: false, read);
    }

    private static double? PositiveNumber(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s) && s > 0 ? s : null;

    private static int? WholeNumber(string text, int min) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min ? n : null;

    private static Language? LanguageName(string text) =>
        text.Length > 0 && text.All(char.IsAsciiLetter) && Enum.TryParse(typeof(Language), text, ignoreCase: true, out object? lang)
            && (Language)lang != Platform.Localization.Language.Unknown
            ? (Language)lang
            : null;

    private static LogLevel? LevelName(string text) => text switch
    {
        "error" => LogLevel.Error,
        "warn" => LogLevel.Warning,
        "info" => LogLevel.Info,
        "debug" => LogLevel.Debug,
        _ => null,
    };

    private sealed class OptionEntry(Option<string> option, string firstColumn, string defaultText, bool isFlag, Func<LaunchOptions, string, LaunchOptions?> apply)
    {
        public Option<string> Option { get; } = option;

        public string FirstColumn { get; } = firstColumn;

        public string DefaultText { get; } = defaultText;

        public bool IsFlag { get; } = isFlag;

        public LaunchOptions? Apply(LaunchOptions options, string text) => apply(options, text);
    }
}
