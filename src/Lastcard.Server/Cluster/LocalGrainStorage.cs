using System.Collections.Concurrent;
using System.Globalization;
using Orleans;
using Orleans.Runtime;
using Orleans.Serialization.Serializers;
using Orleans.Storage;

namespace Lastcard.Server.Cluster;

/// <summary>
/// Grain state in this process's memory, for a node that is the whole cluster. A read or write is a dictionary
/// operation on the caller's own turn: Orleans' memory storage sends each one as a call to one of a few storage
/// grains, which take them one at a time, so every first login (its player grain reads its state on activation)
/// and every game's write queued behind the others there. States are kept serialized, so each activation gets a
/// copy of its own and a state that round-trips here round-trips in the PostgreSQL storage of a cluster. Etags are
/// versions drawn from one counter, refused when stale as there.
/// </summary>
internal sealed class LocalGrainStorage : IGrainStorage
{
    private readonly ConcurrentDictionary<(GrainId Grain, string State), Stored> records = new();
    private readonly IGrainStorageSerializer serializer;
    private readonly IActivatorProvider activators;
    private long lastVersion;

    public LocalGrainStorage(IGrainStorageSerializer serializer, IActivatorProvider activators)
    {
        this.serializer = serializer;
        this.activators = activators;
    }

    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        if (records.TryGetValue((grainId, stateName), out Stored? stored))
        {
            grainState.State = serializer.Deserialize<T>(stored.Payload);
            grainState.ETag = Etag(stored.Version);
            grainState.RecordExists = true;
        }
        else
        {
            Reset(grainState);
        }
        return Task.CompletedTask;
    }

    public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var key = (grainId, stateName);
        var written = new Stored(Interlocked.Increment(ref lastVersion), serializer.Serialize(grainState.State));
        bool done = grainState.ETag is null
            // A grain that read no record writes the first one; if another activation wrote it meanwhile, this one is stale.
            ? records.TryAdd(key, written)
            : Current(key, grainState.ETag) is { } current && records.TryUpdate(key, written, current);
        if (!done)
        {
            throw Stale("write", stateName, grainId, grainState.ETag);
        }
        grainState.ETag = Etag(written.Version);
        grainState.RecordExists = true;
        return Task.CompletedTask;
    }

    public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var key = (grainId, stateName);
        bool removed = Current(key, grainState.ETag) is { } current && records.TryRemove(KeyValuePair.Create(key, current));
        if (!removed && records.ContainsKey(key))
        {
            // A record this activation has not seen: clearing it would throw away another activation's write.
            throw Stale("clear", stateName, grainId, grainState.ETag);
        }
        Reset(grainState);
        return Task.CompletedTask;
    }

    private void Reset<T>(IGrainState<T> grainState)
    {
        grainState.State = activators.GetActivator<T>().Create();
        grainState.ETag = null;
        grainState.RecordExists = false;
    }

    /// <summary>The record as stored, if it is the version <paramref name="etag"/> names.</summary>
    private Stored? Current((GrainId, string) key, string? etag)
        => long.TryParse(etag, NumberStyles.None, CultureInfo.InvariantCulture, out long expected)
           && records.TryGetValue(key, out Stored? stored) && stored.Version == expected ? stored : null;

    private InconsistentStateException Stale(string what, string stateName, GrainId grainId, string? etag)
    {
        string stored = records.TryGetValue((grainId, stateName), out Stored? s) ? Etag(s.Version) : "(none)";
        return new InconsistentStateException(
            $"Refused to {what} the state \"{stateName}\" of {grainId}: it was written by another activation since this one read it.",
            stored, etag ?? "(none)");
    }

    private static string Etag(long version) => version.ToString(CultureInfo.InvariantCulture);

    // Compared by reference: a version is never handed out twice.
    private sealed class Stored(long version, BinaryData payload)
    {
        public long Version { get; } = version;

        public BinaryData Payload { get; } = payload;
    }
}
