using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Lastcard.Platform.Logging;

namespace Lastcard.Platform.Storage;

/// <summary>
/// A store kept in one JSON file. Saves are atomic (a temporary file is written, flushed to disk and renamed
/// over the old one) so a crash never leaves a half-written file. A file that cannot be read is moved aside
/// and the store starts empty.
/// </summary>
public sealed class FileKeyValueStore : MemoryKeyValueStore
{
    private readonly string _path;

    /// <summary>Opens (or creates) the store at <paramref name="path"/>.</summary>
    public FileKeyValueStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _path = Path.GetFullPath(path);
        Load();
    }

    /// <summary>
    /// Builds the JSON writer's escaping tables on another core now, ahead of a save that is about to come (a new
    /// profile saves its language before its first screen shows): built by that save they cost it milliseconds.
    /// </summary>
    public static void PrepareWriting() => _ = Task.Run(static () => JavaScriptEncoder.Default);

    /// <summary>The file backing the store.</summary>
    public string FilePath => _path;

    /// <summary>The store file of a profile under the user's config directory.</summary>
    public static string DefaultPath(string profile)
    {
        if (string.IsNullOrWhiteSpace(profile) || profile.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || profile.Contains("..", StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{profile}' is not a usable profile name (letters, digits, - and _ work).", nameof(profile));
        }
        string baseDir = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } xdg
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, "lastcard", "profiles", profile + ".json");
    }

    /// <inheritdoc />
    protected override void Persist()
    {
        byte[] bytes = Write();
        string? dir = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        string tmp = _path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, _path, overwrite: true);
    }

    private void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }
        try
        {
            Read(File.ReadAllBytes(_path));
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            string aside = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                File.Move(_path, aside, overwrite: true);
                Log.Error($"Profile store '{_path}' could not be read ({ex.Message}); moved it to '{aside}' and starting with an empty store.");
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Profile store '{_path}' could not be read ({ex.Message}) nor moved aside ({moveEx.Message}); starting with an empty store.");
            }
            Strings.Clear();
            Ints.Clear();
        }
    }

    // The file is {"strings": {key: text, ...}, "ints": {key: number, ...}}, indented. It is written and read
    // with the plain JSON writer and document rather than the serializer: the serializer's set-up for these two
    // maps took longer than the rest of a save, and it ran before the first screen of a new profile.
    private byte[] Write()
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject(StringsName);
            foreach (KeyValuePair<string, string> kv in Strings)
            {
                w.WriteString(kv.Key, kv.Value);
            }
            w.WriteEndObject();
            w.WriteStartObject(IntsName);
            foreach (KeyValuePair<string, int> kv in Ints)
            {
                w.WriteNumber(kv.Key, kv.Value);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    // Fills the maps from a file's bytes; anything but the shape above is a JsonException.
    private void Read(byte[] bytes)
    {
        using JsonDocument doc = JsonDocument.Parse(bytes);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("The file holds no store.");
        }
        foreach (JsonProperty map in root.EnumerateObject())
        {
            if (map.Value.ValueKind == JsonValueKind.Null || (map.Name != StringsName && map.Name != IntsName))
            {
                continue;
            }
            if (map.Value.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException($"'{map.Name}' is not an object.");
            }
            foreach (JsonProperty entry in map.Value.EnumerateObject())
            {
                if (map.Name == StringsName)
                {
                    Strings[entry.Name] = entry.Value.ValueKind switch
                    {
                        JsonValueKind.String => entry.Value.GetString()!,
                        JsonValueKind.Null => string.Empty,
                        _ => throw new JsonException($"The text '{entry.Name}' is not a string."),
                    };
                }
                else if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out int number))
                {
                    throw new JsonException($"The number '{entry.Name}' is not a whole number.");
                }
                else
                {
                    Ints[entry.Name] = number;
                }
            }
        }
    }

    private const string StringsName = "strings";

    private const string IntsName = "ints";
}
