/*
 * Plays games between bots on a running server, breaks a player's connection or the server itself,
 * and checks who keeps the seat, which messages arrive and where the stakes end up. A bot that is
 * to be cut connects through a CuttingProxy, usually with its opponent connected directly, so that
 * Cut() hits one player. A return is a new BotClient logged in with the same device id, and
 * ResumeAfterLogin decides whether it asks for its game. Timings sets the grace period and turn
 * delays that decide whether a seat is resumed, moved for by the server or forfeit.
 */
using Lastcard.Core.Protocol;
using Lastcard.LoadBot;
using Lastcard.Server.Hosting;
using Lastcard.Tests.Shared;

namespace Lastcard.Server.Tests;

/// <summary>
/// A player whose TCP connection is cut mid-game keeps the seat for the grace period: a client that sends
/// "resumeGame" on its next connection plays on in step with the server, a client that does not gets the old
/// forfeit, and a seat nobody takes back is forfeit once when the grace period ends.
/// </summary>
public sealed class RejoinTests
{
    /// <summary>
    /// What each player puts into a game. The winner is paid both stakes, so a game moves a balance
    /// by 20 up or 20 down, which the balance checks rely on.
    /// </summary>
    private const long Stake = 20;

    /// <summary>
    /// Selects both the condition WaitForCutPoint polls for and whether the dropping bot leaves
    /// suit prompts unanswered.
    /// </summary>
    public enum CutAt
    {
        /// <summary>After a few turns of the game.</summary>
        MidGame,

        /// <summary>While the dropping player is asked for a suit.</summary>
        SuitChoice,
    }

    /// <summary>
    /// Runs up to eight games until the wanted number of cuts has been made, and two cuts may fall
    /// into the same game. Each cut replaces the dropper with a new client on the same device id,
    /// then checks the exact order of the messages it gets. The ledger is checked at the end over
    /// the games played, including those that ended without a cut.
    /// </summary>
    [Theory]
    [InlineData(CutAt.MidGame, 1)]
    [InlineData(CutAt.MidGame, 2)]
    [InlineData(CutAt.SuitChoice, 1)]
    [InlineData(CutAt.SuitChoice, 2)]
    public async Task A_cut_player_who_resumes_plays_on_in_step_and_the_game_settles_once(CutAt at, int cuts)
    {
        await using var server = await TestServer.StartAsync(o => Timings(o, grace: TimeSpan.FromSeconds(20)));
        await using var proxy = CuttingProxy.For(server.Server.SocketUrl);
        var stayer = await server.LoggedInBot("stay");
        string dropperId = "drop-" + Guid.NewGuid().ToString("N")[..8];
        // Ignoring the prompt keeps the suit choice pending, so the cut lands while the server is
        // still waiting for an answer.
        BotClient dropper = await LogInThrough(proxy, server, dropperId, resume: false, ignorePrompt: at == CutAt.SuitChoice);
        var retired = new List<BotClient>();
        var outcomes = new List<(bool StayerWon, bool DropperWon)>();
        int done = 0;
        // A suit choice needs a wish card laid by the dropping player; a game without one is played out and
        // another one started.
        for (int game = 0; game < 8 && done < cuts; game++)
        {
            await stayer.SearchAsync(Stake);
            await dropper.SearchAsync(Stake);
            bool resumedChoosing = false;
            // Stays in the same game for the next cut. The loop ends when the cuts are used up or
            // the game finishes first, and both ways lead to the outcome being recorded below.
            while (done < cuts)
            {
                // A resumed player still choosing (it ignores the repeated prompt) is cut again at once.
                if (!resumedChoosing && !await WaitForCutPoint(dropper, at, stayer.GameOver))
                {
                    break;
                }
                // Read before the cut, because dropper is about to be replaced by a client whose
                // own count starts again.
                int prompts = dropper.CountOf(ProtocolActions.PromptColorSwitch);
                // Exactly one connection runs through the proxy: the stayer is connected directly
                // and earlier droppers are already closed.
                Assert.Equal(1, proxy.Cut());
                await dropper.Closed.WaitAsync(TimeSpan.FromSeconds(5));
                retired.Add(dropper);
                done++;
                // The client made after the last cut answers prompts again, otherwise the pending
                // choice would be left to the server. With two cuts, the first resumed client
                // still ignores them and the second does not.
                dropper = await LogInThrough(proxy, server, dropperId, resume: true, ignorePrompt: at == CutAt.SuitChoice && done < cuts);

                // Waiting for the turn change first guarantees that the messages before it are
                // already in Received when their order is compared. The message list is shown if
                // it never comes.
                Assert.True(await dropper.WaitForAsync(ProtocolActions.ChangeTurn), string.Join(",", dropper.Received));
                // Between two turns the turn is not in the answer: the next one's change follows.
                Assert.Equal(new[] { ProtocolActions.LoginResponse, ProtocolActions.StartGame, ProtocolActions.UpdateState }, dropper.Received.Take(3));
                if (at == CutAt.SuitChoice)
                {
                    // The pending choice is asked again, right after the turn.
                    Assert.True(prompts > 0);
                    Assert.True(await dropper.WaitForAsync(ProtocolActions.PromptColorSwitch));
                    Assert.Equal(new[] { ProtocolActions.ChangeTurn, ProtocolActions.PromptColorSwitch }, dropper.Received.Skip(3).Take(2));
                    // True when this client was told to ignore prompts, meaning another cut is
                    // due. Its repeated prompt has already arrived, so WaitForCutPoint would wait
                    // for a further one and must be skipped.
                    resumedChoosing = dropper.IgnoreColorPrompt;
                }
            }
            bool stayerWon = await stayer.GameOver.WaitAsync(TimeSpan.FromSeconds(30));
            bool dropperWon = await dropper.GameOver.WaitAsync(TimeSpan.FromSeconds(30));
            outcomes.Add((stayerWon, dropperWon));
        }

        Assert.Equal(cuts, done);
        // Clients from before and after a cut report into the same stats, so a resumed client
        // whose state differs from the server's shows up here.
        Assert.Equal(0, server.Stats.HashMismatches);
        Assert.Equal(0, server.Stats.InvalidMoves);
        Assert.Empty(server.Stats.Errors);
        // A seat that is resumed within the grace period must look to the opponent as if nothing
        // happened.
        Assert.Equal(0, stayer.CountOf(ProtocolActions.PlayerLeft));
        Assert.All(outcomes, o => Assert.True(o.StayerWon != o.DropperWon));
        var audit = server.Store.Audit();
        Assert.True(audit.Balanced, audit.ToString());
        Assert.Equal(0, audit.OpenEscrow);
        var settled = TestServer.GameIds(server.DbPath, "settled");
        Assert.Equal(outcomes.Count, settled.Count);
        foreach (string id in settled)
        {
            // Two stakes and one payout per game: a cut or a resume must neither charge a player
            // again nor pay the winner twice.
            var rows = server.Store.LedgerRowsOf(id);
            Assert.Equal(2, rows["stake"]);
            Assert.Equal(1, rows["payout"]);
        }
        int dropperWins = outcomes.Count(o => o.DropperWon);
        // A win nets one stake and a loss costs one, so the change is Stake * (wins - losses),
        // with losses = games - wins. With 3 games and 1 win that is 20 * (2 - 3) = -20.
        long dropperBalance = TestServer.StartingBalance + Stake * (2 * dropperWins - outcomes.Count);
        Assert.Equal(dropperBalance, server.Store.Find(dropperId)!.Balance);
        // No money enters or leaves between the two, so the stayer holds the rest of both starting
        // balances.
        Assert.Equal(2 * TestServer.StartingBalance - dropperBalance, server.Store.Find(stayer.DeviceId)!.Balance);
        foreach (var b in retired.Append(dropper).Append(stayer))
        {
            await b.DisposeAsync();
        }
    }

    /// <summary>
    /// Lets the grace period run out with nobody returning. The opponent must see turns continue
    /// until then, get one notice and win, and a later resume must find no game.
    /// </summary>
    [Fact]
    public async Task A_seat_not_taken_back_plays_on_silently_and_is_forfeit_once_when_the_grace_period_ends()
    {
        TimeSpan grace = TimeSpan.FromSeconds(1);
        await using var server = await TestServer.StartAsync(o => Timings(o, grace, impatience: TimeSpan.FromMilliseconds(100)));
        await using var proxy = CuttingProxy.For(server.Server.SocketUrl);
        // Nobody plays: the server moves for both, every 0.3 s, so the game outlasts the grace period.
        var stayer = await server.LoggedInBot("stay", autoPlay: false);
        string dropperId = "gone-" + Guid.NewGuid().ToString("N")[..8];
        BotClient dropper = await LogInThrough(proxy, server, dropperId, resume: false, autoPlay: false);
        await stayer.SearchAsync(Stake);
        await dropper.SearchAsync(Stake);
        // With AutoPlay off the test sends the ready messages itself so that the game starts.
        await stayer.SendAsync(ProtocolActions.ReadyUp);
        await dropper.SendAsync(ProtocolActions.ReadyUp);
        Assert.True(await dropper.WaitForAsync(ProtocolActions.ChangeTurn, 2));

        proxy.Cut();
        // Started after the cut, so the measured time can come out slightly shorter than the
        // server's. The check below allows 100 ms for this.
        var cutAt = System.Diagnostics.Stopwatch.StartNew();
        int turnsBefore = stayer.CountOf(ProtocolActions.ChangeTurn);
        Assert.True(await stayer.WaitForAsync(ProtocolActions.PlayerLeft, 1, 5000));
        TimeSpan leftAfter = cutAt.Elapsed;
        Assert.True(await stayer.GameOver.WaitAsync(TimeSpan.FromSeconds(5)));

        // Until then the turns went on (the server moved for the silent seat) and nobody was told.
        Assert.True(leftAfter >= grace - TimeSpan.FromMilliseconds(100), $"left after {leftAfter}");
        Assert.True(stayer.CountOf(ProtocolActions.ChangeTurn) - turnsBefore >= 2);
        // Waits a further full grace period, so that a second forfeit of the same seat would have
        // time to appear in the counts below.
        await Task.Delay(grace);
        Assert.Equal(1, stayer.CountOf(ProtocolActions.PlayerLeft));
        Assert.Equal(TestServer.StartingBalance + Stake, server.Store.Find(stayer.DeviceId)!.Balance);
        Assert.Equal(TestServer.StartingBalance - Stake, server.Store.Find(dropperId)!.Balance);
        string game = Assert.Single(TestServer.GameIds(server.DbPath, "settled"));
        Assert.Equal(1, server.Store.LedgerRowsOf(game)["payout"]);

        // Too late: the device holds no seat any more.
        var late = await LogInThrough(proxy, server, dropperId, resume: true);
        await late.NoGame.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(0, late.CountOf(ProtocolActions.StartGame));
        await dropper.DisposeAsync();
        await late.DisposeAsync();
        await stayer.DisposeAsync();
    }

    /// <summary>
    /// Uses no proxy, since the old connection has to stay open while a second login for the same
    /// device resumes the game.
    /// </summary>
    [Fact]
    public async Task A_newer_login_while_the_old_connection_still_seems_open_can_take_the_seat_back()
    {
        await using var server = await TestServer.StartAsync(o => Timings(o, grace: TimeSpan.FromSeconds(20)));
        var stayer = await server.LoggedInBot("stay");
        var old = await server.LoggedInBot("dead");
        await stayer.SearchAsync(Stake);
        await old.SearchAsync(Stake);
        Assert.True(await old.WaitForAsync(ProtocolActions.ChangeTurn, 3));

        // The old connection never closed as far as the server knows: the new login is the first it hears of it.
        var fresh = new BotClient(server.Server.SocketUrl, old.DeviceId, server.Key, server.Stats) { ResumeAfterLogin = true };
        Assert.True(await fresh.LoginAsync(new CancellationTokenSource(5000).Token));

        // The state follows the start message, so once it has arrived index 1 of Received, right
        // after the login response, can be read.
        Assert.True(await fresh.WaitForAsync(ProtocolActions.UpdateState));
        Assert.Equal(ProtocolActions.StartGame, fresh.Received[1]);
        bool freshWon = await fresh.GameOver.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.NotEqual(freshWon, await stayer.GameOver.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, stayer.CountOf(ProtocolActions.PlayerLeft));
        Assert.Equal(0, server.Stats.HashMismatches);
        Assert.Equal(0, server.Store.Audit().OpenEscrow);
        foreach (var b in new[] { stayer, old, fresh })
        {
            await b.DisposeAsync();
        }
    }

    /// <summary>
    /// Covers two kinds of silent seat in one game: a connected client that never acts and a player
    /// whose connection is cut. The game must reach its end by the server's moves, not by a
    /// forfeit.
    /// </summary>
    [Fact]
    public async Task Silent_seats_are_played_to_the_end_by_the_server_wishes_included()
    {
        // Impatience of 10 ms gives a turn limit of 30 ms, so a whole game fits well inside the 20
        // s grace period.
        await using var server = await TestServer.StartAsync(o => Timings(o, grace: TimeSpan.FromSeconds(20), impatience: TimeSpan.FromMilliseconds(10)));
        await using var proxy = CuttingProxy.For(server.Server.SocketUrl);
        // Connects directly rather than through the proxy, so the cut below leaves it open to
        // receive the end of the game.
        var silent = new BotClient(server.Server.SocketUrl, "silent-" + Guid.NewGuid().ToString("N")[..8], server.Key, server.Stats) { AutoPlay = false, IgnoreColorPrompt = true };
        Assert.True(await silent.LoginAsync(new CancellationTokenSource(5000).Token));
        BotClient dropper = await LogInThrough(proxy, server, "held-" + Guid.NewGuid().ToString("N")[..8], resume: false, ignorePrompt: true, autoPlay: false);
        await silent.SearchAsync(Stake);
        await dropper.SearchAsync(Stake);
        await silent.SendAsync(ProtocolActions.ReadyUp);
        await dropper.SendAsync(ProtocolActions.ReadyUp);
        Assert.True(await dropper.WaitForAsync(ProtocolActions.ChangeTurn));
        proxy.Cut();

        // Nobody answers a prompt: a wish card the server lays for a seat gets its suit from the server as well.
        await silent.GameOver.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(silent.CountOf(ProtocolActions.ColorChanged) > 0);
        Assert.Equal(0, silent.CountOf(ProtocolActions.PlayerLeft));
        Assert.Single(TestServer.GameIds(server.DbPath, "settled"));
        await silent.DisposeAsync();
        await dropper.DisposeAsync();
    }

    /// <summary>
    /// Shows that logging in without resuming leaves the held seat alone, and that it is the new
    /// search that gives it up.
    /// </summary>
    [Fact]
    public async Task A_client_that_does_not_resume_forfeits_its_held_seat_by_searching_and_gets_no_rejoin_messages()
    {
        await using var server = await TestServer.StartAsync(o => Timings(o, grace: TimeSpan.FromSeconds(30)));
        await using var proxy = CuttingProxy.For(server.Server.SocketUrl);
        var stayer = await server.LoggedInBot("stay", autoPlay: false);
        string dropperId = "old-" + Guid.NewGuid().ToString("N")[..8];
        BotClient dropper = await LogInThrough(proxy, server, dropperId, resume: false, autoPlay: false);
        await stayer.SearchAsync(Stake);
        await dropper.SearchAsync(Stake);
        await stayer.SendAsync(ProtocolActions.ReadyUp);
        await dropper.SendAsync(ProtocolActions.ReadyUp);
        Assert.True(await dropper.WaitForAsync(ProtocolActions.ChangeTurn));

        proxy.Cut();
        var again = await LogInThrough(proxy, server, dropperId, resume: false, autoPlay: false);
        // Gives a forfeit caused by the login itself time to reach the stayer before checking that
        // there was none.
        await Task.Delay(300);
        Assert.Equal(0, stayer.CountOf(ProtocolActions.PlayerLeft));
        await again.SearchAsync(Stake);

        // The search gives the seat up at once, long before the grace period would.
        Assert.True(await stayer.WaitForAsync(ProtocolActions.PlayerLeft, 1, 3000));
        Assert.True(await stayer.GameOver.WaitAsync(TimeSpan.FromSeconds(3)));
        Assert.True(await again.WaitForAsync(ProtocolActions.LobbyState));
        Assert.DoesNotContain(ProtocolActions.StartGame, again.Received);
        Assert.DoesNotContain(ProtocolActions.NoGame, again.Received);
        // One stake is missing, not two: being in the lobby for the new search has not charged the
        // player again.
        Assert.Equal(TestServer.StartingBalance - Stake, server.Store.Find(dropperId)!.Balance);
        Assert.Equal(TestServer.StartingBalance + Stake, server.Store.Find(stayer.DeviceId)!.Balance);
        await dropper.DisposeAsync();
        await again.DisposeAsync();
        await stayer.DisposeAsync();
    }

    /// <summary>
    /// Runs the first server as a separate process so that it can be killed mid-game, then starts a
    /// second one in this process on the same database. The open game must be refunded to both
    /// players rather than resumed.
    /// </summary>
    [Fact]
    public async Task A_killed_and_restarted_server_refunds_the_game_and_answers_a_resume_with_noGame()
    {
        string dir = Path.Combine(Path.GetTempPath(), "lastcard-restart-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string key = TestServer.NewKey();
        using var process = CrashRecoveryTests.StartServerProcess(Path.Combine(dir, "server.db"), key);
        try
        {
            Uri first = await CrashRecoveryTests.ReadSocketUrlAsync(process);
            await using var proxy = CuttingProxy.For(first);
            var stats = new BotStats();
            var a = new BotClient(proxy.SocketUrl, "rs-a-" + Guid.NewGuid().ToString("N")[..6], key, stats) { AutoPlay = false };
            var b = new BotClient(proxy.SocketUrl, "rs-b-" + Guid.NewGuid().ToString("N")[..6], key, stats) { AutoPlay = false };
            Assert.True(await a.LoginAsync(new CancellationTokenSource(10000).Token));
            Assert.True(await b.LoginAsync(new CancellationTokenSource(10000).Token));
            await a.SearchAsync(Stake);
            await b.SearchAsync(Stake);
            await a.SendAsync(ProtocolActions.ReadyUp);
            await b.SendAsync(ProtocolActions.ReadyUp);
            Assert.True(await a.WaitForAsync(ProtocolActions.StartGame, 1, 10000));

            process.Kill(entireProcessTree: true);
            // The process must be gone before its database is read here and opened by the second
            // server.
            await process.WaitForExitAsync();
            await a.Closed.WaitAsync(TimeSpan.FromSeconds(5));
            // Confirms that the stakes were still held at the kill, so the refund checked later is
            // the restarted server's work.
            Assert.Single(TestServer.GameIds(Path.Combine(dir, "server.db"), "escrowed"));

            // The same directory and key let the new server find the old accounts and accept the
            // same clients.
            await using var second = await TestServer.StartAsync(o => Timings(o, grace: TimeSpan.FromSeconds(30)), dir, key);
            // Points the proxy at the new server's port, so clients keep using the proxy's address
            // across the restart.
            proxy.TargetPort = second.Server.Url.Port;
            var back = new BotClient(proxy.SocketUrl, a.DeviceId, key, stats) { ResumeAfterLogin = true };
            Assert.True(await back.LoginAsync(new CancellationTokenSource(5000).Token));
            await back.NoGame.WaitAsync(TimeSpan.FromSeconds(5));

            var audit = second.Store.Audit();
            Assert.True(audit.Balanced, audit.ToString());
            Assert.Equal(0, audit.OpenEscrow);
            Assert.Equal(TestServer.StartingBalance, second.Store.Find(a.DeviceId)!.Balance);
            Assert.Equal(TestServer.StartingBalance, second.Store.Find(b.DeviceId)!.Balance);
            Assert.Single(TestServer.GameIds(second.DbPath, "refunded"));
            foreach (var bot in new[] { a, b, back })
            {
                await bot.DisposeAsync();
            }
        }
        finally
        {
            // Reached with the process still running when something failed before the kill.
            // Disposing a Process object does not end the process itself.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>
    /// Logs in a bot through the proxy and fails the test if that does not succeed within 5
    /// seconds. The caller owns the returned client and disposes it.
    /// </summary>
    private static async Task<BotClient> LogInThrough(CuttingProxy proxy, TestServer server, string deviceId, bool resume, bool ignorePrompt = false, bool autoPlay = true)
    {
        var bot = new BotClient(proxy.SocketUrl, deviceId, server.Key, server.Stats)
        {
            ReadyAt = 2,
            AutoPlay = autoPlay,
            ResumeAfterLogin = resume,
            IgnoreColorPrompt = ignorePrompt,
        };
        Assert.True(await bot.LoginAsync(new CancellationTokenSource(5000).Token));
        return bot;
    }

    /// <summary>Waits until the game reaches the point to cut at; false when it ended first.</summary>
    private static async Task<bool> WaitForCutPoint(BotClient dropper, CutAt at, Task gameOver)
    {
        // Counts are compared with their values on entry, since a client may already have received
        // such messages. A resumed client that has seen 1 turn change is cut at 4.
        int turns = dropper.CountOf(ProtocolActions.ChangeTurn);
        int prompts = dropper.CountOf(ProtocolActions.PromptColorSwitch);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Checked before the cut condition, so a game that has already ended is not reported
            // as ready to cut.
            if (gameOver.IsCompleted || dropper.GameOver.IsCompleted)
            {
                return false;
            }
            bool reached = at == CutAt.MidGame
                ? dropper.CountOf(ProtocolActions.ChangeTurn) >= turns + 3
                : dropper.CountOf(ProtocolActions.PromptColorSwitch) > prompts;
            if (reached)
            {
                return true;
            }
            await Task.Delay(2);
        }
        // A timeout also gives false. The caller then waits for the game's end, and that wait
        // throws if the game is stuck.
        return false;
    }

    /// <summary>
    /// Builds a new options object from o. A property not listed takes the ServerOptions default,
    /// not o's value, so a setting that tests change must be copied here too. Multiplying a null
    /// impatience gives null, so the three limits then keep o's values; 100 ms gives 100, 200 and
    /// 300 ms.
    /// </summary>
    private static ServerOptions Timings(ServerOptions o, TimeSpan grace, TimeSpan? impatience = null) => new()
    {
        Url = o.Url,
        DatabasePath = o.DatabasePath,
        ApiKey = o.ApiKey,
        StartingBalance = o.StartingBalance,
        ComputerFillAfter = null,
        // Bots answer at once; a short pause keeps their message rate under the server's limit.
        TurnPause = TimeSpan.FromMilliseconds(25),
        ComputerThinkTime = o.ComputerThinkTime,
        FirstTurnGrace = o.FirstTurnGrace,
        ImpatienceAfter = impatience ?? o.ImpatienceAfter,
        UrgentImpatienceAfter = impatience * 2 ?? o.UrgentImpatienceAfter,
        TurnTimeLimit = impatience * 3 ?? o.TurnTimeLimit,
        RejoinGracePeriod = grace,
        MinimumLogLevel = o.MinimumLogLevel,
        Seed = o.Seed,
    };
}
