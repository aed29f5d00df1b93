using System.Globalization;
using Lastcard.Server.Cluster;
using Lastcard.Server.Sessions;
using Lastcard.Server.Storage;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;

namespace Lastcard.Server.Lobby;

/// <summary>
/// Lobbies of one stake: a search joins the first open lobby or opens one; a game starts when at least two are
/// present and all are ready. Stakes go into escrow, all in one transaction, as it starts; the game grain deals.
/// </summary>
internal sealed class LobbyGrain : Grain, ILobbyGrain
{
    private static readonly (string Name, string Avatar)[] Computers =
    {
        ("Herbert", "080505050410140604"),
        ("Karli", "070705050312120002"),
        ("Schurli", "040701050212270600"),
    };

    private readonly NodeContexts contexts;
    private readonly IClusterMembershipService membership;
    private readonly List<Lobby> lobbies = new();
    private readonly Net.PayloadWriter payloads = new();
    private ServerContext ctx = null!;
    private ILogger log = null!;
    private long stake;

    public LobbyGrain(NodeContexts contexts, IClusterMembershipService membership)
    {
        this.contexts = contexts;
        this.membership = membership;
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        string key = this.GetPrimaryKeyString();
        ctx = contexts.For(key);
        stake = long.Parse(GrainKeys.Split(key).Name, NumberStyles.None, CultureInfo.InvariantCulture);
        log = ctx.Loggers.CreateLogger("Lastcard.Matchmaker");
        ctx.LobbyGrains[stake] = 0;
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        foreach (var lobby in lobbies.ToList())
        {
            Close(lobby);
        }
        ctx.LobbyGrains.TryRemove(stake, out _);
        return Task.CompletedTask;
    }

    public Task Join(LobbyEntry entry)
    {
        if (ctx.Draining)
        {
            return Task.CompletedTask;
        }
        LeaveCore(entry.DeviceId, startOthers: false);
        Lobby? lobby = lobbies.FirstOrDefault(l => l.Members.Count < ctx.Options.MaxPlayers);
        if (lobby is null)
        {
            lobby = new Lobby(stake);
            lobbies.Add(lobby);
            ctx.LobbyOpened();
            if (ctx.Options.ComputerFillAfter is { } after)
            {
                var opened = lobby;
                lobby.FillTimer = this.RegisterGrainTimer(() => Fill(opened), new GrainTimerCreationOptions(after, Timeout.InfiniteTimeSpan) { KeepAlive = true });
                lobby.Time = ctx.Options.Time;
                lobby.FillAt = ctx.Options.Time.GetUtcNow() + after;
            }
        }
        lobby.Members.Add(new LobbyMember(new Outbox(entry.Connection, entry.Home, ctx.LocalConnection(entry.Connection), payloads), entry.DeviceId, entry.Name, entry.Avatar));
        log.LogInformation("{Device} joined a lobby for stake {Stake} ({Count} present)", Net.LogText.ShortId(entry.DeviceId), stake, lobby.Members.Count);
        lobby.Broadcast(payloads);
        return FlushAsync();
    }

    public async Task Ready(string deviceId)
    {
        var (lobby, member) = Find(deviceId);
        if (lobby is null || member is null)
        {
            return;
        }
        member.IsReady = true;
        lobby.Broadcast(payloads);
        await TryStart(lobby);
        await FlushAsync();
    }

    public async Task Leave(string deviceId)
    {
        var lobby = LeaveCore(deviceId, startOthers: true);
        if (lobby != null)
        {
            await TryStart(lobby);
        }
        await FlushAsync();
    }

    public Task CloseAll()
    {
        foreach (var lobby in lobbies.ToList())
        {
            // Players connected to other nodes wait in it too: they are told, and may search again elsewhere.
            foreach (var m in lobby.Members.Where(m => !m.IsComputer))
            {
                m.Channel!.Send(Core.Protocol.ProtocolActions.SearchRefused, w => w.WriteString("reason", "the server is stopping"));
            }
            Close(lobby);
        }
        DeactivateOnIdle();
        return Task.CompletedTask;
    }

    private (Lobby? Lobby, LobbyMember? Member) Find(string deviceId)
    {
        foreach (var lobby in lobbies)
        {
            var member = lobby.Members.FirstOrDefault(m => m.DeviceId == deviceId);
            if (member != null)
            {
                return (lobby, member);
            }
        }
        return (null, null);
    }

    /// <summary>Takes the device out of its lobby; the lobby that may now start, or null.</summary>
    private Lobby? LeaveCore(string deviceId, bool startOthers)
    {
        var (lobby, member) = Find(deviceId);
        if (lobby is null || member is null)
        {
            return null;
        }
        lobby.Members.Remove(member);
        if (lobby.Humans == 0)
        {
            Close(lobby);
            return null;
        }
        lobby.Broadcast(payloads);
        return startOthers ? lobby : null;
    }

    private async Task Fill(Lobby lobby)
    {
        if (lobby.Closed)
        {
            return;
        }
        lobby.FillAt = null;
        int added = 0;
        foreach (var (name, avatar) in Computers)
        {
            if (lobby.Members.Count >= ctx.Options.MaxPlayers)
            {
                break;
            }
            lobby.Members.Add(new LobbyMember(null, null, name, avatar));
            added++;
        }
        log.LogInformation("Lobby for stake {Stake} waited too long: {Added} computer players joined", lobby.Stake, added);
        lobby.Broadcast(payloads);
        await TryStart(lobby);
        await FlushAsync();
    }

    private async Task TryStart(Lobby lobby, bool retry = false)
    {
        if (retry)
        {
            lobby.EscrowRetry?.Dispose();
            lobby.EscrowRetry = null;
        }
        else if (lobby.EscrowRetry != null)
        {
            // A retry of a failed escrow is due: it starts the game with whoever is ready by then.
            return;
        }
        if (lobby.Closed || ctx.Draining || lobby.Members.Count < 2 || lobby.Members.Any(m => !m.IsReady) || lobby.Humans == 0)
        {
            return;
        }
        string gameId = lobby.GameId;
        var payers = lobby.Members.Where(m => !m.IsComputer).Select(m => m.DeviceId!).ToList();
        try
        {
            ctx.Store.OpenGame(gameId, lobby.Stake, payers);
        }
        catch (InsufficientCreditException ex)
        {
            // Someone's balance fell since the search; that player leaves, the others keep waiting.
            var member = lobby.Members.First(m => m.DeviceId == ex.DeviceId);
            log.LogInformation("Refused a search of {Device}: {Reason}", Net.LogText.ShortId(ex.DeviceId), "the stake must be below the balance");
            member.Channel!.Send(Core.Protocol.ProtocolActions.SearchRefused, w => w.WriteString("reason", "the stake must be below the balance"));
            ((Outbox)member.Channel).Flush();
            if (LeaveCore(member.DeviceId!, startOthers: true) is { } rest)
            {
                await TryStart(rest);
            }
            return;
        }
        catch (Exception ex)
        {
            log.LogError(ex, "Escrow for a game failed; the lobby keeps waiting");
            // Nobody in a full lobby does anything more that would start it: it tries again by itself, a few times.
            var pauses = ctx.Options.EscrowRetryPauses;
            if (lobby.EscrowFailures < pauses.Count)
            {
                var again = new CancellationTokenSource();
                lobby.EscrowRetry = again;
                _ = RetryEscrow(lobby, pauses[lobby.EscrowFailures++], again.Token);
            }
            else
            {
                GiveUp(lobby);
            }
            return;
        }
        Close(lobby);
        // Whatever the lobby still had to say goes out before the game's first words.
        await FlushAsync();
        var seats = lobby.Members
            .Select(m => new SeatSetup(m.DeviceId, (m.Channel as Outbox)?.Connection, m.Name, m.Avatar, (m.Channel as Outbox)?.Home))
            .ToArray();
        log.LogInformation("Game {Game} starts: {Players} players, stake {Stake}", gameId, seats.Length, lobby.Stake);
        // The game starts on the node most of its players are connected to.
        string home = seats.Where(s => s.Home != null).GroupBy(s => s.Home!).MaxBy(g => g.Count())!.Key;
        RequestContext.Set(NearPlayersPlacementDirector.HomeKey, home);
        try
        {
            await GrainFactory.GetGrain<IGameGrain>(GrainKeys.Game(ctx.Scope, gameId)).Start(new GameSetup(gameId, lobby.Stake, seats, ctx.NewSeed()));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.LogError(ex, "Game {Game} could not be dealt; its stakes go back", gameId);
            Refund(gameId);
            Refuse(lobby.Members);
        }
        finally
        {
            RequestContext.Remove(NearPlayersPlacementDirector.HomeKey);
        }
    }

    private async Task RetryEscrow(Lobby lobby, TimeSpan pause, CancellationToken cancel)
    {
        try
        {
            // Awaited on the grain's own scheduler, so the lobby is touched only between its other calls.
            await Task.Delay(pause, ctx.Time, cancel);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        try
        {
            await TryStart(lobby, retry: true);
            await FlushAsync();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.LogError(ex, "A lobby for stake {Stake} could not try its escrow again", lobby.Stake);
        }
    }

    /// <summary>The escrow kept failing: the players are told, so none waits for good, and the lobby closes.</summary>
    private void GiveUp(Lobby lobby)
    {
        log.LogError("Escrow for game {Game} failed {Attempts} times; its lobby for stake {Stake} closes", lobby.GameId, lobby.EscrowFailures + 1, lobby.Stake);
        Refuse(lobby.Members);
        Close(lobby);
        // An attempt that reported a failure may have been written all the same; its stakes go back now.
        if (Refund(lobby.GameId))
        {
            log.LogWarning("Game {Game} had been escrowed despite the failure; its stakes went back", lobby.GameId);
        }
    }

    /// <summary>Tells the players of a lobby whose game could not be opened, so they may search again.</summary>
    private static void Refuse(IEnumerable<LobbyMember> members)
    {
        foreach (var m in members.Where(m => !m.IsComputer))
        {
            m.Channel!.Send(Core.Protocol.ProtocolActions.SearchRefused, w => w.WriteString("reason", "the game could not be opened, please search again"));
            ((Outbox)m.Channel).Flush();
        }
    }

    /// <summary>
    /// Returns a game's stakes; false if it held none. Should the store fail here too, the game stays escrowed and
    /// the refund of unsettled games returns its stakes: lapsed leases on a shared ledger, the next start otherwise.
    /// </summary>
    private bool Refund(string gameId)
    {
        try
        {
            return ctx.Store.RefundGame(gameId);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.LogError(ex, "Stakes of game {Game} could not be returned now; they go back once it is found unsettled", gameId);
            return false;
        }
    }

    private async Task FlushAsync()
    {
        // A member whose node has left the cluster is gone with it: nothing is sent there, and the others may start.
        List<string>? gone = null;
        foreach (var l in lobbies)
        {
            foreach (var m in l.Members)
            {
                if (m.Channel is Outbox box && !box.HomeIsUp(membership))
                {
                    (gone ??= new List<string>()).Add(m.DeviceId!);
                }
            }
        }
        foreach (string device in gone ?? Enumerable.Empty<string>())
        {
            var (lobby, member) = Find(device);
            ((Outbox)member!.Channel!).Discard();
            if (LeaveCore(device, startOthers: true) is { } rest)
            {
                await TryStart(rest);
            }
        }
        foreach (var l in lobbies)
        {
            foreach (var m in l.Members)
            {
                (m.Channel as Outbox)?.Flush();
            }
        }
    }

    private void Close(Lobby lobby)
    {
        // Members of a lobby that closes now (its game starts) still have its last list to receive.
        foreach (var m in lobby.Members)
        {
            (m.Channel as Outbox)?.Flush();
        }
        if (!lobby.Closed)
        {
            lobby.Closed = true;
            ctx.LobbyClosed();
        }
        lobby.FillTimer?.Dispose();
        lobby.EscrowRetry?.Cancel();
        lobby.EscrowRetry?.Dispose();
        lobby.EscrowRetry = null;
        lobbies.Remove(lobby);
        if (lobbies.Count == 0)
        {
            DeactivateOnIdle();
        }
    }
}
