using System.Globalization;
using System.Net.WebSockets;
using System.Text.Json;
using Lastcard.Core.Protocol;
using Lastcard.Server.Cluster;
using Lastcard.Server.Game;
using Lastcard.Server.Net;
using Lastcard.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Lastcard.Server.Sessions;

/// <summary>
/// A player's standing on one connection: the account after login, and the lobby or game the player is in.
/// Receives every verified message of the connection, in order, and routes it.
/// </summary>
internal sealed class PlayerSession : IPlayerChannel, IConnectionObserver
{
    private readonly ServerContext ctx;
    private readonly ClientConnection connection;
    private readonly ILogger log;
    private readonly object gate = new();
    private GameRoom? game;
    private int seat;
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

    /// <summary>The lobby this player waits in; owned by the matchmaker, read and written under its lock.</summary>
    public Lobby.Lobby? Lobby { get; set; }

    public string ShortId => LogText.ShortId(DeviceId);

    /// <inheritdoc />
    public void Send(string action, Action<Utf8JsonWriter>? payload = null) => connection.Send(action, payload);

    /// <summary>
    /// Binds the session to a seat of a game that is starting. Returns false, binding nothing, when the session
    /// has already ended; <paramref name="leftReason"/> then says why, and the caller forfeits the seat.
    /// </summary>
    public bool JoinGame(GameRoom room, int seatIndex, out string leftReason)
    {
        lock (gate)
        {
            // Checked under the same lock End takes: either the end is seen here, or the binding is in place
            // before End returns and the Leave that follows it finds the game.
            if (endReason != null)
            {
                leftReason = endReason;
                return false;
            }
            game = room;
            seat = seatIndex;
            leftReason = string.Empty;
            return true;
        }
    }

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

    /// <summary>Forgets the game once it is over (only if it is still that game).</summary>
    public void GameEnded(GameRoom room)
    {
        lock (gate)
        {
            if (ReferenceEquals(game, room))
            {
                game = null;
            }
        }
    }

    private (GameRoom? Room, int Seat) CurrentGame()
    {
        lock (gate)
        {
            return (game, seat);
        }
    }

    private (GameRoom? Room, int Seat) TakeGame()
    {
        lock (gate)
        {
            var taken = (game, seat);
            game = null;
            return taken;
        }
    }

    public bool InGame => CurrentGame().Room is not null;

    /// <summary>
    /// Handles one verified message; the connection reads its next one when this completes. Only a login waits
    /// (for its account's commit and the player's grain), and it waits without holding a thread.
    /// </summary>
    public ValueTask HandleAsync(ReceivedEnvelope m)
    {
        if (m.Action == ProtocolActions.Login)
        {
            return LoginAsync(m.DeviceId!);
        }
        Handle(m);
        return ValueTask.CompletedTask;
    }

    /// <summary>Handles one verified message, a login included, returning once it is handled.</summary>
    public void Handle(ReceivedEnvelope m)
    {
        MessagePayload p = m.StringPayload!;
        switch (m.Action)
        {
            case ProtocolActions.Login:
                LoginAsync(m.DeviceId!).AsTask().GetAwaiter().GetResult();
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
                ctx.Matchmaker.Ready(this);
                break;
            case ProtocolActions.GetGameState:
                WithGame((room, s) => room.SendState(s));
                break;
            case ProtocolActions.PutCard:
                PutCard(p.Get("id"));
                MoveAnswered();
                break;
            case ProtocolActions.TakeCard:
                WithGame((room, s) => room.TakeCard(s));
                MoveAnswered();
                break;
            case ProtocolActions.SetColor:
                WithGame((room, s) => room.SetColor(s, p.Get("color")));
                MoveAnswered();
                break;
            case ProtocolActions.Cancel:
                ctx.HeldSeats.Forfeit(DeviceId);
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

    private async ValueTask LoginAsync(string deviceId)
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
        Task<bool>? attaching = null;
        try
        {
            Account? known = await ctx.Store.FindAsync(deviceId).ConfigureAwait(false);
            isNew = known is null;
            if (isNew && !ctx.NewAccounts.TryTake(connection.RemoteAddress))
            {
                log.LogWarning("Refused a new account for {Device} from {Address}: {Limit} new accounts this hour already", LogText.ShortId(deviceId), connection.RemoteAddress, ctx.Options.MaxNewAccountsPerHour);
                ctx.Metrics.Refused("new_account_limit");
                Send(ProtocolActions.LoginResponse, w => w.WriteBoolean("confirm", false));
                return;
            }
            // The player's grain takes this connection on while a new account is committed: the two waits overlap.
            attaching = AttachAsync(deviceId);
            // Drawn for every login, so a seeded server hands out the same generators whichever devices are known.
            var random = ctx.NewRandom();
            // A known account is the one just read; only a new one needs the store's create path.
            account = known ?? await ctx.Store.LoginOrCreateAsync(deviceId, ctx.Options.StartingBalance, () => (Profiles.RandomName(random), Profiles.RandomAvatar(random))).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            log.LogError(ex, "Login of {Device} failed in storage", LogText.ShortId(deviceId));
            ctx.Metrics.Refused("storage_error");
            if (attaching != null)
            {
                await LetGoAsync(attaching).ConfigureAwait(false);
            }
            Send(ProtocolActions.LoginResponse, w => w.WriteBoolean("confirm", false));
            return;
        }
        bool replaced;
        try
        {
            replaced = await attaching.ConfigureAwait(false);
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
    private async Task<bool> AttachAsync(string deviceId)
    {
        IPlayerGrain p;
        IConnectionObserver r;
        lock (gate)
        {
            r = reference ??= ctx.Grains.CreateObjectReference<IConnectionObserver>(this);
            p = player ??= ctx.Grains.GetGrain<IPlayerGrain>(PlayerGrainKey.Of(deviceId));
        }
        // The login waits, as it waits for storage: it is answered only once the older connection has let go.
        return await p.Attach(r).ConfigureAwait(false);
    }

    /// <summary>
    /// A login refused after its attach began: once the attach is through, the grain forgets this connection again,
    /// so it does not stay the device's live one. (An older connection it replaced meanwhile has closed; the
    /// client logs in again.)
    /// </summary>
    private async Task LetGoAsync(Task<bool> attaching)
    {
        try
        {
            await attaching.ConfigureAwait(false);
            IPlayerGrain? p;
            IConnectionObserver? r;
            lock (gate)
            {
                (p, r) = (player, reference);
            }
            if (p != null && r != null)
            {
                await p.Detach(r).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The grain did not answer: it holds nothing of this connection, or forgets it when the connection closes.
            log.LogDebug(ex, "Could not undo the attach of {Device}", LogText.ShortId(connection.Verifier.DeviceId));
        }
    }

    /// <inheritdoc />
    Task IConnectionObserver.Replaced()
    {
        // Ended before it leaves: a late message of this connection can no longer seat it anywhere.
        // A game it plays keeps the seat, as after a drop: a connection that died unnoticed is often only
        // found out by a newer login, and the new connection may be about to ask for the seat.
        End("reconnected");
        HoldOrLeave("reconnected");
        connection.Close(WebSocketCloseStatus.PolicyViolation, "replaced by a newer connection");
        return Task.CompletedTask;
    }

    /// <summary>The room answers a move before returning, so the time since the message arrived is its move-to-broadcast latency.</summary>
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
        ctx.HeldSeats.Forfeit(DeviceId);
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
        ctx.Matchmaker.Search(this, stake);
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
        var (room, s) = CurrentGame();
        if (room is null)
        {
            Send(ProtocolActions.InvalidMove, w => w.WriteNumber("id", id));
            return;
        }
        room.PutCard(s, id);
    }

    private void WithGame(Action<GameRoom, int> act)
    {
        var (room, s) = CurrentGame();
        if (room != null)
        {
            act(room, s);
        }
    }

    /// <summary>Leaves the lobby or forfeits the game (a cancel, a drop, or a newer connection).</summary>
    public void Leave(string reason)
    {
        ctx.Matchmaker.Leave(this);
        var (room, s) = CurrentGame();
        if (room != null)
        {
            GameEnded(room);
            room.Leave(s, reason);
        }
    }

    /// <summary>
    /// "resumeGame": takes back the seat this device held when its last connection dropped, or answers "noGame".
    /// On a connection that already plays, the same answer repeats its current game.
    /// </summary>
    private void Resume()
    {
        var (current, currentSeat) = CurrentGame();
        if (current != null)
        {
            if (current.Resume(currentSeat, this))
            {
                return;
            }
            GameEnded(current);
        }
        else if (ctx.HeldSeats.Take(DeviceId) is var (room, heldSeat))
        {
            // Bound before the room sends anything, so the client's answers to the resumed game find it here.
            if (JoinGame(room, heldSeat, out _))
            {
                if (room.Resume(heldSeat, this))
                {
                    ctx.Matchmaker.Leave(this);
                    return;
                }
                GameEnded(room);
            }
            else if (!ctx.HeldSeats.Hold(DeviceId!, room, heldSeat))
            {
                // This connection ended meanwhile: the seat waits for a rejoin again, or goes as a drop did before.
                room.Leave(heldSeat, "disconnected");
            }
        }
        log.LogInformation("No game to resume for {Device}", ShortId);
        Send(ProtocolActions.NoGame);
    }

    /// <summary>Leaves the lobby; a game under way keeps the seat for a rejoin, or is left when none can be held.</summary>
    private void HoldOrLeave(string reason)
    {
        ctx.Matchmaker.Leave(this);
        // Taken in one step: a newer login and this connection's own close may both end the session at once,
        // and only one of them may hold (or leave) the seat.
        var (room, s) = TakeGame();
        if (room != null)
        {
            if (DeviceId == null || !ctx.HeldSeats.Hold(DeviceId, room, s))
            {
                room.Leave(s, reason);
            }
        }
    }

    /// <summary>The connection has closed.</summary>
    public void Disconnected()
    {
        // Ended first, so a game being seated right now refuses the seat instead of binding it (see JoinGame).
        End("disconnected");
        HoldOrLeave("disconnected");
        IPlayerGrain? p;
        IConnectionObserver? r;
        lock (gate)
        {
            (p, r) = (player, reference);
        }
        if (p != null && r != null)
        {
            _ = DetachAsync(p, r);
        }
    }

    private async Task DetachAsync(IPlayerGrain p, IConnectionObserver r)
    {
        try
        {
            await p.Detach(r).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The node is stopping: the grain goes with it, and nothing keeps the connection any more.
            log.LogDebug(ex, "Could not detach the connection of {Device}", ShortId);
        }
        finally
        {
            // The reference goes, not the session: given the session itself, the runtime refuses and keeps the
            // observer's entry for good, one more with every connection.
            ctx.Grains.DeleteObjectReference<IConnectionObserver>(r);
        }
    }
}
