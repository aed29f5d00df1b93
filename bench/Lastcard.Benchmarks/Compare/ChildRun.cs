/*
 * Starts a child process, reads its standard output line by line on the calling thread and
 * collects the key=value words into a Figures, while standard error is gathered in the background
 * for the failure message. Figures are returned only after exit code 0. A timeout or an error exit
 * throws one of the exception types that CompareCommand.Run reports as "not measured".
 */
using System.Diagnostics;

namespace Lastcard.Benchmarks.Compare;

/// <summary>
/// Runs a program to its end and gathers its figures; optionally notes when a line with a given start first
/// appears (measured from the moment the process was started, as a user would see it).
/// </summary>
public static class ChildRun
{
    /// <summary>Runs <paramref name="file"/> with <paramref name="args"/>; fails when it exits with an error.</summary>
    public static Figures Run(string file, IEnumerable<string> args, TimeSpan timeout, string? markLine = null,
        IReadOnlyDictionary<string, string>? environment = null, Action<string, Figures>? readLine = null)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            // ArgumentList quotes each argument by itself, so paths with spaces arrive whole.
            info.ArgumentList.Add(a);
        }
        // These entries are added to the inherited environment and replace variables of the same
        // name.
        foreach ((string key, string value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[key] = value;
        }
        var figures = new Figures();
        var errors = new List<string>();
        // The watch starts before the process does, so mark_ms includes the cost of creating it.
        var started = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{file} could not be started.");
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (errors)
                {
                    errors.Add(e.Data);
                }
            }
        };
        // Standard error must be drained while the loop below reads standard output; otherwise a
        // child that fills the error pipe would block, and both sides would wait for each other.
        process.BeginErrorReadLine();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null)
        {
            // The Has check keeps the first matching line's time when later lines start the same
            // way.
            if (markLine != null && !figures.Has("mark_ms") && line.StartsWith(markLine, StringComparison.Ordinal))
            {
                figures.Set("mark_ms", started.Elapsed.TotalMilliseconds);
            }
            figures.Read(line);
            // The callback runs after the line's own figures are stored, so it can read them and
            // add more.
            readLine?.Invoke(line, figures);
            if (started.Elapsed > timeout)
            {
                // Disposing a Process releases the handle but does not end the program, so it is
                // killed together with any children it started.
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"{Path.GetFileName(file)} ran longer than {timeout.TotalSeconds:0} s.");
            }
        }
        if (!process.WaitForExit((int)timeout.TotalMilliseconds))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(file)} ran longer than {timeout.TotalSeconds:0} s.");
        }
        // The timed wait can return before the last error lines have been delivered; this overload
        // also waits for the redirected streams to end, so the tail below is complete.
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            string tail;
            // The error handler runs on another thread, so the list is read under the same lock it
            // is written under.
            lock (errors)
            {
                tail = string.Join(Environment.NewLine, errors.TakeLast(5));
            }
            throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', info.ArgumentList)} exited with {process.ExitCode}: {tail}");
        }
        return figures;
    }
}
