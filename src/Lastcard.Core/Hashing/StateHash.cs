using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Lastcard.Core.Hashing;

/// <summary>
/// The four-character table hash that client and server compare at every change of turn:
/// MD5 of the opponents' card total followed by the own hand's card ids (decimal, no separators),
/// in uppercase hex, first four characters.
/// </summary>
public static class StateHash
{
    /// <summary>The text that is hashed.</summary>
    /// <param name="opponentCardTotal">The number of cards in all opponents' hands together.</param>
    /// <param name="handIds">The own hand's card ids in hand order.</param>
    public static string Text(int opponentCardTotal, IEnumerable<int> handIds)
    {
        ArgumentNullException.ThrowIfNull(handIds);
        var sb = new StringBuilder();
        sb.Append(opponentCardTotal.ToString(CultureInfo.InvariantCulture));
        foreach (int id in handIds)
        {
            sb.Append(id.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>The four-character hash of a table, built without intermediate text (a server does it for every seat at every turn).</summary>
    /// <param name="opponentCardTotal">The number of cards in all opponents' hands together.</param>
    /// <param name="hand">The own hand in hand order.</param>
    public static string Compute(int opponentCardTotal, IReadOnlyList<Cards.Card> hand)
    {
        ArgumentNullException.ThrowIfNull(hand);
        // Decimal digits are their own UTF-8 bytes.
        Span<byte> text = stackalloc byte[512];
        if (!opponentCardTotal.TryFormat(text, out int length, provider: CultureInfo.InvariantCulture))
        {
            return Compute(opponentCardTotal, hand.Select(c => c.id));
        }
        for (int i = 0; i < hand.Count; i++)
        {
            if (!hand[i].id.TryFormat(text[length..], out int written, provider: CultureInfo.InvariantCulture))
            {
                return Compute(opponentCardTotal, hand.Select(c => c.id));
            }
            length += written;
        }
        return Digest(text[..length]);
    }

    /// <summary>The four-character hash of a table.</summary>
    /// <param name="opponentCardTotal">The number of cards in all opponents' hands together.</param>
    /// <param name="handIds">The own hand's card ids in hand order.</param>
    public static string Compute(int opponentCardTotal, IEnumerable<int> handIds)
        => Digest(Encoding.UTF8.GetBytes(Text(opponentCardTotal, handIds)));

    // The hash proper, whichever way the text was put together.
    private static string Digest(ReadOnlySpan<byte> text)
    {
        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(text, digest);
        return Convert.ToHexString(digest[..2]);
    }
}
