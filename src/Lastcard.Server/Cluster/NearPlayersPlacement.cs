using Orleans;
using Orleans.Placement;
using Orleans.Runtime;
using Orleans.Runtime.Placement;

namespace Lastcard.Server.Cluster;

/// <summary>
/// A game is placed on the node that holds its players' connections (named by the lobby as it starts the game),
/// so its messages to them stay on one node, and a node's loss takes only the games of its own players. A node
/// that is draining places nothing on itself: the games it hands over wake elsewhere.
/// </summary>
[GenerateSerializer, Immutable, SuppressReferenceTracking]
internal sealed class NearPlayersPlacement : PlacementStrategy
{
    public static readonly NearPlayersPlacement Instance = new();
}

[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
internal sealed class NearPlayersPlacementAttribute : PlacementAttribute
{
    public NearPlayersPlacementAttribute()
        : base(NearPlayersPlacement.Instance)
    {
    }
}

internal sealed class NearPlayersPlacementDirector : IPlacementDirector
{
    /// <summary>The request context entry naming the node (its parsable silo address) a new game should start on.</summary>
    public const string HomeKey = "lastcard.home";

    private readonly NodeContexts contexts;

    public NearPlayersPlacementDirector(NodeContexts contexts)
    {
        this.contexts = contexts;
    }

    public Task<SiloAddress> OnAddActivation(PlacementStrategy strategy, PlacementTarget target, IPlacementContext context)
    {
        var silos = context.GetCompatibleSilos(target);
        if (contexts.AnyDraining && silos.Length > 1)
        {
            silos = silos.Where(s => !s.Equals(context.LocalSilo)).ToArray();
        }
        if (target.RequestContextData is { } data && data.TryGetValue(HomeKey, out object? home) && home is string text)
        {
            var wanted = SiloAddress.FromParsableString(text);
            if (silos.Contains(wanted))
            {
                return Task.FromResult(wanted);
            }
        }
        return Task.FromResult(silos.Contains(context.LocalSilo) ? context.LocalSilo : silos[Random.Shared.Next(silos.Length)]);
    }
}
