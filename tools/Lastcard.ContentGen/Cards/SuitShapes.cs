/*
 * Builds the suit outlines as closed paths with y growing downwards, so the heart's point is at
 * the bottom and the spade's at the top. Three are traced as a single contour, while Club is
 * joined from circles and a stem. Each call returns a new path for the caller to dispose. Not all
 * shapes fill the box, so fitting has to use their real bounds.
 */
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;

namespace Lastcard.ContentGen.Cards;

/// <summary>Suit outlines in a 100x100 design box; callers fit them to size with Draw.Fit.</summary>
internal static class SuitShapes
{
    /// <summary>
    /// Runs from the bottom point up the left lobe, through the notch at (50, 17) and down the
    /// right. The right side mirrors the left about x = 50, so change both together.
    /// </summary>
    public static SKPath Heart()
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(50, 96);
        builder.CubicTo(30, 78, 0, 58, 0, 30);
        builder.CubicTo(0, 12, 13, 0, 28, 0);
        builder.CubicTo(39, 0, 47, 7, 50, 17);
        builder.CubicTo(53, 7, 61, 0, 72, 0);
        builder.CubicTo(87, 0, 100, 12, 100, 30);
        builder.CubicTo(100, 58, 70, 78, 50, 96);
        builder.Close();
        return builder.Detach();
    }

    /// <summary>
    /// Control points lie inside the straight edges, so the sides bow inwards.
    /// </summary>
    public static SKPath Diamond()
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(50, 0);
        builder.QuadTo(64, 28, 86, 50);
        builder.QuadTo(64, 72, 50, 100);
        builder.QuadTo(36, 72, 14, 50);
        builder.QuadTo(36, 28, 50, 0);
        builder.Close();
        return builder.Detach();
    }

    public static SKPath Spade()
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(50, 0);
        builder.CubicTo(66, 20, 100, 38, 100, 62);
        builder.CubicTo(100, 78, 89, 88, 75, 88);
        builder.CubicTo(65, 88, 57, 83, 53, 75);
        builder.QuadTo(55, 92, 68, 100);
        builder.LineTo(32, 100);
        builder.QuadTo(45, 92, 47, 75);
        builder.CubicTo(43, 83, 35, 88, 25, 88);
        builder.CubicTo(11, 88, 0, 78, 0, 62);
        builder.CubicTo(0, 38, 34, 20, 50, 0);
        builder.Close();
        return builder.Detach();
    }

    public static SKPath Club()
    {
        using var builder = new SKPathBuilder();
        builder.AddCircle(50, 25, 23);
        builder.AddCircle(24, 58, 23);
        builder.AddCircle(76, 58, 23);
        // The point (50, 52) is about 27 from each leaf's centre, beyond their radius of 23, so
        // this smaller circle closes the gap between them.
        builder.AddCircle(50, 52, 14);
        using var leaves = builder.Detach();

        using var stemBuilder = new SKPathBuilder();
        // The stem starts inside the top leaf, which reaches down to y = 48, so the union leaves
        // no break.
        stemBuilder.MoveTo(44, 40);
        stemBuilder.LineTo(56, 40);
        stemBuilder.LineTo(56, 60);
        stemBuilder.QuadTo(58, 90, 70, 100);
        stemBuilder.LineTo(30, 100);
        stemBuilder.QuadTo(42, 90, 44, 60);
        stemBuilder.Close();
        using var stem = stemBuilder.Detach();

        // One simplified outline, so the overlapping circles never show seams under a gradient.
        using var empty = new SKPath();
        using var merged = Draw.Combine(leaves, empty, SKPathOp.Union);
        return Draw.Combine(merged, stem, SKPathOp.Union);
    }
}
