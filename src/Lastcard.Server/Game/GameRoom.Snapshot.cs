using Lastcard.Core.Cards;
using Orleans;

namespace Lastcard.Server.Game;

/// <summary>A room's whole state, written after every change, from which another node carries the game on.</summary>
[GenerateSerializer]
internal sealed class RoomSnapshot
{
    [Id(0)] public string Id { get; set; } = string.Empty;
    [Id(1)] public long Stake { get; set; }
    /// <summary>The card names by id as nodes before <see cref="DeckText"/> wrote them; read still, written empty.</summary>
    [Id(2)] public string[] Deck { get; set; } = Array.Empty<string>();
    [Id(3)] public int[][] Hands { get; set; } = Array.Empty<int[]>();
    [Id(4)] public bool[] Active { get; set; } = Array.Empty<bool>();
    [Id(5)] public bool[] Held { get; set; } = Array.Empty<bool>();
    [Id(6)] public bool[] HadState { get; set; } = Array.Empty<bool>();
    [Id(7)] public bool[] SawTurn { get; set; } = Array.Empty<bool>();
    [Id(8)] public int[] Stock { get; set; } = Array.Empty<int>();
    [Id(9)] public int[] Discard { get; set; } = Array.Empty<int>();
    [Id(10)] public string? Wish { get; set; }
    [Id(11)] public bool Descending { get; set; }
    [Id(12)] public bool SkipNext { get; set; }
    [Id(13)] public bool TakeTwoNext { get; set; }
    [Id(14)] public int Turn { get; set; }
    [Id(15)] public int Token { get; set; }
    [Id(16)] public bool TurnsStarted { get; set; }
    [Id(17)] public TurnStage Stage { get; set; }
    [Id(18)] public int Seed { get; set; }
    [Id(19)] public int Moves { get; set; }

    /// <summary>
    /// The card names by id in one text, separated by <see cref="DeckSeparator"/> (card names are letters and
    /// digits): written after every move, and one string is one object to the serializer where ninety names were
    /// ninety, each tracked by reference.
    /// </summary>
    [Id(20)] public string? DeckText { get; set; }

    public const char DeckSeparator = ' ';

    /// <summary>The card names by id, from whichever form was written.</summary>
    public string[] DeckNames() => DeckText is { } text ? text.Split(DeckSeparator) : Deck;
}

internal sealed partial class GameRoom
{
    /// <summary>The seed the room's randomness came from; a room carried on elsewhere draws from a seed that follows from it.</summary>
    internal int Seed { get; init; }

    // The deck's names in the snapshot's one-text form, made once per game.
    private string deckText = string.Empty;
    private string[]? deckTextOf;

    /// <summary>The room's state now.</summary>
    public RoomSnapshot Snapshot()
    {
        lock (gate)
        {
            if (!ReferenceEquals(deckTextOf, deckNames))
            {
                deckTextOf = deckNames;
                deckText = string.Join(RoomSnapshot.DeckSeparator, deckNames);
            }
            int n = seats.Length;
            var hands = new int[n][];
            bool[] active = new bool[n], held = new bool[n], hadState = new bool[n], sawTurn = new bool[n];
            for (int i = 0; i < n; i++)
            {
                Seat seat = seats[i];
                hands[i] = Ids(seat.Hand);
                (active[i], held[i], hadState[i], sawTurn[i]) = (seat.Active, seat.Held, seat.HadState, seat.SawTurn);
            }
            return new RoomSnapshot
            {
                Id = Id,
                Stake = Stake,
                DeckText = deckText,
                Hands = hands,
                Active = active,
                Held = held,
                HadState = hadState,
                SawTurn = sawTurn,
                Stock = Ids(stock),
                Discard = Ids(discard),
                Wish = wish,
                Descending = descending,
                SkipNext = skipNext,
                TakeTwoNext = takeTwoNext,
                Turn = turn,
                Token = token,
                TurnsStarted = turnsStarted,
                Stage = stage,
                Seed = Seed,
                Moves = moves,
            };
        }
    }

    private static int[] Ids(List<Card> cards)
    {
        var ids = new int[cards.Count];
        for (int i = 0; i < ids.Length; i++)
        {
            ids[i] = cards[i].id;
        }
        return ids;
    }

    /// <summary>True while seat <paramref name="index"/> is a connected player still in the game.</summary>
    public bool IsListening(int index)
    {
        lock (gate)
        {
            return stage != TurnStage.Over && seats[index].Listening;
        }
    }

    public bool IsOver
    {
        get
        {
            lock (gate)
            {
                return stage == TurnStage.Over;
            }
        }
    }

    /// <summary>
    /// Carries on the game <paramref name="snapshot"/> describes (its node stopped or died): the table as it was,
    /// the current turn's timers armed afresh. Nothing is sent; a player's next message or rejoin gets its answer.
    /// </summary>
    public void Restore(RoomSnapshot snapshot)
    {
        lock (gate)
        {
            deckNames = snapshot.DeckNames();
            Card CardOf(int id) => new(id, deckNames[id]);
            for (int i = 0; i < seats.Length; i++)
            {
                seats[i].Hand.Clear();
                seats[i].Hand.AddRange(snapshot.Hands[i].Select(CardOf));
                seats[i].Active = snapshot.Active[i];
                seats[i].Held = snapshot.Held[i];
                seats[i].HadState = snapshot.HadState[i];
                seats[i].SawTurn = snapshot.SawTurn[i];
            }
            stock = snapshot.Stock.Select(CardOf).ToList();
            discard = snapshot.Discard.Select(CardOf).ToList();
            wish = snapshot.Wish;
            descending = snapshot.Descending;
            skipNext = snapshot.SkipNext;
            takeTwoNext = snapshot.TakeTwoNext;
            turn = snapshot.Turn;
            token = snapshot.Token;
            turnsStarted = snapshot.TurnsStarted;
            stage = snapshot.Stage;
            moves = snapshot.Moves;
            // The generator's own position is not kept; a seed that follows from the game's and its moves is.
            random = new Random(unchecked((snapshot.Seed * 397) ^ snapshot.Moves));
            SetUpLevels(deckNames.Length);
            switch (stage)
            {
                case TurnStage.NotStarted:
                    Schedule(ctx.Options.FirstTurnGrace, StartFirstTurn);
                    break;
                case TurnStage.Start or TurnStage.AfterTake or TurnStage.ChoosingColor:
                    ArmTurnTimers(seats[turn]);
                    break;
                case TurnStage.Between:
                    Schedule(ctx.Options.TurnPause, NextTurn);
                    break;
            }
        }
    }
}
