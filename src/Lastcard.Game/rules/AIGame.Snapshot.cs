using Lastcard.Core.Cards;
using Lastcard.Core.Rules;

namespace Lastcard.Game.Rules;

public sealed partial class AIGame
{
    /// <summary>
    /// The game as the rules model holds it, for a search to play on: the same card ids, seats as dealt (seat k of
    /// the model is the k-th seat of the deal; opponents who are out stay at their seat, marked as out), the turn,
    /// direction, pending skip and draw-two, the wish. The move of the player to move stands at its start, or after
    /// its take while it must still lay a card. Refills of the copy keep the cards' order unless the caller sets
    /// <see cref="GameState.RefillRandom"/>.
    /// </summary>
    public GameState snapshot()
    {
        int total = 1 + aiPlayersStack.Count + finishedPlayers.Count;
        Span<int> dealtSeat = stackalloc int[total];
        Span<bool> playing = stackalloc bool[total];
        dealtSeats(dealtSeat, playing, out int count);
        var state = GameState.Blank(deckFaces(), total, GameEnd.SeatZeroOut);
        for (int seat = 0; seat < count; seat++)
        {
            List<Card>? hand = seat == 0 ? playerCardStack : aiPlayersStack[seat - 1];
            state.SetHand(dealtSeat[seat], ids(hand ?? new List<Card>()));
        }
        // Out in the order they finished: replaying the removals names each finisher's dealt seat.
        Span<int> seats = stackalloc int[total];
        for (int i = 0; i < total; i++)
        {
            seats[i] = i;
        }
        int left = total;
        foreach (int p in finishedPlayers)
        {
            state.SetPlaying(seats[p + 1], false);
            seats[(p + 2)..left].CopyTo(seats[(p + 1)..]);
            left--;
        }
        if (playerCardStack == null)
        {
            state.SetPlaying(0, false);
        }
        state.SetStock(ids(getCardStack));
        state.SetDiscard(ids(putAwayCardStack));
        state.Turn = dealtSeat[turnPlayer];
        state.Descending = direction;
        state.SkipNext = skipNext;
        state.TakeTwoNext = takeTwoNext;
        state.Wish = CardFaces.SuitIndex(preferredColor);
        bool afterTake = turnPlayer == 0 ? playerState == 1 : aiState == 3;
        state.Phase = playerCardStack == null || count <= 1 ? TurnPhase.Over : afterTake ? TurnPhase.AfterTake : TurnPhase.Start;
        return state;
    }

    /// <summary>The seat as dealt (the rules model's seat) of <paramref name="seat"/> as numbered here.</summary>
    public int dealtSeatOf(int seat)
    {
        int total = 1 + aiPlayersStack.Count + finishedPlayers.Count;
        Span<int> dealtSeat = stackalloc int[total];
        Span<bool> playing = stackalloc bool[total];
        dealtSeats(dealtSeat, playing, out int count);
        return (uint)seat < (uint)count ? dealtSeat[seat] : throw new ArgumentOutOfRangeException(nameof(seat), seat, "No such seat in play.");
    }

    // The deck's card numbers by id, parsed once per deck: a level game takes a snapshot at every move.
    private string[]? _facesOf;
    private byte[] _faces = Array.Empty<byte>();

    private byte[] deckFaces()
    {
        if (!ReferenceEquals(_facesOf, allCards))
        {
            var faces = new byte[allCards.Length];
            for (int id = 0; id < faces.Length; id++)
            {
                faces[id] = (byte)CardFaces.NumberOf(allCards[id]);
            }
            (_faces, _facesOf) = (faces, allCards);
        }
        return _faces;
    }

    private static byte[] ids(List<Card> cards)
    {
        var ids = new byte[cards.Count];
        for (int i = 0; i < ids.Length; i++)
        {
            ids[i] = checked((byte)cards[i].id);
        }
        return ids;
    }
}
