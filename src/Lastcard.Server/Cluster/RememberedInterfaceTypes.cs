using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Metadata;
using Orleans.Runtime;

namespace Lastcard.Server.Cluster;

/// <summary>
/// Remembers the type id of each grain interface once worked out. Orleans works it out again for every grain
/// reference made (every <c>GetGrain</c>, every observer reference, every cast) by asking each provider (reading
/// the interface's attributes) and then formatting and parsing its type name; the answer never changes. Consulted
/// before the other providers, it answers what they and the naming conventions would.
/// </summary>
internal sealed class RememberedInterfaceTypes : IGrainInterfaceTypeProvider
{
    private readonly ConcurrentDictionary<Type, GrainInterfaceType> known = new();
    private readonly IServiceProvider services;

    public RememberedInterfaceTypes(IServiceProvider services) => this.services = services;

    public bool TryGetGrainInterfaceType(Type type, out GrainInterfaceType grainInterfaceType)
    {
        if (!known.TryGetValue(type, out grainInterfaceType))
        {
            grainInterfaceType = known.GetOrAdd(type, WorkOut(type));
        }
        return true;
    }

    // What the resolver does without this provider: the first other provider that knows the type, else the conventions.
    private GrainInterfaceType WorkOut(Type type)
    {
        foreach (var provider in services.GetServices<IGrainInterfaceTypeProvider>())
        {
            if (!ReferenceEquals(provider, this) && provider.TryGetGrainInterfaceType(type, out var found))
            {
                return found;
            }
        }
        return services.GetRequiredService<GrainInterfaceTypeResolver>().GetGrainInterfaceTypeByConvention(type);
    }

    /// <summary>Puts the provider first among the grain interface type providers of <paramref name="services"/>.</summary>
    public static void AddFirst(IServiceCollection services)
        => services.Insert(0, ServiceDescriptor.Singleton<IGrainInterfaceTypeProvider, RememberedInterfaceTypes>());
}
