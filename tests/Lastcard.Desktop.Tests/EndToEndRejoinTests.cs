using System.Diagnostics;
using Lastcard.Desktop.Launch;
using Lastcard.Server.Storage;
using Lastcard.Tests.Shared;
using Xunit.Abstractions;

namespace Lastcard.Desktop.Tests;

/// <summary>
/// Built headless clients whose TCP connection is cut in the middle of an online game: one that can reconnect
/// rejoins and finishes in step with the server, twice in one game; one whose server cannot be reached again ends
/// its unattended run with exit code 4 and its summary line instead of waiting.
/// </summary>
public sealed class EndToEndRejoinTests
{
    private const int Stake = 50;
    private static readonly TimeSpan GameTimeout = TimeSpan.FromSeconds(120);
    private readonly ITestOutputHelper _output;

    public EndToEndRejoinTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public async Task A_client_cut_off_twice_rejoins_each_time_and_the_game_settles_once_in_step()
    {
        await using EndToEndServer server = await EndToEndServer.StartAsync(computerFillAfter: null);
        await using CuttingProxy proxy = CuttingProxy.For(server.Server.SocketUrl);
        string home = Path.Combine(server.Dir, "clients");
        using EndToEndClient direct = EndToEndClient.Start("e2e-direct", Stake, server.Server.SocketUrl, server.Key, home, readyAt: 2);
        using EndToEndClient cut = EndToEndClient.Start("e2e-cut", Stake, proxy.SocketUrl, server.Key, home, readyAt: 2);
        // A cut can catch the autoplayer's move on its way out.
        cut.ExpectError("was not sent: The connection to the server is not open");
        cut.ExpectError("Autoplay step failed: InvalidOperationException: The connection to the server is not open");

        int cuts = 0;
        var watch = Stopwatch.StartNew();
        while (cuts < 2 && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            // Cut once the client has its seat in the game under way and has rejoined after the last cut; the server
            // starts the game before the client hears of it, and a client cut off in the lobby has no game to rejoin.
            if (server.Server.RunningGames == 1 && HasSeat(cut) && Rejoins(cut) == cuts && await StillRunningAfter(server, TimeSpan.FromSeconds(1)))
            {
                if (proxy.Cut() > 0)
                {
                    cuts++;
                    _output.WriteLine($"cut {cuts} at {watch.Elapsed}");
                }
            }
            await Task.Delay(20);
        }
        using var timeout = new CancellationTokenSource(GameTimeout);
        bool[] ended = await Task.WhenAll(direct.WaitAsync(timeout.Token), cut.WaitAsync(timeout.Token));

        Assert.True(ended.All(e => e), "did not end in time: " + direct.Describe() + cut.Describe());
        Assert.Equal(2, cuts);
        Assert.True(proxy.Accepted >= 3, $"{proxy.Accepted} connections");
        foreach (EndToEndClient c in new[] { direct, cut })
        {
            _output.WriteLine($"{c.Profile}: exit {c.ExitCode}, {c.Output.Trim()}");
            Assert.True(c.ExitCode == 0, $"exit code {c.ExitCode}: " + c.Describe());
            Assert.True(c.Summary is { Games: 1, HashChecks: > 0, Mismatches: 0 }, "summary: " + c.Describe());
        }
        Assert.Equal(2, Rejoins(cut));
        Assert.Equal(1, direct.Summary!.Value.Won + cut.Summary!.Value.Won);

        LedgerAudit audit = server.Store.Audit();
        Assert.True(audit.Balanced, audit.ToString());
        Assert.Equal((0, 0L), (audit.UnsettledGames, audit.OpenEscrow));
        string[] game = Assert.Single(server.Rows("SELECT game_id, status FROM games;"));
        Assert.Equal("settled", game[1]);
        IReadOnlyDictionary<string, int> rows = server.Store.LedgerRowsOf(game[0]);
        Assert.Equal((2, 1, 0), (rows.GetValueOrDefault("stake"), rows.GetValueOrDefault("payout"), rows.GetValueOrDefault("refund")));
        EndToEndClient winner = direct.Summary.Value.Won == 1 ? direct : cut;
        List<string[]> accounts = server.Rows("SELECT device_id, balance FROM accounts WHERE device_id NOT LIKE '~%' ORDER BY balance DESC;");
        Assert.Equal(EndToEndServer.StartingBalance + Stake, long.Parse(accounts[0][1]));
        Assert.Equal(EndToEndServer.StartingBalance - Stake, long.Parse(accounts[1][1]));
        Assert.StartsWith(winner.ShortDeviceId!, accounts[0][0], StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task An_unattended_run_whose_server_stays_out_of_reach_ends_with_exit_code_4_and_its_summary()
    {
        await using EndToEndServer server = await EndToEndServer.StartAsync(computerFillAfter: TimeSpan.FromSeconds(1));
        await using CuttingProxy proxy = CuttingProxy.For(server.Server.SocketUrl);
        using EndToEndClient client = EndToEndClient.Start("e2e-lost", Stake, proxy.SocketUrl, server.Key, Path.Combine(server.Dir, "clients"), readyAt: 1);
        // The cut can catch the autoplayer's move on its way out.
        client.ExpectError("was not sent: The connection to the server is not open");
        client.ExpectError("Autoplay step failed: InvalidOperationException: The connection to the server is not open");
        var watch = Stopwatch.StartNew();
        while (!(server.Server.RunningGames == 1 && HasSeat(client)) && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            await Task.Delay(20);
        }
        Assert.Equal(1, server.Server.RunningGames);
        Assert.True(HasSeat(client), "the client never took its seat: " + client.Describe());

        // Every later connection goes nowhere: the grace period runs out while the client keeps trying.
        proxy.TargetPort = FreePort();
        proxy.Cut();
        using var timeout = new CancellationTokenSource(GameTimeout);

        Assert.True(await client.WaitAsync(timeout.Token), "did not end in time: " + client.Describe());
        Assert.True(client.ExitCode == OnlineWiring.ConnectionLostExitCode, $"exit code {client.ExitCode}: " + client.Describe());
        Assert.True(client.Summary is { Games: 0 }, "summary: " + client.Describe());
        Assert.True(proxy.Accepted > 2, "no reconnection attempts: " + client.Describe());
        Assert.Contains("REJOIN GIVEN UP", client.Errors);
    }

    // The game's start has reached the client: from here on a lost connection is rejoined.
    private static bool HasSeat(EndToEndClient client) => client.Errors.Contains("MY PLAYER INDEX: ", StringComparison.Ordinal);

    private static int Rejoins(EndToEndClient client) => System.Text.RegularExpressions.Regex.Matches(client.Errors, "REJOINED THE GAME").Count;

    private static async Task<bool> StillRunningAfter(EndToEndServer server, TimeSpan wait)
    {
        await Task.Delay(wait);
        return server.Server.RunningGames == 1;
    }

    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
