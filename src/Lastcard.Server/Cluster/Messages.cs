using Orleans;

namespace Lastcard.Server.Cluster;

/// <summary>
/// One server message as a grain built it: the action and its payload object as compact JSON. The connection's
/// node numbers it and wraps it in the envelope, so every message keeps the layout it always had.
/// </summary>
[GenerateSerializer, Immutable]
internal sealed class OutMessage
{
    public OutMessage(string action, byte[]? payload)
    {
        Action = action;
        Payload = payload;
    }

    [Id(0)]
    public string Action { get; }

    /// <summary>The payload object's bytes; null for an empty payload.</summary>
    [Id(1)]
    public byte[]? Payload { get; }
}

/// <summary>
/// The messages one grain turn produced for one connection, in order, and what they mean for the connection's
/// standing: a game it was seated in (first delivery of that game) or a game that ended (last one).
/// </summary>
[GenerateSerializer, Immutable]
internal sealed class Delivery
{
    public Delivery(Guid sender, int sequence, OutMessage[] messages, string? game = null, int seat = -1, bool joined = false, bool ended = false)
    {
        Sender = sender;
        Sequence = sequence;
        Messages = messages;
        Game = game;
        Seat = seat;
        Joined = joined;
        Ended = ended;
    }

    [Id(0)]
    public OutMessage[] Messages { get; }

    /// <summary>The game grain's key when a game sends; null from a lobby.</summary>
    [Id(1)]
    public string? Game { get; }

    [Id(2)]
    public int Seat { get; }

    /// <summary>The connection now plays <see cref="Seat"/> of <see cref="Game"/>.</summary>
    [Id(3)]
    public bool Joined { get; }

    /// <summary>The game is over; the connection plays it no longer.</summary>
    [Id(4)]
    public bool Ended { get; }

    /// <summary>The outbox that sent it (one per grain activation and connection).</summary>
    [Id(5)]
    public Guid Sender { get; }

    /// <summary>1, 2, 3... per sender: deliveries can overtake each other between nodes, and are put back in order on arrival.</summary>
    [Id(6)]
    public int Sequence { get; }
}

/// <summary>A player joining a lobby: who it is and the connection it is reached through.</summary>
[GenerateSerializer, Immutable]
internal sealed class LobbyEntry
{
    public LobbyEntry(string deviceId, IConnectionObserver connection, string name, string avatar, string home)
    {
        Home = home;
        DeviceId = deviceId;
        Connection = connection;
        Name = name;
        Avatar = avatar;
    }

    [Id(0)]
    public string DeviceId { get; }

    [Id(1)]
    public IConnectionObserver Connection { get; }

    [Id(2)]
    public string Name { get; }

    [Id(3)]
    public string Avatar { get; }

    /// <summary>The node that holds the connection (its parsable silo address).</summary>
    [Id(4)]
    public string Home { get; }
}

/// <summary>One seat of a game about to start; a computer player has no device and no connection.</summary>
[GenerateSerializer, Immutable]
internal sealed class SeatSetup
{
    public SeatSetup(string? deviceId, IConnectionObserver? connection, string name, string avatar, string? home = null)
    {
        Home = home;
        DeviceId = deviceId;
        Connection = connection;
        Name = name;
        Avatar = avatar;
    }

    [Id(0)]
    public string? DeviceId { get; }

    [Id(1)]
    public IConnectionObserver? Connection { get; }

    [Id(2)]
    public string Name { get; }

    [Id(3)]
    public string Avatar { get; }

    /// <summary>The node that holds the connection (its parsable silo address).</summary>
    [Id(4)]
    public string? Home { get; }
}

/// <summary>What a game grain needs to deal: the escrowed game's id and stake, its seats, and the seed of its randomness.</summary>
[GenerateSerializer, Immutable]
internal sealed class GameSetup
{
    public GameSetup(string gameId, long stake, SeatSetup[] seats, int seed)
    {
        GameId = gameId;
        Stake = stake;
        Seats = seats;
        Seed = seed;
    }

    [Id(0)]
    public string GameId { get; }

    [Id(1)]
    public long Stake { get; }

    [Id(2)]
    public SeatSetup[] Seats { get; }

    [Id(3)]
    public int Seed { get; }
}

/// <summary>A device's seat in a game, as its player grain keeps it.</summary>
[GenerateSerializer, Immutable]
internal sealed class SeatRef
{
    public SeatRef(string game, int seat)
    {
        Game = game;
        Seat = seat;
    }

    /// <summary>The game grain's key.</summary>
    [Id(0)]
    public string Game { get; }

    [Id(1)]
    public int Seat { get; }
}
