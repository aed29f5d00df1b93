/*
 * Paints the small interface icons in code, each on a new transparent surface of fixed size that
 * the caller owns and must dispose. Close, Exit, Ready and Badge share Disc, which paints a shaded
 * 64 by 64 button and then calls back to draw the glyph on top; the other icons build their own
 * surface. Coordinates are plain pixels with y growing downwards, so angles increase clockwise. No
 * state is shared between calls, and layers are drawn from back to front.
 */
using Lastcard.ContentGen.Cards;
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;

namespace Lastcard.ContentGen.Ui;

/// <summary>Small interface icons: coin, spinner, close, exit, ready, presence dots and suit tiles.</summary>
internal static class UiIconPainter
{
    public static Surface Coin()
    {
        var surface = new Surface(64, 64);
        var canvas = surface.Canvas;
        using var shadow = Draw.Shadow(new SKColor(0, 0, 0, 100), 2f);
        canvas.DrawCircle(32, 34, 28, shadow);
        using var rim = new SKPaint { IsAntialias = true };
        rim.Shader = Draw.Vertical(4, 60, new SKColor(0xFF, 0xE4, 0x7A), new SKColor(0xC8, 0x86, 0x14));
        canvas.DrawCircle(32, 32, 28, rim);
        using var face = new SKPaint { IsAntialias = true };
        // The face runs dark to light while the rim runs light to dark; the opposed gradients make
        // the centre look sunk into the coin.
        face.Shader = Draw.Vertical(10, 54, new SKColor(0xE8, 0xA8, 0x22), new SKColor(0xFF, 0xD8, 0x5A));
        canvas.DrawCircle(32, 32, 22, face);
        using var edge = Draw.Stroke(new SKColor(0x8A, 0x58, 0x0A), 1.5f);
        canvas.DrawCircle(32, 32, 28, edge);
        canvas.DrawCircle(32, 32, 22, edge);
        using var star = Icons.Star(32, 33, 14);
        using var starFill = Draw.Fill(new SKColor(0xFF, 0xF2, 0xB8));
        canvas.DrawPath(star, starFill);
        canvas.DrawPath(star, edge);
        return surface;
    }

    /// <summary>Twelve white dots fading round the circle; the renderer rotates and may tint it.</summary>
    public static Surface Spinner()
    {
        var surface = new Surface(128, 128);
        for (int i = 0; i < 12; i++)
        {
            // Dot 0 sits at the top, at (64, 18), and each step turns 30 degrees clockwise, so dot
            // 3 is at (110, 64).
            double a = -Math.PI / 2 + i * Math.PI / 6;
            // The product is taken before the integer division, so the steps stay even: alpha is
            // 40 for dot 0, 137 for dot 5 and exactly 255 for dot 11, the most a byte holds.
            byte alpha = (byte)(40 + 215 * i / 11);
            float r = 5.5f + 3.5f * i / 11f;
            using var dot = Draw.Fill(new SKColor(255, 255, 255, alpha));
            surface.Canvas.DrawCircle(64 + 46 * (float)Math.Cos(a), 64 + 46 * (float)Math.Sin(a), r, dot);
        }

        return surface;
    }

    public static Surface Close() => Disc(new SKColor(0xD8, 0x3A, 0x44), canvas =>
    {
        using var cross = Draw.Stroke(SKColors.White, 6f);
        canvas.DrawLine(22, 22, 42, 42, cross);
        canvas.DrawLine(42, 22, 22, 42, cross);
    });

    /// <summary>
    /// The door frame is left open on its left side so that the arrow, drawn from x 36 to 17,
    /// passes out through the gap.
    /// </summary>
    public static Surface Exit() => Disc(new SKColor(0x4A, 0x5A, 0x78), canvas =>
    {
        using var frame = Draw.Stroke(SKColors.White, 4f);
        using var builder = new SKPathBuilder();
        builder.MoveTo(34, 18);
        builder.LineTo(44, 18);
        builder.LineTo(44, 46);
        builder.LineTo(34, 46);
        using var door = builder.Detach();
        canvas.DrawPath(door, frame);
        canvas.DrawLine(18, 32, 36, 32, frame);
        using var head = new SKPathBuilder();
        head.MoveTo(24, 25);
        head.LineTo(17, 32);
        head.LineTo(24, 39);
        using var arrow = head.Detach();
        canvas.DrawPath(arrow, frame);
    });

    public static Surface Ready() => Disc(new SKColor(0x2E, 0xB0, 0x5A), canvas =>
    {
        using var tick = Draw.Stroke(SKColors.White, 6.5f);
        using var builder = new SKPathBuilder();
        builder.MoveTo(19, 33);
        builder.LineTo(28, 42);
        builder.LineTo(45, 23);
        using var check = builder.Detach();
        canvas.DrawPath(check, tick);
    });

    public static Surface Presence(bool online)
    {
        var surface = new Surface(32, 32);
        var canvas = surface.Canvas;
        var colour = online ? new SKColor(0x3A, 0xD0, 0x6A) : new SKColor(0x8A, 0x90, 0x9A);
        // Only the online dot gets a glow, so the two states differ by more than their colour.
        if (online)
        {
            using var glow = Draw.Shadow(colour.WithAlpha(150), 3f);
            canvas.DrawCircle(16, 16, 12, glow);
        }

        using var ring = Draw.Fill(new SKColor(0xF4, 0xF6, 0xF8));
        canvas.DrawCircle(16, 16, 11, ring);
        using var dot = new SKPaint { IsAntialias = true };
        // The gradient centre lies up and left of the dot's own centre at (16, 16), which puts the
        // highlight there and makes the dot look round.
        dot.Shader = Draw.Radial(new SKPoint(13, 12), 12, [Draw.Lighter(colour, 0.35f), colour, Draw.Darker(colour, 0.2f)], [0f, 0.55f, 1f]);
        canvas.DrawCircle(16, 16, 8.5f, dot);
        return surface;
    }

    /// <summary>A white tile with the suit symbol, for the choose-a-suit buttons.</summary>
    public static Surface SuitTile(Suit suit)
    {
        var surface = new Surface(128, 128);
        var canvas = surface.Canvas;
        // The tile is 112 square and centred on (64, 62), slightly high, which leaves room for the
        // shadow 4 lower. The suit symbol uses the same centre, so move them together.
        var tile = new SKRect(8, 6, 120, 118);
        using var shadow = Draw.Shadow(new SKColor(0, 0, 0, 120), 4f);
        canvas.DrawRoundRect(new SKRect(tile.Left, tile.Top + 4, tile.Right, tile.Bottom + 4), 22, 22, shadow);
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = Draw.Vertical(tile.Top, tile.Bottom, SKColors.White, new SKColor(0xEC, 0xEE, 0xF2));
        canvas.DrawRoundRect(tile, 22, 22, fill);
        using var edge = Draw.Stroke(Draw.Lighter(SuitStyle.Colour(suit), 0.35f), 3f);
        // Half the 3-wide stroke falls outside its path; shrinking by 1.5 keeps the border within
        // the tile. This must follow the fill, which needs the full rectangle.
        tile.Inflate(-1.5f, -1.5f);
        canvas.DrawRoundRect(tile, 20, 20, edge);
        CardBase.SuitSymbol(canvas, suit, 64, 62, 74);
        return surface;
    }

    /// <summary>A plain red disc with a white rim: the card-count badge on an avatar (the number is drawn by the game).</summary>
    public static Surface Badge() => Disc(new SKColor(0xC8, 0x2A, 0x36), canvas =>
    {
        // The rim covers radii 24.5 to 27.5, just inside the disc's 28.
        using var rim = Draw.Stroke(SKColors.White, 3f);
        canvas.DrawCircle(32, 32, 26, rim);
    });

    /// <summary>
    /// The direction of play: a ring of three arrows turning clockwise, drawn faint so it lies on the felt.
    /// The game mirrors it when the direction reverses.
    /// </summary>
    public static Surface DirectionRing()
    {
        var surface = new Surface(256, 256);
        var canvas = surface.Canvas;
        using var arc = Draw.Stroke(new SKColor(255, 255, 255, 150), 10f);
        arc.StrokeCap = SKStrokeCap.Round;
        using var head = Draw.Fill(new SKColor(255, 255, 255, 150));
        // This square gives centre 128 and radius 100, the numbers the arrowhead position below
        // repeats; change them together.
        var oval = new SKRect(28, 28, 228, 228);
        for (int k = 0; k < 3; k++)
        {
            // Arcs start at 10, 130 and 250 degrees and end at 95, 215 and 335. The 35 degrees
            // left before the next arc hold the arrowhead, whose tip reaches about 12 degrees past
            // the arc's end.
            float start = k * 120f + 10f;
            const float sweep = 85f;
            canvas.DrawArc(oval, start, sweep, false, arc);
            // The head at the arc's end, pointing along the clockwise tangent (screen y grows down here).
            double a = (start + sweep) * Math.PI / 180.0;
            float cx = 128 + 100 * (float)Math.Cos(a);
            float cy = 128 + 100 * (float)Math.Sin(a);
            float tx = -(float)Math.Sin(a);
            float ty = (float)Math.Cos(a);
            float nx = (float)Math.Cos(a);
            float ny = (float)Math.Sin(a);
            using var builder = new SKPathBuilder();
            // The tip lies 22 ahead along the tangent (tx, ty); the base corners lie 4 behind and
            // 16 to either side along the radius (nx, ny). For the first arc, at 95 degrees, the
            // tangent is about (-1, -0.09), so the arrow points left at the bottom of the ring.
            builder.MoveTo(cx + tx * 22, cy + ty * 22);
            builder.LineTo(cx + nx * 16 - tx * 4, cy + ny * 16 - ty * 4);
            builder.LineTo(cx - nx * 16 - tx * 4, cy - ny * 16 - ty * 4);
            builder.Close();
            using var tip = builder.Detach();
            canvas.DrawPath(tip, head);
        }

        return surface;
    }

    /// <summary>A plain white dot; the game tints it (the beads of the turn's countdown ring).</summary>
    public static Surface Dot()
    {
        var surface = new Surface(32, 32);
        using var fill = Draw.Fill(SKColors.White);
        surface.Canvas.DrawCircle(16, 16, 14, fill);
        return surface;
    }

    /// <summary>
    /// The glyph callback runs last, so it lies over the fill and edge. It draws in the same 64 by
    /// 64 space, with the disc centred on (32, 32) at radius 28, and only borrows the canvas.
    /// </summary>
    private static Surface Disc(SKColor colour, Action<SKCanvas> glyph)
    {
        var surface = new Surface(64, 64);
        var canvas = surface.Canvas;
        using var shadow = Draw.Shadow(new SKColor(0, 0, 0, 110), 2f);
        canvas.DrawCircle(32, 34, 28, shadow);
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = Draw.Vertical(4, 60, Draw.Lighter(colour, 0.2f), Draw.Darker(colour, 0.15f));
        canvas.DrawCircle(32, 32, 28, fill);
        using var edge = Draw.Stroke(Draw.Darker(colour, 0.35f), 1.5f);
        canvas.DrawCircle(32, 32, 28, edge);
        glyph(canvas);
        return surface;
    }
}
