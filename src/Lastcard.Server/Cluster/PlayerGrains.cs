using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Metadata;
using Orleans.Runtime;

namespace Lastcard.Server.Cluster;

/// <summary>
/// References to players' grains, made the way <c>GetGrain&lt;IPlayerGrain&gt;(GrainKeys.Player(deviceId))</c> makes
/// them but with the grain's types looked up once: Orleans works out the interface's type id from its name (parsing
/// and formatting type names) on every such call, which made that a noticeable part of every login.
/// </summary>
internal sealed class PlayerGrains
{
    private readonly IGrainFactory grains;
    private readonly GrainInterfaceType interfaceType;
    private readonly GrainType grainType;

    public PlayerGrains(IGrainFactory grains, IServiceProvider silo)
    {
        this.grains = grains;
        interfaceType = silo.GetRequiredService<GrainInterfaceTypeResolver>().GetGrainInterfaceType(typeof(IPlayerGrain));
        grainType = silo.GetRequiredService<GrainInterfaceTypeToGrainTypeResolver>().GetGrainType(interfaceType);
    }

    /// <summary>The grain of device <paramref name="deviceId"/>.</summary>
    public IPlayerGrain Of(string deviceId)
        => (IPlayerGrain)grains.GetGrain(GrainId.Create(grainType, GrainKeys.Player(deviceId)), interfaceType);
}
