/*
 * Reads raw JSON payloads received by bots to check that turnSeconds follows the configured turn
 * limit and that fillSeconds appears only when computer fill is configured.
 */
using Lastcard.Core.Protocol;

namespace Lastcard.Server.Tests;

/// <summary>The extra timing fields our own clients read: the turn's time limit and the seconds until computers fill a lobby.</summary>
public class TurnTimeTests
{
    [Theory]
    [InlineData(62, "\"turnSeconds\":62")]
    [InlineData(20, "\"turnSeconds\":20")]
    public async Task Every_change_of_turn_says_how_long_the_player_has(int limit, string field)
    {
        // The two prods are moved along with the limit to stay ahead of it: a limit of 20 gives
        // 18, 19 and 20 seconds.
        await using var server = await TestServer.StartAsync(o => o with
        {
            TurnTimeLimit = TimeSpan.FromSeconds(limit),
            ImpatienceAfter = TimeSpan.FromSeconds(limit - 2),
            UrgentImpatienceAfter = TimeSpan.FromSeconds(limit - 1),
        });
        await using var a = await server.LoggedInBot("a");
        await using var b = await server.LoggedInBot("b");
        await a.SearchAsync(10);
        await b.SearchAsync(10);
        Assert.True(await a.WaitForAsync(ProtocolActions.ChangeTurn));
        Assert.Contains(field, a.LastPayloadOf(ProtocolActions.ChangeTurn));
    }

    [Fact]
    public async Task A_lobby_that_computers_will_fill_counts_the_seconds_down()
    {
        await using var server = await TestServer.StartAsync(o => o with { ComputerFillAfter = TimeSpan.FromSeconds(40) });
        // One player never makes up the five this bot waits for, so it stays in the lobby.
        await using var a = await server.LoggedInBot("a", readyAt: 5);
        await a.SearchAsync(10);
        Assert.True(await a.WaitForAsync(ProtocolActions.LobbyState));
        // A second may tick over before the state is built, so 39 is as good as 40.
        Assert.Matches("\"fillSeconds\":(40|39)", a.LastPayloadOf(ProtocolActions.LobbyState));
    }

    [Fact]
    public async Task A_lobby_without_computer_players_says_nothing_of_them()
    {
        // TestServer's default options leave ComputerFillAfter null, so there is no countdown to
        // report.
        await using var server = await TestServer.StartAsync();
        await using var a = await server.LoggedInBot("a", readyAt: 5);
        await a.SearchAsync(10);
        Assert.True(await a.WaitForAsync(ProtocolActions.LobbyState));
        Assert.DoesNotContain("fillSeconds", a.LastPayloadOf(ProtocolActions.LobbyState));
    }
}
