using Lastcard.Server.Game;
using Microsoft.Extensions.Logging;

namespace Lastcard.Server.Sessions;

/// <summary>
/// Seats kept for players whose connection dropped during a game, by device id. A held seat ends in exactly one
/// way: taken back by a "resumeGame" on a new connection, forfeited (the grace period ran out, or the device
/// searched for a new game instead), or released because its game ended. Whoever removes the entry acts on it,
/// so a resume racing the grace timer cannot both rejoin and forfeit.
/// </summary>
internal sealed class HeldSeats
{
    private readonly object gate = new();
    private readonly Dictionary<string, Entry> byDevice = new(StringComparer.Ordinal);
    private readonly TimeSpan grace;
    private readonly ILogger log;

    public HeldSeats(TimeSpan grace, ILogger log)
    {
        this.grace = grace;
        this.log = log;
    }

    public int Count
    {
        get
        {
            lock (gate)
            {
                return byDevice.Count;
            }
        }
    }

    /// <summary>
    /// Keeps the seat of a dropped player for the grace period. False when nothing is held (no grace period, or
    /// the game is over or already without this seat); the caller then forfeits as before.
    /// </summary>
    public bool Hold(string deviceId, GameRoom room, int seat)
    {
        if (grace <= TimeSpan.Zero || !room.Hold(seat))
        {
            return false;
        }
        var entry = new Entry(room, seat);
        Entry? older;
        lock (gate)
        {
            byDevice.TryGetValue(deviceId, out older);
            older?.Timer?.Dispose();
            byDevice[deviceId] = entry;
            entry.Timer = new Timer(_ => Expire(deviceId, entry), null, grace, Timeout.InfiniteTimeSpan);
        }
        if (older != null && !(ReferenceEquals(older.Room, room) && older.Seat == seat))
        {
            // A device holds one seat at a time; an older one (another game) is given up.
            older.Room.Leave(older.Seat, "disconnected");
        }
        log.LogInformation("Seat {Seat} of {Game} ({Device}) is held for {Grace} s", seat, room.Id, Net.LogText.ShortId(deviceId), grace.TotalSeconds);
        return true;
    }

    /// <summary>Takes the device's held seat out of the registry for a rejoin; null when it holds none.</summary>
    public (GameRoom Room, int Seat)? Take(string? deviceId)
    {
        Entry? entry = deviceId is null ? null : Remove(deviceId, null);
        return entry is null ? null : (entry.Room, entry.Seat);
    }

    /// <summary>Forfeits the device's held seat now ("searchGame" from a client that does not rejoin). True when there was one.</summary>
    public bool Forfeit(string? deviceId)
    {
        Entry? entry = deviceId is null ? null : Remove(deviceId, null);
        if (entry is null)
        {
            return false;
        }
        log.LogInformation("{Device} gave its held seat up", Net.LogText.ShortId(deviceId));
        entry.Room.Leave(entry.Seat, "disconnected");
        return true;
    }

    /// <summary>Forgets every seat held in <paramref name="room"/>, whose game has ended (settled or refunded).</summary>
    public void Release(GameRoom room)
    {
        List<Entry> gone;
        lock (gate)
        {
            var devices = byDevice.Where(kv => ReferenceEquals(kv.Value.Room, room)).Select(kv => kv.Key).ToList();
            gone = devices.Select(d => byDevice[d]).ToList();
            foreach (string d in devices)
            {
                byDevice.Remove(d);
            }
        }
        foreach (Entry e in gone)
        {
            e.Timer?.Dispose();
        }
    }

    private void Expire(string deviceId, Entry entry)
    {
        if (Remove(deviceId, entry) is null)
        {
            return;
        }
        log.LogInformation("The grace period of {Device} ran out; its seat is forfeit", Net.LogText.ShortId(deviceId));
        try
        {
            entry.Room.Leave(entry.Seat, "disconnected");
        }
        catch (Exception ex)
        {
            log.LogError(ex, "Forfeiting the held seat of {Device} failed", Net.LogText.ShortId(deviceId));
        }
    }

    /// <summary>Removes the device's entry (only if it is <paramref name="expected"/>, when given) and stops its timer.</summary>
    private Entry? Remove(string deviceId, Entry? expected)
    {
        Entry? entry;
        lock (gate)
        {
            if (!byDevice.TryGetValue(deviceId, out entry) || (expected != null && !ReferenceEquals(entry, expected)))
            {
                return null;
            }
            byDevice.Remove(deviceId);
        }
        entry.Timer?.Dispose();
        return entry;
    }

    private sealed class Entry
    {
        public Entry(GameRoom room, int seat)
        {
            Room = room;
            Seat = seat;
        }

        public GameRoom Room { get; }

        public int Seat { get; }

        public Timer? Timer { get; set; }
    }
}
