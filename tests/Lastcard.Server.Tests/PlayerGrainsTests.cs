using Lastcard.Server.Cluster;
using Microsoft.Extensions.DependencyInjection;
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

/// <summary>
/// The silo remembers grain interface type ids instead of working them out for every reference: what it remembers
/// must be what Orleans itself works out, or references made here would name interfaces no other node knows.
/// </summary>
public sealed class RememberedInterfaceTypesTests
{
    public static readonly TheoryData<Type> Interfaces = new()
    {
        typeof(IPlayerGrain),
        typeof(IGameGrain),
        typeof(ILobbyGrain),
        typeof(IConnectionObserver),
        typeof(INoteGrain),
        typeof(Orleans.Runtime.IManagementGrain),
        typeof(IAliasedGrain),
        typeof(IKeptGrain<string>),
        typeof(IKeptGrain<List<int>>),
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void A_remembered_interface_type_is_the_one_orleans_works_out(Type type)
    {
        var services = SharedSilo.Services;
        var others = services.GetServices<Orleans.Runtime.IGrainInterfaceTypeProvider>().Where(p => p is not RememberedInterfaceTypes).ToList();
        Assert.IsType<RememberedInterfaceTypes>(services.GetServices<Orleans.Runtime.IGrainInterfaceTypeProvider>().First());
        var plain = new Orleans.Metadata.GrainInterfaceTypeResolver(others, services.GetRequiredService<Orleans.Serialization.TypeSystem.TypeConverter>());
        var silos = services.GetRequiredService<Orleans.Metadata.GrainInterfaceTypeResolver>();

        // Twice: once worked out, once remembered.
        Assert.Equal(plain.GetGrainInterfaceType(type), silos.GetGrainInterfaceType(type));
        Assert.Equal(plain.GetGrainInterfaceType(type), silos.GetGrainInterfaceType(type));
    }
}

/// <summary>An interface whose type id an attribute gives, for the remembered-types cases.</summary>
[Orleans.Runtime.GrainInterfaceType("remembered-aliased")]
public interface IAliasedGrain : IGrainWithStringKey
{
    Task Ping();
}

/// <summary>A generic interface, for the remembered-types cases.</summary>
public interface IKeptGrain<T> : IGrainWithStringKey
{
    Task Keep(T item);
}
