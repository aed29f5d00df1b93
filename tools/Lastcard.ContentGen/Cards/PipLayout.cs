/*
 * Draws the suit symbols for ranks 7 to 10: Positions yields centre points in card coordinates and
 * Paint draws one symbol at each. Other ranks yield no points, so Paint then draws nothing.
 */
using SkiaSharp;

namespace Lastcard.ContentGen.Cards;

/// <summary>Traditional pip arrangements for the numbered cards; pips below the middle are turned over.</summary>
internal static class PipLayout
{
    private const float Left = 98f;
    private const float Centre = 140f;
    private const float Right = 182f;
    private const float Top = 74f;
    private const float Bottom = 326f;

    public static void Paint(SKCanvas canvas, Suit suit, int rank)
    {
        foreach (var (x, y) in Positions(rank))
        {
            // The margin of 1 keeps a pip at mid-height, or barely past it, upright.
            CardBase.SuitSymbol(canvas, suit, x, y, CardGeometry.PipSize, upsideDown: y > CardGeometry.Height / 2f + 1);
        }
    }

    private static IEnumerable<(float X, float Y)> Positions(int rank)
    {
        const float Middle = (Top + Bottom) / 2f;
        float third = (Bottom - Top) / 3f;
        switch (rank)
        {
            case 7:
            case 8:
                foreach (float y in new[] { Top, Middle, Bottom })
                {
                    yield return (Left, y);
                    yield return (Right, y);
                }

                // The seventh pip sits between the upper two rows at y = (74 + 200) / 2 = 137;
                // rank 8 adds its mirror image at 263.
                yield return (Centre, (Top + Middle) / 2f);
                if (rank == 8)
                {
                    yield return (Centre, (Middle + Bottom) / 2f);
                }

                break;
            case 9:
            case 10:
                // With third = 252 / 3 = 84, the rows fall at 74, 158, 242 and 326, giving eight
                // pips. Rank 9 adds one at 200, rank 10 adds two at 116 and 284.
                for (int i = 0; i < 4; i++)
                {
                    yield return (Left, Top + i * third);
                    yield return (Right, Top + i * third);
                }

                if (rank == 9)
                {
                    yield return (Centre, Middle);
                }
                else
                {
                    yield return (Centre, Top + third / 2f);
                    yield return (Centre, Bottom - third / 2f);
                }

                break;
        }
    }
}
