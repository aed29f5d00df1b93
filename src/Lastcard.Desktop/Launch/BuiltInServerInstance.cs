using System.Globalization;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text.Json;
using Lastcard.Server.Hosting;

namespace Lastcard.Desktop.Launch;

/// <summary>
/// Which built-in server runs for this user: its instance id and port, kept in a file beside the signing key in
/// the user's owner-only data folder. A server is this user's only when its "/health" answers the product name
/// and the same instance id; another user's server (or any other program) on the port never is, because
/// nobody else can write this file.
/// </summary>
public sealed record BuiltInServerInstance(string Id, int Port)
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "server.instance";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>A new random instance id (32 hexadecimal digits).</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>The instance recorded in <paramref name="dataDirectory"/>, or null when none is (or the file is unreadable).</summary>
    public static BuiltInServerInstance? Read(string dataDirectory)
    {
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("instance", out JsonElement id) && id.ValueKind == JsonValueKind.String && id.GetString() is { Length: > 0 } text
                && doc.RootElement.TryGetProperty("port", out JsonElement port) && port.TryGetInt32(out int p) && p is > 0 and <= 65535)
            {
                return new BuiltInServerInstance(text, p);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            // No usable record: a new server is started and writes a fresh one.
        }
        return null;
    }

    /// <summary>Records this instance in <paramref name="dataDirectory"/> (readable by the owner only).</summary>
    public void Write(string dataDirectory)
    {
        ServerKeyFile.CreatePrivateDirectory(dataDirectory);
        string path = Path.Combine(dataDirectory, FileName);
        string temp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        var create = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            create.UnixCreateMode = OwnerOnly;
        }
        using (var stream = new FileStream(temp, create))
        {
            JsonSerializer.Serialize(stream, new Dictionary<string, object> { ["instance"] = Id, ["port"] = Port });
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Removes the record when it still names this instance (a newer server may have replaced it).</summary>
    public void Forget(string dataDirectory)
    {
        if (Read(dataDirectory) == this)
        {
            try
            {
                File.Delete(Path.Combine(dataDirectory, FileName));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A stale record is harmless: the next start finds no matching server behind it.
            }
        }
    }

    /// <summary>The address clients connect to.</summary>
    public Uri SocketUrl => new($"ws://{EmbeddedServer.Host}:{Port.ToString(CultureInfo.InvariantCulture)}/socket");

    /// <summary>True when a Lastcard server with this instance id answers "/health" on the port within <paramref name="timeout"/>.</summary>
    public async Task<bool> AnswersAsync(TimeSpan timeout)
    {
        using var handler = new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false };
        using var http = new HttpClient(handler) { Timeout = timeout };
        try
        {
            using HttpResponseMessage response = await http.GetAsync(new Uri($"http://{EmbeddedServer.Host}:{Port.ToString(CultureInfo.InvariantCulture)}/health")).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return false;
            }
            byte[] body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            using JsonDocument doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && Text(doc.RootElement, "product") == HealthReport.ProductName
                && Text(doc.RootElement, "instance") == Id;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException or IOException)
        {
            return false;
        }
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
