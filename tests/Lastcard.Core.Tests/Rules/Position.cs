using Lastcard.Core.Rules;

namespace Lastcard.Core.Tests.Rules;

/// <summary>
/// Builds a game position from card names. Ids follow the order: discard pile (bottom first, top last), the hands
/// by seat, the stock (its first name is drawn first).
/// </summary>
internal static class Position
{
    public static GameState Build(string top, string[][] hands, string[]? stock = null, string[]? below = null,
        int turn = 0, bool descending = false, string? wish = null, GameEnd end = GameEnd.SeatZeroOut, int[]? outSeats = null,
        Random? refill = null)
    {
        var faces = new List<byte>();
        byte[] take(IEnumerable<string> names) => names.Select(n => { faces.Add((byte)CardFaces.NumberOf(n)); return (byte)(faces.Count - 1); }).ToArray();

        byte[] discard = take((below ?? Array.Empty<string>()).Append(top));
        byte[][] held = hands.Select(h => take(h)).ToArray();
        byte[] stockIds = take(stock ?? Array.Empty<string>()).Reverse().ToArray();
        var state = GameState.Blank(faces.ToArray(), hands.Length, end);
        state.RefillRandom = refill;
        for (int s = 0; s < hands.Length; s++)
        {
            state.SetHand(s, held[s]);
        }
        state.SetStock(stockIds);
        state.SetDiscard(discard);
        foreach (int s in outSeats ?? Array.Empty<int>())
        {
            state.SetPlaying(s, false);
        }
        state.Turn = turn;
        state.Descending = descending;
        state.Wish = CardFaces.SuitIndex(wish);
        return state;
    }

    public static string Name(GameState state, int id) => Lastcard.Core.Cards.CardNames.intToCardName(state.Face(id));

    public static string[] Names(GameState state, ReadOnlySpan<byte> ids)
    {
        var names = new string[ids.Length];
        for (int i = 0; i < ids.Length; i++)
        {
            names[i] = Name(state, ids[i]);
        }
        return names;
    }

    /// <summary>The id of the card called <paramref name="name"/> in the hand of <paramref name="seat"/>.</summary>
    public static int InHand(GameState state, int seat, string name)
    {
        foreach (byte id in state.Hand(seat))
        {
            if (Name(state, id) == name)
            {
                return id;
            }
        }
        throw new ArgumentException($"Seat {seat} holds no {name}.", nameof(name));
    }
}
