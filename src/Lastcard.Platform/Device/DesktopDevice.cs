using System.Security.Cryptography;
using System.Text;
using Lastcard.Platform.Localization;

namespace Lastcard.Platform.Device;

/// <summary>
/// The desktop's device services. The identifier is a hash of the machine's id with an app-specific salt,
/// so it is stable for this app but does not reveal the machine's own id; without a machine id a random one
/// is made once and kept in the user's data folder.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    private const string Salt = "lastcard-device-v1:";
    private readonly Lazy<string> _id;

    /// <summary>
    /// Creates the device services; <paramref name="languageOverride"/> replaces the system language.
    /// <paramref name="idSalt"/>, when given, goes into the identifier's hash, so that several players on one
    /// machine (one per profile) get different identifiers.
    /// </summary>
    public DesktopDevice(Language? languageOverride = null, Action? vibrate = null, string? idSalt = null)
    {
        Language = languageOverride ?? LanguageCodes.FromLocale(Environment.GetEnvironmentVariable("LC_ALL") is { Length: > 0 } all ? all : Environment.GetEnvironmentVariable("LANG"));
        if (Language == Language.Unknown && languageOverride == null)
        {
            Language = Language.English;
        }
        _vibrate = vibrate;
        _id = new Lazy<string>(() => DeriveId(idSalt));
    }

    private readonly Action? _vibrate;

    /// <inheritdoc />
    public string UniqueIdentifier => _id.Value;

    /// <summary>
    /// Works the identifier out on another core now, so that asking for it later (at the first screen) finds it
    /// made: reading the machine's id and hashing it load a cryptography library first.
    /// </summary>
    public DesktopDevice DeriveAhead()
    {
        _ = Task.Run(() => _id.Value);
        return this;
    }

    /// <inheritdoc />
    public Language Language { get; }

    /// <inheritdoc />
    public void Vibrate() => _vibrate?.Invoke();

    private static string DeriveId(string? idSalt)
    {
        string? machine = null;
        foreach (string path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path))
                {
                    machine = File.ReadAllText(path).Trim();
                    break;
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        if (string.IsNullOrEmpty(machine))
        {
            machine = StoredRandomId();
        }
        string extra = string.IsNullOrEmpty(idSalt) ? string.Empty : "|" + idSalt;
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(Salt + machine + extra));
        return Convert.ToHexString(hash, 0, 16);
    }

    private static string StoredRandomId()
    {
        string dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "lastcard");
        string file = Path.Combine(dir, "install-id");
        try
        {
            if (File.Exists(file))
            {
                return File.ReadAllText(file).Trim();
            }
            Directory.CreateDirectory(dir);
            string id = Guid.NewGuid().ToString("N");
            File.WriteAllText(file, id);
            return id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Environment.MachineName + Environment.UserName;
        }
    }
}
