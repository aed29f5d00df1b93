/*
 * Runs the launcher from its arguments to its exit code and checks what it prints, logs and saves.
 * Most tests call Launcher.Run in the test process through Run, with string writers for the output
 * and a temporary config folder. The others start the built Lastcard.dll as a process of its own
 * through RunBuilt or RunBuiltUntil, which collect its standard error and can end it with a signal
 * once a given line appears. In-process runs share static state, so it is reset around each test
 * and, in several tests, between two runs. The constructor and Dispose change and restore a
 * process-wide environment variable.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Lastcard.Desktop.Launch;
using Lastcard.Game.Common;
using Lastcard.Platform.Logging;

namespace Lastcard.Desktop.Tests;

/// <summary>The whole program in-process, with the user's config folder moved to a temporary one.</summary>
public sealed class LauncherTests : IDisposable
{
    private readonly string _config = Directory.CreateTempSubdirectory("lastcard-config-").FullName;
    /// <summary>
    /// Null when the variable was not set; setting it back to null in Dispose then removes it
    /// again.
    /// </summary>
    private readonly string? _oldXdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
    private readonly LogCapture _log;
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so this setup and Dispose enclose every one
    /// of them.
    /// </summary>
    public LauncherTests()
    {
        DesktopRig.ResetStatics();
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", _config);
        _log = Log.Capture();
    }

    /// <summary>
    /// Where the launcher keeps a profile below the config folder; tests use it both to plant files
    /// and to read what was saved.
    /// </summary>
    private string Profile(string name) => Path.Combine(_config, "lastcard", "profiles", name + ".json");

    /// <summary>
    /// The lookup answers for the config folder alone and gives null for any other name, so
    /// variables set on the machine don't reach the launcher through it.
    /// </summary>
    private int Run(params string[] args) => Launcher.Run(args, _out, _err, name => name == "XDG_CONFIG_HOME" ? _config : null);

    [Fact]
    public void A_headless_run_of_three_seconds_ends_with_0_and_saves_the_profile_and_lang_holds_for_its_run_only()
    {
        Assert.Equal(0, Run("--headless", "--seconds", "3"));
        // A range from 1 to 1 asks for the message exactly once.
        Assert.InRange(_log.Messages.Count(m => m == "SHOULD FADE OUT"), 1, 1);
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Profile("default")))!;
        Assert.NotNull(saved["ints"]!["locale"]);

        // A remembered English, then a run in German: the run speaks German, the profile still remembers English.
        saved["ints"]!["locale"] = 10;
        // Only the locale is changed in what the first run saved. The second run saves as well, so
        // finding 10 again shows that its language was kept out of the profile.
        File.WriteAllText(Profile("default"), saved.ToJsonString());
        Assert.Equal(0, Run("--headless", "--seconds", "1", "--lang", "German"));
        using JsonDocument after = JsonDocument.Parse(File.ReadAllText(Profile("default")));
        Assert.Equal(10, after.RootElement.GetProperty("ints").GetProperty("locale").GetInt32());
    }

    [Fact]
    public void An_unknown_option_prints_the_usage_and_ends_with_2()
    {
        // The valid options in front don't start a run: one unknown option is enough for exit code
        // 2, with the message and the usage on the error writer.
        Assert.Equal(2, Run("--headless", "--seconds", "1", "--fly"));
        Assert.Contains("unknown option '--fly'", _err.ToString(), StringComparison.Ordinal);
        Assert.Contains("Usage: Lastcard", _err.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Help_prints_the_usage_and_ends_with_0()
    {
        Assert.Equal(0, Run("--help"));
        Assert.Contains("--profile NAME", _out.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Frame_stats_print_one_summary_line()
    {
        Assert.Equal(0, Run("--headless", "--seconds", "1", "--frame-stats"));
        // One second at 60 frames per second gives the 60 frames. The times depend on the machine,
        // so only their form is checked, and the pattern leaves the end of the line open.
        Assert.Matches(@"^frame-stats: 60 frames, work p50 [\d.]+ ms, p95 [\d.]+ ms, p99 [\d.]+ ms, max [\d.]+ ms", _out.ToString());
    }

    [Fact]
    public void A_corrupt_profile_file_is_moved_aside_whole_and_the_game_runs_on_a_fresh_one()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Profile("p"))!);
        byte[] garbage = { 0x7B, 0x22, 0x73, 0x74, 0x72, 0x00, 0xFF, 0xFE };
        File.WriteAllBytes(Profile("p"), garbage);
        // The error belongs to this test, so it is announced to the log capture before the run
        // that writes it.
        _log.ExpectError("could not be read");

        Assert.Equal(0, Run("--headless", "--seconds", "1", "--profile", "p"));

        // Exactly one file may have been set aside, whatever follows the fixed part of its name.
        // It must equal the planted bytes, so the old content is moved and not rewritten.
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(Profile("p"))!, "p.json.corrupt-*"));
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("could not be read", StringComparison.Ordinal));
        using JsonDocument fresh = JsonDocument.Parse(File.ReadAllText(Profile("p")));
        Assert.True(fresh.RootElement.GetProperty("ints").TryGetProperty("locale", out _));
    }

    [Fact]
    public void The_profile_of_one_run_is_read_by_the_next()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Profile("q"))!);
        // A profile with only two of its keys is enough; the values are then read from the static
        // PersistanceManager, which still holds them after the run has returned.
        File.WriteAllText(Profile("q"), """{"strings":{"userName":"Anna"},"ints":{"soundsEnabled":1}}""");
        Assert.Equal(0, Run("--headless", "--seconds", "0.5", "--profile", "q"));
        Assert.Equal("Anna", PersistanceManager.userName);
        Assert.True(PersistanceManager.soundsEnabled);
    }

    /// <summary>
    /// Cuts the final line break first, as the last piece of the split would otherwise be empty,
    /// and then a carriage return left by Windows line ends.
    /// </summary>
    private string LastLine() => _out.ToString().TrimEnd().Split('\n')[^1].TrimEnd('\r');

    /// <summary>
    /// The same promise for three ways to play: bare simulation, autoplay from the menu, and
    /// autoplay of a local game. Each pattern asks for the full number of games and none stalled.
    /// </summary>
    [Theory]
    [InlineData(@"^games=40 won=\d+ lost=\d+ stalled=0 turns=\d+ refills=\d+$", "--simulate", "40", "--seed", "1")]
    [InlineData(@"^games=2 won=\d lost=\d stalled=0 turns=\d+ refills=\d+$", "--headless", "--autoplay", "--games", "2", "--seed", "3")]
    [InlineData(@"^games=1 won=\d lost=\d stalled=0 turns=\d+ refills=\d+$", "--headless", "--local", "--autoplay", "--games", "1", "--seed", "5")]
    public void Played_games_end_with_0_and_one_summary_line_that_the_same_seed_repeats(string line, params string[] args)
    {
        Assert.Equal(0, Run(args));
        string first = LastLine();
        Assert.Matches(line, first);
        // Both runs share this process, so what the first left in static fields must go before the
        // second, and the writer is emptied so that LastLine can't return the first run's line.
        DesktopRig.ResetStatics();
        _out.GetStringBuilder().Clear();

        Assert.Equal(0, Run(args));
        Assert.Equal(first, LastLine());
    }

    [Fact]
    public void A_tournament_prints_a_line_per_level_as_listed_that_the_same_seed_repeats_and_the_decision_time()
    {
        string[] args = { "--tournament", "8", "--seats", "easy,normal,easy,normal", "--seed", "2" };
        Assert.Equal(0, Run(args));
        string[] first = _out.ToString().TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        // Four seats hold only two levels, which makes two policy lines in the order listed, and
        // the decision time is the third.
        Assert.Equal(3, first.Length);
        // With 8 games one digit is enough for the wins. The rate must begin with 0 here, so easy
        // winning all eight would fail, while the pattern for normal also admits 1.000.
        Assert.Matches(@"^policy=easy games=8 wins=\d rate=0\.\d{3} ci95=0\.\d{3}-[01]\.\d{3}$", first[0]);
        Assert.Matches(@"^policy=normal games=8 wins=\d rate=[01]\.\d{3} ci95=0\.\d{3}-[01]\.\d{3}$", first[1]);
        Assert.Matches(@"^decision_p99_ms=\d+(\.\d+)?$", first[2]);
        _out.GetStringBuilder().Clear();

        Assert.Equal(0, Run(args));
        // Only the two policy lines are compared, because the decision time is measured and
        // differs from run to run.
        Assert.Equal(first[..2], _out.ToString().TrimEnd().Split('\n').Take(2).Select(l => l.TrimEnd('\r')).ToArray());
    }

    [Fact]
    public void Autoplayed_games_count_in_the_profiles_statistics_which_stats_prints_as_one_line()
    {
        // This profile has no file yet, and the statistics still print, with every count at zero.
        Assert.Equal(0, Run("--stats", "--profile", "st"));
        Assert.Equal("local games=0 wins=0 losses=0 streak=0 best=0 online games=0 wins=0 losses=0 credits_won=0 credits_lost=0", LastLine());

        Assert.Equal(0, Run("--headless", "--autoplay", "--games", "2", "--seed", "3", "--profile", "st"));
        // The wins and losses are captured here and put into the pattern for the statistics below:
        // won=1 lost=1 must come back as wins=1 losses=1.
        Match summary = Regex.Match(LastLine(), @"^games=2 won=(\d) lost=(\d) ");
        Assert.True(summary.Success, LastLine());
        DesktopRig.ResetStatics();
        _out.GetStringBuilder().Clear();

        Assert.Equal(0, Run("--stats", "--profile", "st"));
        string line = LastLine();
        Assert.Matches($@"^local games=2 wins={summary.Groups[1].Value} losses={summary.Groups[2].Value} streak=\d best=\d online games=0 wins=0 losses=0 credits_won=0 credits_lost=0$", line);
        Assert.Equal(line, _out.ToString().Trim()); // nothing else
    }

    [Fact]
    public void Games_cut_short_by_the_time_limit_still_print_the_line_and_end_with_1()
    {
        // Twenty seconds of game time don't finish even the first game, hence games=0; turns are
        // still counted, and the exit code is 1 instead of 0.
        Assert.Equal(1, Run("--headless", "--autoplay", "--games", "3", "--seconds", "20", "--seed", "3"));
        Assert.Matches(@"^games=0 won=0 lost=0 stalled=0 turns=\d+ refills=0$", LastLine());
    }

    [Fact]
    public void Local_starts_a_local_game_at_once_on_the_table()
    {
        Assert.Equal(0, Run("--headless", "--local", "--seconds", "2"));
        Assert.Contains("STARTING GAME WITH: Player, Herbert, Karli, Schurli", _log.Messages);
        // The log line above must not reach standard output, which stays empty for a run that has
        // nothing to report.
        Assert.Equal(string.Empty, _out.ToString());
    }

    // The built program in a process of its own, with the user's folders moved to temporary ones and no server configured.
    private (int Code, string Errors) RunBuilt(params string[] args) => RunBuiltUntil(null, args);

    // As RunBuilt; once a line of the program's log contains quitAt, a termination signal quits it the ordinary way.
    // What such a test waits for happens in wall-clock time (a server starting, a login), while a headless run's own
    // time runs as fast as the machine allows: a time limit alone would end the run before it or not, by load.
    private (int Code, string Errors) RunBuiltUntil(string? quitAt, params string[] args)
    {
        // The built program is expected beside the test assembly, in the test's output folder.
        string dll = Path.Combine(AppContext.BaseDirectory, "Lastcard.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["XDG_CONFIG_HOME"] = _config;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_config, "data");
        // A child process inherits this process's environment, so both variables are taken out in
        // case the machine has them set.
        start.Environment.Remove(AppSettings.ApiKeyVariable);
        start.Environment.Remove(OnlineWiring.ServerVariable);
        using Process p = Process.Start(start)!;
        var log = new System.Text.StringBuilder();
        bool signalled = false;
        // Called on another thread for each line, so the log is only touched under the lock. Null
        // marks the end of the stream. The flag lets the signal go out once, even if later lines
        // contain the text again.
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                return;
            }
            lock (log)
            {
                log.Append(e.Data).Append('\n');
                if (quitAt != null && !signalled && e.Data.Contains(quitAt, StringComparison.Ordinal))
                {
                    signalled = true;
                    Assert.Equal(0, kill(p.Id, SigTerm));
                }
            }
        };
        p.BeginErrorReadLine();
        // Standard output is read alongside standard error: if a pipe were left to fill up, the
        // program would block on writing and never exit.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        // Two minutes of real time, whatever limit the run itself was given. On a timeout its
        // child processes are ended with it.
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end:\n" + log);
        }
        // The wait with a timeout can return before the last error lines have been handled; the
        // one without also waits for those.
        p.WaitForExit(); // the last lines of standard error
        output.Wait();
        string err;
        lock (log)
        {
            err = log.ToString();
        }
        // Without this check, a run that ended by itself would pass for one that was quit at the
        // awaited line.
        Assert.True(quitAt == null || signalled, $"the program ended before \"{quitAt}\":\n{err}");
        // The program logs a failing step and goes on; none of these runs provokes one.
        string[] errors = err.Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToArray();
        Assert.True(errors.Length == 0, "the program logged error lines:\n" + string.Join("\n", errors));
        return (p.ExitCode, err);
    }

    private const int SigTerm = 15;

    /// <summary>
    /// Process.Kill ends a program without letting it shut down, so the signal is sent through
    /// libc. The library is looked up at the first call, so tests that send no signal don't need
    /// it.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(false, "--headless", "--seconds", "3")]
    [InlineData(true, "--headless", "--seconds", "3", "--log-level", "info")]
    public void Smoke_the_built_program_runs_headless_and_exits_0_quietly_unless_asked(bool infoLines, params string[] args)
    {
        (int code, string err) = RunBuilt(args);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("content folder was not found", err, StringComparison.Ordinal);
        // The device line is logged at info level: it must appear when that level is asked for and
        // stay away by default.
        Assert.Equal(infoLines, err.Split('\n').Any(l => l.StartsWith("[info] Device ID = ", StringComparison.Ordinal)));
        Assert.DoesNotContain("[debug]", err, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, "--local", "--seconds", "2", "--log-level", "info")]
    [InlineData(false, "--local", "--autoplay", "--seconds", "2", "--log-level", "info")]
    [InlineData(true, "--seconds", "120", "--log-level", "info")]
    public void The_built_in_server_starts_only_once_a_menu_looks_for_it_never_for_a_local_game(bool starts, params string[] args)
    {
        // Without a display the test returns early and counts as passed.
        if (!Lastcard.Platform.Raylib.DisplayCheck.HasDisplay())
        {
            // A windowed run; the suite runs it under xvfb.
            return;
        }
        const string Listening = "Built-in game server listening on port";
        // A server that starts is waited for (it starts in wall-clock time, seconds under load), then the run quits.
        (int code, string err) = RunBuiltUntil(starts ? Listening : null, args);
        Assert.True(code == 0, err);
        // For the local games this must be false: they run to their two-second limit, and the line
        // must not have appeared by then.
        Assert.Equal(starts, err.Contains(Listening, StringComparison.Ordinal));
        Assert.DoesNotContain("[error]", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Quitting_closes_the_connection_with_a_handshake_before_the_built_in_server_stops()
    {
        // The headless game's time outruns the server's start and the login, which take wall-clock time: the run
        // is quit once it has logged in, with a time limit only as the bound.
        (int code, string err) = RunBuiltUntil("[info] LOGGED IN: True", "--headless", "--online", "--seconds", "3600", "--log-level", "info");
        Assert.True(code == 0, err);
        string[] lines = err.Split('\n');
        int loggedIn = Array.FindIndex(lines, l => l.StartsWith("[info] LOGGED IN: True", StringComparison.Ordinal));
        int closed = Array.FindIndex(lines, l => l.StartsWith("[info] WebSocket closed with reason: ", StringComparison.Ordinal));
        int stopped = Array.FindIndex(lines, l => l.StartsWith("[info] The built-in game server has stopped.", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, so the chain checks presence as well as order:
        // 12, 30, 31 passes, while 12, -1, 31 fails because -1 is not greater than 12.
        Assert.True(loggedIn >= 0 && closed > loggedIn && stopped > closed, err);
        // "bye" is the server's answer to the client's own close; a server that stopped first would say "server stopping".
        Assert.Equal("[info] WebSocket closed with reason: bye", lines[closed].TrimEnd());
        Assert.DoesNotContain("connection lost", err, StringComparison.OrdinalIgnoreCase);
        Assert.False(err.Contains("[error]", StringComparison.Ordinal), err);
        // The shutdown's own complaints (the server's warnings of a busy machine are not the quit's business).
        Assert.DoesNotContain("did not stop in time", err, StringComparison.Ordinal);
        Assert.DoesNotContain("Closing the server connection failed", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// Undoes the constructor's work. The folder goes last, when nothing in this process points to
    /// it any more.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", _oldXdg);
        DesktopRig.ResetStatics();
        Directory.Delete(_config, recursive: true);
    }
}
