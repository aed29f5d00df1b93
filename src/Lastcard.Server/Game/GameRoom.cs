using System.Diagnostics;
using Lastcard.Core.Cards;
using Lastcard.Core.Rules;
using Lastcard.Core.Hashing;
using Lastcard.Core.Protocol;
using Lastcard.Server.Lobby;
using Lastcard.Server.Net;
using Lastcard.Server.Sessions;
using Lastcard.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Lastcard.Server.Game;

/// <summary>
/// One authoritative game. Every change happens under one lock, from player messages and from timers alike;
/// a timer carries the turn token it was set for and does nothing once the turn has moved on.
/// Messages are queued to the players' connections, so the lock is never held across network waits.
/// </summary>
internal sealed partial class GameRoom
{
    private readonly ServerContext ctx;
    private readonly ILogger log;
    private Random random;
    private readonly object gate = new();
    private readonly Seat[] seats;
    // Who still plays, by seat: asked at every turn, so it is one array kept up to date.
    private readonly bool[] playing;
    private readonly List<IDisposable> timers = new();
    private List<Card> stock = new();
    private List<Card> discard = new();
    private string? wish;
    private bool descending;
    private bool skipNext;
    private bool takeTwoNext;
    private int turn = -1;
    private int token;
    private bool turnsStarted;
    private TurnStage stage = TurnStage.NotStarted;
    private string[] deckNames = Array.Empty<string>();
    private int moves;

    public GameRoom(ServerContext ctx, string id, long stake, IReadOnlyList<LobbyMember> members, Random random)
    {
        this.ctx = ctx;
        Id = id;
        Stake = stake;
        this.random = random;
        log = ctx.Loggers.CreateLogger("Lastcard.Game");
        seats = members.Select((m, i) => new Seat(i, m.Channel, m.DeviceId, m.Name, m.Avatar)).ToArray();
        playing = new bool[seats.Length];
    }

    public string Id { get; }

    public long Stake { get; }

    public int PlayerCount => seats.Length;

    /// <summary>Gives the deck (card names by id) instead of a shuffled one, for games played from a fixed deck order.</summary>
    internal Func<string[]>? DeckSource { get; init; }

    /// <summary>Sees one line per rule event (turn, put, take, wish, refill, out), under the room's lock.</summary>
    internal Action<string>? Trace { get; init; }

    /// <summary>Runs the room's timed steps: thread-pool timers by default, the grain's timers inside a game grain.</summary>
    internal IRoomTimers Timers { get; init; } = ThreadTimers.Instance;

    /// <summary>Writes what every player is told alike once for all of them; used under the room's lock.</summary>
    internal PayloadWriter Payloads { get; init; } = new();

    /// <summary>
    /// Called under the room's lock just before the pot is paid out: whatever the players were told so far (the
    /// last card laid) can go out now rather than wait for the ledger's commit.
    /// </summary>
    internal Action? Settling { get; set; }

    /// <summary>Called once, under the room's lock, when the game is over (settled or refunded).</summary>
    internal Action? Ended { get; set; }

    /// <summary>Deals and announces the game; the first turn waits until every player has asked for the table.</summary>
    public void Begin()
    {
        lock (gate)
        {
            string[] names = DeckSource?.Invoke() ?? GameRules.DeckNames(Shuffles.Permutation(GameRules.DeckSize, random));
            deckNames = names;
            Card[] deck = names.Select((name, id) => new Card(id, name)).ToArray();
            int n = seats.Length;
            if (deck.Length < GameRules.MinDeck(n))
            {
                throw new InvalidOperationException($"A deck of {deck.Length} cards cannot be dealt to {n} players.");
            }
            for (int i = 0; i < n; i++)
            {
                seats[i].Hand.AddRange(deck.Skip(GameRules.HandStart(i, n)).Take(GameRules.HandSize));
            }
            stock = deck[GameRules.StockStart(n)..^1].ToList();
            // The open card has no effect, whatever its type.
            discard = new List<Card> { deck[^1] };
            SetUpLevels(deck.Length);
            foreach (var s in seats.Where(s => s.Listening))
            {
                int index = s.Index;
                s.Channel!.Send(ProtocolActions.StartGame, w =>
                {
                    w.WriteNumber("playerIndex", index);
                    w.WriteNumber("playerCount", n);
                });
            }
            Schedule(ctx.Options.FirstTurnGrace, StartFirstTurn);
            if (seats.All(s => !s.Listening))
            {
                StartFirstTurn();
            }
        }
    }

    /// <summary>"getGameState": the table as this player sees it.</summary>
    public void SendState(int index)
    {
        lock (gate)
        {
            Seat seat = seats[index];
            if (!seat.Listening || stage == TurnStage.Over)
            {
                return;
            }
            seat.HadState = true;
            SendTable(seat);
            if (turnsStarted && !seat.SawTurn)
            {
                SendChangeTurn(seat);
            }
            if (!turnsStarted && seats.Where(s => s.Listening).All(s => s.HadState))
            {
                StartFirstTurn();
            }
        }
    }

    /// <summary>"putCard": lays the card if it is this player's move, the card is in the hand and it matches.</summary>
    public void PutCard(int index, int cardId)
    {
        lock (gate)
        {
            Seat seat = seats[index];
            if (!seat.Listening)
            {
                return;
            }
            string? refusal = index != turn || stage is not (TurnStage.Start or TurnStage.AfterTake) ? "not the player's move"
                : CardIn(seat, cardId) is not { } card ? "card not in hand"
                : MatchRule.Check(Top.name, card.name, wish) == CardTypes.NotPlayable ? "card does not match"
                : null;
            if (refusal != null)
            {
                log.LogDebug("Refused a put in {Game} by seat {Seat}: {Reason}", Id, index, refusal);
                seat.Channel!.Send(ProtocolActions.InvalidMove, w => w.WriteNumber("id", cardId));
                return;
            }
            Card played = CardIn(seat, cardId)!;
            Put(seat, played, MatchRule.Check(Top.name, played.name, wish));
        }
    }

    /// <summary>"takeCard": draws one card at the start of the player's move.</summary>
    public void TakeCard(int index)
    {
        lock (gate)
        {
            Seat seat = seats[index];
            if (!seat.Listening || index != turn || stage != TurnStage.Start)
            {
                log.LogDebug("Ignored a take in {Game} by seat {Seat} out of turn", Id, index);
                return;
            }
            TakeAndContinue(seat, playIfPossible: false);
        }
    }

    /// <summary>"setColor": the wish after a wish card.</summary>
    public void SetColor(int index, string? color)
    {
        lock (gate)
        {
            Seat seat = seats[index];
            if (!seat.Listening || index != turn || stage != TurnStage.ChoosingColor)
            {
                return;
            }
            if (!CardNames.IsSuit(color))
            {
                seat.Channel!.Send(ProtocolActions.PromptColorSwitch);
                return;
            }
            SetWish(color!);
        }
    }

    /// <summary>A player cancels or drops: the stake is forfeit and the others are told.</summary>
    public void Leave(int index, string reason)
    {
        lock (gate)
        {
            Seat seat = seats[index];
            if (!seat.Active || stage == TurnStage.Over)
            {
                return;
            }
            seat.Active = false;
            log.LogInformation("Seat {Seat} of {Game} ({Device}) left: {Reason}; its stake is forfeit", index, Id, Net.LogText.ShortId(seat.DeviceId), reason);
            ToListeners(ProtocolActions.PlayerLeft, w =>
            {
                w.WriteString("name", seat.Name);
                w.WriteString("reason", reason);
            });
            var active = seats.Where(s => s.Active).ToList();
            if (active.Count <= 1 || active.All(s => s.IsComputer))
            {
                Finish(active.FirstOrDefault());
                return;
            }
            if (!turnsStarted)
            {
                if (seats.Where(s => s.Listening).All(s => s.HadState))
                {
                    StartFirstTurn();
                }
                return;
            }
            if (index == turn && stage is TurnStage.Start or TurnStage.AfterTake or TurnStage.ChoosingColor)
            {
                NewToken();
                NextTurn();
            }
        }
    }

    /// <summary>
    /// The player's connection dropped: the seat stays in the game, is sent nothing and plays on as a silent
    /// player (prodded, then moved for when its time is up). False when there is no seat to hold.
    /// </summary>
    public bool Hold(int index)
    {
        lock (gate)
        {
            Seat seat = seats[index];
            if (!seat.Active || seat.IsComputer || stage == TurnStage.Over)
            {
                return false;
            }
            seat.Held = true;
            log.LogInformation("Seat {Seat} of {Game} ({Device}) dropped; held for a rejoin", index, Id, Net.LogText.ShortId(seat.DeviceId));
            if (!turnsStarted && seats.Where(s => s.Listening).All(s => s.HadState))
            {
                StartFirstTurn();
            }
            return true;
        }
    }

    /// <summary>
    /// A held seat is taken back by the player's new session: it is sent the start, its table, the current turn
    /// with its own hash and, when it was choosing a suit, the prompt again. False when the seat is gone.
    /// </summary>
    public bool Resume(int index, IPlayerChannel session)
    {
        lock (gate)
        {
            Seat seat = seats[index];
            // A held seat, or the seat this session already plays (a repeated "resumeGame" repeats the answer).
            if (!seat.Active || seat.IsComputer || stage == TurnStage.Over || (!seat.Held && !ReferenceEquals(seat.Channel, session)))
            {
                return false;
            }
            seat.Channel = session;
            seat.Held = false;
            log.LogInformation("Seat {Seat} of {Game} ({Device}) rejoined", index, Id, Net.LogText.ShortId(seat.DeviceId));
            int n = seats.Length;
            session.Send(ProtocolActions.StartGame, w =>
            {
                w.WriteNumber("playerIndex", index);
                w.WriteNumber("playerCount", n);
            });
            seat.HadState = true;
            SendTable(seat);
            if (wish is { } wished)
            {
                // The table carries no wish; a rejoining table must show the one in force.
                session.Send(ProtocolActions.ColorChanged, w => w.WriteString("colorChanged", wished));
            }
            // Between two turns the last turn is over; the next one's "changeTurn" follows after the pause.
            if (turnsStarted && stage != TurnStage.Between)
            {
                SendChangeTurn(seat);
                if (turn == index && stage == TurnStage.ChoosingColor)
                {
                    session.Send(ProtocolActions.PromptColorSwitch);
                }
            }
            else if (seats.Where(s => s.Listening).All(s => s.HadState))
            {
                StartFirstTurn();
            }
            return true;
        }
    }

    /// <summary>Ends the game without a winner and returns every stake (server shutdown); false when it had ended already.</summary>
    public bool Abort()
    {
        lock (gate)
        {
            if (stage == TurnStage.Over)
            {
                return false;
            }
            stage = TurnStage.Over;
            NewToken();
            bool refunded = false;
            try
            {
                refunded = ctx.Store.RefundGame(Id);
                if (refunded)
                {
                    ctx.Metrics.GameRefunded();
                }
            }
            catch (Exception ex)
            {
                log.LogError(ex, "Refund of {Game} failed; it is refunded at the next start", Id);
            }
            Detach();
            return refunded;
        }
    }

    private Card Top => discard[^1];

    private static Card? CardIn(Seat seat, int cardId)
    {
        foreach (Card c in seat.Hand)
        {
            if (c.id == cardId)
            {
                return c;
            }
        }
        return null;
    }

    private void StartFirstTurn()
    {
        if (turnsStarted || stage == TurnStage.Over)
        {
            return;
        }
        turnsStarted = true;
        int first = seats[0].Active ? 0 : NextActive(0);
        BeginTurn(first);
    }

    private void BeginTurn(int index)
    {
        NewToken();
        turn = index;
        stage = TurnStage.Start;
        foreach (var s in seats)
        {
            if (s.Listening)
            {
                SendChangeTurn(s);
            }
        }
        Seat seat = seats[index];
        Trace?.Invoke($"turn {index} hands {string.Join(",", seats.Select(s => s.Active ? s.Hand.Count : 0))} stock {stock.Count} pile {discard.Count} hash {ViewHash(seats[0])}");
        if (takeTwoNext)
        {
            takeTwoNext = false;
            Draw(seat);
            Draw(seat);
        }
        if (!seat.IsComputer && FirstPlayable(seat) is null)
        {
            SendTo(seat, ProtocolActions.WiggleStack);
        }
        ArmTurnTimers(seat);
    }

    /// <summary>The timers of the turn of <paramref name="seat"/>: the computer's move, or the prods and the time limit.</summary>
    private void ArmTurnTimers(Seat seat)
    {
        if (seat.IsComputer)
        {
            Schedule(ctx.Options.ComputerThinkTime, () => AutoMove(seat));
            return;
        }
        // Read the seat's session when the prod is due: a held seat gets nothing, a rejoined one its new connection.
        // One timer at a time, each step arming the next (the options keep them in this order): most turns end
        // long before the first prod, and then made one timer instead of three.
        TimeSpan impatience = ctx.Options.ImpatienceAfter, urgent = ctx.Options.UrgentImpatienceAfter, limit = ctx.Options.TurnTimeLimit;
        Schedule(impatience, () =>
        {
            SendTo(seat, ProtocolActions.Impatience, w => w.WriteNumber("immediacy", 0));
            Schedule(urgent - impatience, () =>
            {
                SendTo(seat, ProtocolActions.Impatience, w => w.WriteNumber("immediacy", 1));
                Schedule(limit - urgent, () =>
                {
                    log.LogInformation("Time is up for seat {Seat} of {Game}; the server moves for it", seat.Index, Id);
                    AutoMove(seat);
                });
            });
        });
    }

    private void Put(Seat seat, Card card, int type, bool byServer = false)
    {
        moves++;
        ctx.Metrics.Move();
        seat.Hand.Remove(card);
        discard.Add(card);
        // Under a wish only the wished suit is accepted, and that ends the wish.
        wish = null;
        int index = seat.Index;
        ObserveByLevel(Move.Put(index, card.id));
        Trace?.Invoke($"put {index} {card.name}#{card.id}");
        ToListeners(ProtocolActions.PlayerPutCard, w =>
        {
            w.WriteNumber("playerIndex", index);
            GamePayloads.WriteCard(w, "card", card);
        });
        if (seat.Hand.Count == 0)
        {
            Trace?.Invoke($"out {index}");
            Finish(seat);
            return;
        }
        // The next player counts before any change of direction.
        int statusSeat = GameRules.StatusSeat(type, index, NextActive(index));
        switch (GameRules.EffectOf(type))
        {
            case CardEffect.NextDrawsTwo:
                takeTwoNext = true;
                break;
            case CardEffect.SkipNext:
                skipNext = true;
                break;
            case CardEffect.Reverse:
                descending = !descending;
                break;
            case CardEffect.Wish:
                // A card the server laid for a player (time up, or a held seat) gets its wish from the server too:
                // nobody would answer a prompt, and no timer is left in this turn to answer it later.
                if (seat.IsComputer && LevelPlayer(seat) is { } player)
                {
                    SetWish(LevelWish(seat, player));
                }
                else if (seat.IsComputer || byServer)
                {
                    SetWish(ComputerPolicy.ChooseSuit(seat.Hand.Append(card)));
                }
                else
                {
                    stage = TurnStage.ChoosingColor;
                    seat.Channel!.Send(ProtocolActions.PromptColorSwitch);
                }
                return;
        }
        if (statusSeat >= 0)
        {
            ShowState(type, statusSeat);
        }
        EndTurn();
    }

    private void SetWish(string color)
    {
        wish = color;
        Trace?.Invoke("wish " + color);
        ToListeners(ProtocolActions.ColorChanged, w => w.WriteString("colorChanged", color));
        EndTurn();
    }

    private void ShowState(int status, int player)
        => ToListeners(ProtocolActions.ShowState, w =>
        {
            w.WriteNumber("card", status);
            w.WriteNumber("player", player);
        });

    /// <summary>
    /// Draws one card (nothing when neither the stock nor a refill has one); then the player must lay a playable
    /// card if it holds one, otherwise the turn ends.
    /// </summary>
    private void TakeAndContinue(Seat seat, bool playIfPossible)
    {
        moves++;
        ctx.Metrics.Move();
        Draw(seat);
        var playable = FirstPlayable(seat);
        ObserveByLevel(Move.Take(seat.Index), turnEnded: playable is null);
        if (playable is null)
        {
            EndTurn();
        }
        else if (playIfPossible)
        {
            Put(seat, playable.Value.Card, playable.Value.Type, byServer: true);
        }
        else
        {
            stage = TurnStage.AfterTake;
        }
    }

    /// <summary>The move the server makes for a computer player, or for a player whose time is up.</summary>
    private void AutoMove(Seat seat)
    {
        if (seat.Index != turn)
        {
            return;
        }
        if (seat.IsComputer && LevelPlayer(seat) is { } player)
        {
            LevelMove(seat, player);
            return;
        }
        switch (stage)
        {
            case TurnStage.Start:
                if (FirstPlayable(seat) is { } first)
                {
                    Put(seat, first.Card, first.Type, byServer: true);
                }
                else
                {
                    TakeAndContinue(seat, playIfPossible: true);
                }
                break;
            case TurnStage.AfterTake:
                if (FirstPlayable(seat) is { } next)
                {
                    Put(seat, next.Card, next.Type, byServer: true);
                }
                else
                {
                    EndTurn();
                }
                break;
            case TurnStage.ChoosingColor:
                SetWish(ComputerPolicy.ChooseSuit(seat.Hand.Append(Top)));
                break;
        }
    }

    private Card? Draw(Seat seat)
    {
        if (stock.Count == 0)
        {
            Refill();
        }
        if (stock.Count == 0)
        {
            return null;
        }
        Card card = stock[^1];
        stock.RemoveAt(stock.Count - 1);
        seat.Hand.Add(card);
        int index = seat.Index;
        Trace?.Invoke($"take {index}");
        byte[]? othersTold = null;
        foreach (var s in seats)
        {
            if (!s.Listening)
            {
                continue;
            }
            if (s == seat)
            {
                s.Channel!.Send(ProtocolActions.MyPlayerTakeCard, w =>
                {
                    w.WriteNumber("playerIndex", index);
                    GamePayloads.WriteCard(w, "card", card);
                });
            }
            else
            {
                // The same words for everyone else, written once.
                s.Channel!.Send(ProtocolActions.PlayerTakeCard, othersTold ??= Payloads.Write(w => w.WriteNumber("playerIndex", index)));
            }
        }
        return card;
    }

    /// <summary>
    /// An empty stock takes every card of the discard pile but its top two, in a random key order; no card is in
    /// two piles. Every table is redealt. Nothing happens when the discard pile has nothing to give.
    /// </summary>
    private void Refill()
    {
        int give = GameRules.RefillCount(discard.Count);
        if (give == 0)
        {
            return;
        }
        var cards = stock.Concat(discard.Take(give)).ToList();
        discard.RemoveRange(0, give);
        stock = Shuffles.ByRandomKeys(cards, () => Shuffles.Key(random));
        Trace?.Invoke($"refill {stock.Count}");
        log.LogDebug("Stock of {Game} refilled with {Count} cards", Id, stock.Count);
        foreach (var s in seats.Where(s => s.Listening && s.HadState))
        {
            SendTable(s);
        }
    }

    private void EndTurn()
    {
        NewToken();
        stage = TurnStage.Between;
        if (ctx.Options.TurnPause > TimeSpan.Zero)
        {
            Schedule(ctx.Options.TurnPause, NextTurn);
        }
        else
        {
            NextTurn();
        }
    }

    private void NextTurn()
    {
        if (stock.Count == 0)
        {
            Refill();
        }
        int next = GameRules.SeatAfterTurn(turn, descending, skipNext, Playing());
        skipNext = false;
        BeginTurn(next);
    }

    private int NextActive(int from) => GameRules.NextSeat(from, descending, Playing());

    private bool[] Playing()
    {
        for (int i = 0; i < seats.Length; i++)
        {
            playing[i] = seats[i].Active;
        }
        return playing;
    }

    private (Card Card, int Type)? FirstPlayable(Seat seat)
    {
        int i = ComputerPolicy.FirstPlayable(seat.Hand, Top.name, wish);
        return i < 0 ? null : (seat.Hand[i], MatchRule.Check(Top.name, seat.Hand[i].name, wish));
    }

    // The table hash as this seat sees the game.
    private string ViewHash(Seat seat)
    {
        int others = 0;
        foreach (var s in seats)
        {
            if (s.Active && s != seat)
            {
                others += s.Hand.Count;
            }
        }
        return StateHash.Compute(others, seat.Hand);
    }

    private void Finish(Seat? winner)
    {
        stage = TurnStage.Over;
        NewToken();
        string payee = winner is { IsComputer: false, DeviceId: { } device } ? device : HouseAccount.Id;
        Settling?.Invoke();
        try
        {
            bool settled = ctx.Store.SettleGame(Id, payee);
            if (settled)
            {
                ctx.Metrics.GameSettled();
            }
            log.LogInformation("Game {Game} settled: pot to {Payee} (seat {Seat}); applied {Applied}",
                Id, Net.LogText.ShortId(payee), winner?.Index ?? -1, settled);
        }
        catch (Exception ex)
        {
            // The escrow stays open and is refunded at the next start; no credit is lost.
            log.LogError(ex, "Settlement of {Game} failed", Id);
        }
        foreach (var s in seats.Where(s => s.Listening))
        {
            s.Channel!.Send(s == winner ? ProtocolActions.PlayerFinished : ProtocolActions.PlayerLost);
        }
        Detach();
    }

    private void Detach()
    {
        ctx.Games.Remove(this);
        Ended?.Invoke();
    }

    private void SendTo(Seat seat, string action, Action<System.Text.Json.Utf8JsonWriter>? payload = null)
    {
        if (seat.Listening)
        {
            seat.Channel!.Send(action, payload);
        }
    }

    private void SendTable(Seat seat)
    {
        var hand = seat.Hand.ToArray();
        var opponents = seats.Where(s => s.Active && s != seat).Select(s => (s.Index, s.Name, s.Hand.Count, s.Avatar)).ToArray();
        var pile = discard.ToArray();
        int stockCount = stock.Count;
        seat.Channel!.Send(ProtocolActions.UpdateState, w =>
        {
            GamePayloads.WriteCards(w, "playerCards", hand);
            w.WriteStartArray("opponentsCardsCount");
            foreach (var (index, name, count, avatar) in opponents)
            {
                w.WriteStartObject();
                w.WriteNumber("index", index);
                w.WriteString("player", name);
                w.WriteNumber("cardCount", count);
                w.WriteString("avatar", avatar);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            GamePayloads.WriteCards(w, "putAwayCards", pile);
            w.WriteNumber("takeCardsCount", stockCount);
        });
    }

    private void SendChangeTurn(Seat seat)
    {
        string hash = ViewHash(seat);
        int current = turn;
        seat.Channel!.Send(ProtocolActions.ChangeTurn, w =>
        {
            w.WriteNumber("turnPlayer", current);
            w.WriteString("state", hash);
            // Our own clients show how long the player has before the server moves for it; others ignore it.
            w.WriteNumber("turnSeconds", (int)Math.Ceiling(ctx.Options.TurnTimeLimit.TotalSeconds));
        });
        if (seat.HadState)
        {
            seat.SawTurn = true;
        }
    }

    private void ToListeners(string action, Action<System.Text.Json.Utf8JsonWriter> payload)
    {
        byte[]? written = null;
        foreach (var s in seats)
        {
            if (s.Listening)
            {
                s.Channel!.Send(action, written ??= Payloads.Write(payload));
            }
        }
    }

    /// <summary>Invalidates every timer of the turn that is ending.</summary>
    private void NewToken()
    {
        token++;
        foreach (var t in timers)
        {
            t.Dispose();
        }
        timers.Clear();
    }

    private void Schedule(TimeSpan delay, Action action)
    {
        int armed = token;
        timers.Add(Timers.Schedule(delay, () =>
        {
            lock (gate)
            {
                if (armed != token || stage == TurnStage.Over)
                {
                    return;
                }
                try
                {
                    action();
                }
                catch (Exception ex)
                {
                    log.LogError(ex, "A timed step of {Game} failed", Id);
                    Debug.Fail(ex.Message);
                }
            }
        }));
    }
}
