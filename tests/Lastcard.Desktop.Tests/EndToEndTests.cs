/*
 * Plays online games from start to settlement and checks the outcome from three sides: what the
 * clients printed, what the server's database holds and what the profiles saved. Each test starts
 * a server, lets PlayAsync run the clients to their end, and checks them with
 * AssertEveryClientFinishedInStep before it reads any summary. AssertOneGameSettledOnce then
 * checks the ledger and returns the game's id for further queries. The clients come back already
 * disposed, so the checks use only their captured text and exit codes. The server has to stay up
 * until the last check, because its disposal deletes the folder with the database and the
 * profiles.
 */
using Xunit.Abstractions;
using Lastcard.Server.Storage;

namespace Lastcard.Desktop.Tests;

/// <summary>
/// Whole online games: the real server in this process and real headless clients, each a process of the built
/// executable playing by itself. Every table hash must match the server's at every turn, and the credit must
/// add up afterwards: one settlement per game, the pot to the winner, nothing created or lost.
/// </summary>
public sealed class EndToEndTests
{
    private readonly ITestOutputHelper _output;

    public EndToEndTests(ITestOutputHelper output)
    {
        _output = output;
    }

    private const int Stake = 50;
    private static readonly TimeSpan GameTimeout = TimeSpan.FromSeconds(120);

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public async Task Players_on_one_table_finish_in_step_with_the_server_and_the_pot_goes_to_the_winner(int players)
    {
        // Without a fill delay the table depends on the clients alone, so PlayAsync passes the
        // player count to each of them as readyAt.
        await using EndToEndServer server = await EndToEndServer.StartAsync(computerFillAfter: null);
        EndToEndClient[] clients = await PlayAsync(server, players);

        AssertEveryClientFinishedInStep(clients);
        // Single both demands exactly one winner and returns it. Reading Summary without a null
        // check relies on the preceding call, which fails on a missing summary line.
        EndToEndClient winner = Assert.Single(clients, c => c.Summary!.Value.Won == 1);
        Assert.All(clients.Where(c => c != winner), c => Assert.Equal(1, c.Summary!.Value.Lost));

        string gameId = AssertOneGameSettledOnce(server, stakes: players);
        // The descending order puts the winner's account first, which the checks on accounts[0]
        // and Skip(1) depend on. Ids starting with ~ are left out so that the count can equal the
        // number of clients.
        List<string[]> accounts = server.Rows("SELECT device_id, balance FROM accounts WHERE device_id NOT LIKE '~%' ORDER BY balance DESC;");
        Assert.Equal(players, accounts.Count);
        long pot = (long)Stake * players;
        // The winner paid a stake too: with three players the pot is 150, so the winner ends at
        // 1000 - 50 + 150 = 1100 and the others at 950.
        Assert.Equal(EndToEndServer.StartingBalance - Stake + pot, long.Parse(accounts[0][1]));
        Assert.All(accounts.Skip(1), a => Assert.Equal(EndToEndServer.StartingBalance - Stake, long.Parse(a[1])));
        // The client logs only a shortened id, so it is compared as a prefix of the stored one, in
        // either letter case.
        Assert.StartsWith(winner.ShortDeviceId!, accounts[0][0], StringComparison.OrdinalIgnoreCase);
        List<string[]> payout = server.Rows($"SELECT device_id, amount FROM ledger WHERE game_id = '{gameId}' AND kind = 'payout';");
        Assert.Equal((accounts[0][0], pot.ToString()), (payout[0][0], payout[0][1]));

        // Each profile counted its game, with the credits it won or lost.
        string home = Path.Combine(server.Dir, "clients");
        foreach (EndToEndClient c in clients)
        {
            string line = EndToEndClient.Statistics(c.Profile, home);
            // The profile counts the net gain and not the pot: with four players the winner is
            // paid 200 but records credits_won=150, since 50 of it was the winner's own stake.
            Assert.Equal(c == winner
                ? $"local games=0 wins=0 losses=0 streak=0 best=0 online games=1 wins=1 losses=0 credits_won={Stake * (players - 1)} credits_lost=0"
                : $"local games=0 wins=0 losses=0 streak=0 best=0 online games=1 wins=0 losses=1 credits_won=0 credits_lost={Stake}", line);
        }
    }

    [Fact]
    public async Task One_player_against_the_computer_players_that_fill_the_lobby()
    {
        await using EndToEndServer server = await EndToEndServer.StartAsync(computerFillAfter: TimeSpan.FromSeconds(1));
        EndToEndClient[] clients = await PlayAsync(server, 1);

        AssertEveryClientFinishedInStep(clients);
        (int _, int won, int lost, int _, int _) = clients[0].Summary!.Value;
        Assert.Equal(1, won + lost);
        // Only the client's own stake is expected as a row, however many computer players sit at
        // the table.
        AssertOneGameSettledOnce(server, stakes: 1);
        string payee = server.Rows("SELECT device_id FROM ledger WHERE kind = 'payout';").Single()[0];
        // The two checks cover both outcomes: a win must pay the client's account, a loss must pay
        // the house account and no other.
        Assert.Equal(won == 1, payee.StartsWith(clients[0].ShortDeviceId!, StringComparison.OrdinalIgnoreCase));
        Assert.Equal(won == 0, payee == HouseAccount.Id);
    }

    private async Task<EndToEndClient[]> PlayAsync(EndToEndServer server, int players)
    {
        // The clients share one home and are kept apart by profile name. The statistics check
        // builds the same path, so the two must change together.
        string home = Path.Combine(server.Dir, "clients");
        var clients = new EndToEndClient[players];
        try
        {
            for (int k = 0; k < players; k++)
            {
                clients[k] = EndToEndClient.Start("e2e-" + k, Stake, server.Server.SocketUrl, server.Key, home, readyAt: players);
            }
            using var timeout = new CancellationTokenSource(GameTimeout);
            // One time limit covers all the clients. WaitAsync returns false on a timeout instead
            // of throwing, so every result is in before the first failure is reported with that
            // client's log.
            bool[] ended = await Task.WhenAll(clients.Select(c => c.WaitAsync(timeout.Token)));
            for (int k = 0; k < players; k++)
            {
                Assert.True(ended[k], "did not end in time: " + clients[k].Describe());
                _output.WriteLine($"{clients[k].Profile}: exit {clients[k].ExitCode}, {clients[k].Output.Trim()}");
            }
            return clients;
        }
        finally
        {
            // Slots stay null when a start failed. Disposing kills a client that still runs, and
            // also fails the test on a logged error line, since no errors are declared here.
            foreach (EndToEndClient? c in clients)
            {
                c?.Dispose();
            }
        }
    }

    private static void AssertEveryClientFinishedInStep(EndToEndClient[] clients)
    {
        foreach (EndToEndClient c in clients)
        {
            Assert.True(c.ExitCode == 0, $"exit code {c.ExitCode}: " + c.Describe());
            // Zero mismatches would mean nothing if no hash had been compared, hence the demand
            // for at least one check.
            Assert.True(c.Summary is { Games: 1, HashChecks: > 0, Mismatches: 0 }, "summary: " + c.Describe());
            Assert.NotNull(c.ShortDeviceId);
        }
        // Two clients under one device id would share an account and spoil the balance checks.
        Assert.Equal(clients.Length, clients.Select(c => c.ShortDeviceId).Distinct().Count());
    }

    private static string AssertOneGameSettledOnce(EndToEndServer server, int stakes)
    {
        LedgerAudit audit = server.Store.Audit();
        Assert.True(audit.Balanced, $"balances {audit.Balances} + escrow {audit.OpenEscrow} != granted {audit.Granted}");
        Assert.Equal((0, 0L), (audit.UnsettledGames, audit.OpenEscrow));
        string[] game = Assert.Single(server.Rows("SELECT game_id, status FROM games;"));
        Assert.Equal("settled", game[1]);
        IReadOnlyDictionary<string, int> rows = server.Store.LedgerRowsOf(game[0]);
        // A kind without rows counts as 0, so a missing stake or payout fails here while a missing
        // refund passes.
        Assert.Equal(stakes, rows.GetValueOrDefault("stake"));
        Assert.Equal(1, rows.GetValueOrDefault("payout"));
        Assert.Equal(0, rows.GetValueOrDefault("refund"));
        // Totals alone could hide a double booking: two stakes from one device and none from the
        // other still add up to 2. Grouping by device finds that.
        Assert.Empty(server.Rows("SELECT game_id, device_id, kind FROM ledger GROUP BY game_id, device_id, kind HAVING COUNT(*) > 1;"));
        return game[0];
    }
}
