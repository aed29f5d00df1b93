/*
 * Wraps SkiaSharp paints, gradients, path building, text placement and colour mixing. The helpers
 * keep no state, and each paint, shader or path they return is a new object for the caller to
 * dispose. Fit, TextCentred and TextPath place things by measured bounds, not by nominal origin or
 * font size.
 */
using SkiaSharp;

namespace Lastcard.ContentGen.Infrastructure;

/// <summary>Small painting helpers shared by all painters.</summary>
internal static class Draw
{
    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        Color = color,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// The blur applies to whatever shape is drawn with this paint; sigma sets its softness and the
    /// colour's alpha its strength.
    /// </summary>
    public static SKPaint Shadow(SKColor color, float sigma) => new()
    {
        Color = color,
        IsAntialias = true,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
    };

    /// <summary>
    /// Top and bottom are canvas coordinates, so pass the painted shape's own extent. Null
    /// positions space the colours evenly, and Clamp extends the end colours beyond the range.
    /// </summary>
    public static SKShader Vertical(float top, float bottom, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, null, SKShaderTileMode.Clamp);

    /// <summary>
    /// Stops, when given, need one position per colour; null spaces them evenly from centre to
    /// radius.
    /// </summary>
    public static SKShader Radial(SKPoint centre, float radius, SKColor[] colors, float[]? stops = null) =>
        SKShader.CreateRadialGradient(centre, radius, colors, stops, SKShaderTileMode.Clamp);

    /// <summary>Scales a path uniformly so its larger side equals size, centred on the given point.</summary>
    public static SKPath Fit(SKPath source, float cx, float cy, float size)
    {
        // Tight bounds follow the curve itself; control points can lie outside it and would skew
        // both scale and centring.
        var bounds = source.TightBounds;
        // The path needs a non-zero extent, as its larger side is the divisor. A 72 by 100 outline
        // fitted to 50 is scaled by 0.5 to 36 by 50.
        float scale = size / Math.Max(bounds.Width, bounds.Height);
        var path = new SKPath(source);
        // Order matters: the centre moves to the origin, is scaled there, and only then goes to
        // (cx, cy). The transform acts on a copy, so source stays unchanged.
        path.Transform(SKMatrix.CreateTranslation(-bounds.MidX, -bounds.MidY)
            .PostConcat(SKMatrix.CreateScale(scale, scale))
            .PostConcat(SKMatrix.CreateTranslation(cx, cy)));
        return path;
    }

    /// <summary>Draws text whose ink box is centred on (cx, cy); glyph metrics alone would sit digits off-centre.</summary>
    public static void TextCentred(SKCanvas canvas, string text, float cx, float cy, SKFont font, SKPaint paint)
    {
        font.MeasureText(text, out SKRect bounds, paint);
        // Bounds are relative to the baseline origin, with y negative above it. Ink from -30 to 0
        // has MidY -15, so the baseline lands at cy + 15.
        canvas.DrawText(text, cx - bounds.MidX, cy - bounds.MidY, SKTextAlign.Left, font, paint);
    }

    /// <summary>Text as a path with its ink box centred on (cx, cy), for outlines and gradients.</summary>
    public static SKPath TextPath(string text, float cx, float cy, SKFont font)
    {
        var path = font.GetTextPath(text, new SKPoint(0, 0));
        var bounds = path.TightBounds;
        path.Transform(SKMatrix.CreateTranslation(cx - bounds.MidX, cy - bounds.MidY));
        return path;
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        using var builder = new SKPathBuilder();
        builder.AddCircle(cx, cy, r);
        return builder.Detach();
    }

    public static SKPath RoundRect(SKRect rect, float radius)
    {
        using var builder = new SKPathBuilder();
        builder.AddRoundRect(rect, radius, radius);
        return builder.Detach();
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        using var builder = new SKPathBuilder();
        builder.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return builder.Detach();
    }

    /// <summary>Boolean path operation that never returns null; an empty result is an empty path.</summary>
    public static SKPath Combine(SKPath a, SKPath b, SKPathOp op) => a.Op(b, op) ?? new SKPath();

    /// <summary>
    /// Blends each channel linearly: t = 0 gives a, t = 1 gives b, and red 200 towards 255 at 0.4
    /// gives 222. Keep t within 0 to 1, as the byte casts do not clamp.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
        (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
        (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// White takes c's alpha so that only the hue channels change, not the opacity.
    /// </summary>
    public static SKColor Lighter(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);

    public static SKColor Darker(SKColor c, float t) => Mix(c, new SKColor(0, 0, 0, c.Alpha), t);
}
