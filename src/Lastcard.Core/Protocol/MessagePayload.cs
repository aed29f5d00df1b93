using System.Collections;

namespace Lastcard.Core.Protocol;

/// <summary>
/// The payload of a client message: string parameters in the order they were first added.
/// Setting an existing key replaces its value in place, so a key occurs at most once.
/// </summary>
public sealed class MessagePayload : IReadOnlyList<KeyValuePair<string, string>>
{
    private readonly List<KeyValuePair<string, string>> entries = new();

    /// <summary>An empty payload.</summary>
    public MessagePayload()
    {
    }

    /// <summary>A payload with the given parameters, added in order (later duplicates replace earlier ones).</summary>
    public MessagePayload(IEnumerable<KeyValuePair<string, string>> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        foreach (var p in parameters)
        {
            addParameter(p.Key, p.Value);
        }
    }

    /// <summary>Sets parameter <paramref name="key"/> to <paramref name="value"/>, keeping the key's first position.</summary>
    public void addParameter(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Key == key)
            {
                entries[i] = new KeyValuePair<string, string>(key, value);
                return;
            }
        }
        entries.Add(new KeyValuePair<string, string>(key, value));
    }

    /// <summary>The value of <paramref name="key"/>, or null when absent.</summary>
    public string? Get(string key)
    {
        foreach (var e in entries)
        {
            if (e.Key == key)
            {
                return e.Value;
            }
        }
        return null;
    }

    /// <inheritdoc />
    public int Count => entries.Count;

    /// <inheritdoc />
    public KeyValuePair<string, string> this[int index] => entries[index];

    /// <inheritdoc />
    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
