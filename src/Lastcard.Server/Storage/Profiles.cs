using System.Globalization;
using System.Text;

namespace Lastcard.Server.Storage;

/// <summary>Generated names and avatar codes for new accounts, and the checks on values players send.</summary>
public static class Profiles
{
    /// <summary>Inclusive value range of each of the nine avatar layers when drawn at random.</summary>
    private static readonly (int Min, int Max)[] LayerRanges =
    {
        (1, 8), (1, 7), (0, 6), (1, 11), (1, 11), (0, 12), (0, 31), (0, 9), (0, 5),
    };

    /// <summary>Longest player name accepted, in UTF-16 units.</summary>
    public const int MaxNameLength = 24;

    /// <summary>A random avatar code: nine two-digit layer values from their ranges.</summary>
    public static string RandomAvatar(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        // Every new account draws one: the digits go straight into the code, with no text per layer.
        Span<char> code = stackalloc char[2 * 9];
        for (int i = 0; i < LayerRanges.Length; i++)
        {
            int value = random.Next(LayerRanges[i].Min, LayerRanges[i].Max + 1);
            code[2 * i] = (char)('0' + value / 10);
            code[(2 * i) + 1] = (char)('0' + value % 10);
        }
        return new string(code);
    }

    /// <summary>A generated player name such as "Player4711".</summary>
    public static string RandomName(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return string.Create(CultureInfo.InvariantCulture, $"Player{random.Next(1000, 10000)}");
    }

    /// <summary>True for 18 digits whose layer values lie within what each layer offers (00 keeps a layer as it is).</summary>
    public static bool IsValidAvatar(string? code)
    {
        if (code is null || code.Length != 18)
        {
            return false;
        }
        for (int layer = 0; layer < 9; layer++)
        {
            char a = code[2 * layer], b = code[2 * layer + 1];
            if (a is < '0' or > '9' || b is < '0' or > '9')
            {
                return false;
            }
            int value = (a - '0') * 10 + (b - '0');
            if (value > LayerRanges[layer].Max)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True for a non-blank name of at most <see cref="MaxNameLength"/> characters without control or format characters.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > MaxNameLength)
        {
            return false;
        }
        for (int i = 0; i < name.Length;)
        {
            if (System.Text.Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                return false;
            }
            var cat = System.Text.Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                return false;
            }
            i += used;
        }
        return true;
    }
}
