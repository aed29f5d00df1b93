using System.Globalization;
using System.Net.WebSockets;
using System.Text.Json;
using Lastcard.Core.Protocol;
using Lastcard.Server.Cluster;
using Lastcard.Server.Net;
using Lastcard.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Lastcard.Server.Sessions;

/// <summary>
/// A player's standing on one connection: the account after login, and the lobby or game the player is in.
/// Receives every verified message of the connection, in order, and hands it to the player's lobby or game grain;
/// as the connection's observer it writes out what the grains send it.
/// </summary>
internal sealed class PlayerSession : IPlayerChannel, IConnectionObserver
{
    private readonly ServerContext ctx;
    private readonly ClientConnection connection;
    private readonly ILogger log;
    private readonly object gate = new();
    private string? gameKey;
    private IGameGrain? game;
    private int seat;
    private long? lobby;
    private string? endReason;
    private IConnectionObserver? reference;
    private IPlayerGrain? player;

    public PlayerSession(ServerContext ctx, ClientConnection connection)
    {
        this.ctx = ctx;
        this.connection = connection;
        log = ctx.Loggers.CreateLogger("Lastcard.Session");
    }

    public string? DeviceId { get; private set; }

    public string Name { get; private set; } = string.Empty;

    public string Avatar { get; private set; } = string.Empty;

    /// <summary>The stake of the lobby this player waits in, or null.</summary>
    public long? Lobby
    {
        get
        {
            lock (gate)
            {
                return lobby;
            }
        }
    }

    public string ShortId => LogText.ShortId(DeviceId);

    /// <summary>The connection as the grains reach it, once logged in.</summary>
    internal IConnectionObserver? Reference
    {
        get
        {
            lock (gate)
            {
                return reference;
            }
        }
    }

    /// <inheritdoc />
    public void Send(string action, Action<Utf8JsonWriter>? payload = null) => connection.Send(action, payload);

    /// <summary>True once the connection has closed or a newer connection of the device took over.</summary>
    public bool HasEnded
    {
        get
        {
            lock (gate)
            {
                return endReason != null;
            }
        }
    }

    /// <summary>Marks the session as ended for good (the first reason wins); false when it had ended already.</summary>
    internal bool End(string reason)
    {
        lock (gate)
        {
            if (endReason != null)
            {
                return false;
            }
            endReason = reason;
            return true;
        }
    }

    public bool InGame
    {
        get
        {
            lock (gate)
            {
                return game != null;
            }
        }
    }

    private (IGameGrain? Game, int Seat) CurrentGame()
    {
        lock (gate)
        {
            return (game, seat);
        }
    }

    /// <summary>Plays <paramref name="at"/> of game <paramref name="key"/> from now on, unless the session has ended.</summary>
    private bool Bind(string key, int at)
    {
        lock (gate)
        {
            if (endReason != null)
            {
                return false;
            }
            gameKey = key;
            game = ctx.Grains.GetGrain<IGameGrain>(key);
            seat = at;
            lobby = null;
            return true;
        }
    }

    /// <summary>Forgets the game (only game <paramref name="key"/>, when given); the game it was, or null.</summary>
    private (IGameGrain? Game, int Seat) Unbind(string? key = null)
    {
        lock (gate)
        {
            var was = (game, seat);
            if (key is null || key == gameKey)
            {
                game = null;
                gameKey = null;
                return was;
            }
            return (null, 0);
        }
    }

    /// <summary>Handles one verified message.</summary>
    public void Handle(ReceivedEnvelope m)
    {
        MessagePayload p = m.StringPayload!;
        switch (m.Action)
        {
            case ProtocolActions.Login:
                Login(m.DeviceId!);
                break;
            case ProtocolActions.Ping:
                break;
            case ProtocolActions.GetUserData:
                SendUserData();
                break;
            case ProtocolActions.ChangeName:
                ChangeName(p.Get("name"));
                break;
            case ProtocolActions.ChangeAvatar:
                ChangeAvatar(p.Get("avatar"));
                break;
            case ProtocolActions.SearchGame:
                Search(p.Get("stake"));
                break;
            case ProtocolActions.ReadyUp:
                if (Lobby is { } stake && DeviceId is { } device)
                {
                    Wait(LobbyOf(stake).Ready(device));
                }
                break;
            case ProtocolActions.GetGameState:
                WithGame((g, s) => g.SendState(s, reference!));
                break;
            case ProtocolActions.PutCard:
                PutCard(p.Get("id"));
                MoveAnswered();
                break;
            case ProtocolActions.TakeCard:
                WithGame((g, s) => g.TakeCard(s, reference!));
                MoveAnswered();
                break;
            case ProtocolActions.SetColor:
                WithGame((g, s) => g.SetColor(s, reference!, p.Get("color")));
                MoveAnswered();
                break;
            case ProtocolActions.Cancel:
                ForfeitHeldSeat();
                Leave("left the game");
                break;
            case ProtocolActions.ResumeGame:
                Resume();
                break;
            default:
                log.LogInformation("Ignored unknown action from {Device}", ShortId);
                break;
        }
    }

    // The handler waits for the grains as it waits for storage: the connection's next message is handled only
    // once this one has been, everywhere in the cluster.
    private static void Wait(Task task) => task.GetAwaiter().GetResult();

    private static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();

    private ILobbyGrain LobbyOf(long stake) => ctx.Grains.GetGrain<ILobbyGrain>(GrainKeys.Lobby(ctx.Scope, stake));

    private void Login(string deviceId)
    {
        if (ctx.Draining)
        {
            log.LogInformation("Refused a login of {Device}: the server is stopping", LogText.ShortId(deviceId));
            ctx.Metrics.Refused("draining");
            Send(ProtocolActions.LoginResponse, w => w.WriteBoolean("confirm", false));
            connection.Close(WebSocketCloseStatus.EndpointUnavailable, "server stopping");
            return;
        }
        Account account;
        bool isNew;
        try
        {
            Account? known = ctx.Store.Find(deviceId);
            isNew = known is null;
            if (isNew && !ctx.NewAccounts.TryTake(connection.RemoteAddress))
            {
                log.LogWarning("Refused a new account for {Device} from {Address}: {Limit} new accounts this hour already", LogText.ShortId(deviceId), connection.RemoteAddress, ctx.Options.MaxNewAccountsPerHour);
                ctx.Metrics.Refused("new_account_limit");
                Send(ProtocolActions.LoginResponse, w => w.WriteBoolean("confirm", false));
                return;
            }
            // Drawn for every login, so a seeded server hands out the same generators whichever devices are known.
            var random = ctx.NewRandom();
            // A known account is the one just read; only a new one needs the store's create path.
            account = known ?? ctx.Store.LoginOrCreate(deviceId, ctx.Options.StartingBalance, () => (Profiles.RandomName(random), Profiles.RandomAvatar(random)));
        }
        catch (Exception ex)
        {
            log.LogError(ex, "Login of {Device} failed in storage", LogText.ShortId(deviceId));
            ctx.Metrics.Refused("storage_error");
            Send(ProtocolActions.LoginResponse, w => w.WriteBoolean("confirm", false));
            return;
        }
        bool replaced;
        try
        {
            replaced = Attach(deviceId);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The player's grain lives on a node that just died, for instance; the client logs in again shortly.
            log.LogWarning(ex, "Login of {Device} refused: the cluster did not answer for the player", LogText.ShortId(deviceId));
            ctx.Metrics.Refused("cluster_unavailable");
            Send(ProtocolActions.LoginResponse, w => w.WriteBoolean("confirm", false));
            return;
        }
        ctx.LoggedIn(connection);
        ctx.Metrics.Login(isNew);
        DeviceId = deviceId;
        Name = account.Name;
        Avatar = account.Avatar;
        if (replaced)
        {
            log.LogInformation("Device {Device} logged in again; the older connection is closed", ShortId);
        }
        log.LogInformation("Login of {Device} on {Connection}", ShortId, connection.Id);
        Send(ProtocolActions.LoginResponse, w => w.WriteBoolean("confirm", true));
    }


    /// <summary>
    /// Makes this connection the device's live one through the player's grain; true when an older connection
    /// (on this node or another) was replaced, which has then ended its part already.
    /// </summary>
    private bool Attach(string deviceId)
    {
        lock (gate)
        {
            reference ??= ctx.Grains.CreateObjectReference<IConnectionObserver>(this);
            player ??= ctx.Grains.GetGrain<IPlayerGrain>(GrainKeys.Player(deviceId));
        }
        // The login is answered only once the older connection has let go.
        return Wait(player.Attach(reference));
    }

    /// <inheritdoc />
    async Task IConnectionObserver.Replaced()
    {
        // Ended before it leaves: a late message of this connection can no longer seat it anywhere. Its seat is
        // held by the player's grain for the newer connection, which may be about to ask for it.
        End("reconnected");
        Unbind();
        await LeaveLobbyAsync().ConfigureAwait(false);
        connection.Close(WebSocketCloseStatus.PolicyViolation, "replaced by a newer connection");
    }

    /// <inheritdoc />
    Task IConnectionObserver.Deliver(Delivery d)
    {
        if (d.Joined && d.Game != null)
        {
            // An ended session is not bound: its seat goes through the player's grain, which knows the drop.
            Bind(d.Game, d.Seat);
        }
        foreach (var m in d.Messages)
        {
            connection.Send(m.Action, m.Payload);
        }
        if (d.Ended && d.Game != null)
        {
            Unbind(d.Game);
        }
        return Task.CompletedTask;
    }

    /// <summary>The game answers a move before the call returns, so the time since the message arrived is its move-to-broadcast latency.</summary>
    private void MoveAnswered() => ctx.Metrics.MoveAnswered(connection.LastReceivedAt, ctx.Time);

    private void SendUserData()
    {
        Account? a = ctx.Store.Find(DeviceId!);
        if (a is null)
        {
            return;
        }
        Send(ProtocolActions.UserDataResponse, w =>
        {
            w.WriteString("username", a.Name);
            w.WriteString("credits", a.Balance.ToString(CultureInfo.InvariantCulture));
            w.WriteString("avatar", a.Avatar);
        });
    }

    private void ChangeName(string? name)
    {
        if (!Profiles.IsValidName(name))
        {
            log.LogInformation("Refused a name change of {Device}", ShortId);
            return;
        }
        ctx.Store.SetName(DeviceId!, name!);
        Name = name!;
    }

    private void ChangeAvatar(string? avatar)
    {
        if (!Profiles.IsValidAvatar(avatar))
        {
            log.LogInformation("Refused an avatar change of {Device}", ShortId);
            return;
        }
        ctx.Store.SetAvatar(DeviceId!, avatar!);
        Avatar = avatar!;
    }

    private void Search(string? stakeText)
    {
        if (ctx.Draining)
        {
            RefuseSearch("the server is stopping");
            return;
        }
        // A client that does not rejoin gives its held seat up by searching, exactly as a drop did before.
        if (!InGame)
        {
            ForfeitHeldSeat();
        }
        if (!long.TryParse(stakeText, NumberStyles.None, CultureInfo.InvariantCulture, out long stake) || stake < 1)
        {
            RefuseSearch("the stake is not a positive whole number");
            return;
        }
        if (InGame)
        {
            RefuseSearch("already in a game");
            return;
        }
        Account? a = ctx.Store.Find(DeviceId!);
        if (a is null || stake >= a.Balance)
        {
            RefuseSearch("the stake must be below the balance");
            return;
        }
        long? before;
        lock (gate)
        {
            // A late search of an ended session: its leave may have run already, and nothing would take it out again.
            if (endReason != null)
            {
                return;
            }
            before = lobby;
            lobby = stake;
        }
        if (before is { } old && old != stake)
        {
            Wait(LobbyOf(old).Leave(DeviceId!));
        }
        Wait(LobbyOf(stake).Join(new LobbyEntry(DeviceId!, reference!, Name, Avatar)));
    }

    /// <summary>Tells the player a search was turned down.</summary>
    public void RefuseSearch(string reason)
    {
        log.LogInformation("Refused a search of {Device}: {Reason}", ShortId, reason);
        Send(ProtocolActions.SearchRefused, w => w.WriteString("reason", reason));
    }

    private void PutCard(string? idText)
    {
        int id = int.TryParse(idText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int parsed) ? parsed : -1;
        var (g, s) = CurrentGame();
        if (g is null)
        {
            Send(ProtocolActions.InvalidMove, w => w.WriteNumber("id", id));
            return;
        }
        Wait(g.PutCard(s, reference!, id));
    }

    private void WithGame(Func<IGameGrain, int, Task> act)
    {
        var (g, s) = CurrentGame();
        if (g != null)
        {
            Wait(act(g, s));
        }
    }

    /// <summary>Gives up the seat the device holds from an earlier connection, if any.</summary>
    private void ForfeitHeldSeat()
    {
        if (player is null)
        {
            return;
        }
        if (Wait(player.CurrentSeat()) is { } held)
        {
            Wait(ctx.Grains.GetGrain<IGameGrain>(held.Game).Forfeit(held.Seat));
        }
    }

    /// <summary>Leaves the lobby or forfeits the game (a cancel).</summary>
    public void Leave(string reason)
    {
        Wait(LeaveLobbyAsync());
        var (g, s) = Unbind();
        if (g != null)
        {
            Wait(g.Leave(s, reference!, reason));
        }
    }

    private async Task LeaveLobbyAsync()
    {
        long? stake;
        lock (gate)
        {
            stake = lobby;
            lobby = null;
        }
        if (stake is { } s && DeviceId is { } device)
        {
            await LobbyOf(s).Leave(device).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// "resumeGame": takes back the seat this device held when its last connection dropped (on whichever node),
    /// or answers "noGame". On a connection that already plays, the same answer repeats its current game.
    /// </summary>
    private void Resume()
    {
        var (current, currentSeat) = CurrentGame();
        if (current != null)
        {
            if (Wait(current.Resume(currentSeat, reference!, DeviceId!)))
            {
                return;
            }
            Unbind();
        }
        else if (player != null && Wait(player.CurrentSeat()) is { } held)
        {
            var g = ctx.Grains.GetGrain<IGameGrain>(held.Game);
            if (Wait(g.Resume(held.Seat, reference!, DeviceId!)))
            {
                if (Bind(held.Game, held.Seat))
                {
                    Wait(LeaveLobbyAsync());
                    return;
                }
                // This connection ended meanwhile: the seat waits for a rejoin again, or goes as a drop did before.
                Wait(g.Hold(held.Seat, reference!, "disconnected"));
            }
        }
        log.LogInformation("No game to resume for {Device}", ShortId);
        Send(ProtocolActions.NoGame);
    }

    /// <summary>The connection has closed: the lobby is left, and the player's grain holds the seat of a game under way.</summary>
    public void Disconnected() => DisconnectedAsync().GetAwaiter().GetResult();

    /// <inheritdoc cref="Disconnected"/>
    public async Task DisconnectedAsync()
    {
        End("disconnected");
        Unbind();
        IPlayerGrain? p;
        IConnectionObserver? r;
        lock (gate)
        {
            (p, r) = (player, reference);
        }
        try
        {
            await LeaveLobbyAsync().ConfigureAwait(false);
            if (p != null && r != null)
            {
                await p.Detach(r).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The node is stopping: the grains go with it, and nothing keeps the connection any more.
            log.LogDebug(ex, "Could not detach the connection of {Device}", ShortId);
        }
        finally
        {
            if (r != null)
            {
                _ = ForgetReferenceAsync(r);
            }
        }
    }

    /// <summary>How long a closed connection's reference still takes deliveries that were under way when it closed.</summary>
    private static readonly TimeSpan ReferenceKept = TimeSpan.FromSeconds(5);

    private async Task ForgetReferenceAsync(IConnectionObserver r)
    {
        // Once the seat is held and the lobby left, nothing new is sent here; what was sent a moment before still
        // arrives (the connection drops it) instead of reaching a reference the runtime no longer knows.
        await Task.Delay(ReferenceKept, ctx.Time).ConfigureAwait(false);
        try
        {
            // The reference goes, not the session: given the session itself, the runtime refuses and keeps the
            // observer's entry for good, one more with every connection.
            ctx.Grains.DeleteObjectReference<IConnectionObserver>(r);
        }
        catch (ObjectDisposedException)
        {
            // The silo has stopped, and its references with it.
        }
    }
}
