namespace Lastcard.Platform.Storage;

/// <summary>A small persistent map from text keys to texts and integers.</summary>
public interface IKeyValueStore
{
    /// <summary>True when the key holds a value of either kind.</summary>
    bool HasKey(string key);

    /// <summary>The text under <paramref name="key"/>, or <paramref name="fallback"/>.</summary>
    string GetString(string key, string fallback = "");

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="fallback"/>.</summary>
    int GetInt(string key, int fallback = 0);

    /// <summary>Stores a text.</summary>
    void SetString(string key, string value);

    /// <summary>Stores an integer.</summary>
    void SetInt(string key, int value);

    /// <summary>Removes a key.</summary>
    void DeleteKey(string key);

    /// <summary>Writes pending changes to durable storage now.</summary>
    void Flush();

    /// <summary>True when changes wait to be written.</summary>
    bool IsDirty { get; }
}
