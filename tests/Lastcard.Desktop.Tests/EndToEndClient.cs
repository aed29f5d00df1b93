using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Lastcard.Desktop.Tests;

/// <summary>
/// One real headless client: the built executable in a process of its own (the client keeps process-wide state),
/// playing one online game by itself against the test server.
/// </summary>
internal sealed partial class EndToEndClient : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();
    private readonly List<string> _expected = new();

    private EndToEndClient(string profile, Process process)
    {
        Profile = profile;
        _process = process;
    }

    public string Profile { get; }

    /// <summary>The exit code, or null while the process runs or when it was killed.</summary>
    public int? ExitCode { get; private set; }

    public string Output
    {
        get
        {
            lock (_out)
            {
                return _out.ToString();
            }
        }
    }

    public string Errors
    {
        get
        {
            lock (_err)
            {
                return _err.ToString();
            }
        }
    }

    /// <summary>The summary line's figures (games, won, lost, hashChecks, mismatches), or null without one.</summary>
    public (int Games, int Won, int Lost, int HashChecks, int Mismatches)? Summary
    {
        get
        {
            Match m = SummaryLine().Match(Output);
            return m.Success
                ? (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value), int.Parse(m.Groups[5].Value))
                : null;
        }
    }

    /// <summary>The shortened device id the client logged.</summary>
    public string? ShortDeviceId => DeviceLine().Match(Errors) is { Success: true } m ? m.Groups[1].Value : null;

    public static EndToEndClient Start(string profile, int stake, Uri server, string key, string home, int readyAt)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "Lastcard.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { exe, "--headless", "--online", "--stake", stake.ToString(System.Globalization.CultureInfo.InvariantCulture), "--autoplay", "--games", "1", "--profile", profile, "--server", server.ToString(), "--log-level", "info" })
        {
            info.ArgumentList.Add(arg);
        }
        info.Environment["LASTCARD_API_KEY"] = key;
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        info.Environment["LASTCARD_AUTOPLAY_READY_AT"] = readyAt.ToString(System.Globalization.CultureInfo.InvariantCulture);
        info.Environment.Remove("LASTCARD_SERVER");
        var process = new Process { StartInfo = info };
        var client = new EndToEndClient(profile, process);
        process.OutputDataReceived += (_, e) => client.Append(client._out, e.Data);
        process.ErrorDataReceived += (_, e) => client.Append(client._err, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return client;
    }

    /// <summary>The statistics line of <paramref name="profile"/> in <paramref name="home"/>, as <c>--stats</c> prints it.</summary>
    public static string Statistics(string profile, string home)
    {
        string path = Path.Combine(home, "config", "lastcard", "profiles", profile + ".json");
        return Lastcard.Game.Common.PlayerStatistics.load(new Lastcard.Platform.Storage.FileKeyValueStore(path)).summaryLine();
    }

    /// <summary>Waits for the end; false (after killing the process) when it did not end in time.</summary>
    public async Task<bool> WaitAsync(CancellationToken timeout)
    {
        try
        {
            await _process.WaitForExitAsync(timeout);
            ExitCode = _process.ExitCode;
            return true;
        }
        catch (OperationCanceledException)
        {
            Kill();
            return false;
        }
    }

    /// <summary>What to show when a check about this client fails.</summary>
    public string Describe()
    {
        string[] lines = Errors.Split('\n');
        string tail = string.Join('\n', lines.Skip(Math.Max(0, lines.Length - 40)));
        return $"client {Profile}: stdout:\n{Output}\nlast log lines:\n{tail}";
    }

    /// <summary>
    /// Declares that error lines of the client containing <paramref name="fragment"/> may come: the test provokes
    /// them (a cut connection can catch a move in flight, or not).
    /// </summary>
    public void ExpectError(string fragment) => _expected.Add(fragment);

    /// <summary>The client's error lines that the test did not declare.</summary>
    public string[] UndeclaredErrors => Errors.Split('\n')
        .Where(l => l.StartsWith("[error]", StringComparison.Ordinal) && !_expected.Any(e => l.Contains(e, StringComparison.Ordinal)))
        .ToArray();

    /// <summary>Stops the client; fails when it logged an error line the test did not declare.</summary>
    public void Dispose()
    {
        Kill();
        _process.Dispose();
        string[] undeclared = UndeclaredErrors;
        if (undeclared.Length > 0)
        {
            throw new Xunit.Sdk.XunitException($"client {Profile} logged error lines the test did not declare. Fix the fault; only if the test "
                + "provokes the error on purpose, declare it with ExpectError(\"part of the line\"):\n  " + string.Join("\n  ", undeclared));
        }
    }

    private void Kill()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
            // Never started or already gone.
        }
    }

    private void Append(StringBuilder sb, string? line)
    {
        if (line == null)
        {
            return;
        }
        lock (sb)
        {
            sb.Append(line).Append('\n');
        }
    }

    [GeneratedRegex(@"^online games=(\d+) won=(\d+) lost=(\d+) hashChecks=(\d+) mismatches=(\d+)$", RegexOptions.Multiline)]
    private static partial Regex SummaryLine();

    [GeneratedRegex(@"Device ID = ([0-9A-Fa-f]+)")]
    private static partial Regex DeviceLine();
}
