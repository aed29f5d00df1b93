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
internal sealed class GameGrain : Grain, IGameGrain, IRoomTimers
{
    private readonly NodeContexts contexts;
    private ServerContext ctx = null!;
    private ILogger log = null!;
    private string key = string.Empty;
    private GameRoom? room;
    private Outbox?[] outboxes = Array.Empty<Outbox?>();
    private string?[] devices = Array.Empty<string?>();
    private IDisposable?[] graceTimers = Array.Empty<IDisposable?>();

    public GameGrain(NodeContexts contexts)
    {
        this.contexts = contexts;
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        key = this.GetPrimaryKeyString();
        ctx = contexts.For(key);
        log = ctx.Loggers.CreateLogger("Lastcard.Rejoin");
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        if (room != null)
        {
            // Gone from this node; a game that had not ended stays escrowed until it is refunded.
            ctx.Games.Forget(room);
        }
        return Task.CompletedTask;
    }

    public async Task Start(GameSetup setup)
    {
        if (room != null)
        {
            return;
        }
        int n = setup.Seats.Length;
        outboxes = setup.Seats.Select(s => s.Connection is { } c ? new Outbox(c) : null).ToArray();
        devices = setup.Seats.Select(s => s.DeviceId).ToArray();
        graceTimers = new IDisposable?[n];
        var members = setup.Seats.Select((s, i) => new LobbyMember(outboxes[i], s.DeviceId, s.Name, s.Avatar)).ToList();
        room = new GameRoom(ctx, setup.GameId, setup.Stake, members, new Random(setup.Seed)) { Timers = this };
        room.Ended = OnEnded;
        // A running game stays on its node until it ends (or the node hands it over).
        DelayDeactivation(TimeSpan.FromDays(1));
        ctx.Games.Add(room);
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
        room.Begin();
        // A player whose connection ended while the game was being seated has paid in; the seat is left at once,
        // as if it had left a moment after the start, so nobody waits for its turns.
        foreach (int i in gone)
        {
            room.Leave(i, "disconnected");
        }
        Flush();
    }

    public Task SendState(int seat, IConnectionObserver from) => Act(seat, from, r => r.SendState(seat));

    public Task PutCard(int seat, IConnectionObserver from, int cardId) => Act(seat, from, r => r.PutCard(seat, cardId));

    public Task TakeCard(int seat, IConnectionObserver from) => Act(seat, from, r => r.TakeCard(seat));

    public Task SetColor(int seat, IConnectionObserver from, string? color) => Act(seat, from, r => r.SetColor(seat, color));

    public Task Leave(int seat, IConnectionObserver from, string reason) => Act(seat, from, r => r.Leave(seat, reason));

    public Task<bool> Hold(int seat, IConnectionObserver from, string reason)
    {
        if (room is null || !Plays(seat, from))
        {
            return Task.FromResult(false);
        }
        TimeSpan grace = ctx.Options.RejoinGracePeriod;
        if (grace <= TimeSpan.Zero || !room.Hold(seat))
        {
            room.Leave(seat, reason);
            Flush();
            return Task.FromResult(false);
        }
        graceTimers[seat]?.Dispose();
        graceTimers[seat] = this.RegisterGrainTimer(() => Expire(seat), new GrainTimerCreationOptions(grace, Timeout.InfiniteTimeSpan) { KeepAlive = true });
        log.LogInformation("Seat {Seat} of {Game} ({Device}) is held for {Grace} s", seat, room.Id, Net.LogText.ShortId(devices[seat]), grace.TotalSeconds);
        Flush();
        return Task.FromResult(true);
    }

    public Task Forfeit(int seat)
    {
        if (room is null || seat < 0 || seat >= graceTimers.Length || graceTimers[seat] is not { } timer)
        {
            return Task.CompletedTask;
        }
        timer.Dispose();
        graceTimers[seat] = null;
        log.LogInformation("{Device} gave its held seat up", Net.LogText.ShortId(devices[seat]));
        room.Leave(seat, "disconnected");
        Flush();
        return Task.CompletedTask;
    }

    public Task<bool> Resume(int seat, IConnectionObserver connection)
    {
        if (room is null || seat < 0 || seat >= outboxes.Length || outboxes[seat] is null)
        {
            return Task.FromResult(false);
        }
        // The connection already playing the seat has the same answer repeated.
        Outbox box = outboxes[seat]!.Connection.Equals(connection) ? outboxes[seat]! : new Outbox(connection);
        if (!room.Resume(seat, box))
        {
            return Task.FromResult(false);
        }
        outboxes[seat] = box;
        graceTimers[seat]?.Dispose();
        graceTimers[seat] = null;
        Flush();
        return Task.FromResult(true);
    }

    public Task<bool> Abort()
    {
        bool refunded = room?.Abort() ?? false;
        Flush();
        return Task.FromResult(refunded);
    }

    /// <inheritdoc />
    IDisposable IRoomTimers.Schedule(TimeSpan delay, Action step)
        => this.RegisterGrainTimer(() =>
        {
            step();
            Flush();
            return Task.CompletedTask;
        }, new GrainTimerCreationOptions(delay, Timeout.InfiniteTimeSpan) { KeepAlive = true });

    private Task Act(int seat, IConnectionObserver from, Action<GameRoom> act)
    {
        if (room != null && Plays(seat, from))
        {
            act(room);
            Flush();
        }
        return Task.CompletedTask;
    }

    private bool Plays(int seat, IConnectionObserver from)
        => seat >= 0 && seat < outboxes.Length && outboxes[seat] is { } box && box.Connection.Equals(from);

    private Task Expire(int seat)
    {
        if (graceTimers[seat] is not { } timer)
        {
            return Task.CompletedTask;
        }
        timer.Dispose();
        graceTimers[seat] = null;
        log.LogInformation("The grace period of {Device} ran out; its seat is forfeit", Net.LogText.ShortId(devices[seat]));
        room!.Leave(seat, "disconnected");
        Flush();
        return Task.CompletedTask;
    }

    private void OnEnded()
    {
        for (int i = 0; i < outboxes.Length; i++)
        {
            outboxes[i]?.MarkEnded();
            graceTimers[i]?.Dispose();
            graceTimers[i] = null;
            if (devices[i] is { } device)
            {
                _ = GrainFactory.GetGrain<IPlayerGrain>(GrainKeys.Player(device)).GameOver(key);
            }
        }
        DeactivateOnIdle();
    }

    private void Flush()
    {
        for (int i = 0; i < outboxes.Length; i++)
        {
            outboxes[i]?.Flush(key, i);
        }
    }
}
