using System.Security.Cryptography;
using System.Text;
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
        => (IPlayerGrain)grains.GetGrain(GrainId.Create(grainType, Key(deviceId)), interfaceType);

    /// <summary>The grain key <see cref="GrainKeys.Player"/> gives, written straight into its UTF-8 form.</summary>
    private static IdSpan Key(string deviceId)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        int length = Encoding.UTF8.GetMaxByteCount(deviceId.Length);
        byte[]? rented = length > 512 ? System.Buffers.ArrayPool<byte>.Shared.Rent(length) : null;
        Span<byte> utf8 = rented ?? stackalloc byte[length];
        try
        {
            SHA256.HashData(utf8[..Encoding.UTF8.GetBytes(deviceId, utf8)], digest);
        }
        finally
        {
            if (rented != null)
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(rented);
            }
        }
        var key = new byte[digest.Length * 2];
        Convert.TryToHexString(digest, key, out _);
        return new IdSpan(key);
    }
}
