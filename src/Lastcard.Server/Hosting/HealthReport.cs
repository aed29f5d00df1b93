using System.Text.Json.Serialization;

namespace Lastcard.Server.Hosting;

/// <summary>What "/health" reports.</summary>
/// <param name="Status">"ok" while serving.</param>
/// <param name="Connections">Open connections.</param>
/// <param name="Games">Games running.</param>
/// <param name="FinishedGames">Games ended since start.</param>
public sealed record HealthReport(
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("connections")] int Connections,
    [property: JsonPropertyName("games")] int Games,
    [property: JsonPropertyName("finishedGames")] long FinishedGames)
{
    /// <summary>The product name every Lastcard server answers, so a client can tell it from another program.</summary>
    public const string ProductName = "Lastcard";

    /// <summary>Always <see cref="ProductName"/>.</summary>
    [JsonPropertyName("product")]
    public string Product { get; init; } = ProductName;

    /// <summary>The server's instance id (<see cref="ServerOptions.InstanceId"/>), or null when it has none.</summary>
    [JsonPropertyName("instance")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Instance { get; init; }
}

/// <summary>Source-generated serialisation for <see cref="HealthReport"/>.</summary>
[JsonSerializable(typeof(HealthReport))]
internal sealed partial class HealthJson : JsonSerializerContext;
