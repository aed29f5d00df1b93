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
    [property: JsonPropertyName("finishedGames")] long FinishedGames);

/// <summary>Source-generated serialisation for <see cref="HealthReport"/>.</summary>
[JsonSerializable(typeof(HealthReport))]
internal sealed partial class HealthJson : JsonSerializerContext;
