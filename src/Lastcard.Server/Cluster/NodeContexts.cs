using System.Collections.Concurrent;
using Lastcard.Server.Sessions;

namespace Lastcard.Server.Cluster;

/// <summary>
/// The server contexts running on this node's silo, by scope: a grain activated here reaches the node's ledger,
/// options and metrics through it. A node has one; tests that share one silo among several servers have more.
/// </summary>
internal sealed class NodeContexts
{
    private readonly ConcurrentDictionary<string, ServerContext> byScope = new(StringComparer.Ordinal);

    public void Add(ServerContext ctx)
    {
        if (!byScope.TryAdd(ctx.Scope, ctx))
        {
            throw new InvalidOperationException($"A server of scope {ctx.Scope} already runs on this silo.");
        }
    }

    public void Remove(ServerContext ctx) => byScope.TryRemove(new KeyValuePair<string, ServerContext>(ctx.Scope, ctx));

    /// <summary>True once a server on this node has begun to stop.</summary>
    public bool AnyDraining => byScope.Values.Any(c => c.Draining);

    /// <summary>The context of the scope a grain key starts with.</summary>
    public ServerContext For(string grainKey)
    {
        var (scope, _) = GrainKeys.Split(grainKey);
        return byScope.TryGetValue(scope, out var ctx)
            ? ctx
            : throw new InvalidOperationException($"No server of scope {scope} runs on this silo.");
    }
}
