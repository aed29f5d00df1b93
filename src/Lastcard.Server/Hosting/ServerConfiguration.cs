using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Microsoft.Extensions.Configuration;

namespace Lastcard.Server.Hosting;

/// <summary>A setting that cannot be used; the message says which one and why (never the key).</summary>
public sealed class ServerConfigurationException(string message) : Exception(message);

/// <summary>
/// Reads the stand-alone server's settings the ASP.NET Core way: appsettings.json beside the server, then
/// LASTCARD_ environment variables, then the command line on top, bound onto <see cref="ServerOptions"/>.
/// Times are given in seconds. The signing key comes from LASTCARD_API_KEY or a file named by --api-key-file,
/// never from the command line (other users of the machine can read it there) nor from appsettings.json.
/// </summary>
public static class ServerConfiguration
{
    /// <summary>The environment variable of the signing key.</summary>
    public const string KeyVariable = "LASTCARD_API_KEY";

    /// <summary>The prefix of every environment variable the server reads.</summary>
    public const string EnvironmentPrefix = "LASTCARD_";

    /// <summary>The settings file looked for beside the server.</summary>
    public const string SettingsFileName = "appsettings.json";

    private const string Off = "off";

    /// <summary>Every setting: its property and its switch.</summary>
    public static IReadOnlyList<(PropertyInfo Property, SettingAttribute Setting)> Settings { get; } = typeof(ServerOptions)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Select(p => (Property: p, Setting: p.GetCustomAttribute<SettingAttribute>()!))
        .Where(x => x.Setting != null)
        .ToList();

    /// <summary>The settings of a server started with <paramref name="args"/> (the key is still unchecked until <see cref="ServerOptions.Validate"/>).</summary>
    /// <param name="args">The command line, without the program.</param>
    /// <param name="environment">The environment variables (name to value).</param>
    /// <param name="settingsDirectory">The folder that may hold appsettings.json.</param>
    /// <exception cref="ServerConfigurationException">A value is unknown, unreadable or out of range.</exception>
    public static ServerOptions Load(IReadOnlyList<string> args, IDictionary environment, string settingsDirectory)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(environment);
        var problems = new List<string>();
        string file = Path.Combine(settingsDirectory, SettingsFileName);
        var sources = new ConfigurationBuilder()
            .AddJsonFile(file, optional: true, reloadOnChange: false);
        sources.AddInMemoryCollection(FromEnvironment(environment));
        sources.AddCommandLine(NormaliseCommandLine(args, problems).ToArray(), Settings.ToDictionary(s => "--" + s.Setting.Name, s => s.Property.Name));
        IConfigurationRoot root;
        try
        {
            root = sources.Build();
        }
        catch (Exception ex) when (ex is InvalidDataException or FormatException or IOException)
        {
            throw new ServerConfigurationException($"{file} cannot be read: {ex.Message}");
        }
        CheckFileKeys(root, problems);

        var seconds = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (property, setting) in Settings)
        {
            string? raw = root[property.Name];
            if (raw is null)
            {
                continue;
            }
            Type type = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
            bool nullable = Nullable.GetUnderlyingType(property.PropertyType) != null;
            if (type == typeof(TimeSpan))
            {
                if (nullable && string.Equals(raw.Trim(), Off, StringComparison.OrdinalIgnoreCase))
                {
                    seconds[property.Name] = string.Empty;
                }
                else if (double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s) && Math.Abs(s) < TimeSpan.MaxValue.TotalSeconds)
                {
                    seconds[property.Name] = TimeSpan.FromSeconds(s).ToString("c", CultureInfo.InvariantCulture);
                }
                else
                {
                    problems.Add($"--{setting.Name}: \"{Shown(raw)}\" is not a number of seconds{(nullable ? " or \"off\"" : "")}.");
                }
            }
            else if (!Converts(root, property))
            {
                problems.Add($"--{setting.Name}: \"{Shown(raw)}\" is not {Expected(type)}.");
            }
        }
        if (problems.Count > 0)
        {
            throw new ServerConfigurationException(string.Join(Environment.NewLine, problems));
        }
        var config = new ConfigurationBuilder().AddConfiguration(root).AddInMemoryCollection(seconds).Build();

        var options = new ServerOptions { DatabasePath = "lastcard.db", ApiKey = string.Empty };
        config.Bind(options);
        string? key = config[nameof(ServerOptions.ApiKey)];
        if (options.ApiKeyFile is { Length: > 0 } keyFile)
        {
            try
            {
                key = File.ReadAllText(keyFile).Trim();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new ServerConfigurationException($"--api-key-file: the key file cannot be read ({ex.GetType().Name}).");
            }
        }
        // --urls may list several addresses the ASP.NET Core way; the server listens on the first.
        return options with { ApiKey = key ?? string.Empty, Url = options.Url.Split(';')[0].Trim() };
    }

    /// <summary>The usage text: every setting with its default, and where settings come from.</summary>
    public static string Usage()
    {
        var defaults = new ServerOptions { DatabasePath = "lastcard.db", ApiKey = string.Empty };
        var text = new StringBuilder();
        text.AppendLine("Lastcard game server. Usage: Lastcard.Server [--audit] [--OPTION VALUE]...");
        text.AppendLine();
        text.AppendLine("Each option can also be set in appsettings.json beside the server (\"ComputerFillAfter\": 15) or in an");
        text.AppendLine("environment variable (LASTCARD_COMPUTER_FILL_AFTER=15); the command line wins over the environment,");
        text.AppendLine("which wins over the file. Times are in seconds. The signing key comes from LASTCARD_API_KEY or");
        text.AppendLine("--api-key-file, never from the command line.");
        text.AppendLine();
        int width = Settings.Max(s => s.Setting.Name.Length) + 10;
        foreach (var (property, setting) in Settings)
        {
            string head = $"  --{setting.Name} {Placeholder(property.PropertyType)}";
            string shown = ShowDefault(property.GetValue(defaults));
            text.AppendLine($"{head.PadRight(width)} {setting.Help}{(shown.Length > 0 ? $" [default: {shown}]" : "")}");
        }
        text.AppendLine($"{"  --audit".PadRight(width)} print the credit audit of the database (balances + escrow = grants) and exit");
        text.AppendLine($"{"  --help".PadRight(width)} show this text");
        return text.ToString();
    }

    private static string Placeholder(Type type)
    {
        Type t = Nullable.GetUnderlyingType(type) ?? type;
        return t == typeof(TimeSpan) ? "SECONDS" + (t != type ? "|off" : "")
            : t == typeof(bool) ? "[true|false]"
            : t == typeof(string) ? "TEXT"
            : t.IsEnum ? "LEVEL"
            : "N";
    }

    private static string ShowDefault(object? value) => value switch
    {
        null => string.Empty,
        TimeSpan t => t.TotalSeconds.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    /// <summary>LASTCARD_ variables whose rest, without underscores, names a setting or its switch (LASTCARD_COMPUTER_FILL_AFTER, LASTCARD_DB).</summary>
    private static Dictionary<string, string?> FromEnvironment(IDictionary environment)
    {
        var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            [nameof(ServerOptions.ApiKey)] = nameof(ServerOptions.ApiKey),
        };
        foreach (var (property, setting) in Settings)
        {
            names[property.Name] = property.Name;
            names[setting.Name.Replace("-", "", StringComparison.Ordinal)] = property.Name;
        }
        var found = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry e in environment)
        {
            if (e.Key is string name && name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)
                && names.TryGetValue(name[EnvironmentPrefix.Length..].Replace("_", "", StringComparison.Ordinal), out string? property))
            {
                found[property] = e.Value as string;
            }
        }
        return found;
    }

    /// <summary>Checks every switch is known, keeps the key off the command line, and gives flags without a value "true".</summary>
    private static List<string> NormaliseCommandLine(IReadOnlyList<string> args, List<string> problems)
    {
        var known = Settings.ToDictionary(s => s.Setting.Name, s => s.Property, StringComparer.Ordinal);
        var result = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                problems.Add($"Unexpected argument \"{Shown(arg)}\"; options start with --.");
                continue;
            }
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            string name = eq < 0 ? arg[2..] : arg[2..eq];
            if (name is "api-key" or "key")
            {
                problems.Add("The signing key is not taken from the command line (other users can read it there): set LASTCARD_API_KEY or use --api-key-file.");
                i += eq < 0 ? 1 : 0;
                continue;
            }
            if (!known.TryGetValue(name, out var property))
            {
                problems.Add($"Unknown option --{Shown(name)}.");
                continue;
            }
            if (eq >= 0)
            {
                result.Add("--" + name);
                result.Add(arg[(eq + 1)..]);
            }
            else if (i + 1 < args.Count && !(property.PropertyType == typeof(bool) && args[i + 1].StartsWith("--", StringComparison.Ordinal)))
            {
                result.Add(arg);
                result.Add(args[++i]);
            }
            else if (property.PropertyType == typeof(bool))
            {
                result.Add(arg);
                result.Add("true");
            }
            else
            {
                problems.Add($"--{name} needs a value.");
            }
        }
        return result;
    }

    /// <summary>A typo in appsettings.json is an error rather than a silently ignored line; the key does not belong there.</summary>
    private static void CheckFileKeys(IConfigurationRoot root, List<string> problems)
    {
        var file = root.Providers.OfType<Microsoft.Extensions.Configuration.Json.JsonConfigurationProvider>().FirstOrDefault();
        if (file is null)
        {
            return;
        }
        var names = Settings.Select(s => s.Property.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (string key in file.GetChildKeys(Enumerable.Empty<string>(), null).Distinct(StringComparer.OrdinalIgnoreCase))
        {
            if (string.Equals(key, nameof(ServerOptions.ApiKey), StringComparison.OrdinalIgnoreCase))
            {
                problems.Add($"{SettingsFileName}: the signing key does not belong in the settings file; set LASTCARD_API_KEY or use ApiKeyFile.");
            }
            else if (!names.Contains(key))
            {
                problems.Add($"{SettingsFileName}: unknown setting \"{Shown(key)}\".");
            }
        }
    }

    private static bool Converts(IConfiguration root, PropertyInfo property)
    {
        try
        {
            root.GetValue(property.PropertyType, property.Name);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static string Expected(Type type)
        => type == typeof(bool) ? "true or false"
            : type.IsEnum ? "one of " + string.Join(", ", Enum.GetNames(type))
            : type == typeof(double) ? "a number"
            : "a whole number";

    /// <summary>A value from outside, cut short and without control characters, for an error message.</summary>
    private static string Shown(string value)
    {
        string head = value.Length <= 40 ? value : value[..40] + "...";
        return new string(head.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
