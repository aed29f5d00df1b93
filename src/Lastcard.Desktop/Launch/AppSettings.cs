using System.Text.Json;
using Lastcard.Platform.Logging;

namespace Lastcard.Desktop.Launch;

/// <summary>
/// Machine settings that are not part of the profile: the message-signing key and the game server's address.
/// The key comes from the environment variable <see cref="ApiKeyVariable"/>, else from "apiKey" in the settings
/// file; it is never written to the log.
/// </summary>
public sealed record AppSettings(string ApiKey, string? Server)
{
    /// <summary>The environment variable holding the signing key.</summary>
    public const string ApiKeyVariable = "LASTCARD_API_KEY";

    /// <summary>Where the signing key came from, for the log ("environment", "settings file" or "none").</summary>
    public string ApiKeySource { get; init; } = "none";

    /// <summary>The settings file under the user's config directory (XDG_CONFIG_HOME, else ~/.config).</summary>
    public static string DefaultPath(Func<string, string?> getEnv)
    {
        ArgumentNullException.ThrowIfNull(getEnv);
        string baseDir = getEnv("XDG_CONFIG_HOME") is { Length: > 0 } xdg
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, "lastcard", "settings.json");
    }

    /// <summary>Reads the settings; a missing file means none, a broken one is reported (without its content) and ignored.</summary>
    public static AppSettings Load(Func<string, string?> getEnv, string settingsPath)
    {
        ArgumentNullException.ThrowIfNull(getEnv);
        ArgumentException.ThrowIfNullOrEmpty(settingsPath);
        string? fileKey = null;
        string? server = null;
        if (File.Exists(settingsPath))
        {
            try
            {
                using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(settingsPath));
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    throw new JsonException("not an object");
                }
                fileKey = Text(doc.RootElement, "apiKey");
                server = Text(doc.RootElement, "server");
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                // The message of a parse error can quote the file, which holds the key: name the kind only.
                Log.Warn($"Settings file '{settingsPath}' could not be read ({ex.GetType().Name}); going on without it.");
                fileKey = null;
                server = null;
            }
        }
        if (getEnv(ApiKeyVariable) is { Length: > 0 } envKey)
        {
            return new AppSettings(envKey, server) { ApiKeySource = "environment" };
        }
        if (!string.IsNullOrEmpty(fileKey))
        {
            return new AppSettings(fileKey, server) { ApiKeySource = "settings file" };
        }
        return new AppSettings(string.Empty, server);
    }

    /// <summary>Never shows the key.</summary>
    public override string ToString() => $"AppSettings {{ ApiKey = {(ApiKey.Length > 0 ? "(set)" : "(none)")}, Server = {Server} }}";

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
