using Lastcard.Core.Cards;
using Orleans;

namespace Lastcard.Server.Game;

/// <summary>A room's whole state, written after every change, from which another node carries the game on.</summary>
[GenerateSerializer]
internal sealed class RoomSnapshot
{
    [Id(0)] public string Id { get; set; } = string.Empty;
    [Id(1)] public long Stake { get; set; }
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
}

internal sealed partial class GameRoom
{
    /// <summary>The seed the room's randomness came from; a room carried on elsewhere draws from a seed that follows from it.</summary>
    internal int Seed { get; init; }

    /// <summary>The room's state now.</summary>
    public RoomSnapshot Snapshot()
    {
        lock (gate)
        {
            return new RoomSnapshot
            {
                Id = Id,
                Stake = Stake,
                Deck = deckNames,
                Hands = seats.Select(s => s.Hand.Select(c => c.id).ToArray()).ToArray(),
                Active = seats.Select(s => s.Active).ToArray(),
                Held = seats.Select(s => s.Held).ToArray(),
                HadState = seats.Select(s => s.HadState).ToArray(),
                SawTurn = seats.Select(s => s.SawTurn).ToArray(),
                Stock = stock.Select(c => c.id).ToArray(),
                Discard = discard.Select(c => c.id).ToArray(),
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
            deckNames = snapshot.Deck;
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
