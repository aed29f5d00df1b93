using Lastcard.Server.Cluster;
using Lastcard.Server.Lobby;
using Lastcard.Server.Sessions;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;

namespace Lastcard.Server.Game;

/// <summary>
/// One running game as a grain: hosts the room, runs its timers as grain timers, holds the seats of dropped
/// players for the grace period, and sends each turn's messages to the players' connections wherever they are.
/// </summary>
[NearPlayersPlacement]
internal sealed class GameGrain : Grain, IGameGrain, IRoomTimers
{
    private readonly NodeContexts contexts;
    private readonly IPersistentState<GameRecord> state;
    private readonly IClusterMembershipService membership;
    private readonly Net.PayloadWriter payloads = new();
    private ServerContext ctx = null!;
    private ILogger log = null!;
    private string key = string.Empty;
    private GameRoom? room;
    private Outbox?[] outboxes = Array.Empty<Outbox?>();
    private string?[] devices = Array.Empty<string?>();
    private IDisposable?[] graceTimers = Array.Empty<IDisposable?>();
    private SeatSetup[] names = Array.Empty<SeatSetup>();
    private bool handedOver;
    private bool seatsChanged = true;

    // Woken after its node went, with every player's seat held: nobody caused that, so a game nobody is back at
    // within the grace period is refunded rather than forfeited.
    private bool orphaned;

    public GameGrain(NodeContexts contexts, [PersistentState("game", ClusterSetup.GameStorage)] IPersistentState<GameRecord> state, IClusterMembershipService membership)
    {
        this.contexts = contexts;
        this.state = state;
        this.membership = membership;
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        key = this.GetPrimaryKeyString();
        ctx = contexts.For(key);
        log = ctx.Loggers.CreateLogger("Lastcard.Rejoin");
        if (state.State.Room is { } snapshot && snapshot.Stage != TurnStage.Over)
        {
            CarryOn(state.State, snapshot);
        }
        return Task.CompletedTask;
    }

    /// <summary>The game was running on another node (stopped or died) or in an earlier activation: it goes on here.</summary>
    private void CarryOn(GameRecord record, RoomSnapshot snapshot)
    {
        Build(record.Seats, snapshot.Id, snapshot.Stake, snapshot.Seed);
        room!.Restore(snapshot);
        for (int i = 0; i < snapshot.Held.Length; i++)
        {
            if (snapshot.Held[i])
            {
                // The grace period starts over: the player's connection may have gone with the node.
                ArmGrace(i);
            }
        }
        ctx.Games.Add(room);
        ctx.Loggers.CreateLogger("Lastcard.Game").LogInformation("Game {Game} carries on on this node", snapshot.Id);
    }

    private void Build(SeatSetup[] seats, string gameId, long stake, int seed)
    {
        outboxes = seats.Select(s => s.Connection is { } c ? new Outbox(c, s.Home, ctx.LocalConnection(c), payloads) : null).ToArray();
        devices = seats.Select(s => s.DeviceId).ToArray();
        names = seats;
        graceTimers = new IDisposable?[seats.Length];
        var members = seats.Select((s, i) => new LobbyMember(outboxes[i], s.DeviceId, s.Name, s.Avatar)).ToList();
        room = new GameRoom(ctx, gameId, stake, members, new Random(seed)) { Timers = this, Seed = seed, Payloads = payloads };
        room.Ended = OnEnded;
        // The last move's messages go out before the pot is paid: each game's last move would otherwise wait for a
        // ledger commit (one at a time across the node, and all games of a burst end together).
        room.Settling = SendQueued;
        // A running game stays on its node until it ends (or the node hands it over).
        DelayDeactivation(TimeSpan.FromDays(1));
    }

    /// <summary>
    /// True when the game's state is written after every change: the storage then outlives this process (the
    /// cluster's database), and a node that dies leaves its games to another. A lone node's storage is its own
    /// memory, gone with the process: there the state is written only as the activation lets go (handover,
    /// deactivation), which is all a later activation on this node reads.
    /// </summary>
    private bool WritesEachChange => ctx.Options.PostgresConnectionString is not null;

    /// <summary>Writes the game's state after a change where the storage outlives the node (or clears it once the game is over).</summary>
    private Task Save() => WritesEachChange ? Write() : Task.CompletedTask;

    /// <summary>Writes the game's state now (or clears it once the game is over), so another activation can carry it on.</summary>
    private async Task Write()
    {
        if (room is null)
        {
            return;
        }
        if (room.IsOver)
        {
            if (state.RecordExists)
            {
                await state.ClearStateAsync();
            }
            return;
        }
        // A seat's connection is the one that plays it now (a rejoin moves it); the seats are written anew only then.
        if (seatsChanged || state.State.Seats.Length != names.Length)
        {
            state.State.Seats = names.Select((s, i) => new SeatSetup(s.DeviceId, outboxes[i]?.Connection, s.Name, s.Avatar, outboxes[i]?.Home)).ToArray();
            seatsChanged = false;
        }
        state.State.Room = room.Snapshot();
        await state.WriteStateAsync();
    }

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        if (room != null)
        {
            if (!WritesEachChange && !handedOver)
            {
                // What the next activation reads; written changes are the only ones it would find otherwise.
                try
                {
                    await Write();
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    log.LogWarning(ex, "The state of {Game} could not be written as it let go", room.Id);
                }
            }
            // Gone from this node; a game that had not ended goes on from its stored state wherever it is next called.
            ctx.Games.Forget(room);
            if (!room.IsOver && !ctx.Draining && !handedOver)
            {
                // Dropped by the runtime (its directory entry went with another node): woken again at once, here.
                ctx.GameDropped(room.Id);
            }
            for (int i = 0; i < graceTimers.Length; i++)
            {
                SetGrace(i, null);
            }
        }
    }

    public async Task Start(GameSetup setup)
    {
        if (room != null)
        {
            return;
        }
        int n = setup.Seats.Length;
        Build(setup.Seats, setup.GameId, setup.Stake, setup.Seed);
        ctx.Games.Add(room!);
        var gone = new List<int>();
        for (int i = 0; i < n; i++)
        {
            if (outboxes[i] is { } box)
            {
                box.MarkJoined();
                // The seat is known to the device's grain before any message of the game goes out, so a drop
                // from now on finds it.
                if (!await GrainFactory.GetGrain<IPlayerGrain>(GrainKeys.Player(devices[i]!)).Seated(new SeatRef(key, i), box.Connection))
                {
                    gone.Add(i);
                }
            }
        }
        room!.Begin();
        // A player whose connection ended while the game was being seated has paid in; the seat is left at once,
        // as if it had left a moment after the start, so nobody waits for its turns.
        foreach (int i in gone)
        {
            room.Leave(i, "disconnected");
        }
        Flush();
        await Save();
    }

    public Task SendState(int seat, IConnectionObserver from) => Act(seat, from, r => r.SendState(seat));

    public Task PutCard(int seat, IConnectionObserver from, int cardId) => Act(seat, from, r => r.PutCard(seat, cardId));

    public Task TakeCard(int seat, IConnectionObserver from) => Act(seat, from, r => r.TakeCard(seat));

    public Task SetColor(int seat, IConnectionObserver from, string? color) => Act(seat, from, r => r.SetColor(seat, color));

    public Task Leave(int seat, IConnectionObserver from, string reason) => Act(seat, from, r => r.Leave(seat, reason));

    public async Task<bool> Hold(int seat, IConnectionObserver from, string reason)
    {
        if (!Running() || !Plays(seat, from))
        {
            return false;
        }
        bool held = ctx.Options.RejoinGracePeriod > TimeSpan.Zero && room.Hold(seat);
        if (held)
        {
            ArmGrace(seat);
        }
        else
        {
            room.Leave(seat, reason);
        }
        Flush();
        await Save();
        return held;
    }

    private void ArmGrace(int seat)
    {
        TimeSpan grace = ctx.Options.RejoinGracePeriod;
        SetGrace(seat, this.RegisterGrainTimer(() => Expire(seat), new GrainTimerCreationOptions(grace, Timeout.InfiniteTimeSpan) { KeepAlive = true }));
        log.LogInformation("Seat {Seat} of {Game} ({Device}) is held for {Grace} s", seat, room!.Id, Net.LogText.ShortId(devices[seat]), grace.TotalSeconds);
    }

    public async Task Forfeit(int seat)
    {
        if (!Running() || seat < 0 || seat >= graceTimers.Length || graceTimers[seat] is null)
        {
            return;
        }
        SetGrace(seat, null);
        log.LogInformation("{Device} gave its held seat up", Net.LogText.ShortId(devices[seat]));
        room.Leave(seat, "disconnected");
        Flush();
        await Save();
    }

    public async Task<bool> Resume(int seat, IConnectionObserver connection, string deviceId, string home)
    {
        if (!Running() || seat < 0 || seat >= outboxes.Length || outboxes[seat] is not { } current || devices[seat] != deviceId)
        {
            return false;
        }
        // The connection already playing the seat has the same answer repeated.
        bool same = current.Connection.Equals(connection);
        Outbox box = same ? current : new Outbox(connection, home, ctx.LocalConnection(connection), payloads);
        // The device's live connection asks for a seat still bound to an older one: that one went with its node
        // (nothing told this game), so the seat is taken over as from a drop.
        if (!same && graceTimers[seat] is null)
        {
            if (!await GrainFactory.GetGrain<IPlayerGrain>(GrainKeys.Player(deviceId)).IsLive(connection))
            {
                return false;
            }
            room.Hold(seat);
        }
        if (!room.Resume(seat, box))
        {
            return false;
        }
        outboxes[seat] = box;
        seatsChanged = true;
        SetGrace(seat, null);
        orphaned = false;
        Flush();
        await Save();
        return true;
    }

    public async Task<bool> Abort()
    {
        bool refunded = room?.Abort() ?? false;
        Flush();
        await Save();
        return refunded;
    }

    public async Task HandOver()
    {
        if (!Running())
        {
            return;
        }
        await Write();
        handedOver = true;
        // Moved rather than dropped: the runtime starts it on the node placement picks (never a draining one), where
        // it rebuilds itself from its state as from storage.
        this.MigrateOnIdle();
    }

    public Task<bool> IsRunning() => Task.FromResult(Running() && !room.IsOver);

    public async Task<WakeOutcome> Wake()
    {
        if (!Running() || room.IsOver)
        {
            return WakeOutcome.Gone;
        }
        // Seats whose connection went with a node are held first; then whoever still plays keeps the game going.
        Flush();
        bool someonePlays = AnyoneListening();
        if (someonePlays || graceTimers.Any(t => t != null))
        {
            // Players whose connections went with the node may still come back within their grace period.
            orphaned = !someonePlays;
            ctx.Store.RenewLeases(new[] { room.Id });
            await Write();
            return WakeOutcome.CarriesOn;
        }
        return await RefundUnplayed() ? WakeOutcome.Refunded : WakeOutcome.Gone;
    }

    private bool AnyoneListening() => Enumerable.Range(0, outboxes.Length).Any(room!.IsListening);

    /// <summary>Refunds a game nobody plays any more (its node went and nobody came back), once.</summary>
    private async Task<bool> RefundUnplayed()
    {
        // Said before the ledger shows it, so whoever sees the refund finds the line.
        ctx.Loggers.CreateLogger("Lastcard.Connection").LogWarning("Refunded the escrow of {Count} games whose node stopped renewing them ({Game}: nobody plays it any more)", 1, room!.Id);
        orphaned = false;
        for (int i = 0; i < graceTimers.Length; i++)
        {
            SetGrace(i, null);
        }
        bool refunded = room.Abort();
        Flush();
        await Save();
        return refunded;
    }

    /// <inheritdoc />
    IDisposable IRoomTimers.Schedule(TimeSpan delay, Action step)
        => this.RegisterGrainTimer(async () =>
        {
            step();
            Flush();
            await Save();
        }, new GrainTimerCreationOptions(delay, Timeout.InfiniteTimeSpan) { KeepAlive = true });

    private async Task Act(int seat, IConnectionObserver from, Action<GameRoom> act)
    {
        if (Running() && Plays(seat, from))
        {
            act(room!);
            Flush();
            await Save();
        }
    }

    /// <summary>True while the game runs here; a grain asked about a game that is over (a player's old seat) lets go.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(room))]
    private bool Running()
    {
        if (room is null)
        {
            DeactivateOnIdle();
            return false;
        }
        return true;
    }

    /// <summary>Sets (or with null, stops) the grace timer of a held seat, keeping the node's count of held seats.</summary>
    private void SetGrace(int seat, IDisposable? timer)
    {
        var old = graceTimers[seat];
        old?.Dispose();
        graceTimers[seat] = timer;
        ctx.SeatHeld((timer is null ? 0 : 1) - (old is null ? 0 : 1));
    }

    private bool Plays(int seat, IConnectionObserver from)
        => seat >= 0 && seat < outboxes.Length && outboxes[seat] is { } box && box.Connection.Equals(from);

    private async Task Expire(int seat)
    {
        if (graceTimers[seat] is null)
        {
            return;
        }
        SetGrace(seat, null);
        if (orphaned && !AnyoneListening())
        {
            // Nobody came back to a game whose node went: once the last grace period has run out it is refunded.
            if (graceTimers.All(t => t is null))
            {
                await RefundUnplayed();
            }
            return;
        }
        log.LogInformation("The grace period of {Device} ran out; its seat is forfeit", Net.LogText.ShortId(devices[seat]));
        room!.Leave(seat, "disconnected");
        Flush();
        await Save();
    }

    private void OnEnded()
    {
        for (int i = 0; i < outboxes.Length; i++)
        {
            outboxes[i]?.MarkEnded();
            SetGrace(i, null);
            // A stopping node leaves the players' records be: a seat of an ended game finds no game and gives way to the next.
            if (devices[i] is { } device && !ctx.Draining)
            {
                _ = GrainFactory.GetGrain<IPlayerGrain>(GrainKeys.Player(device)).GameOver(key);
            }
        }
        DeactivateOnIdle();
    }

    /// <summary>Sends what is queued to the connections whose node is up; the rest waits for <see cref="Flush"/>.</summary>
    private void SendQueued()
    {
        for (int i = 0; i < outboxes.Length; i++)
        {
            if (outboxes[i] is { } box && box.HomeIsUp(membership))
            {
                box.Flush(key, i);
            }
        }
    }

    private void Flush()
    {
        for (int i = 0; i < outboxes.Length; i++)
        {
            if (outboxes[i] is { } box && !box.HomeIsUp(membership))
            {
                // The seat's connection went with its node, unseen by the player's grain: the seat is held as after
                // a drop (the player's next connection, on any node, takes it over), and nothing is sent there.
                box.Discard();
                if (graceTimers[i] is null)
                {
                    if (ctx.Options.RejoinGracePeriod > TimeSpan.Zero && room!.Hold(i))
                    {
                        ArmGrace(i);
                    }
                    else
                    {
                        room!.Leave(i, "disconnected");
                    }
                }
            }
        }
        for (int i = 0; i < outboxes.Length; i++)
        {
            if (outboxes[i] is { } box && box.HomeIsUp(membership))
            {
                box.Flush(key, i);
            }
            else
            {
                outboxes[i]?.Discard();
            }
        }
    }
}

/// <summary>What a game grain keeps in grain storage: its seats (with the connection each is played through) and the room.</summary>
[GenerateSerializer]
internal sealed class GameRecord
{
    [Id(0)]
    public SeatSetup[] Seats { get; set; } = Array.Empty<SeatSetup>();

    [Id(1)]
    public RoomSnapshot? Room { get; set; }
}
