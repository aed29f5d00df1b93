namespace Lastcard.Server.Sessions;

/// <summary>
/// The session each device is logged in on at this node. Whatever changes a device's entry (a login taking over,
/// a session taking its player's grain on, a session ending) runs as a step of its own, one step of a device at a
/// time, so a newer login never overtakes an older session's attach half-way.
/// </summary>
internal sealed class LiveDevices
{
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    /// <summary>Devices with a live session here or a step under way.</summary>
    public int Count
    {
        get
        {
            lock (entries)
            {
                return entries.Count;
            }
        }
    }

    /// <summary>
    /// Waits for the device's steps begun before this one; the step ends with <see cref="Exit"/>, which must follow
    /// however the step ends.
    /// </summary>
    public async ValueTask<Entry> EnterAsync(string deviceId)
    {
        Entry entry;
        lock (entries)
        {
            if (!entries.TryGetValue(deviceId, out entry!))
            {
                entry = new Entry(deviceId);
                entries[deviceId] = entry;
            }
            entry.Users++;
        }
        await entry.Turn.WaitAsync().ConfigureAwait(false);
        return entry;
    }

    /// <summary>Ends a step begun with <see cref="EnterAsync"/>; a device with no live session and no step is forgotten.</summary>
    public void Exit(Entry entry)
    {
        entry.Turn.Release();
        lock (entries)
        {
            if (--entry.Users == 0 && entry.Live is null)
            {
                entries.Remove(entry.DeviceId);
            }
        }
    }

    /// <summary>One device's place: read and changed only inside a step.</summary>
    internal sealed class Entry(string deviceId)
    {
        public string DeviceId { get; } = deviceId;

        /// <summary>The device's live session on this node, or null.</summary>
        public PlayerSession? Live { get; set; }

        internal SemaphoreSlim Turn { get; } = new(1, 1);

        // Steps entered and not yet ended; guarded by the table's lock.
        internal int Users { get; set; }
    }
}
