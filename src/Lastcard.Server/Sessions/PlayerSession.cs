using System.Globalization;
using System.Net.WebSockets;
using System.Text.Json;
using Lastcard.Core.Protocol;
using Lastcard.Server.Cluster;
using Lastcard.Server.Net;
using Lastcard.Server.Storage;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;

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
    // The device this connection logged in as (also when the login was then refused), for its entry at this node.
    private string? loginDevice;
    private readonly Dictionary<Guid, Arrivals> arrivals = new();

    public PlayerSession(ServerContext ctx, ClientConnection connection)
    {
        this.ctx = ctx;
        this.connection = connection;
        log = ctx.SessionLog;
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

    /// <inheritdoc />
    public void Send(string action, byte[]? payloadJson) => connection.Send(action, payloadJson);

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

    /// <summary>
    /// Handles one verified message; the connection reads its next one when this completes, so a message is handled
    /// only once the one before has been, everywhere in the cluster. Waits (for storage, for the grains) hold no thread.
    /// </summary>
    public async ValueTask HandleAsync(ReceivedEnvelope m)
    {
        MessagePayload p = m.StringPayload!;
        switch (m.Action)
        {
            case ProtocolActions.Login:
                await LoginAsync(m.DeviceId!).ConfigureAwait(false);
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
                await SearchAsync(p.Get("stake")).ConfigureAwait(false);
                break;
            case ProtocolActions.ReadyUp:
                if (Lobby is { } stake && DeviceId is { } device)
                {
                    await LobbyOf(stake).Ready(device).ConfigureAwait(false);
                }
                break;
            case ProtocolActions.GetGameState:
                await WithGame((g, s) => g.SendState(s, reference!)).ConfigureAwait(false);
                break;
            case ProtocolActions.PutCard:
                await PutCardAsync(p.Get("id")).ConfigureAwait(false);
                MoveAnswered();
                break;
            case ProtocolActions.TakeCard:
                await WithGame((g, s) => g.TakeCard(s, reference!)).ConfigureAwait(false);
                MoveAnswered();
                break;
            case ProtocolActions.SetColor:
                await WithGame((g, s) => g.SetColor(s, reference!, p.Get("color"))).ConfigureAwait(false);
                MoveAnswered();
                break;
            case ProtocolActions.Cancel:
                // A seat held from an earlier connection is known to the player's grain.
                await EnsureAttachedAsync().ConfigureAwait(false);
                await ForfeitHeldSeatAsync().ConfigureAwait(false);
                await LeaveAsync("left the game").ConfigureAwait(false);
                break;
            case ProtocolActions.ResumeGame:
                await ResumeAsync().ConfigureAwait(false);
                break;
            default:
                log.LogInformation("Ignored unknown action from {Device}", ShortId);
                break;
        }
    }

    /// <summary>Handles one verified message, returning once it is handled.</summary>
    public void Handle(ReceivedEnvelope m) => HandleAsync(m).AsTask().GetAwaiter().GetResult();

    private ILobbyGrain LobbyOf(long stake) => ctx.Grains.GetGrain<ILobbyGrain>(GrainKeys.Lobby(ctx.Scope, stake));

    private async ValueTask LoginAsync(string deviceId)
    {
        if (ctx.Draining)
        {
            log.LogInformation("Refused a login of {Device}: the server is stopping", LogText.ShortId(deviceId));
            ctx.Metrics.Refused("draining");
            Send(ProtocolActions.LoginResponse, NotConfirmed);
            connection.Close(WebSocketCloseStatus.EndpointUnavailable, "server stopping");
            return;
        }
        Account account;
        bool isNew;
        // The connection takes the device over (from an older connection, through the player's grain where one is
        // needed) while the account is looked up and a new one committed: the waits overlap. A login refused on the
        // way gives the device up again.
        Task<bool> attaching = TakeOverAsync(deviceId);
        try
        {
            Account? known = await ctx.Store.FindAsync(deviceId).ConfigureAwait(false);
            isNew = known is null;
            if (isNew && !ctx.NewAccounts.TryTake(connection.RemoteAddress))
            {
                log.LogWarning("Refused a new account for {Device} from {Address}: {Limit} new accounts this hour already", LogText.ShortId(deviceId), connection.RemoteAddress, ctx.Options.MaxNewAccountsPerHour);
                ctx.Metrics.Refused("new_account_limit");
                await LetGoAsync(attaching).ConfigureAwait(false);
                Send(ProtocolActions.LoginResponse, NotConfirmed);
                return;
            }
            // Drawn for every login, so a seeded server hands out the same generators whichever devices are known.
            var random = ctx.NewRandom();
            // A known account is the one just read; only a new one needs the store's create path.
            account = known ?? await ctx.Store.LoginOrCreateAsync(deviceId, ctx.Options.StartingBalance, () => (Profiles.RandomName(random), Profiles.RandomAvatar(random))).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            log.LogError(ex, "Login of {Device} failed in storage", LogText.ShortId(deviceId));
            ctx.Metrics.Refused("storage_error");
            await LetGoAsync(attaching).ConfigureAwait(false);
            Send(ProtocolActions.LoginResponse, NotConfirmed);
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
            Send(ProtocolActions.LoginResponse, NotConfirmed);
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
        // Every login passes here: its arguments are only put together for a log that keeps the line.
        if (log.IsEnabled(LogLevel.Information))
        {
            log.LogInformation("Login of {Device} on {Connection}", ShortId, connection.Id);
        }
        Send(ProtocolActions.LoginResponse, Confirmed);
    }

    // Every login is answered one of these two ways: put together once, sent as the JSON writer would write them.
    private static readonly byte[] Confirmed = "{\"confirm\":true}"u8.ToArray();
    private static readonly byte[] NotConfirmed = "{\"confirm\":false}"u8.ToArray();

    /// <summary>
    /// Makes this connection the device's live one; true when an older connection (on this node or another) was
    /// replaced, which has then ended its part already. In a cluster only the player's grain knows the device's
    /// connections on other nodes, so it takes this one on at once. A node alone knows them all: the grain is
    /// needed only where the older connection here had it on (a lobby or a seat of it lives there), and otherwise
    /// once this connection heads for a lobby or a seat, so most first logins activate no grain.
    /// </summary>
    private async Task<bool> TakeOverAsync(string deviceId)
    {
        lock (gate)
        {
            loginDevice = deviceId;
        }
        var entry = await ctx.Devices.EnterAsync(deviceId).ConfigureAwait(false);
        try
        {
            PlayerSession? older = entry.Live;
            entry.Live = this;
            if (ctx.Alone)
            {
                bool replaced = false;
                // Inside the device's step: a newer login waits until this one's grain has taken it on.
                if (older is { Attached: true })
                {
                    replaced = await AttachAsync(deviceId).ConfigureAwait(false);
                }
                if (older is { HasEnded: false })
                {
                    // The grain did not know it (it never needed the grain): it goes here, as the grain lets one go.
                    await ((IConnectionObserver)older).Replaced().ConfigureAwait(false);
                    replaced = true;
                }
                return replaced;
            }
        }
        finally
        {
            ctx.Devices.Exit(entry);
        }
        // The grain alone decides, as it sees the device's logins arrive. Its call waits outside the device's step:
        // with the grain's node just gone it retries for seconds, and the client's next try must not queue behind.
        return await AttachAsync(deviceId).ConfigureAwait(false);
    }

    /// <summary>True once this connection has gone to the player's grain to be the device's live one.</summary>
    private bool Attached
    {
        get
        {
            lock (gate)
            {
                return player != null;
            }
        }
    }

    /// <summary>
    /// Has the player's grain take this connection on before it heads for a lobby or a seat (which the grain keeps
    /// and hands on); false when a newer connection of the device has taken over meanwhile or this one ended first.
    /// </summary>
    private async ValueTask<bool> EnsureAttachedAsync()
    {
        if (Attached)
        {
            return true;
        }
        if (DeviceId is not { } device)
        {
            return false;
        }
        var entry = await ctx.Devices.EnterAsync(device).ConfigureAwait(false);
        try
        {
            if (entry.Live != this || HasEnded)
            {
                return false;
            }
            await AttachAsync(device).ConfigureAwait(false);
            return true;
        }
        finally
        {
            ctx.Devices.Exit(entry);
        }
    }

    /// <summary>The player's grain takes this connection on as the device's live one; true when it replaced an older one.</summary>
    private async Task<bool> AttachAsync(string deviceId)
    {
        IPlayerGrain p;
        IConnectionObserver r;
        lock (gate)
        {
            r = reference ??= ctx.Reach(this);
            p = player ??= ctx.Players.Of(deviceId);
        }
        // The login waits, as it waits for storage: it is answered only once the older connection has let go.
        // Right after a node died the player's grain may still be looked for there; it comes up elsewhere once the
        // cluster has found the node dead, a few seconds later, so the login tries again for a while first.
        var started = ctx.Time.GetTimestamp();
        while (true)
        {
            try
            {
                return await p.Attach(r).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is SiloUnavailableException or OrleansMessageRejectionException && ctx.Time.GetElapsedTime(started) < AttachRetryFor)
            {
                await Task.Delay(AttachRetryPause, ctx.Time).ConfigureAwait(false);
            }
        }
    }

    /// <summary>How long a login keeps trying a player grain the cluster cannot reach, and how often.</summary>
    private static readonly TimeSpan AttachRetryFor = TimeSpan.FromSeconds(6);

    private static readonly TimeSpan AttachRetryPause = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// A login refused after its take-over began: once that is through, this connection gives the device up again
    /// (here and in the player's grain), so it does not stay the device's live one. (An older connection it
    /// replaced meanwhile has closed; the client logs in again.)
    /// </summary>
    private async Task LetGoAsync(Task<bool> attaching)
    {
        try
        {
            await attaching.ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The grain did not answer: it holds nothing of this connection, or forgets it when the connection closes.
            log.LogDebug(ex, "Could not undo the attach of {Device}", LogText.ShortId(connection.Verifier.DeviceId));
        }
        await GiveDeviceUpAsync(detach: true).ConfigureAwait(false);
    }

    /// <summary>
    /// This connection is no longer the device's live one at this node; with <paramref name="detach"/> the player's
    /// grain, if it took this connection on, lets it go too (and holds its seat for a rejoin).
    /// </summary>
    private async Task GiveDeviceUpAsync(bool detach)
    {
        string? device;
        lock (gate)
        {
            device = loginDevice;
        }
        if (device is null)
        {
            return;
        }
        // After this connection's own take-over step, should that still be under way: whether it went to the grain
        // is then known.
        var entry = await ctx.Devices.EnterAsync(device).ConfigureAwait(false);
        try
        {
            if (entry.Live == this)
            {
                entry.Live = null;
            }
        }
        finally
        {
            ctx.Devices.Exit(entry);
        }
        IPlayerGrain? p;
        IConnectionObserver? r;
        lock (gate)
        {
            (p, r) = (player, reference);
        }
        try
        {
            // Outside the device's step: a grain on a node just gone may not answer for a while, and the device's
            // next login here must not wait for it. The grain itself ignores a connection it no longer holds.
            if (detach && p != null && r != null)
            {
                await p.Detach(r).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The grain did not answer (the node is stopping, say): it forgets the connection with its node.
            log.LogDebug(ex, "Could not detach the connection of {Device}", LogText.ShortId(device));
        }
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
        // One-way messages between nodes are not kept in order: each sender's deliveries are numbered, and one that
        // arrives early waits here for those before it.
        lock (arrivals)
        {
            if (!arrivals.TryGetValue(d.Sender, out var from))
            {
                from = new Arrivals();
                arrivals[d.Sender] = from;
            }
            if (d.Sequence != from.Next)
            {
                from.Early[d.Sequence] = d;
                return Task.CompletedTask;
            }
            Apply(d);
            from.Next++;
            while (from.Early.Remove(from.Next, out var next))
            {
                Apply(next);
                from.Next++;
            }
            if (d.Ended)
            {
                arrivals.Remove(d.Sender);
            }
        }
        return Task.CompletedTask;
    }

    private void Apply(Delivery d)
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
    }

    /// <summary>Where one sender's deliveries stand: the number due next, and those that came before it.</summary>
    private sealed class Arrivals
    {
        public int Next { get; set; } = 1;

        public Dictionary<int, Delivery> Early { get; } = new();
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

    private async Task SearchAsync(string? stakeText)
    {
        if (ctx.Draining)
        {
            RefuseSearch("the server is stopping");
            return;
        }
        // A lobby and the seat it leads to are kept through the player's grain.
        if (!await EnsureAttachedAsync().ConfigureAwait(false))
        {
            return;
        }
        // A client that does not rejoin gives its held seat up by searching, exactly as a drop did before.
        if (!InGame)
        {
            await ForfeitHeldSeatAsync().ConfigureAwait(false);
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
            await LobbyOf(old).Leave(DeviceId!).ConfigureAwait(false);
        }
        await LobbyOf(stake).Join(new LobbyEntry(DeviceId!, reference!, Name, Avatar, ctx.Home)).ConfigureAwait(false);
    }

    /// <summary>Tells the player a search was turned down.</summary>
    public void RefuseSearch(string reason)
    {
        log.LogInformation("Refused a search of {Device}: {Reason}", ShortId, reason);
        Send(ProtocolActions.SearchRefused, w => w.WriteString("reason", reason));
    }

    private async Task PutCardAsync(string? idText)
    {
        int id = int.TryParse(idText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int parsed) ? parsed : -1;
        var (g, s) = CurrentGame();
        if (g is null)
        {
            Send(ProtocolActions.InvalidMove, w => w.WriteNumber("id", id));
            return;
        }
        await g.PutCard(s, reference!, id).ConfigureAwait(false);
    }

    private Task WithGame(Func<IGameGrain, int, Task> act)
    {
        var (g, s) = CurrentGame();
        return g != null ? act(g, s) : Task.CompletedTask;
    }

    /// <summary>Gives up the seat the device holds from an earlier connection, if any.</summary>
    private async Task ForfeitHeldSeatAsync()
    {
        if (player is null)
        {
            return;
        }
        if (await player.CurrentSeat().ConfigureAwait(false) is { } held)
        {
            // Often the game that has just ended, letting go this moment.
            var game = ctx.Grains.GetGrain<IGameGrain>(held.Game);
            await GrainRetry.WhileLettingGo(() => game.Forfeit(held.Seat), ctx.Time).ConfigureAwait(false);
        }
    }

    /// <summary>Leaves the lobby or forfeits the game (a cancel).</summary>
    public async Task LeaveAsync(string reason)
    {
        await LeaveLobbyAsync().ConfigureAwait(false);
        var (g, s) = Unbind();
        if (g != null)
        {
            await g.Leave(s, reference!, reason).ConfigureAwait(false);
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
    private async Task ResumeAsync()
    {
        if (!await EnsureAttachedAsync().ConfigureAwait(false))
        {
            return;
        }
        var (current, currentSeat) = CurrentGame();
        if (current != null)
        {
            if (await current.Resume(currentSeat, reference!, DeviceId!, ctx.Home).ConfigureAwait(false))
            {
                return;
            }
            Unbind();
        }
        else if (player != null && await player.CurrentSeat().ConfigureAwait(false) is { } held)
        {
            var g = ctx.Grains.GetGrain<IGameGrain>(held.Game);
            if (await g.Resume(held.Seat, reference!, DeviceId!, ctx.Home).ConfigureAwait(false))
            {
                if (Bind(held.Game, held.Seat))
                {
                    await LeaveLobbyAsync().ConfigureAwait(false);
                    return;
                }
                // This connection ended meanwhile: the seat waits for a rejoin again, or goes as a drop did before.
                await g.Hold(held.Seat, reference!, "disconnected").ConfigureAwait(false);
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
        // A connection a lone node's stop closes leaves nothing to undo: its lobby is closed, its game refunded,
        // and the silo is about to stop. One a handover closes holds its seat, as after a drop.
        bool undo = !ctx.Draining || ctx.HandingOver;
        try
        {
            if (!ctx.Draining)
            {
                await LeaveLobbyAsync().ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The node is stopping: the grains go with it, and nothing keeps the connection any more.
            log.LogDebug(ex, "Could not leave the lobby of {Device}", ShortId);
        }
        try
        {
            await GiveDeviceUpAsync(detach: undo).ConfigureAwait(false);
        }
        finally
        {
            if (Reference is { } r)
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
            ctx.Unreach(r);
        }
        catch (ObjectDisposedException)
        {
            // The silo has stopped, and its references with it.
        }
    }
}
