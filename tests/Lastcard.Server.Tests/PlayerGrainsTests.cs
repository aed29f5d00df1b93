using Lastcard.Server.Cluster;
using Orleans;

namespace Lastcard.Server.Tests;

/// <summary>
/// A login reaches the player's grain through its own quick reference, the games through the factory: both must name
/// the same grain, or a device would have two grains (two live connections, a seat the login never sees).
/// </summary>
public sealed class PlayerGrainsTests
{
    public static readonly TheoryData<string> DeviceIds = new()
    {
        "LOGIN-00001-0123456789abcdef0123456789abcdef",
        "x",
        "Gerät-ñ-ü-日本",
        "pair \U0001F600 across",
        "lone \uD800 surrogate",
        new string('d', 600) + "é", // longer than the key's stack buffer
    };

    [Theory]
    [MemberData(nameof(DeviceIds))]
    public void A_players_grain_is_the_one_the_factory_names(string deviceId)
    {
        var players = new PlayerGrains(SharedSilo.Grains, SharedSilo.Services);

        IPlayerGrain quick = players.Of(deviceId);
        IPlayerGrain usual = SharedSilo.Grains.GetGrain<IPlayerGrain>(GrainKeys.Player(deviceId));

        Assert.Equal(usual.GetGrainId(), quick.GetGrainId());
        Assert.Equal(usual, quick);
    }

    [Fact]
    public async Task A_call_through_the_quick_reference_reaches_the_grain_the_factory_reaches()
    {
        string deviceId = "reach-" + Guid.NewGuid().ToString("N");
        var players = new PlayerGrains(SharedSilo.Grains, SharedSilo.Services);
        var observer = SharedSilo.Grains.CreateObjectReference<IConnectionObserver>(new SilentConnection());

        Assert.False(await players.Of(deviceId).Attach(observer));
        Assert.True(await SharedSilo.Grains.GetGrain<IPlayerGrain>(GrainKeys.Player(deviceId)).IsLive(observer));
        await players.Of(deviceId).Detach(observer);
    }

    private sealed class SilentConnection : IConnectionObserver
    {
        public Task Replaced() => Task.CompletedTask;

        public Task Deliver(Delivery delivery) => Task.CompletedTask;
    }
}
