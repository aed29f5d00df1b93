using Lastcard.Core.Cards;
using Lastcard.Game.Rules;
using Lastcard.Game.Table;

namespace Lastcard.Game.Tests.Rules;

/// <summary>
/// A real <see cref="AIGame"/> on a <see cref="RecordingTable"/> in the test app's game scene. <see cref="Arrange"/>
/// replaces the random deal with given cards (engine and table alike) so that a test can play a position.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    public TestApp T { get; private set; } = null!;

    public AIGame Game { get; private set; } = null!;

    public RecordingTable Table { get; private set; } = null!;

    /// <summary>Every table operation since the scene opened, with the game time it arrived.</summary>
    public List<(double Time, string Op)> Log { get; } = new();

    /// <summary>Index into <see cref="Log"/> where the last arrangement ended.</summary>
    public int Mark { get; private set; }

    public double Now => T.App.Clock.Time;

    /// <summary>The operations since the last arrangement.</summary>
    public List<string> Ops => Log.Skip(Mark).Select(e => e.Op).ToList();

    /// <summary>The time of the first operation since the arrangement that starts with <paramref name="prefix"/>.</summary>
    public double TimeOf(string prefix, int nth = 0) =>
        Log.Skip(Mark).Where(e => e.Op.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.Time).ElementAt(nth);

    public static GameFixture Start(int? seed = 1)
    {
        var f = new GameFixture();
        f.T = TestApp.Start((t, root) =>
        {
            var table = root.AddChild(new RecordingTable());
            var game = new AIGame { gameDelegate = table };
            f.Table = table;
            f.Game = game;
            f.Log.Clear();
            table.Received += op => f.Log.Add((t.App.Clock.Time, op));
            root.AddChild(game);
        }, seed);
        return f;
    }

    /// <summary>
    /// Replaces the deal. Ids follow the order: discard pile (bottom first, <paramref name="top"/> last), local hand,
    /// opponents' hands, stock (<paramref name="stock"/>[0] is drawn first). Fewer than three hands need as many
    /// <paramref name="finished"/> entries (default all 0). Leaves the game idle: handlers disarmed, nothing pending.
    /// </summary>
    public void Arrange(string top, string[] player, string[][] opponents, string[]? stock = null, string[]? below = null,
        int turn = 0, bool descending = false, string? wish = null, int[]? finished = null)
    {
        var names = new List<string>();
        List<Card> take(IEnumerable<string> cards) => cards.Select(n => { names.Add(n); return new Card(names.Count - 1, n); }).ToList();

        List<Card> discard = take((below ?? Array.Empty<string>()).Append(top));
        List<Card> hand = take(player);
        List<List<Card>> hands = opponents.Select(h => take(h)).ToList();
        List<Card> stockTopFirst = take(stock ?? Array.Empty<string>());
        stockTopFirst.Reverse();

        AIGame g = Game;
        g.allCards = names.ToArray();
        g.putAwayCardStack = discard;
        g.playerCardStack = hand;
        g.aiPlayersStack = hands;
        g.getCardStack = stockTopFirst;
        g.turnPlayer = turn;
        g.direction = descending;
        g.preferredColor = wish;
        g.skipNext = false;
        g.takeTwoNext = false;
        g.finishedPlayers = (finished ?? Enumerable.Repeat(0, 3 - opponents.Length)).ToList();
        g.putCard = g.defaultPutCard;
        g.takeCard = null;

        Table.removeAllCards();
        Table.startGame(AIGame.playerNames, AIGame.playerAvatars);
        foreach (int p in g.finishedPlayers)
        {
            Table.opponentFinished(p);
        }
        Table.dealCards(hand.ToArray(), hands.Select((h, i) => new OpponentCardCount("Player " + i, h.Count)).ToArray(),
            stockTopFirst.Count, discard.ToArray());
        Mark = Log.Count;
    }

    /// <summary>The id of the first card named <paramref name="name"/>.</summary>
    public int Id(string name)
    {
        int id = Array.IndexOf(Game.allCards, name);
        return id >= 0 ? id : throw new ArgumentException($"No card {name} in the arranged deck.", nameof(name));
    }

    /// <summary>The id of the card named <paramref name="name"/> in the table's hand.</summary>
    public int HandId(string name) => Table.Hand.First(c => c.name == name).id;

    public void Run(double seconds) => T.Host.RunFor(seconds);

    public void RunUntil(Func<bool> condition, double maxSeconds = 30)
    {
        Assert.True(T.Host.RunUntil(condition, maxSeconds), "The game did not get there in time.");
    }

    /// <summary>The state hash the engine's piles would give.</summary>
    public string EngineHash()
    {
        var mirror = new RecordingTable();
        mirror.startGame(new[] { "a", "b" }, new[] { "", "" });
        int total = Game.aiPlayersStack.Sum(h => h.Count);
        mirror.dealCards((Game.playerCardStack ?? new List<Card>()).ToArray(), new[] { new OpponentCardCount("all", total) }, 0, Array.Empty<Card>());
        return mirror.stateHash();
    }

    /// <summary>Asserts that the table's lists show exactly the engine's piles.</summary>
    public void AssertTableMatchesEngine()
    {
        Assert.Equal((Game.playerCardStack ?? new List<Card>()).Select(c => c.id), Table.Hand.Select(c => c.id));
        Assert.Equal(Game.aiPlayersStack.Select(h => h.Count), Table.OpponentCounts);
        Assert.Equal(Game.getCardStack.Count, Table.StockCount);
        Assert.Equal(Game.putAwayCardStack, Table.Discard);
        Assert.Equal(EngineHash(), Table.stateHash());
    }

    public void Dispose() => T.Dispose();
}
