/*
 * Reduces a game on each engine to text lines (turn, put, take, wish, refill, out) and compares
 * the two lists line by line. The server's room writes its lines through its trace, while the
 * local game's table operations are translated into the same wording by Record, so a change to
 * either format must be made in both. Both sides get the same deck and a generator of the same
 * seed. Shows then searches the server's lines for the event the case was picked for, so that a
 * case cannot pass without exercising it.
 */
using Lastcard.Core.Cards;
using Lastcard.Core.Rules;
using Lastcard.Game.Rules;
using Lastcard.Game.Table;
using Lastcard.Platform.Logging;
using Lastcard.Server.Game;
using Lastcard.Server.Lobby;
using Lastcard.Server.Sessions;
using Lastcard.Server.Storage;
using LoggerFactory = Microsoft.Extensions.Logging.LoggerFactory;

namespace Lastcard.Server.Tests;

/// <summary>
/// The local engine (on the recording table, its local player moved by the policy) and the server's room (four
/// computer players) play the same game from the same deck order and refill keys: the same turns, hand counts and
/// table hash of seat 0, the same puts, takes, wishes and refills, until the first player is out (where the
/// server's game ends and the local one plays on).
/// </summary>
public sealed class CrossEngineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no two cases share a directory or database.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lastcard-cross-" + Guid.NewGuid().ToString("N"));

    public CrossEngineTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Decks: the first `size` cards of the deck seed `seed` deals; the refill keys come from a generator of that seed.
    // Each was picked because its game shows what the name says before the first player is out.
    [Theory]
    [InlineData("a whole deck, played to the first finisher", 2, 90, "")]
    [InlineData("a draw-two answered by a draw-two", 1, 90, "chain")]
    [InlineData("a skip into the player who then finishes", 5, 90, "skip into finisher")]
    [InlineData("a stock refilled from the discard pile", 172, 90, "refill")]
    [InlineData("a wish kept over a refill", 223, 90, "wish over refill")]
    [InlineData("a take from an empty stock that a refill cannot fill", 1161, 33, "empty take")]
    public async Task Both_engines_play_the_same_game(string deck, int seed, int size, string shows)
    {
        // The shuffle uses a generator of its own, so both engines still begin at the first draw
        // of theirs. A size of 33 keeps only the first 33 names.
        string[] names = GameRules.DeckNames(Shuffles.Permutation(GameRules.DeckSize, new Random(seed)))[..size];

        List<string> server = await PlayOnServer(names, seed);
        List<string> local = PlayLocally(names, seed);

        Assert.StartsWith("out ", server[^1]);
        // Zip stops at the shorter list, so both counts are compared as well: 48 equal lines
        // against a server list of 50 must still fail.
        int same = server.Zip(local).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(same == server.Count && local.Count == server.Count,
            $"{deck}: the engines part after {same} of {server.Count} lines: server [{string.Join(" | ", server.Skip(same).Take(3))}], " +
            $"local [{string.Join(" | ", local.Skip(same).Take(3))}]");
        Assert.True(Shows(server, shows), $"{deck}: the game never shows '{shows}'");
    }

    private static bool Shows(List<string> t, string what)
    {
        // Accepts an index outside the list and answers false, so patterns may look past the end
        // and a failed search may pass -1.
        bool at(int i, string prefix) => i >= 0 && i < t.Count && t[i].StartsWith(prefix, StringComparison.Ordinal);
        // Reads the rank from characters 2 and 3 of the third word: "put 1 ab07#5" gives "07". It
        // does not check the index, so callers must keep it in range.
        bool rank(int i, string r) => t[i].StartsWith("put ", StringComparison.Ordinal) && t[i].Split(' ')[2][2..4] == r;
        for (int i = 0; i < t.Count; i++)
        {
            switch (what)
            {
                case "":
                    return true;
                // A draw-two, the turn passing, two cards taken and another draw-two laid by the
                // player who took them. The count is tested first because rank needs a valid
                // index.
                case "chain" when rank(i, "07") && at(i + 1, "turn") && at(i + 2, "take") && at(i + 3, "take") && i + 4 < t.Count && rank(i + 4, "07"):
                // The out line must also be the last one, which ties the skip to the end of the
                // game.
                case "skip into finisher" when rank(i, "08") && at(i + 1, "turn") && at(i + 2, "put") && at(i + 3, "out") && i + 3 == t.Count - 1:
                case "refill" when at(i, "refill"):
                // Nothing to draw and nothing to refill from: the mover neither draws nor lays, the turn passes.
                case "empty take" when at(i, "turn") && t[i].Contains(" stock 0 ", StringComparison.Ordinal) && at(i + 1, "turn"):
                    return true;
                case "wish over refill" when at(i, "wish"):
                    // Whichever comes first decides: a put ends the wish before any refill, while
                    // a refill first means the wish outlasted it. With neither left the result is
                    // -1, which the next test rejects.
                    int next = t.FindIndex(i + 1, l => l.StartsWith("put", StringComparison.Ordinal) || l.StartsWith("refill", StringComparison.Ordinal));
                    if (at(next, "refill"))
                    {
                        return true;
                    }
                    // Leaves only the switch, so a later wish in the same game can still match.
                    break;
            }
        }
        return false;
    }

    private async Task<List<string>> PlayOnServer(string[] deck, int seed)
    {
        var options = TestServer.Options(Path.Combine(dir, $"server-{seed}.db"), TestServer.NewKey());
        var store = new SqliteAccountStore(options.DatabasePath);
        var serverLog = new LogCapture();
        var ctx = SharedSilo.Context(options, store, new LoggerFactory(new[] { serverLog }));
        var lines = new List<string>();
        // Without this option the waiting test could resume inside the trace callback, in the
        // middle of the room's own step.
        var over = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var members = Enumerable.Range(0, 4).Select(i => new LobbyMember(null, "Computer " + i, "000000000000000000")).ToList();
        var room = new GameRoom(ctx, "cross-" + seed, 0, members, new Random(seed))
        {
            DeckSource = () => deck,
            Trace = line =>
            {
                // The trace may run on another thread than the test, so writing and the final copy
                // share this lock.
                lock (lines)
                {
                    lines.Add(line);
                }
                if (line.StartsWith("out ", StringComparison.Ordinal))
                {
                    over.TrySetResult();
                }
            },
        };
        store.OpenGame(room.Id, 0, Array.Empty<string>());
        room.Begin();
        // A game that never produces a finisher ends in a timeout instead of hanging the run.
        await over.Task.WaitAsync(TimeSpan.FromSeconds(20));
        serverLog.CheckErrors();
        lock (lines)
        {
            // A copy, so lines the room may still add do not alter the list being compared.
            return lines.ToList();
        }
    }

    private static List<string> PlayLocally(string[] deck, int seed)
    {
        using var log = Log.Capture();
        var lines = new List<string>();
        // Only the refill keys are drawn from this generator; one extra draw would shift every
        // later key and part the engines.
        var keys = new Random(seed);
        var harness = new SimulationHarness(seed);
        // Attached before playOne, so that the deck, the key source and the recording are in place
        // as soon as the game exists.
        harness.GameCreated += (game, table) =>
        {
            game.DeckSource = () => deck;
            game.GuidSource = () => Shuffles.Key(keys);
            table.Received += op => Record(game, table, op, lines);
        };
        SimulatedGame result = harness.playOne();

        // These checks cover the whole local game, including the part after the first finisher
        // that is not compared.
        Assert.NotEqual(GameResult.Stalled, result.result);
        Assert.Empty(harness.Table!.Violations);
        Assert.DoesNotContain(log.Lines, l => l.Level == Lastcard.Platform.Logging.LogLevel.Error);
        return lines;
    }

    // The table's operations as the server's trace lines; nothing after the first player is out.
    private static void Record(AIGame game, RecordingTable table, string op, List<string> lines)
    {
        if (lines.Count > 0 && lines[^1].StartsWith("out ", StringComparison.Ordinal))
        {
            return;
        }
        int paren = op.IndexOf('(');
        string name = paren >= 0 ? op[..paren] : op;
        // "changeTurn(2)" gives the name changeTurn and the single argument 2; a bare name or
        // empty brackets give no arguments.
        string[] args = op.Length > name.Length + 2 ? op[(name.Length + 1)..^1].Split(", ") : Array.Empty<string>();
        switch (name)
        {
            case "changeTurn":
            {
                // The local player is seat 0, so its hand comes first and opponent o stands for
                // seat o + 1.
                var counts = new[] { table.Hand.Count }.Concat(table.OpponentCounts);
                lines.Add($"turn {args[0]} hands {string.Join(",", counts)} stock {table.StockCount} pile {table.Discard.Count} hash {table.stateHash()}");
                break;
            }
            case "putCardCallback" when args.Length == 1:
                // The local player's operation carries only the card's id, so the name is looked
                // up in the game; an opponent's carries both.
                lines.Add($"put 0 {game.allCards[int.Parse(args[0])]}#{args[0]}");
                // The out line is derived from the empty hand, so the table must have removed the
                // card before the operation is recorded.
                if (table.Hand.Count == 0)
                {
                    lines.Add("out 0");
                }
                break;
            case "oppenentPutCard":
            {
                int o = int.Parse(args[0]);
                // Arguments 2, 17 and a card name become "put 3 name#17".
                lines.Add($"put {o + 1} {args[2]}#{args[1]}");
                if (table.OpponentCounts[o] == 0)
                {
                    lines.Add($"out {o + 1}");
                }
                break;
            }
            case "takeCardCallback":
                lines.Add("take 0");
                break;
            case "opponentTakeCard":
                lines.Add($"take {int.Parse(args[0]) + 1}");
                break;
            case "changeStackTopCard":
                lines.Add("wish " + args[0]);
                break;
            case "removeAllCards":
                // The number is the size of the game's card stack at this moment, so it depends on
                // when the operation is raised during the refill.
                lines.Add($"refill {game.getCardStack.Count}");
                break;
        }
    }
}
