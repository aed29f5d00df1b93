/*
 * Turns the argument array into a ServerOptions in one pass, starting from defaults that options
 * overwrite, so the last of a repeated option wins. The signing key is resolved after the loop,
 * and parsing fails without one. The environment is read through the delegate passed in.
 */
using System.Globalization;

namespace Lastcard.Server.Hosting;

/// <summary>
/// Reads the stand-alone server's options. The signing key comes from LASTCARD_API_KEY or a file named
/// by --api-key-file, never from the command line, where other users of the machine could read it.
/// </summary>
internal static class CommandLine
{
    public const string KeyVariable = "LASTCARD_API_KEY";

    public static ServerOptions Parse(string[] args, Func<string, string?> environment)
    {
        string url = "http://127.0.0.1:8080", db = "lastcard.db";
        string? keyFile = null;
        long starting = 1000;
        TimeSpan? fill = null;
        int? seed = null;
        bool json = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so a value is not read as an option: after "--seed 7"
            // the loop resumes past the 7. Whatever follows is taken, even another option's name.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                // Keeps the first address of a semicolon-separated list.
                case "--urls": url = Next().Split(';')[0]; break;
                case "--db": db = Next(); break;
                case "--api-key-file": keyFile = Next(); break;
                case "--starting-balance": starting = long.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--computer-fill-after": fill = TimeSpan.FromSeconds(double.Parse(Next(), CultureInfo.InvariantCulture)); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--json-logs": json = true; break;
                default: throw new ArgumentException($"Unknown option {args[i]}.");
            }
        }
        // A named file wins over the variable, with no fallback when it is empty; trimming drops a
        // trailing newline.
        string? key = keyFile != null ? File.ReadAllText(keyFile).Trim() : environment(KeyVariable);
        if (string.IsNullOrEmpty(key))
        {
            throw new ArgumentException($"Set the signing key in {KeyVariable} or pass --api-key-file.");
        }
        return new ServerOptions
        {
            Url = url,
            DatabasePath = db,
            ApiKey = key,
            StartingBalance = starting,
            ComputerFillAfter = fill,
            Seed = seed,
            JsonLogs = json,
        };
    }
}
