using Lastcard.Server.Storage;

namespace Lastcard.Server.Tests;

/// <summary>
/// What every ledger store promises, asked of each store alike: first logins that arrive together are neither lost,
/// doubled nor mixed up; a game's escrow is taken from every player or from none, never below zero; and a game is
/// closed (settled or refunded) exactly once, however many nodes try at the same moment.
/// </summary>
public sealed class AccountStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lastcard-store-").FullName;
    private readonly List<IAccountStore> _opened = new();

    public static readonly string[] Stores = { "sqlite", "postgres" };

    public void Dispose()
    {
        _opened.OfType<IDisposable>().ToList().ForEach(s => s.Dispose());
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A way to open the same ledger again and again, as each node (or a restart) does, optionally with its own game lease.</summary>
    private Func<TimeSpan?, IAccountStore> LedgerWithLease(string kind)
    {
        string where = kind == "postgres" ? TestPostgres.NewDatabase() : Path.Combine(_dir, "accounts.db");
        return lease =>
        {
            IAccountStore s = kind == "postgres" ? new PostgresAccountStore(where, lease) : new SqliteAccountStore(where, lease);
            lock (_opened)
            {
                _opened.Add(s);
            }
            return s;
        };
    }

    private Func<IAccountStore> Ledger(string kind)
    {
        var open = LedgerWithLease(kind);
        return () => open(null);
    }

    public static TheoryData<string, int, int> Logins()
    {
        var data = new TheoryData<string, int, int>();
        foreach (string kind in Stores)
        {
            data.Add(kind, 1, 0);
            data.Add(kind, 48, 0);
            data.Add(kind, 48, 16);
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Logins))]
    public void Concurrent_first_logins_each_get_their_own_committed_account_and_one_grant(string kind, int devices, int repeats)
    {
        var open = Ledger(kind);
        var store = open();
        string[] callers = Enumerable.Range(0, devices).Select(i => $"device-{i:D3}")
            .Concat(Enumerable.Range(0, repeats).Select(i => $"device-{i * 3 % devices:D3}")).ToArray();
        var other = open();
        using var start = new Barrier(callers.Length);
        var results = new Account[callers.Length];
        var seenAtOnce = new bool[callers.Length];
        var threads = callers.Select((id, k) => new Thread(() =>
        {
            start.SignalAndWait();
            results[k] = store.LoginOrCreateAsync(id, 1000, () => ("Name of " + id, "010101010101010101")).GetAwaiter().GetResult();
            // A caller hears of its account only once it is committed: another store on the ledger finds it right then.
            seenAtOnce[k] = other.FindAsync(id).GetAwaiter().GetResult() is not null;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(60)), "a login never returned"));

        for (int k = 0; k < callers.Length; k++)
        {
            Assert.True(seenAtOnce[k], $"{callers[k]} was answered before its account was committed");
            Assert.Equal(callers[k], results[k].DeviceId);
            Assert.Equal("Name of " + callers[k], results[k].Name);
            Assert.Equal(1000, results[k].Balance);
        }
        // A store opened afresh on the same ledger (as after a crash) finds every account a caller was given.
        var reopened = open();
        Assert.All(callers.Distinct(), id => Assert.NotNull(reopened.Find(id)));
        LedgerAudit audit = reopened.Audit();
        Assert.Equal(devices * 1000L, audit.Granted);
        Assert.Equal(devices * 1000L, audit.Balances);
    }

    public static TheoryData<string, string, long, int> Escrows()
    {
        var data = new TheoryData<string, string, long, int>();
        foreach (string kind in Stores)
        {
            data.Add(kind, "1000,1000,1000", 10, -1);
            data.Add(kind, "10,1000", 10, -1);       // a stake of the whole balance leaves zero, not less
            data.Add(kind, "1000,9,1000", 10, 1);    // one short: nobody pays, not even the players before it
            data.Add(kind, "1000,1000,0", 1, 2);
        }
        return data;
    }

    public static TheoryData<string> Kinds() => new(Stores);

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_look_up_sees_an_account_committed_since_the_look_up_before_it(string kind)
    {
        var open = Ledger(kind);
        var store = open();
        var other = open();
        // Each time on the look-up the one before left ready: what was committed meanwhile is there.
        for (int i = 0; i < 4; i++)
        {
            string id = $"later-{i}";
            Assert.Null(await store.FindAsync(id));
            await other.LoginOrCreateAsync(id, 1000, () => ("Name", "010101010101010101"));
            Assert.Equal(1000, (await store.FindAsync(id))?.Balance);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Escrows))]
    public void A_game_takes_every_stake_or_none_and_no_balance_goes_below_zero(string kind, string balances, long stake, int shortOf)
    {
        var store = Ledger(kind)();
        long[] start = balances.Split(',').Select(long.Parse).ToArray();
        string[] players = start.Select((b, i) => $"player-{i}").ToArray();
        for (int i = 0; i < players.Length; i++)
        {
            store.LoginOrCreateAsync(players[i], start[i], () => ("P" + i, "010101010101010101")).GetAwaiter().GetResult();
        }

        if (shortOf < 0)
        {
            store.OpenGame("game-1", stake, players);
            Assert.All(players.Select((p, i) => (p, i)), x => Assert.Equal(start[x.i] - stake, store.Find(x.p)!.Balance));
            Assert.Equal(players.Length, store.LedgerRowsOf("game-1")["stake"]);
        }
        else
        {
            var refused = Assert.Throws<InsufficientCreditException>(() => store.OpenGame("game-1", stake, players));
            Assert.Equal(players[shortOf], refused.DeviceId);
            Assert.All(players.Select((p, i) => (p, i)), x => Assert.Equal(start[x.i], store.Find(x.p)!.Balance));
            Assert.Empty(store.LedgerRowsOf("game-1"));
            // Nothing of the refused game is left behind: the same id can start for real later.
            Assert.Equal(0, store.RefundUnsettledGames());
        }
        LedgerAudit audit = store.Audit();
        Assert.True(audit.Balanced, audit.ToString());
        Assert.Equal(shortOf < 0 ? 1 : 0, audit.UnsettledGames);
    }

    public static TheoryData<string, string> Closers()
    {
        var data = new TheoryData<string, string>();
        foreach (string kind in Stores)
        {
            data.Add(kind, "settle");
            data.Add(kind, "refund");
            data.Add(kind, "settle,settle,settle,settle");
            data.Add(kind, "settle,refund,settle,refund,restart");
            data.Add(kind, "restart,restart,refund");
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Closers))]
    public void A_game_is_closed_exactly_once_however_many_nodes_close_it_at_once(string kind, string closers)
    {
        var open = Ledger(kind);
        var setup = open();
        string[] players = { "player-a", "player-b", "player-c" };
        foreach (string p in players)
        {
            setup.LoginOrCreateAsync(p, 100, () => (p, "010101010101010101")).GetAwaiter().GetResult();
        }
        setup.OpenGame("game-1", 30, players);

        // Each closer is a node of its own with its own store on the same ledger; "restart" is a node's start-up refund.
        string[] kinds = closers.Split(',');
        IAccountStore[] nodes = kinds.Select(_ => open()).ToArray();
        using var go = new Barrier(kinds.Length);
        var won = new bool[kinds.Length];
        var threads = kinds.Select((k, i) => new Thread(() =>
        {
            go.SignalAndWait();
            won[i] = k switch
            {
                "settle" => nodes[i].SettleGame("game-1", "player-b"),
                "refund" => nodes[i].RefundGame("game-1"),
                _ => nodes[i].RefundUnsettledGames() == 1,
            };
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(60)), "a close never returned"));

        Assert.Single(won, w => w);
        string winner = kinds[Array.IndexOf(won, true)];
        var rows = setup.LedgerRowsOf("game-1");
        Assert.Equal(3, rows["stake"]);
        if (winner == "settle")
        {
            Assert.Equal(1, rows["payout"]);
            Assert.False(rows.ContainsKey("refund"));
            Assert.Equal(new long[] { 70, 160, 70 }, players.Select(p => setup.Find(p)!.Balance));
        }
        else
        {
            Assert.Equal(3, rows["refund"]);
            Assert.False(rows.ContainsKey("payout"));
            Assert.All(players, p => Assert.Equal(100, setup.Find(p)!.Balance));
        }
        Assert.False(setup.SettleGame("game-1", "player-a"));
        Assert.False(setup.RefundGame("game-1"));
        LedgerAudit audit = setup.Audit();
        Assert.True(audit.Balanced, audit.ToString());
        Assert.Equal(0, audit.UnsettledGames);
    }

    public static TheoryData<string, int, int, bool, string> Leases()
    {
        var data = new TheoryData<string, int, int, bool, string>();
        foreach (string kind in Stores)
        {
            data.Add(kind, 60_000, 0, false, "kept");          // running elsewhere: another node's start leaves it alone
            data.Add(kind, 1, 0, false, "refunded");           // its node stopped renewing: refunded, and the late settlement fails
            data.Add(kind, 1, 60_000, false, "kept");          // renewed in time: its node is alive after all
            data.Add(kind, 1, 60_000, true, "either");         // renewal and refund at the same moment: one of them wins, wholly
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Leases))]
    public void A_game_is_refunded_by_another_node_only_once_its_lease_has_lapsed(string kind, int openLeaseMs, int renewLeaseMs, bool race, string expected)
    {
        var open = LedgerWithLease(kind);
        var running = open(TimeSpan.FromMilliseconds(openLeaseMs));
        string[] players = { "player-a", "player-b" };
        foreach (string p in players)
        {
            running.LoginOrCreateAsync(p, 100, () => (p, "010101010101010101")).GetAwaiter().GetResult();
        }
        running.OpenGame("game-1", 30, players);
        Thread.Sleep(20);
        var renewer = open(TimeSpan.FromMilliseconds(Math.Max(renewLeaseMs, 1)));
        var other = open(null);

        int refunded = 0;
        if (race)
        {
            using var go = new Barrier(2);
            var renew = new Thread(() => { go.SignalAndWait(); renewer.RenewLeases(new[] { "game-1" }); });
            var refund = new Thread(() => { go.SignalAndWait(); refunded = other.RefundLapsedGames(); });
            renew.Start();
            refund.Start();
            Assert.True(renew.Join(TimeSpan.FromSeconds(60)) && refund.Join(TimeSpan.FromSeconds(60)));
        }
        else
        {
            if (renewLeaseMs > 0)
            {
                renewer.RenewLeases(new[] { "game-1" });
            }
            refunded = other.RefundLapsedGames();
        }
        bool settled = running.SettleGame("game-1", "player-a");

        Assert.Equal(expected switch { "kept" => 0, "refunded" => 1, _ => refunded }, refunded);
        Assert.NotEqual(refunded == 1, settled);
        var rows = running.LedgerRowsOf("game-1");
        Assert.Equal(settled ? 1 : 0, rows.GetValueOrDefault("payout"));
        Assert.Equal(settled ? 0 : 2, rows.GetValueOrDefault("refund"));
        Assert.Equal(0, other.RefundLapsedGames());
        LedgerAudit audit = other.Audit();
        Assert.True(audit.Balanced, audit.ToString());
        Assert.Equal(0, audit.UnsettledGames);
    }
}
