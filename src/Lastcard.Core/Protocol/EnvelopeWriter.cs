using System.Globalization;
using System.Text;

namespace Lastcard.Core.Protocol;

/// <summary>
/// Writes the exact text a client sends: the six-field envelope in the indented layout
/// (two spaces per level, LF line breaks, no final line break) and the standalone payload text that is signed.
/// Hand-written because general JSON writers escape differently and the signature depends on every byte.
/// </summary>
public static class EnvelopeWriter
{
    /// <summary>The payload on its own, as it enters the signature: "{}" when empty.</summary>
    public static string WritePayloadText(IReadOnlyList<KeyValuePair<string, string>> payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        // Many messages (login, ping, ready) carry nothing: their text needs no builder.
        if (payload.Count == 0)
        {
            return "{}";
        }
        var sb = new StringBuilder();
        AppendObject(sb, payload, indent: 0);
        return sb.ToString();
    }

    /// <summary>The whole envelope text of one message.</summary>
    /// <param name="deviceId">The device id, or null (written as null).</param>
    /// <param name="action">The action name.</param>
    /// <param name="payload">The string parameters in order.</param>
    /// <param name="messageCount">The message number.</param>
    /// <param name="hash">The signature, or null (written as null).</param>
    /// <param name="api">The protocol version.</param>
    public static string WriteEnvelope(string? deviceId, string action, IReadOnlyList<KeyValuePair<string, string>> payload, int messageCount, string? hash, int api)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(payload);
        // Sized for the whole text up front (unless escapes lengthen it): a builder that has to grow leaves its
        // first buffer behind, and every message a client sends is written here.
        int length = 128 + (deviceId?.Length ?? 0) + action.Length + (hash?.Length ?? 0);
        for (int i = 0; i < payload.Count; i++)
        {
            length += payload[i].Key.Length + payload[i].Value.Length + 12;
        }
        var sb = new StringBuilder(length);
        sb.Append("{\n");
        sb.Append("  \"deviceid\": ");
        AppendNullableString(sb, deviceId);
        sb.Append(",\n  \"action\": ");
        AppendString(sb, action);
        sb.Append(",\n  \"payload\": ");
        AppendObject(sb, payload, indent: 2);
        sb.Append(",\n  \"messagecount\": ");
        sb.Append(CultureInfo.InvariantCulture, $"{messageCount}");
        sb.Append(",\n  \"hash\": ");
        AppendNullableString(sb, hash);
        sb.Append(",\n  \"api\": ");
        sb.Append(CultureInfo.InvariantCulture, $"{api}");
        sb.Append("\n}");
        return sb.ToString();
    }

    /// <summary>A JSON string literal of <paramref name="value"/>, quotes included, escaped by the envelope's rules.</summary>
    public static string QuoteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var sb = new StringBuilder(value.Length + 2);
        AppendString(sb, value);
        return sb.ToString();
    }

    private static void AppendObject(StringBuilder sb, IReadOnlyList<KeyValuePair<string, string>> payload, int indent)
    {
        if (payload.Count == 0)
        {
            sb.Append("{}");
            return;
        }
        sb.Append('{');
        for (int i = 0; i < payload.Count; i++)
        {
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append(' ', indent + 2);
            AppendString(sb, payload[i].Key);
            sb.Append(": ");
            AppendString(sb, payload[i].Value);
        }
        sb.Append('\n');
        sb.Append(' ', indent);
        sb.Append('}');
    }

    private static void AppendNullableString(StringBuilder sb, string? value)
    {
        if (value is null)
        {
            sb.Append("null");
        }
        else
        {
            AppendString(sb, value);
        }
    }

    private static void AppendString(StringBuilder sb, string value)
    {
        sb.Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (c < ' ' || c == '\u0085' || c == '\u2028' || c == '\u2029')
                    {
                        sb.Append("\\u");
                        sb.Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        sb.Append('"');
    }
}
