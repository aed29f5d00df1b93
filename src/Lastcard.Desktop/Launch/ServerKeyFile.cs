using System.Security.Cryptography;
using Lastcard.Platform.Logging;

namespace Lastcard.Desktop.Launch;

/// <summary>
/// The signing key the built-in server shares with this user's clients: made once from the system's secure
/// random source, kept in a file only the user can read, and never logged.
/// </summary>
public static class ServerKeyFile
{
    /// <summary>Length of a key.</summary>
    public const int KeyLength = 32;

    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>A new key: <see cref="KeyLength"/> ASCII letters and digits.</summary>
    public static string NewKey() => RandomNumberGenerator.GetString(Alphabet, KeyLength);

    /// <summary>True for a key this file could have made.</summary>
    public static bool IsUsable(string? key) => key is { Length: KeyLength } && key.All(char.IsAsciiLetterOrDigit);

    /// <summary>
    /// The key in <paramref name="path"/>, made and stored first when the file is missing or holds no usable
    /// key. A file others can read is narrowed to the owner before its key is used.
    /// </summary>
    public static string LoadOrCreate(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            CreatePrivateDirectory(dir);
        }
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (File.Exists(path))
            {
                NarrowToOwner(path);
                string stored = File.ReadAllText(path).Trim();
                if (IsUsable(stored))
                {
                    return stored;
                }
                Log.Warn($"The key file '{path}' holds no usable key; a new one replaces it.");
                File.Delete(path);
            }
            string key = NewKey();
            try
            {
                var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows())
                {
                    create.UnixCreateMode = OwnerOnly;
                }
                using (var stream = new FileStream(path, create))
                using (var writer = new StreamWriter(stream))
                {
                    writer.Write(key);
                }
                Log.Info($"Made a new signing key for the built-in server in '{path}'.");
                return key;
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another instance made it at the same moment: use that one.
            }
        }
        throw new IOException($"The key file '{path}' could not be read or made.");
    }

    /// <summary>Creates <paramref name="dir"/> (owner-only on Unix) if it is missing.</summary>
    public static void CreatePrivateDirectory(string dir)
    {
        if (Directory.Exists(dir))
        {
            return;
        }
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
        }
        else
        {
            Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static void NarrowToOwner(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        UnixFileMode mode = File.GetUnixFileMode(path);
        if ((mode & ~OwnerOnly) != 0)
        {
            Log.Warn($"The key file '{path}' could be read by others; it is now readable by its owner only.");
            File.SetUnixFileMode(path, OwnerOnly);
        }
    }
}
