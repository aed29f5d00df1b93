namespace Lastcard.Server.Net;

/// <summary>Forms of peer values that are safe to write to the log.</summary>
internal static class LogText
{
    /// <summary>The first eight characters of a device id: enough to follow one player, not enough to impersonate.</summary>
    public static string ShortId(string? deviceId)
    {
        if (string.IsNullOrEmpty(deviceId))
        {
            return "-";
        }
        var head = deviceId.Length <= 8 ? deviceId : deviceId[..8];
        // Control characters from a peer must not forge log lines.
        return new string(head.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
