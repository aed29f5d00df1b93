using SkiaSharp;

namespace Lastcard.ContentGen.Cards;

/// <summary>Suit outlines in a 100x100 design box; callers fit them to size with Draw.Fit.</summary>
internal static class SuitShapes
{
    public static SKPath Heart()
    {
        using var pBuilder = new SKPathBuilder();
        pBuilder.MoveTo(50, 96);
        pBuilder.CubicTo(30, 78, 0, 58, 0, 30);
        pBuilder.CubicTo(0, 12, 13, 0, 28, 0);
        pBuilder.CubicTo(39, 0, 47, 7, 50, 17);
        pBuilder.CubicTo(53, 7, 61, 0, 72, 0);
        pBuilder.CubicTo(87, 0, 100, 12, 100, 30);
        pBuilder.CubicTo(100, 58, 70, 78, 50, 96);
        pBuilder.Close();
        var p = pBuilder.Detach();
        return p;
    }

    public static SKPath Diamond()
    {
        using var pBuilder = new SKPathBuilder();
        pBuilder.MoveTo(50, 0);
        pBuilder.QuadTo(64, 28, 86, 50);
        pBuilder.QuadTo(64, 72, 50, 100);
        pBuilder.QuadTo(36, 72, 14, 50);
        pBuilder.QuadTo(36, 28, 50, 0);
        pBuilder.Close();
        var p = pBuilder.Detach();
        return p;
    }

    public static SKPath Spade()
    {
        using var pBuilder = new SKPathBuilder();
        pBuilder.MoveTo(50, 0);
        pBuilder.CubicTo(66, 20, 100, 38, 100, 62);
        pBuilder.CubicTo(100, 78, 89, 88, 75, 88);
        pBuilder.CubicTo(65, 88, 57, 83, 53, 75);
        pBuilder.QuadTo(55, 92, 68, 100);
        pBuilder.LineTo(32, 100);
        pBuilder.QuadTo(45, 92, 47, 75);
        pBuilder.CubicTo(43, 83, 35, 88, 25, 88);
        pBuilder.CubicTo(11, 88, 0, 78, 0, 62);
        pBuilder.CubicTo(0, 38, 34, 20, 50, 0);
        pBuilder.Close();
        var p = pBuilder.Detach();
        return p;
    }

    public static SKPath Club()
    {
        using var pBuilder = new SKPathBuilder();
        pBuilder.AddCircle(50, 25, 23);
        pBuilder.AddCircle(24, 58, 23);
        pBuilder.AddCircle(76, 58, 23);
        var p = pBuilder.Detach();
        using var stemBuilder = new SKPathBuilder();
        stemBuilder.MoveTo(44, 40);
        stemBuilder.LineTo(56, 40);
        stemBuilder.LineTo(56, 60);
        stemBuilder.QuadTo(58, 90, 70, 100);
        stemBuilder.LineTo(30, 100);
        stemBuilder.QuadTo(42, 90, 44, 60);
        stemBuilder.Close();
        var stem = stemBuilder.Detach();
        using var centreBuilder = new SKPathBuilder();
        centreBuilder.AddCircle(50, 52, 14);
        var centre = centreBuilder.Detach();
        var union = p.Op(stem, SKPathOp.Union) ?? p;
        return union.Op(centre, SKPathOp.Union) ?? union;
    }
}
