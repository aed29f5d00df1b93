namespace Lastcard.Platform.Storage;

/// <summary>A store that lives in memory only; for tests and throw-away profiles.</summary>
public class MemoryKeyValueStore : IKeyValueStore
{
    /// <summary>The texts.</summary>
    protected readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);

    /// <summary>The integers.</summary>
    protected readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);

    /// <inheritdoc />
    public bool IsDirty { get; protected set; }

    /// <summary>Number of flushes so far.</summary>
    public int FlushCount { get; private set; }

    /// <inheritdoc />
    public bool HasKey(string key) => Strings.ContainsKey(key) || Ints.ContainsKey(key);

    /// <inheritdoc />
    public string GetString(string key, string fallback = "") => Strings.TryGetValue(key, out string? v) ? v : fallback;

    /// <inheritdoc />
    public int GetInt(string key, int fallback = 0) => Ints.TryGetValue(key, out int v) ? v : fallback;

    /// <inheritdoc />
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Ints.Remove(key);
        Strings[key] = value ?? string.Empty;
        IsDirty = true;
    }

    /// <inheritdoc />
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Strings.Remove(key);
        Ints[key] = value;
        IsDirty = true;
    }

    /// <inheritdoc />
    public void DeleteKey(string key)
    {
        Strings.Remove(key);
        Ints.Remove(key);
        IsDirty = true;
    }

    /// <inheritdoc />
    public void Flush()
    {
        FlushCount++;
        Persist();
        IsDirty = false;
    }

    /// <summary>Writes the maps somewhere durable; nothing here.</summary>
    protected virtual void Persist()
    {
    }
}
