/*
 * The smaller tests call the sweep's pieces directly: step parsing, the held verdict, the choice
 * of best step, the turn order, node names and the ratio line. Figures builds a step result that
 * passes, and a case then spoils the value it is about. The last test runs Sweep.RunAsync against
 * two started servers and judges it by its exit code and its printed key=value lines, which Word
 * and Number pick apart. Renaming a key or a line prefix in the sweep's output therefore breaks
 * that test.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Lastcard.LoadBot;

namespace Lastcard.Server.Tests;

/// <summary>
/// The load tool's sweep: its steps, what counts as a step held under the latency limit, which step is a side's best,
/// and a small sweep against two real servers (bots play game after game, the sides take turns, the ratio is printed).
/// </summary>
public sealed class LoadSweepTests
{
    /// <summary>
    /// A step is bots@think time in ms. Spaces around an entry are dropped, and an explicit 0 is
    /// kept: "200@0" stays 0, while the bare "7" takes the default of 1000.
    /// </summary>
    [Theory]
    [InlineData("1500,3000", "1500@1000 3000@1000")]
    [InlineData(" 6000@500 , 200@0,7 ", "6000@500 200@0 7@1000")]
    public void Steps_take_their_own_think_time_or_the_default(string text, string expected)
    {
        var steps = LoadStep.ParseList(text, 1000);
        Assert.Equal(expected, string.Join(' ', steps.Select(s => $"{s.Bots}@{s.ThinkMs}")));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" , ")]
    [InlineData("abc")]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("10@x")]
    [InlineData("10@-1")]
    [InlineData("1@2@3")]
    public void A_malformed_step_list_is_refused(string text)
        => Assert.Throws<FormatException>(() => LoadStep.ParseList(text, 1000));

    /// <summary>
    /// The defaults describe a held step of 100 bots, so a case names only what it changes. The
    /// constructor call is positional: a figure added to StepFigures must be placed here in the
    /// same order.
    /// </summary>
    private static StepFigures Figures(int bots = 100, int loggedIn = 100, long connections = 100, int moves = 500, double p99 = 10, int errors = 0, long mismatches = 0, string side = "ours")
        => new(side, 1, new LoadStep(bots, 1000), loggedIn, connections, moves, 10, 1, 5, p99, 25, 0, 0.5, 4, null, errors, mismatches);

    /// <summary>
    /// The limit is exclusive: with 20 ms, a p99 of exactly 20 is not held. A window without moves
    /// has no p99, hence NaN, and must not count as held either.
    /// </summary>
    public static TheoryData<string, StepFigures, bool> HeldCases() => new()
    {
        { "every bot in, p99 under the limit", Figures(), true },
        { "p99 at the limit", Figures(p99: 20), false },
        { "p99 over the limit", Figures(p99: 20.01), false },
        { "a login not confirmed", Figures(loggedIn: 99), false },
        { "a connection lost", Figures(connections: 99), false },
        { "no move in the window", Figures(moves: 0, p99: double.NaN), false },
        { "a bot saw an error", Figures(errors: 1), false },
        { "a table hash disagreed", Figures(mismatches: 1), false },
    };

    [Theory]
    [MemberData(nameof(HeldCases))]
    public void A_step_is_held_only_when_every_bot_played_cleanly_under_the_limit(string why, StepFigures f, bool held)
        => Assert.True(f.HeldUnder(20) == held, why);

    [Fact]
    public void The_best_is_the_held_step_with_most_moves_not_a_faster_step_over_the_limit()
    {
        // Logins and connections are raised along with the bots; left at 100, the steps would fail
        // as incomplete and not on latency. Of 2000, 4000 and 6000 moves the last is ruled out by
        // its p99 of 35, so 4000 wins.
        var low = Figures(bots: 1000, connections: 1000, loggedIn: 1000, moves: 2000);
        var high = Figures(bots: 2000, connections: 2000, loggedIn: 2000, moves: 4000, p99: 19);
        var over = Figures(bots: 3000, connections: 3000, loggedIn: 3000, moves: 6000, p99: 35);
        Assert.Same(high, Sweep.Best([low, over, high], 20));
        Assert.Null(Sweep.Best([over], 20));
    }

    [Fact]
    public void The_sides_take_turns_first_and_a_stopped_side_is_left_out()
    {
        var ours = new SweepSide("ours", [new Uri("ws://127.0.0.1:1/socket")], []);
        var @base = new SweepSide("base", [new Uri("ws://127.0.0.1:2/socket")], []);
        var none = new HashSet<string>();
        // The third argument is the step's index: even 0 keeps the given order and 1 puts the
        // second side first, so neither side gets the first run at both steps.
        Assert.Equal(["ours", "base"], Sweep.Order([ours, @base], 0, none).Select(s => s.Name));
        Assert.Equal(["base", "ours"], Sweep.Order([ours, @base], 1, none).Select(s => s.Name));
        Assert.Equal(["ours"], Sweep.Order([ours, @base], 1, new HashSet<string> { "base" }).Select(s => s.Name));
    }

    /// <summary>
    /// The node is the number between the leading "n" and the dash. A name lacking the digits
    /// ("n-1"), the dash ("n3") or the prefix gives -1, which cannot be mistaken for a node.
    /// </summary>
    [Theory]
    [InlineData("n2-15", 2)]
    [InlineData("n12-0", 12)]
    [InlineData("Bob", -1)]
    [InlineData("n-1", -1)]
    [InlineData("nx-1", -1)]
    [InlineData("n3", -1)]
    [InlineData("", -1)]
    public void A_bots_name_tells_its_node(string name, int node) => Assert.Equal(node, Sweep.NodeOf(name));

    /// <summary>
    /// 2600 / 1000 gives 2.60, which passes 2.5. With NaN for the base no ratio can be formed, and
    /// the line must still end as short.
    /// </summary>
    [Theory]
    [InlineData(2600, 1000, "ratio=2.60 goal=2.5 ok")]
    [InlineData(2400, 1000, "ratio=2.40 goal=2.5 short")]
    [InlineData(2400, double.NaN, "goal=2.5 short")]
    public void The_ratio_line_says_ok_only_at_or_over_the_goal(double ours, double @base, string ending)
        => Assert.EndsWith(ending, Sweep.RatioLine("cluster_moves_per_s", ours, @base, 2.5));

    // With no rest a bot searches the moment its game has ended, while that game's grain is letting go: it must
    // stay connected all the same.
    [Theory]
    [InlineData(300)]
    [InlineData(0)]
    public async Task A_small_sweep_plays_game_after_game_on_both_sides_in_turn_and_counts_games_across_targets(int restMs)
    {
        // RunAsync takes a single key for all sides, so both servers have to be started with the
        // same one.
        string key = TestServer.NewKey();
        // Bots without think time send faster than a person may.
        static Hosting.ServerOptions Unlimited(Hosting.ServerOptions o) => o with { RateLimitPerSecond = 1000, RateLimitBurst = 2000 };
        await using var a = await TestServer.StartAsync(Unlimited, key: key);
        await using var b = await TestServer.StartAsync(Unlimited, key: key);
        // The two targets of "ours" are one server: its lobbies mix the bots sent to either, so some games count as crossing.
        var sides = new List<SweepSide>
        {
            new("ours", [a.Server.SocketUrl, a.Server.SocketUrl], []),
            new("base", [b.Server.SocketUrl], []),
        };
        // The p99 limit is far above what is being tested, so that a slow machine still gets a
        // held step; its value also appears in the name of the final ratio line checked below.
        var settings = new SweepSettings
        {
            Steps = LoadStep.ParseList("8,16", 0),
            Warmup = TimeSpan.FromSeconds(0.5),
            Window = TimeSpan.FromSeconds(2),
            Settle = TimeSpan.FromSeconds(1),
            LoginsPerSecond = 1000,
            RestBetweenGames = TimeSpan.FromMilliseconds(restMs),
            P99LimitMs = 1000,
        };
        var output = new StringWriter();

        int exit = await Sweep.RunAsync(sides, settings, key, output);

        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var steps = lines.Where(l => l.StartsWith("step ", StringComparison.Ordinal)).ToList();
        // The first step runs ours then base and the second base then ours, the alternation
        // Sweep.Order gives for indexes 0 and 1.
        Assert.Equal(["ours 8", "base 8", "base 16", "ours 16"], steps.Select(l => $"{Word(l, "side")} {Word(l, "bots")}"));
        foreach (string l in steps)
        {
            // On failure the message adds up to 20 server log lines of warning level or above,
            // since the step line alone does not tell why a bot dropped out.
            Assert.True(Word(l, "bots") == Word(l, "logged_in") && Word(l, "bots") == Word(l, "connections"), l + "\n" + string.Join('\n', a.Log.Lines.Concat(b.Log.Lines).Where(x => x.Level >= Microsoft.Extensions.Logging.LogLevel.Warning).Select(x => x.Text).Take(20)));
            Assert.True(Number(l, "moves_per_s") > 0, l);
            // More games than tables: bots whose game ended searched again and met new tables.
            Assert.True(Number(l, "games") > Number(l, "bots") / 4, l);
        }
        // Summed over both steps of the side, because a single short step could by chance seat no
        // table with bots from both targets. The base has one target, so its count must be exactly
        // 0.
        Assert.True(steps.Where(l => Word(l, "side") == "ours").Sum(l => Number(l, "cross_node_games")) > 0, string.Join('\n', steps));
        Assert.All(steps.Where(l => Word(l, "side") == "base"), l => Assert.Equal("0", Word(l, "cross_node_games")));
        Assert.Contains(lines, l => l.StartsWith("held side=ours nodes=2 bots=", StringComparison.Ordinal));
        // Only the presence of the goal is checked, not whether the line ends in ok or short: the
        // speed of two test servers is no fixed figure.
        Assert.Contains(lines, l => l.StartsWith("cluster_moves_per_s_at_p99_under_1000ms ours=", StringComparison.Ordinal) && l.Contains(" goal=2.5 ", StringComparison.Ordinal));
        Assert.Equal(0, exit);
    }

    /// <summary>
    /// The underscore is a word character, so \b keeps "games" from matching inside
    /// "cross_node_games=". A missing key gives an empty string, on which Number throws.
    /// </summary>
    private static string Word(string line, string key) => Regex.Match(line, $@"\b{key}=(\S+)").Groups[1].Value;

    private static double Number(string line, string key) => double.Parse(Word(line, key), CultureInfo.InvariantCulture);
}
