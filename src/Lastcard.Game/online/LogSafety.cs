using Lastcard.Core.Protocol;
using Lastcard.Game.Common;

namespace Lastcard.Game.Online;

/// <summary>
/// Forms of values that may go to the log. A device id identifies the player to the server, so the log
/// only ever shows its first characters; the signing key never reaches this class at all.
/// </summary>
public static class LogSafety
{
    /// <summary>How many leading characters of a device id the log shows.</summary>
    public const int ShownIdCharacters = 8;

    /// <summary>The device id shortened for the log: its first eight characters and an ellipsis; "null" for none.</summary>
    public static string shortId(string? deviceId)
    {
        if (deviceId is null)
        {
            return "null";
        }
        return deviceId.Length <= ShownIdCharacters ? deviceId : deviceId[..ShownIdCharacters] + "…";
    }

    /// <summary>
    /// <paramref name="text"/> with every occurrence of <paramref name="deviceId"/> (raw or as escaped inside
    /// a JSON string) replaced by its shortened form.
    /// </summary>
    public static string redact(string text, string? deviceId)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (string.IsNullOrEmpty(deviceId) || deviceId.Length <= ShownIdCharacters)
        {
            return text;
        }
        string shortened = shortId(deviceId);
        string result = text.Replace(deviceId, shortened, StringComparison.Ordinal);
        string quoted = EnvelopeWriter.QuoteString(deviceId);
        string escaped = quoted[1..^1];
        if (escaped != deviceId)
        {
            result = result.Replace(escaped, shortened, StringComparison.Ordinal);
        }
        return result;
    }

    /// <summary><paramref name="text"/> with the current profile's device id shortened.</summary>
    public static string redact(string text) => redact(text, PersistanceManager.deviceID);
}
