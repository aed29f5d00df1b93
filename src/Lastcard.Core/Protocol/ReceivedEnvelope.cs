using System.Text.Json;

namespace Lastcard.Core.Protocol;

/// <summary>
/// One message as read from a frame. Absent fields are null (or 0 for the numbers), as the protocol reads them.
/// </summary>
/// <param name="DeviceId">"deviceid", or null.</param>
/// <param name="Action">"action", or null when absent.</param>
/// <param name="Payload">"payload" as a detached JSON object, or null when absent or null.</param>
/// <param name="MessageCount">"messagecount", 0 when absent.</param>
/// <param name="Hash">"hash", or null.</param>
/// <param name="Api">"api", 0 when absent.</param>
/// <param name="StringPayload">
/// The payload's properties in order when every value is a string and no name repeats (the form clients send);
/// null otherwise. Signatures are checked against this.
/// </param>
public sealed record ReceivedEnvelope(
    string? DeviceId,
    string? Action,
    JsonElement? Payload,
    int MessageCount,
    string? Hash,
    int Api,
    MessagePayload? StringPayload);
