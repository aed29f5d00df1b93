using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Lastcard.Server.Hosting;

namespace Lastcard.Server.Tests;

/// <summary>The built server run as its own process (dotnet Lastcard.Server.dll), as an operator starts it.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    public const int SigInt = 2;
    public const int SigTerm = 15;

    private readonly ConcurrentQueue<string> output = new();
    private readonly ConcurrentQueue<string> expected = new();
    private readonly TaskCompletionSource<Uri> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int examined;

    private ServerProcess(Process process)
    {
        Process = process;
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The server ended before listening: " + string.Join("\n", output)));
    }

    public Process Process { get; }

    /// <summary>Every line the server wrote, standard output and error together.</summary>
    public IReadOnlyCollection<string> Output => output;

    /// <summary>Starts the server with <paramref name="args"/> and the key in LASTCARD_API_KEY (when given).</summary>
    public static ServerProcess Start(string? key, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(GameServerHost).Assembly.Location);
        foreach (var arg in args)
        {
            psi.ArgumentList.Add(arg);
        }
        psi.Environment.Remove(ServerConfiguration.KeyVariable);
        if (key != null)
        {
            psi.Environment[ServerConfiguration.KeyVariable] = key;
        }
        return new ServerProcess(Process.Start(psi)!);
    }

    /// <summary>Starts a server on a free port with <paramref name="db"/> and waits until it listens; returns its socket address.</summary>
    public static async Task<(ServerProcess Server, Uri Socket)> StartListeningAsync(string db, string key, params string[] extra)
    {
        var server = Start(key, ["--urls", "http://127.0.0.1:0", "--db", db, .. extra]);
        Uri http = await server.listening.Task.WaitAsync(TimeSpan.FromSeconds(20));
        return (server, new UriBuilder(http) { Scheme = "ws", Path = "/socket" }.Uri);
    }

    /// <summary>Sends a signal to the process, as an operator's kill or Ctrl+C would.</summary>
    public void Signal(int signal) => Assert.Equal(0, Kill(Process.Id, signal));

    /// <summary>Waits for the exit; false when it has not exited within <paramref name="limit"/>.</summary>
    public async Task<bool> ExitedWithinAsync(TimeSpan limit)
    {
        try
        {
            await Process.WaitForExitAsync().WaitAsync(limit);
            Process.WaitForExit();
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    /// <summary>Lines logged at error level or worse (the console logger writes them as "fail:" and "crit:"), and unhandled exceptions.</summary>
    public List<string> ErrorLines() => output.Where(IsErrorLine).ToList();

    /// <summary>Declares that error lines containing <paramref name="fragment"/> are provoked on purpose.</summary>
    public void ExpectError(string fragment) => expected.Enqueue(fragment);

    /// <summary>
    /// Declares what this node's silo logs when a peer node is killed outright, before membership calls it dead:
    /// calls to it that cannot connect or are refused, and grains whose directory entries sat on it failing to
    /// unregister there (refused, or the peer reported unavailable, whichever comes first).
    /// </summary>
    public void ExpectPeerNodeKilled(string peerAddress = "127.0.0.1")
    {
        ExpectError("Unable to connect to S" + peerAddress);
        ExpectError("Error: ConnectionRefused");
        ExpectError("Failed to unregister activation");
    }

    /// <summary>
    /// Error lines written since the last call that were not declared by then, so a process that outlives one test
    /// can be checked after each; <see cref="Dispose"/> checks only what no call has looked at.
    /// </summary>
    public string[] TakeUndeclaredErrors()
    {
        string[] lines = output.ToArray();
        int from = Interlocked.Exchange(ref examined, lines.Length);
        return lines.Skip(from).Where(l => IsErrorLine(l) && !expected.Any(x => l.Contains(x, StringComparison.Ordinal))).ToArray();
    }

    /// <summary>Stops the process; fails when it logged an error line the test did not declare with <see cref="ExpectError"/>.</summary>
    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill(entireProcessTree: true);
        }
        // Also waits until both output streams have been read to their end.
        Process.WaitForExit();
        Process.Dispose();
        string[] unexpected = TakeUndeclaredErrors();
        if (unexpected.Length > 0)
        {
            throw new Xunit.Sdk.XunitException("The server process logged error lines the test did not declare. Fix the fault; only if the test "
                + "provokes the error on purpose, declare it with ExpectError(\"part of the line\"):\n  " + string.Join("\n  ", unexpected));
        }
    }

    private static bool IsErrorLine(string l)
        => l.StartsWith("fail:", StringComparison.Ordinal) || l.StartsWith("crit:", StringComparison.Ordinal) || l.Contains("Unhandled exception", StringComparison.Ordinal);

    private void OnLine(string? line)
    {
        if (line is null)
        {
            return;
        }
        output.Enqueue(line);
        var m = ListeningLine().Match(line);
        if (m.Success)
        {
            listening.TrySetResult(new Uri(m.Groups[1].Value));
        }
    }

    [GeneratedRegex(@"Listening on (http://\S+)")]
    private static partial Regex ListeningLine();

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
