using Lastcard.Core.Cards;
using Lastcard.Core.Hashing;

namespace Lastcard.Core.Rules;

/// <summary>
/// A whole game as small integers: the deck's card numbers by card id, the stock, the discard pile and every hand
/// as byte arrays of card ids, the turn, the direction, the pending skip and draw-two, the wish. One function,
/// <see cref="Apply"/>, takes a <see cref="Move"/> and accepts it (carrying the turn on to the next player's move)
/// or refuses it with a reason. Copying (<see cref="CopyTo"/>) and moving allocate nothing once the arrays exist,
/// so a search can play millions of moves. Seats never move; players who are out are passed over.
/// </summary>
public sealed class GameState
{
    /// <summary>The most seats a game can have.</summary>
    public const int MaxSeats = 8;

    /// <summary>The most cards a deck can have (card ids are bytes).</summary>
    public const int MaxCards = 255;

    private byte[] _faces;
    private byte[] _stock;
    private byte[] _discard;
    private byte[] _hands; // seat s holds _hands[s * _capacity .. + _handCount[s]]
    private Guid[] _keys;  // scratch for the refill order
    private byte[] _scratch; // scratch for dealing hidden cards
    private readonly int[] _handCount = new int[MaxSeats];
    private readonly bool[] _playing = new bool[MaxSeats];
    private readonly byte[] _finishOrder = new byte[MaxSeats];
    private int _capacity;

    /// <summary>Creates an empty state with room for a deck of <paramref name="cardCapacity"/> cards.</summary>
    public GameState(int cardCapacity = GameRules.DeckSize)
    {
        if (cardCapacity < 1 || cardCapacity > MaxCards)
        {
            throw new ArgumentOutOfRangeException(nameof(cardCapacity), cardCapacity, $"A deck holds 1 to {MaxCards} cards.");
        }
        _capacity = cardCapacity;
        _faces = new byte[cardCapacity];
        _stock = new byte[cardCapacity];
        _discard = new byte[cardCapacity];
        _hands = new byte[cardCapacity * MaxSeats];
        _keys = new Guid[cardCapacity];
        _scratch = new byte[cardCapacity];
        Wish = CardFaces.NoSuit;
        Phase = TurnPhase.Over;
    }

    /// <summary>Cards in the deck (card ids 0 to this - 1).</summary>
    public int CardCount { get; private set; }

    /// <summary>Seats at the table.</summary>
    public int SeatCount { get; private set; }

    /// <summary>When the game ends.</summary>
    public GameEnd End { get; set; }

    /// <summary>The seat whose move it is.</summary>
    public int Turn { get; set; }

    /// <summary>Where that seat's move stands.</summary>
    public TurnPhase Phase { get; set; }

    /// <summary>True: play goes to the next lower seat.</summary>
    public bool Descending { get; set; }

    /// <summary>The next advance of the turn skips one player.</summary>
    public bool SkipNext { get; set; }

    /// <summary>The next player draws two cards at the start of its turn.</summary>
    public bool TakeTwoNext { get; set; }

    /// <summary>The wished suit index, or <see cref="CardFaces.NoSuit"/>.</summary>
    public int Wish { get; set; }

    /// <summary>Where the order of a refilled stock comes from; without one a refill keeps the cards' order.</summary>
    public Random? RefillRandom { get; set; }

    /// <summary>Turns begun, the first one included.</summary>
    public int Turns { get; set; }

    /// <summary>Refills of the stock from the discard pile.</summary>
    public int Refills { get; set; }

    /// <summary>Moves accepted.</summary>
    public int MovesMade { get; set; }

    /// <summary>True once the game has ended.</summary>
    public bool IsOver => Phase == TurnPhase.Over;

    /// <summary>The first seat that shed every card, or -1.</summary>
    public int Winner => FinishedCount > 0 ? _finishOrder[0] : -1;

    /// <summary>Seats that have shed every card.</summary>
    public int FinishedCount { get; private set; }

    /// <summary>The <paramref name="i"/>-th seat to shed every card.</summary>
    public int FinishedAt(int i) => (uint)i < (uint)FinishedCount ? _finishOrder[i] : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>Card numbers by card id.</summary>
    public ReadOnlySpan<byte> Faces => _faces.AsSpan(0, CardCount);

    /// <summary>The card number of card <paramref name="id"/>.</summary>
    public int Face(int id) => _faces[id];

    /// <summary>The stock, bottom first: the last id is drawn next.</summary>
    public ReadOnlySpan<byte> Stock => _stock.AsSpan(0, StockCount);

    /// <summary>Cards in the stock.</summary>
    public int StockCount { get; private set; }

    /// <summary>The discard pile, bottom first: the last id is the top card.</summary>
    public ReadOnlySpan<byte> Discard => _discard.AsSpan(0, DiscardCount);

    /// <summary>Cards on the discard pile.</summary>
    public int DiscardCount { get; private set; }

    /// <summary>The card id on top of the discard pile.</summary>
    public int Top => DiscardCount > 0 ? _discard[DiscardCount - 1] : throw new InvalidOperationException("The discard pile is empty.");

    /// <summary>The card number on top of the discard pile.</summary>
    public int TopFace => _faces[Top];

    /// <summary>The hand of <paramref name="seat"/> in the order received.</summary>
    public ReadOnlySpan<byte> Hand(int seat) => _hands.AsSpan(CheckSeat(seat) * _capacity, _handCount[seat]);

    /// <summary>Cards in the hand of <paramref name="seat"/>.</summary>
    public int HandCount(int seat) => _handCount[CheckSeat(seat)];

    /// <summary>True while <paramref name="seat"/> still holds cards in the game.</summary>
    public bool IsPlaying(int seat) => _playing[CheckSeat(seat)];

    /// <summary>Which seats are still playing, by seat.</summary>
    public ReadOnlySpan<bool> Playing => _playing.AsSpan(0, SeatCount);

    /// <summary>Cards held by every seat but <paramref name="seat"/> that is still playing.</summary>
    public int OpponentCardTotal(int seat)
    {
        int total = 0;
        for (int s = 0; s < SeatCount; s++)
        {
            if (s != seat && _playing[s])
            {
                total += _handCount[s];
            }
        }
        return total;
    }

    /// <summary>The table hash as <paramref name="seat"/> sees the game.</summary>
    public string StateHash(int seat)
    {
        var ids = new int[HandCount(seat)];
        ReadOnlySpan<byte> hand = Hand(seat);
        for (int i = 0; i < ids.Length; i++)
        {
            ids[i] = hand[i];
        }
        return Hashing.StateHash.Compute(OpponentCardTotal(seat), ids);
    }

    /// <summary>A new game: the deck <paramref name="faces"/> (card numbers by card id) dealt to <paramref name="seats"/> seats.</summary>
    public static GameState Deal(ReadOnlySpan<byte> faces, int seats, GameEnd end, Random? refillRandom = null)
    {
        var state = new GameState(Math.Max(faces.Length, 1));
        state.Reset(faces, seats, end);
        state.RefillRandom = refillRandom;
        return state;
    }

    /// <summary>
    /// Deals a new game in place: seven cards to each seat by consecutive blocks of ids (seat 0 gets the block after
    /// all the others), the last id open on the discard pile without effect, the rest as the stock, the highest
    /// id drawn first. Seat 0 moves first.
    /// </summary>
    public void Reset(ReadOnlySpan<byte> faces, int seats, GameEnd end)
    {
        if (faces.Length < GameRules.MinDeck(Math.Clamp(seats, 2, MaxSeats)))
        {
            throw new ArgumentException($"{seats} seats need a deck of at least {GameRules.MinDeck(seats)} cards, not {faces.Length}.", nameof(faces));
        }
        Clear(faces, seats, end);
        for (int s = 0; s < seats; s++)
        {
            int first = GameRules.HandStart(s, seats);
            for (int k = 0; k < GameRules.HandSize; k++)
            {
                _hands[s * _capacity + k] = (byte)(first + k);
            }
            _handCount[s] = GameRules.HandSize;
        }
        StockCount = 0;
        for (int id = GameRules.StockStart(seats); id < CardCount - 1; id++)
        {
            _stock[StockCount++] = (byte)id;
        }
        _discard[0] = (byte)(CardCount - 1);
        DiscardCount = 1;
    }

    /// <summary>
    /// A position to be set up by hand (<see cref="SetHand"/>, <see cref="SetStock"/>, <see cref="SetDiscard"/>):
    /// the deck <paramref name="faces"/>, every pile empty, seat 0 to move. The discard pile needs a card before a move.
    /// </summary>
    public static GameState Blank(ReadOnlySpan<byte> faces, int seats, GameEnd end)
    {
        var state = new GameState(Math.Max(faces.Length, 1));
        state.Clear(faces, seats, end);
        return state;
    }

    private void Clear(ReadOnlySpan<byte> faces, int seats, GameEnd end)
    {
        if (seats < 2 || seats > MaxSeats)
        {
            throw new ArgumentOutOfRangeException(nameof(seats), seats, $"A game seats 2 to {MaxSeats} players.");
        }
        if (faces.IsEmpty || faces.Length > MaxCards)
        {
            throw new ArgumentException($"A deck holds 1 to {MaxCards} cards, not {faces.Length}.", nameof(faces));
        }
        foreach (byte f in faces)
        {
            if (f < 1 || f > 32)
            {
                throw new ArgumentException($"{f} is not a card number.", nameof(faces));
            }
        }
        EnsureCapacity(faces.Length);
        CardCount = faces.Length;
        faces.CopyTo(_faces);
        SeatCount = seats;
        End = end;
        for (int s = 0; s < MaxSeats; s++)
        {
            _handCount[s] = 0;
            _playing[s] = s < seats;
        }
        StockCount = 0;
        DiscardCount = 0;
        Turn = 0;
        Phase = TurnPhase.Start;
        Descending = false;
        SkipNext = false;
        TakeTwoNext = false;
        Wish = CardFaces.NoSuit;
        FinishedCount = 0;
        Turns = 1;
        Refills = 0;
        MovesMade = 0;
    }

    /// <summary>Replaces the hand of <paramref name="seat"/> (for positions set up by hand, or a search's guess at hidden cards).</summary>
    public void SetHand(int seat, ReadOnlySpan<byte> ids)
    {
        CheckSeat(seat);
        CheckIds(ids);
        ids.CopyTo(_hands.AsSpan(seat * _capacity, _capacity));
        _handCount[seat] = ids.Length;
    }

    /// <summary>Replaces the stock (bottom first).</summary>
    public void SetStock(ReadOnlySpan<byte> ids)
    {
        CheckIds(ids);
        ids.CopyTo(_stock);
        StockCount = ids.Length;
    }

    /// <summary>Replaces the discard pile (bottom first); it must hold a card.</summary>
    public void SetDiscard(ReadOnlySpan<byte> ids)
    {
        if (ids.IsEmpty)
        {
            throw new ArgumentException("The discard pile needs a card.", nameof(ids));
        }
        CheckIds(ids);
        ids.CopyTo(_discard);
        DiscardCount = ids.Length;
    }

    /// <summary>Marks <paramref name="seat"/> as out of the game (finished, in finishing order) or back in.</summary>
    public void SetPlaying(int seat, bool playing)
    {
        CheckSeat(seat);
        if (_playing[seat] == playing)
        {
            return;
        }
        _playing[seat] = playing;
        if (!playing)
        {
            _finishOrder[FinishedCount++] = (byte)seat;
            return;
        }
        int at = Array.IndexOf(_finishOrder, (byte)seat, 0, FinishedCount);
        Array.Copy(_finishOrder, at + 1, _finishOrder, at, FinishedCount - at - 1);
        FinishedCount--;
    }

    /// <summary>
    /// Deals the cards <paramref name="viewer"/> cannot see (the other hands and the stock) anew at random, each hand
    /// and the stock keeping its size: one guess at the hidden cards, for a search that samples them. The viewer's
    /// hand and the discard pile stay as they are.
    /// </summary>
    public void ShuffleHidden(int viewer, Random random)
    {
        CheckSeat(viewer);
        ArgumentNullException.ThrowIfNull(random);
        Span<byte> hidden = _scratch.AsSpan(0, CardCount);
        int n = 0;
        for (int s = 0; s < SeatCount; s++)
        {
            if (s != viewer)
            {
                Hand(s).CopyTo(hidden[n..]);
                n += _handCount[s];
            }
        }
        Stock.CopyTo(hidden[n..]);
        n += StockCount;
        for (int k = n - 1; k >= 1; k--)
        {
            int j = random.Next(0, k + 1);
            (hidden[k], hidden[j]) = (hidden[j], hidden[k]);
        }
        int at = 0;
        for (int s = 0; s < SeatCount; s++)
        {
            if (s != viewer)
            {
                hidden.Slice(at, _handCount[s]).CopyTo(_hands.AsSpan(s * _capacity));
                at += _handCount[s];
            }
        }
        hidden.Slice(at, StockCount).CopyTo(_stock);
    }

    /// <summary>Copies this state into <paramref name="target"/>; allocates only when the target is smaller.</summary>
    public void CopyTo(GameState target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (ReferenceEquals(target, this))
        {
            return;
        }
        if (target._capacity != _capacity)
        {
            target._capacity = _capacity;
            target._faces = new byte[_capacity];
            target._stock = new byte[_capacity];
            target._discard = new byte[_capacity];
            target._hands = new byte[_capacity * MaxSeats];
            target._keys = new Guid[_capacity];
            target._scratch = new byte[_capacity];
        }
        Array.Copy(_faces, target._faces, CardCount);
        Array.Copy(_stock, target._stock, StockCount);
        Array.Copy(_discard, target._discard, DiscardCount);
        for (int s = 0; s < SeatCount; s++)
        {
            Array.Copy(_hands, s * _capacity, target._hands, s * _capacity, _handCount[s]);
        }
        Array.Copy(_handCount, target._handCount, MaxSeats);
        Array.Copy(_playing, target._playing, MaxSeats);
        Array.Copy(_finishOrder, target._finishOrder, MaxSeats);
        target.CardCount = CardCount;
        target.SeatCount = SeatCount;
        target.End = End;
        target.StockCount = StockCount;
        target.DiscardCount = DiscardCount;
        target.FinishedCount = FinishedCount;
        target.Turn = Turn;
        target.Phase = Phase;
        target.Descending = Descending;
        target.SkipNext = SkipNext;
        target.TakeTwoNext = TakeTwoNext;
        target.Wish = Wish;
        target.RefillRandom = RefillRandom;
        target.Turns = Turns;
        target.Refills = Refills;
        target.MovesMade = MovesMade;
    }

    /// <summary>A copy of this state (allocates; a search keeps states and uses <see cref="CopyTo"/>).</summary>
    public GameState Clone()
    {
        var copy = new GameState(_capacity);
        CopyTo(copy);
        return copy;
    }

    /// <summary>The card type <paramref name="cardId"/> would have if laid now, or <see cref="CardTypes.NotPlayable"/>.</summary>
    public int CheckCard(int cardId) => GameRules.Check(TopFace, _faces[cardId], Wish);

    /// <summary>The most moves <see cref="LegalMoves"/> can write for the seat to move.</summary>
    public int MaxLegalMoves => IsOver ? 0 : Math.Max(4, _handCount[Turn] + 1);

    /// <summary>
    /// Writes the moves the seat to move may make into <paramref name="into"/> and returns how many: the playable
    /// cards in hand order, then the take while the turn is at its start; or the four wishes.
    /// </summary>
    /// <exception cref="ArgumentException">The buffer is shorter than <see cref="MaxLegalMoves"/>.</exception>
    public int LegalMoves(Span<Move> into)
    {
        if (IsOver)
        {
            return 0;
        }
        if (into.Length < MaxLegalMoves)
        {
            throw new ArgumentException($"The buffer needs room for {MaxLegalMoves} moves.", nameof(into));
        }
        int seat = Turn;
        int n = 0;
        if (Phase == TurnPhase.ChoosingSuit)
        {
            for (int suit = 0; suit < 4; suit++)
            {
                into[n++] = Move.Wish(seat, suit);
            }
            return n;
        }
        int top = TopFace;
        foreach (byte id in Hand(seat))
        {
            if (GameRules.Check(top, _faces[id], Wish) != CardTypes.NotPlayable)
            {
                into[n++] = Move.Put(seat, id);
            }
        }
        if (Phase == TurnPhase.Start)
        {
            into[n++] = Move.Take(seat);
        }
        return n;
    }

    /// <summary>Whether <paramref name="move"/> would be accepted now, and if not why; changes nothing.</summary>
    public MoveResult Check(in Move move)
    {
        if (IsOver)
        {
            return MoveResult.GameOver;
        }
        if (move.Seat != Turn)
        {
            return MoveResult.NotYourTurn;
        }
        switch (move.Kind)
        {
            case MoveKind.Put:
                if (Phase is not (TurnPhase.Start or TurnPhase.AfterTake))
                {
                    return MoveResult.NotNow;
                }
                if (IndexInHand(move.Seat, move.Card) < 0)
                {
                    return MoveResult.NotInHand;
                }
                return CheckCard(move.Card) == CardTypes.NotPlayable ? MoveResult.DoesNotMatch : MoveResult.Accepted;
            case MoveKind.Take:
                return Phase == TurnPhase.Start ? MoveResult.Accepted : MoveResult.NotNow;
            case MoveKind.Wish:
                if (Phase != TurnPhase.ChoosingSuit)
                {
                    return MoveResult.NotNow;
                }
                return move.Suit is >= 0 and < 4 ? MoveResult.Accepted : MoveResult.NotASuit;
            default:
                return MoveResult.NotNow;
        }
    }

    /// <summary>
    /// Makes <paramref name="move"/> if the rules allow it, else changes nothing and says why. An accepted move
    /// plays on until the next decision: a put carries out the card's effect (a wish card waits for its suit), a take
    /// draws (refilling an empty stock first) and waits for a put only if a card is playable; then the turn passes,
    /// a finisher leaves, an empty stock is refilled, and a player due to draw two draws them.
    /// </summary>
    public MoveResult Apply(in Move move)
    {
        MoveResult verdict = Check(move);
        if (verdict != MoveResult.Accepted)
        {
            return verdict;
        }
        int seat = move.Seat;
        MovesMade++;
        switch (move.Kind)
        {
            case MoveKind.Put:
            {
                int type = CheckCard(move.Card);
                RemoveFromHand(seat, IndexInHand(seat, move.Card));
                _discard[DiscardCount++] = (byte)move.Card;
                // Under a wish only the wished suit is accepted, and that ends the wish.
                Wish = CardFaces.NoSuit;
                if (End == GameEnd.FirstOut && _handCount[seat] == 0)
                {
                    Finish(seat);
                    Phase = TurnPhase.Over;
                    return MoveResult.Accepted;
                }
                switch (GameRules.EffectOf(type))
                {
                    case CardEffect.NextDrawsTwo:
                        TakeTwoNext = true;
                        break;
                    case CardEffect.SkipNext:
                        SkipNext = true;
                        break;
                    case CardEffect.Reverse:
                        Descending = !Descending;
                        break;
                    case CardEffect.Wish:
                        Phase = TurnPhase.ChoosingSuit;
                        return MoveResult.Accepted;
                }
                EndMove(seat);
                return MoveResult.Accepted;
            }
            case MoveKind.Take:
                Draw(seat);
                if (ComputerPolicy.FirstPlayable(Hand(seat), Faces, TopFace, Wish) >= 0)
                {
                    Phase = TurnPhase.AfterTake;
                }
                else
                {
                    EndMove(seat);
                }
                return MoveResult.Accepted;
            default:
                Wish = move.Suit;
                EndMove(seat);
                return MoveResult.Accepted;
        }
    }

    /// <summary>Draws the stock's top card into the hand of <paramref name="seat"/>, refilling an empty stock first; -1 when there is none.</summary>
    public int Draw(int seat)
    {
        CheckSeat(seat);
        if (StockCount == 0)
        {
            Refill();
            if (StockCount == 0)
            {
                return -1;
            }
        }
        byte id = _stock[--StockCount];
        _hands[seat * _capacity + _handCount[seat]++] = id;
        return id;
    }

    /// <summary>
    /// Moves every card of the discard pile but its top two, with the stock's own cards, into the stock in a random
    /// key order. No card is ever in two piles. False (and nothing changes) when the discard pile has nothing to give.
    /// </summary>
    public bool Refill()
    {
        int give = GameRules.RefillCount(DiscardCount);
        if (give == 0)
        {
            return false;
        }
        Array.Copy(_discard, 0, _stock, StockCount, give);
        int count = StockCount + give;
        Array.Copy(_discard, give, _discard, 0, DiscardCount - give);
        DiscardCount -= give;
        if (RefillRandom != null)
        {
            Span<Guid> keys = _keys.AsSpan(0, count);
            for (int i = 0; i < count; i++)
            {
                keys[i] = Shuffles.Key(RefillRandom);
            }
            Shuffles.SortByKeys(keys, _stock.AsSpan(0, count));
        }
        StockCount = count;
        Refills++;
        return true;
    }

    private void EndMove(int seat)
    {
        if (_handCount[seat] == 0)
        {
            Finish(seat);
            if (End == GameEnd.FirstOut || seat == 0 || PlayingCount() <= 1)
            {
                Phase = TurnPhase.Over;
                return;
            }
        }
        if (StockCount == 0)
        {
            Refill();
        }
        Turn = GameRules.SeatAfterTurn(seat, Descending, SkipNext, Playing);
        SkipNext = false;
        Phase = TurnPhase.Start;
        Turns++;
        if (TakeTwoNext)
        {
            TakeTwoNext = false;
            Draw(Turn);
            Draw(Turn);
        }
    }

    private void Finish(int seat)
    {
        _playing[seat] = false;
        _finishOrder[FinishedCount++] = (byte)seat;
    }

    private int PlayingCount()
    {
        int n = 0;
        for (int s = 0; s < SeatCount; s++)
        {
            if (_playing[s])
            {
                n++;
            }
        }
        return n;
    }

    private int IndexInHand(int seat, int card)
    {
        if ((uint)card > MaxCards)
        {
            return -1;
        }
        return Hand(seat).IndexOf((byte)card);
    }

    private void RemoveFromHand(int seat, int index)
    {
        int start = seat * _capacity;
        int count = _handCount[seat];
        Array.Copy(_hands, start + index + 1, _hands, start + index, count - index - 1);
        _handCount[seat] = count - 1;
    }

    private void EnsureCapacity(int cards)
    {
        if (cards <= _capacity)
        {
            return;
        }
        _capacity = cards;
        _faces = new byte[cards];
        _stock = new byte[cards];
        _discard = new byte[cards];
        _hands = new byte[cards * MaxSeats];
        _keys = new Guid[cards];
        _scratch = new byte[cards];
    }

    private int CheckSeat(int seat) =>
        (uint)seat < (uint)SeatCount ? seat : throw new ArgumentOutOfRangeException(nameof(seat), seat, "No such seat.");

    private void CheckIds(ReadOnlySpan<byte> ids)
    {
        foreach (byte id in ids)
        {
            if (id >= CardCount)
            {
                throw new ArgumentException($"{id} is not a card id of this deck.", nameof(ids));
            }
        }
    }
}
