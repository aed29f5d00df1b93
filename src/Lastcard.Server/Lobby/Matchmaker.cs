using Lastcard.Server.Game;
using Lastcard.Server.Sessions;
using Lastcard.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Lastcard.Server.Lobby;

/// <summary>
/// Lobbies by stake: a search joins the first open lobby of that stake or opens one; a game starts
/// when at least two are present and all are ready. Stakes go into escrow, all in one transaction, as it starts.
/// </summary>
internal sealed class Matchmaker
{
    private static readonly (string Name, string Avatar)[] Computers =
    {
        ("Herbert", "080505050410140604"),
        ("Karli", "070705050312120002"),
        ("Schurli", "040701050212270600"),
    };

    private readonly ServerContext ctx;
    private readonly ILogger log;
    private readonly object gate = new();
    private readonly Dictionary<long, List<Lobby>> byStake = new();

    public Matchmaker(ServerContext ctx)
    {
        this.ctx = ctx;
        log = ctx.Loggers.CreateLogger("Lastcard.Matchmaker");
    }

    public void Search(PlayerSession session, long stake)
    {
        lock (gate)
        {
            // A late search of an ended session: its Leave may have run already, and nothing would take it out again.
            if (session.HasEnded || ctx.Draining)
            {
                return;
            }
            LeaveLocked(session);
            if (!byStake.TryGetValue(stake, out var lobbies))
            {
                lobbies = new List<Lobby>();
                byStake[stake] = lobbies;
            }
            Lobby? lobby = lobbies.FirstOrDefault(l => l.Members.Count < ctx.Options.MaxPlayers);
            if (lobby is null)
            {
                lobby = new Lobby(stake);
                lobbies.Add(lobby);
                if (ctx.Options.ComputerFillAfter is { } after)
                {
                    var opened = lobby;
                    lobby.FillTimer = new Timer(_ => Fill(opened), null, after, Timeout.InfiniteTimeSpan);
                    lobby.Time = ctx.Options.Time;
                    lobby.FillAt = ctx.Options.Time.GetUtcNow() + after;
                }
            }
            lobby.Members.Add(new LobbyMember(session, session.Name, session.Avatar));
            session.Lobby = lobby;
            log.LogInformation("{Device} joined a lobby for stake {Stake} ({Count} present)", session.ShortId, stake, lobby.Members.Count);
            lobby.Broadcast();
        }
    }

    /// <summary>Lobbies waiting for players now.</summary>
    public int WaitingLobbies
    {
        get
        {
            lock (gate)
            {
                return byStake.Values.Sum(l => l.Count);
            }
        }
    }

    /// <summary>Closes every lobby for a stop: once this returns, no game starts any more.</summary>
    public void CloseAll()
    {
        lock (gate)
        {
            foreach (var lobby in byStake.Values.SelectMany(l => l).ToList())
            {
                CloseLocked(lobby);
            }
        }
    }

    public void Ready(PlayerSession session)
    {
        lock (gate)
        {
            Lobby? lobby = session.Lobby;
            var member = lobby?.Members.FirstOrDefault(m => ReferenceEquals(m.Session, session));
            if (lobby is null || member is null)
            {
                return;
            }
            member.IsReady = true;
            lobby.Broadcast();
            TryStartLocked(lobby);
        }
    }

    public void Leave(PlayerSession session)
    {
        lock (gate)
        {
            LeaveLocked(session);
        }
    }

    private void LeaveLocked(PlayerSession session)
    {
        Lobby? lobby = session.Lobby;
        if (lobby is null)
        {
            return;
        }
        session.Lobby = null;
        lobby.Members.RemoveAll(m => ReferenceEquals(m.Session, session));
        if (lobby.Humans == 0)
        {
            CloseLocked(lobby);
            return;
        }
        lobby.Broadcast();
        TryStartLocked(lobby);
    }

    private void Fill(Lobby lobby)
    {
        lock (gate)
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
                lobby.Members.Add(new LobbyMember(null, name, avatar));
                added++;
            }
            log.LogInformation("Lobby for stake {Stake} waited too long: {Added} computer players joined", lobby.Stake, added);
            lobby.Broadcast();
            TryStartLocked(lobby);
        }
    }

    private void TryStartLocked(Lobby lobby)
    {
        if (lobby.Closed || ctx.Draining || lobby.Members.Count < 2 || lobby.Members.Any(m => !m.IsReady) || lobby.Humans == 0)
        {
            return;
        }
        string gameId = Guid.NewGuid().ToString("N");
        var payers = lobby.Members.Where(m => !m.IsComputer).Select(m => m.Session!.DeviceId!).ToList();
        try
        {
            ctx.Store.OpenGame(gameId, lobby.Stake, payers);
        }
        catch (InsufficientCreditException ex)
        {
            // Someone's balance fell since the search; that player leaves, the others keep waiting.
            var member = lobby.Members.First(m => m.Session?.DeviceId == ex.DeviceId);
            member.Session!.RefuseSearch("the stake must be below the balance");
            LeaveLocked(member.Session!);
            return;
        }
        catch (Exception ex)
        {
            log.LogError(ex, "Escrow for a game failed; the lobby keeps waiting");
            return;
        }
        CloseLocked(lobby);
        var room = new GameRoom(ctx, gameId, lobby.Stake, lobby.Members, ctx.NewRandom());
        var gone = new List<(int Seat, string Reason)>();
        for (int i = 0; i < lobby.Members.Count; i++)
        {
            var s = lobby.Members[i].Session;
            if (s != null)
            {
                s.Lobby = null;
                if (!s.JoinGame(room, i, out string reason))
                {
                    gone.Add((i, reason));
                }
            }
        }
        ctx.Games.Add(room);
        log.LogInformation("Game {Game} starts: {Players} players, stake {Stake}", gameId, lobby.Members.Count, lobby.Stake);
        room.Begin();
        // A player whose connection ended while the game was being seated has paid in; the seat is left at once,
        // as if it had left a moment after the start, so nobody waits for its turns.
        foreach (var (seatIndex, reason) in gone)
        {
            room.Leave(seatIndex, reason);
        }
    }

    private void CloseLocked(Lobby lobby)
    {
        lobby.Closed = true;
        lobby.FillTimer?.Dispose();
        if (byStake.TryGetValue(lobby.Stake, out var lobbies))
        {
            lobbies.Remove(lobby);
            if (lobbies.Count == 0)
            {
                byStake.Remove(lobby.Stake);
            }
        }
    }
}
