/*
 * Holds a store's two maps under the JSON names "strings" and "ints"; either is null when absent.
 */
using System.Text.Json.Serialization;

namespace Lastcard.Platform.Storage;

/// <summary>The on-disk form of a store.</summary>
internal sealed class StoreFile
{
    [JsonPropertyName("strings")]
    public Dictionary<string, string>? Strings { get; set; }

    [JsonPropertyName("ints")]
    public Dictionary<string, int>? Ints { get; set; }
}
