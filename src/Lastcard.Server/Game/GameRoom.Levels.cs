using Lastcard.Core.Cards;
using Lastcard.Core.Players;
using Lastcard.Core.Rules;

namespace Lastcard.Server.Game;

/// <summary>
/// Computer players of the level the server is set to. Normal ones follow the standing policy as the room always
/// did; Easy and Hard ones are asked on the rules model's picture of the room and told of every put and draw.
/// </summary>
internal sealed partial class GameRoom
{
    // By seat; null for people (and throughout a room at the Normal level).
    private IComputerPlayer?[]? levelPlayers;
    private byte[] faces = Array.Empty<byte>();

    private void SetUpLevels(int deckSize)
    {
        if (ctx.Options.ComputerLevel == Difficulty.Normal || seats.All(s => !s.IsComputer))
        {
            return;
        }
        faces = new byte[deckSize];
        foreach (Card card in seats.SelectMany(s => s.Hand).Concat(stock).Concat(discard))
        {
            faces[card.id] = (byte)CardFaces.NumberOf(card.name);
        }
        levelPlayers = new IComputerPlayer?[seats.Length];
        GameState state = Picture();
        foreach (Seat seat in seats.Where(s => s.IsComputer))
        {
            IComputerPlayer player = ComputerPlayers.Create(ctx.Options.ComputerLevel, random.Next());
            player.NewGame(state, seat.Index);
            levelPlayers[seat.Index] = player;
        }
    }

    private IComputerPlayer? LevelPlayer(Seat seat) => levelPlayers?[seat.Index];

    // The room as the rules model holds it; the room's piles and the model's run bottom first alike.
    private GameState Picture()
    {
        var state = GameState.Blank(faces, seats.Length, GameEnd.FirstOut);
        foreach (Seat seat in seats)
        {
            state.SetHand(seat.Index, seat.Hand.Select(c => (byte)c.id).ToArray());
        }
        foreach (Seat seat in seats.Where(s => !s.Active))
        {
            state.SetPlaying(seat.Index, false);
        }
        state.SetStock(stock.Select(c => (byte)c.id).ToArray());
        state.SetDiscard(discard.Select(c => (byte)c.id).ToArray());
        state.Turn = Math.Max(turn, 0);
        state.Phase = stage switch
        {
            TurnStage.AfterTake => TurnPhase.AfterTake,
            TurnStage.ChoosingColor => TurnPhase.ChoosingSuit,
            _ => TurnPhase.Start,
        };
        state.Wish = CardFaces.SuitIndex(wish);
        state.Descending = descending;
        state.SkipNext = skipNext;
        state.TakeTwoNext = takeTwoNext;
        return state;
    }

    private void ObserveByLevel(Move move, bool turnEnded = false)
    {
        if (levelPlayers == null)
        {
            return;
        }
        GameState after = Picture();
        if (move.Kind == MoveKind.Take)
        {
            after.Turn = move.Seat;
            after.Phase = turnEnded ? TurnPhase.Start : TurnPhase.AfterTake;
        }
        foreach (IComputerPlayer? player in levelPlayers)
        {
            player?.Observe(move, after);
        }
    }

    // The computer's move at its turn's start or after its draw; a draw that brings a playable card asks again.
    private void LevelMove(Seat seat, IComputerPlayer player)
    {
        if (stage == TurnStage.ChoosingColor)
        {
            SetWish(LevelWish(seat, player));
            return;
        }
        if (stage == TurnStage.AfterTake && FirstPlayable(seat) is null)
        {
            EndTurn();
            return;
        }
        Move move = player.Choose(Picture());
        if (move.Kind == MoveKind.Put)
        {
            Card card = seat.Hand.Find(c => c.id == move.Card)
                ?? throw new InvalidOperationException($"The {player.Level} player chose card {move.Card}, which it does not hold.");
            Put(seat, card, MatchRule.Check(Top.name, card.name, wish), byServer: true);
            return;
        }
        TakeAndContinue(seat, playIfPossible: false);
        if (stage == TurnStage.AfterTake)
        {
            LevelMove(seat, player);
        }
    }

    // The suit for the wish card just laid (it is on the discard pile already).
    private string LevelWish(Seat seat, IComputerPlayer player)
    {
        GameState state = Picture();
        state.Turn = seat.Index;
        state.Phase = TurnPhase.ChoosingSuit;
        state.Wish = CardFaces.NoSuit;
        return CardFaces.SuitCode(player.Choose(state).Suit)
            ?? throw new InvalidOperationException($"The {player.Level} player wished no suit.");
    }
}
