using System.Net.WebSockets;
using Lastcard.Core.Protocol;
using Lastcard.LoadBot;

namespace Lastcard.Server.Tests;

/// <summary>Messages that fail verification are refused and the connection closed; the ledger never moves.</summary>
public class RefusalTests
{
    public enum Fault
    {
        WrongSignature,
        ReplayedCount,
        SkippedCount,
        ChangedDeviceId,
        NotJson,
        NotAnObject,
        PayloadNotAnObject,
        PayloadNotStrings,
        MistypedCount,
        WrongApi,
        Oversized,
    }

    private static string Frame(Fault fault, BotClient bot, string key)
    {
        var stake = new MessagePayload();
        stake.addParameter("stake", "10");
        int next = bot.NextCount;
        return fault switch
        {
            Fault.WrongSignature => MessageSigner.WriteSigned(bot.DeviceId, ProtocolActions.SearchGame, stake, next, TestServer.NewKey()),
            Fault.ReplayedCount => MessageSigner.WriteSigned(bot.DeviceId, ProtocolActions.SearchGame, stake, next - 1, key),
            Fault.SkippedCount => MessageSigner.WriteSigned(bot.DeviceId, ProtocolActions.SearchGame, stake, next + 1, key),
            Fault.ChangedDeviceId => MessageSigner.WriteSigned("someone-else", ProtocolActions.SearchGame, stake, next, key),
            Fault.NotJson => "this is not json",
            Fault.NotAnObject => "[1, 2, 3]",
            Fault.PayloadNotAnObject => $"{{\"deviceid\": \"{bot.DeviceId}\", \"action\": \"searchGame\", \"payload\": \"stake\", \"messagecount\": {next}, \"hash\": null, \"api\": 2}}",
            Fault.PayloadNotStrings => $"{{\"deviceid\": \"{bot.DeviceId}\", \"action\": \"searchGame\", \"payload\": {{\"stake\": 10}}, \"messagecount\": {next}, \"hash\": null, \"api\": 2}}",
            Fault.MistypedCount => $"{{\"deviceid\": \"{bot.DeviceId}\", \"action\": \"ping\", \"payload\": {{}}, \"messagecount\": \"{next}\", \"hash\": null, \"api\": 2}}",
            Fault.WrongApi => MessageSigner.WriteSigned(bot.DeviceId, ProtocolActions.SearchGame, stake, next, key).Replace("\"api\": 2", "\"api\": 3"),
            Fault.Oversized => "{\"action\": \"" + new string('x', ProtocolConstants.MaxFrameBytes + 10) + "\"}",
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };
    }

    [Theory]
    [InlineData(Fault.WrongSignature)]
    [InlineData(Fault.ReplayedCount)]
    [InlineData(Fault.SkippedCount)]
    [InlineData(Fault.ChangedDeviceId)]
    [InlineData(Fault.NotJson)]
    [InlineData(Fault.NotAnObject)]
    [InlineData(Fault.PayloadNotAnObject)]
    [InlineData(Fault.PayloadNotStrings)]
    [InlineData(Fault.MistypedCount)]
    [InlineData(Fault.WrongApi)]
    [InlineData(Fault.Oversized)]
    public async Task Faulty_message_closes_the_connection_and_changes_nothing(Fault fault)
    {
        await using var server = await TestServer.StartAsync();
        var bot = await server.LoggedInBot("refused");
        long rows = server.LedgerRows();
        var audit = server.Store.Audit();

        await bot.SendRawAsync(Frame(fault, bot, server.Key));

        await bot.Closed.WaitAsync(TimeSpan.FromSeconds(5));
        var expected = fault == Fault.Oversized ? WebSocketCloseStatus.MessageTooBig : WebSocketCloseStatus.PolicyViolation;
        Assert.Equal(expected, bot.CloseStatus);
        Assert.DoesNotContain(ProtocolActions.LobbyState, bot.Received);
        Assert.Equal(rows, server.LedgerRows());
        Assert.Equal(audit, server.Store.Audit());
        await bot.DisposeAsync();
    }

    [Theory]
    [InlineData(ProtocolActions.Ping, 1)]
    [InlineData(ProtocolActions.Login, 2)]
    public async Task The_first_message_must_be_a_login_numbered_one(string action, int count)
    {
        await using var server = await TestServer.StartAsync();
        var bot = server.Bot("early");
        await bot.ConnectAsync(CancellationToken.None);

        await bot.SendRawAsync(MessageSigner.WriteSigned(bot.DeviceId, action, new MessagePayload(), count, server.Key));

        await bot.Closed.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, bot.CloseStatus);
        Assert.Equal(0, server.LedgerRows());
        await bot.DisposeAsync();
    }

    [Fact]
    public async Task Flooding_trips_the_rate_limit()
    {
        await using var server = await TestServer.StartAsync(o => new Lastcard.Server.Hosting.ServerOptions
        {
            Url = o.Url, DatabasePath = o.DatabasePath, ApiKey = o.ApiKey, RateLimitPerSecond = 1, RateLimitBurst = 5,
            MinimumLogLevel = o.MinimumLogLevel,
        });
        var bot = await server.LoggedInBot("flood");

        for (int i = 0; i < 20; i++)
        {
            await bot.SendAsync(ProtocolActions.Ping, ("timestamp", "1"));
        }

        await bot.Closed.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, bot.CloseStatus);
        await bot.DisposeAsync();
    }

    [Theory]
    [InlineData("1000")]
    [InlineData("5000")]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("ten")]
    public async Task A_stake_the_player_cannot_afford_is_refused(string stake)
    {
        await using var server = await TestServer.StartAsync();
        var bot = await server.LoggedInBot("poor");
        long rows = server.LedgerRows();

        await bot.SendAsync(ProtocolActions.SearchGame, ("stake", stake));

        Assert.True(await bot.WaitForAsync(ProtocolActions.SearchRefused));
        Assert.DoesNotContain(ProtocolActions.LobbyState, bot.Received);
        Assert.Equal(rows, server.LedgerRows());
        await bot.DisposeAsync();
    }

    [Fact]
    public async Task Moves_out_of_turn_or_with_foreign_cards_are_refused()
    {
        await using var server = await TestServer.StartAsync();
        var a = await server.LoggedInBot("a", autoPlay: false);
        var b = await server.LoggedInBot("b", autoPlay: false);
        await a.SearchAsync(10);
        await b.SearchAsync(10);
        await a.SendAsync(ProtocolActions.ReadyUp);
        await b.SendAsync(ProtocolActions.ReadyUp);
        Assert.True(await a.WaitForAsync(ProtocolActions.ChangeTurn));
        Assert.True(await b.WaitForAsync(ProtocolActions.ChangeTurn));
        var mover = a.TurnPlayer == a.MyIndex ? a : b;
        var waiter = mover == a ? b : a;
        long rows = server.LedgerRows();
        int foreign = Enumerable.Range(0, 90).First(id => mover.HandSnapshot().All(c => c.id != id));

        await waiter.SendAsync(ProtocolActions.PutCard, ("id", waiter.HandSnapshot()[0].id.ToString()));
        await waiter.SendAsync(ProtocolActions.TakeCard);
        await mover.SendAsync(ProtocolActions.PutCard, ("id", foreign.ToString()));
        await mover.SendAsync(ProtocolActions.PutCard, ("id", "not-a-number"));

        Assert.True(await waiter.WaitForAsync(ProtocolActions.InvalidMove));
        Assert.True(await mover.WaitForAsync(ProtocolActions.InvalidMove, 2));
        Assert.Equal(0, waiter.CountOf(ProtocolActions.MyPlayerTakeCard));
        Assert.Equal(0, mover.CountOf(ProtocolActions.PlayerPutCard));
        Assert.Equal(7, mover.HandSnapshot().Count);
        Assert.Null(mover.CloseStatus);
        Assert.Equal(rows, server.LedgerRows());
        await a.DisposeAsync();
        await b.DisposeAsync();
    }
}
