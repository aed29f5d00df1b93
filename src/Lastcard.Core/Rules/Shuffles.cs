namespace Lastcard.Core.Rules;

/// <summary>
/// The two shuffles of the game, with the randomness handed in so that a seed replays a game: the deal's
/// permutation and the refill's random-key order.
/// </summary>
public static class Shuffles
{
    /// <summary>A random permutation of 0 to <paramref name="count"/> - 1 (Fisher-Yates from the top down).</summary>
    public static int[] Permutation(int count, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var a = new int[count];
        for (int k = 0; k < count; k++)
        {
            a[k] = k;
        }
        for (int k = count - 1; k >= 1; k--)
        {
            int j = random.Next(0, k + 1);
            (a[k], a[j]) = (a[j], a[k]);
        }
        return a;
    }

    /// <summary>A random 128-bit key from <paramref name="random"/>, for the refill order.</summary>
    public static Guid Key(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        Span<byte> bytes = stackalloc byte[16];
        random.NextBytes(bytes);
        return new Guid(bytes);
    }

    /// <summary>
    /// Orders <paramref name="items"/> by ascending <paramref name="keys"/> (same length), keeping equal keys in their
    /// order; both spans are reordered together. Insertion sort: the piles are short and nothing is allocated.
    /// </summary>
    public static void SortByKeys<T>(Span<Guid> keys, Span<T> items)
    {
        if (keys.Length != items.Length)
        {
            throw new ArgumentException("Every item needs one key.", nameof(keys));
        }
        for (int i = 1; i < keys.Length; i++)
        {
            Guid key = keys[i];
            T item = items[i];
            int j = i - 1;
            while (j >= 0 && keys[j].CompareTo(key) > 0)
            {
                keys[j + 1] = keys[j];
                items[j + 1] = items[j];
                j--;
            }
            keys[j + 1] = key;
            items[j + 1] = item;
        }
    }

    /// <summary>A new list of <paramref name="cards"/> in the order of a fresh key each (drawn in list order).</summary>
    public static List<T> ByRandomKeys<T>(IReadOnlyList<T> cards, Func<Guid> newKey)
    {
        ArgumentNullException.ThrowIfNull(cards);
        ArgumentNullException.ThrowIfNull(newKey);
        var items = cards.ToArray();
        var keys = new Guid[items.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = newKey();
        }
        SortByKeys<T>(keys, items);
        return items.ToList();
    }
}
