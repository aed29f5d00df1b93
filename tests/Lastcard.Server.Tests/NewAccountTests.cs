/*
 * The first test checks the limit through real logins, looking at the answer, the store, the log
 * and the granted total. The other two call NewAccountLimiter directly, with a fake clock so that
 * an hour passes at once.
 */
using Lastcard.Core.Protocol;
using Lastcard.Server.Sessions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Lastcard.Server.Tests;

/// <summary>One machine cannot mint credit by inventing device ids: new accounts per address and hour are limited.</summary>
public class NewAccountTests
{
    [Fact]
    public async Task Over_the_limit_a_new_device_is_refused_while_known_devices_still_log_in()
    {
        var logs = new LogCapture();
        await using var server = await TestServer.StartAsync(o => o with { MaxNewAccountsPerHour = 2, ConfigureLogging = l => l.AddProvider(logs) });
        var first = await server.LoggedInBot("first", autoPlay: false);
        var second = await server.LoggedInBot("second", autoPlay: false);

        var third = server.Bot("third");
        bool thirdIn = await third.LoginAsync(new CancellationTokenSource(5000).Token);
        await first.DisposeAsync();
        // Built by hand to reuse the first bot's exact device id: the limit is already used up, so
        // this login succeeds only because the account exists.
        var firstAgain = new Lastcard.LoadBot.BotClient(server.Server.SocketUrl, first.DeviceId, server.Key, server.Stats);
        bool firstAgainIn = await firstAgain.LoginAsync(new CancellationTokenSource(5000).Token);

        Assert.False(thirdIn);
        // The refusal is sent as a login response; the client is not left waiting for its timeout.
        Assert.Equal(1, third.CountOf(ProtocolActions.LoginResponse));
        Assert.Null(server.Store.Find(third.DeviceId));
        Assert.True(firstAgainIn);
        var refusal = Assert.Single(logs.Containing("Refused a new account"));
        // The log line may carry the first eight characters of the device id, enough to find it,
        // but not the whole id.
        Assert.Contains(third.DeviceId[..8], refusal);
        Assert.DoesNotContain(third.DeviceId, refusal);
        var audit = server.Store.Audit();
        Assert.Equal(2 * TestServer.StartingBalance, audit.Granted);
        await second.DisposeAsync();
        await third.DisposeAsync();
        await firstAgain.DisposeAsync();
    }

    [Fact]
    public void The_limit_counts_each_address_over_a_sliding_hour()
    {
        var time = new FakeTimeProvider();
        var limiter = new NewAccountLimiter(2, time);

        // Grants fall at minutes 0 and 30. At minute 60 the first has expired, leaving room for
        // one more, and the window then holds 30 and 60.
        Assert.True(limiter.TryTake("10.0.0.1"));
        time.Advance(TimeSpan.FromMinutes(30));
        Assert.True(limiter.TryTake("10.0.0.1"));
        Assert.False(limiter.TryTake("10.0.0.1"));
        Assert.True(limiter.TryTake("10.0.0.2"));
        time.Advance(TimeSpan.FromMinutes(30));
        // The first grant is an hour old now; the second is not.
        Assert.True(limiter.TryTake("10.0.0.1"));
        Assert.False(limiter.TryTake("10.0.0.1"));
        // Sweeping must keep grants that are still within the hour, or the address would get a new
        // allowance early.
        limiter.Sweep();
        Assert.False(limiter.TryTake("10.0.0.1"));
    }

    [Fact]
    public void No_limit_at_zero()
    {
        var limiter = new NewAccountLimiter(0, new FakeTimeProvider());

        Assert.All(Enumerable.Range(0, 100), _ => Assert.True(limiter.TryTake("127.0.0.1")));
    }
}
