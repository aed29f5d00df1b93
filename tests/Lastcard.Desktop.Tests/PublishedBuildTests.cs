/*
 * Publishes the Linux x64 release with the repository's own script, checks the resulting folder,
 * and runs the program from it with an environment that offers no SDK. RepositoryRoot finds the
 * script, and Run starts both the publish and the game, returning exit code and output together.
 * The publish has to come first, since the later checks read the folder it fills. Everything is
 * written below one temporary folder, which Dispose deletes.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lastcard.Desktop.Tests;

/// <summary>The release build a player installs: published into a folder, then run from it alone.</summary>
public sealed class PublishedBuildTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lastcard-publish-").FullName;

    /// <summary>
    /// SkippableFact turns the SkipException into a skipped result, so other platforms do not
    /// report a pass for a build they never ran.
    /// </summary>
    [SkippableFact]
    public void The_linux_release_folder_runs_by_itself_without_the_sdk()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64)
        {
            throw new SkipException("The Linux x64 build runs only on Linux x64.");
        }
        string root = RepositoryRoot();
        string output = Path.Combine(_dir, "Lastcard");

        (int publish, string publishLog) = Run("bash", new[] { Path.Combine(root, "tools", "publish"), "linux-x64", output }, root, env: null);
        // The log serves as the assertion message, so a failed publish shows its build output.
        Assert.True(publish == 0, publishLog);

        string exe = Path.Combine(output, "Lastcard");
        // Covers the program, its native libraries, the runtime itself (libcoreclr.so, which makes
        // the folder self-contained), the content and the desktop entry files.
        foreach (string part in new[] { "Lastcard", "libraylib.so", "libe_sqlite3.so", "libcoreclr.so", "content/manifest.txt", "content/Graphics/App/icon.png", "lastcard.desktop", "install-desktop-entry" })
        {
            Assert.True(File.Exists(Path.Combine(output, part)), part + " is missing from the release folder");
        }
        Assert.True((File.GetUnixFileMode(exe) & UnixFileMode.UserExecute) != 0);
        Assert.Contains("Exec=@DIR@/Lastcard", File.ReadAllText(Path.Combine(output, "lastcard.desktop")), StringComparison.Ordinal);

        // Nothing of the SDK is reachable: an empty search path, no runtime location, its own folders for the user.
        string empty = Directory.CreateDirectory(Path.Combine(_dir, "empty-path")).FullName;
        // A null value removes the variable. Without LASTCARD_CONTENT the program has to find its
        // content unaided, which the last assertion checks.
        var env = new Dictionary<string, string?>
        {
            ["PATH"] = empty,
            ["DOTNET_ROOT"] = null,
            ["DOTNET_HOST_PATH"] = null,
            ["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(_dir, "data"),
            ["LASTCARD_CONTENT"] = null,
        };
        (int code, string log) = Run(exe, new[] { "--headless", "--seconds", "1" }, _dir, env);
        // The exit code alone is not enough, as a run can log an error and still end with 0.
        Assert.True(code == 0, log);
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
        Assert.DoesNotContain("content folder was not found", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Climbs from the test's output folder to the first parent holding Lastcard.sln, so the result
    /// does not depend on the build configuration or the working directory.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Lastcard.sln")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("The repository was not found above " + AppContext.BaseDirectory);
    }

    private static (int Code, string Log) Run(string file, string[] args, string workingDirectory, Dictionary<string, string?>? env)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = workingDirectory };
        foreach (string a in args)
        {
            // ArgumentList passes each argument whole, so paths with spaces need no quoting.
            start.ArgumentList.Add(a);
        }
        // The test host's own build settings must not steer the nested build.
        foreach (string name in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)).ToArray())
        {
            start.Environment.Remove(name);
        }
        // Applied after the removal above, so the caller's values have the last word.
        foreach ((string name, string? value) in env ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        using Process p = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read here; reading
        // them one after the other could block the child on a full pipe.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(300_000))
        {
            // The whole tree is ended because the publish script starts further processes.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not end");
        }
        // The two streams are joined one after the other, so the log does not show how their lines
        // interleaved.
        return (p.ExitCode, stdout.Result + stderr);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
