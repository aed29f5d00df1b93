using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Orleans;
using Orleans.Concurrency;

namespace Lastcard.Server.Cluster;

/// <summary>The node that holds one of a player's connections, as the grains reach it.</summary>
internal interface IConnectionObserver : IGrainObserver
{
    /// <summary>A newer connection of the same device has logged in: this one leaves its lobby and ends.</summary>
    Task Replaced();

    /// <summary>
    /// Messages for the connection, written out in the order they come. One-way, so a grain never waits on a
    /// connection (or on a node that has gone); one sender's deliveries to one connection arrive in sending order.
    /// </summary>
    [OneWay]
    Task Deliver(Delivery delivery);
}

/// <summary>
/// One player (device) across the cluster: owns the player's one live connection, wherever its node is, and
/// knows the seat the device plays, so a "resumeGame" on any node finds it. Keyed by <see cref="GrainKeys.Player"/>.
/// </summary>
internal interface IPlayerGrain : IGrainWithStringKey
{
    /// <summary>
    /// Makes <paramref name="connection"/> the player's live connection. An older one is told it was replaced and
    /// its seat is held for a rejoin before this returns; true when there was one.
    /// </summary>
    Task<bool> Attach(IConnectionObserver connection);

    /// <summary>Forgets <paramref name="connection"/>, only if it is still the live one; its seat is then held for a rejoin.</summary>
    Task Detach(IConnectionObserver connection);

    /// <summary>
    /// A game starting seats the device through <paramref name="connection"/>; false when that connection is no
    /// longer the live one (it ended meanwhile), and the game lets the seat go.
    /// </summary>
    [AlwaysInterleave]
    Task<bool> Seated(SeatRef seat, IConnectionObserver connection);

    /// <summary>The game is over; the device's seat in it is forgotten.</summary>
    [OneWay]
    Task GameOver(string game);

    /// <summary>True when <paramref name="connection"/> is the device's live connection.</summary>
    [AlwaysInterleave]
    Task<bool> IsLive(IConnectionObserver connection);

    /// <summary>The seat the device plays or holds, or null.</summary>
    [AlwaysInterleave]
    Task<SeatRef?> CurrentSeat();
}

/// <summary>Every lobby of one stake: matchmaking, ready-up, computer fill, escrow at the start. Keyed by <see cref="GrainKeys.Lobby"/>.</summary>
internal interface ILobbyGrain : IGrainWithStringKey
{
    /// <summary>Puts the player into the first open lobby of the stake (out of any it was in).</summary>
    Task Join(LobbyEntry entry);

    Task Ready(string deviceId);

    Task Leave(string deviceId);

    /// <summary>Closes every lobby of the stake for a stop: once this returns, no game starts from them.</summary>
    Task CloseAll();
}

/// <summary>
/// One running game: the authoritative table on the rules core, its timers, its held seats and its settlement.
/// Every call names the seat and the connection it comes from; a call from a connection that no longer plays the
/// seat is ignored. Keyed by <see cref="GrainKeys.Game"/>.
/// </summary>
internal interface IGameGrain : IGrainWithStringKey
{
    Task Start(GameSetup setup);

    Task SendState(int seat, IConnectionObserver from);

    Task PutCard(int seat, IConnectionObserver from, int cardId);

    Task TakeCard(int seat, IConnectionObserver from);

    Task SetColor(int seat, IConnectionObserver from, string? color);

    /// <summary>The player cancels: the seat's stake is forfeit.</summary>
    Task Leave(int seat, IConnectionObserver from, string reason);

    /// <summary>The seat's connection dropped: the seat is held for the grace period; false when it cannot be (then it is left).</summary>
    Task<bool> Hold(int seat, IConnectionObserver from, string reason);

    /// <summary>Gives up a held seat (the device searched for a new game instead of rejoining); nothing when it is not held.</summary>
    Task Forfeit(int seat);

    /// <summary>
    /// The device's live connection takes the seat back (or the connection already playing it has the answer
    /// repeated); false when the seat is gone or is not the device's.
    /// </summary>
    Task<bool> Resume(int seat, IConnectionObserver connection, string deviceId, string home);

    /// <summary>Ends the game without a winner and returns every stake (the server stops); false when it had ended already.</summary>
    Task<bool> Abort();

    /// <summary>The node stops and hands the game over: its state is written and this activation lets go.</summary>
    Task HandOver();

    /// <summary>True while the game runs (a call that brings a handed-over game up on its new node).</summary>
    Task<bool> IsRunning();

    /// <summary>
    /// The game's lease has lapsed (its node went, or dropped it): it carries on here from its stored state while
    /// someone still plays it; a game nobody plays any more is refunded.
    /// </summary>
    Task<WakeOutcome> Wake();
}

/// <summary>What a woken game did.</summary>
[GenerateSerializer]
internal enum WakeOutcome
{
    /// <summary>Nothing is stored of it, or it had ended already.</summary>
    Gone,

    /// <summary>It goes on, and its lease is renewed.</summary>
    CarriesOn,

    /// <summary>Nobody plays it any more: its stakes went back just now.</summary>
    Refunded,
}

/// <summary>
/// Grain keys. A scope (one per server context; every node of a cluster shares one) comes first, so servers that
/// share a silo in tests never meet; a player's key is a digest of the device id, so the cluster's own logs and
/// directory never show one.
/// </summary>
internal static class GrainKeys
{
    private const char Separator = '|';

    public static string Player(string deviceId) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(deviceId)));

    public static string Lobby(string scope, long stake) => scope + Separator + stake.ToString(CultureInfo.InvariantCulture);

    public static string Game(string scope, string gameId) => scope + Separator + gameId;

    /// <summary>The scope and the rest of a lobby's or game's key.</summary>
    public static (string Scope, string Name) Split(string key)
    {
        int i = key.IndexOf(Separator, StringComparison.Ordinal);
        return i < 0 ? (string.Empty, key) : (key[..i], key[(i + 1)..]);
    }
}
