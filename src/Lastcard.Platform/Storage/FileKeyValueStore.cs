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
        var doc = new StoreFile { Strings = new(Strings), Ints = new(Ints) };
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(doc, StoreFileContext.Default.StoreFile);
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
            byte[] bytes = File.ReadAllBytes(_path);
            StoreFile? doc = JsonSerializer.Deserialize(bytes, StoreFileContext.Default.StoreFile);
            if (doc == null)
            {
                throw new JsonException("The file holds no store.");
            }
            foreach (var kv in doc.Strings ?? new())
            {
                Strings[kv.Key] = kv.Value ?? string.Empty;
            }
            foreach (var kv in doc.Ints ?? new())
            {
                Ints[kv.Key] = kv.Value;
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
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
}
