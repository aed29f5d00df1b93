/*
 * Paints the centre of a jack, queen or king. Paint lays down a tinted panel with two border
 * lines, picks Shield, Tiara or Crown by rank, then adds the large letter and a row of three suit
 * symbols. The emblem methods build their outline from a centre point, fill it through GoldFill
 * and stroke it, with later shapes covering earlier ones, so the drawing order is part of the
 * design. CardFacePainter adds indices and badges afterwards.
 */
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;

namespace Lastcard.ContentGen.Cards;

/// <summary>Jack, queen and king: a tinted frame with a gold emblem, the big letter and the suit.</summary>
internal sealed class CourtPainter(Fonts fonts)
{
    /// <summary>
    /// Centred on the 280 by 400 card. The 70 left free on both sides holds the corner index, whose
    /// rank label reaches at most 37 + 28 = 65.
    /// </summary>
    private static readonly SKRect Frame = new(70, 24, 210, 376);
    private static readonly SKColor GoldLight = new(0xFB, 0xD8, 0x6A);
    private static readonly SKColor Gold = new(0xE2, 0xA6, 0x2A);
    private static readonly SKColor GoldDark = new(0x8A, 0x5A, 0x12);

    public void Paint(SKCanvas canvas, Suit suit, int rank)
    {
        var colour = SuitStyle.Colour(suit);
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = Draw.Vertical(Frame.Top, Frame.Bottom, Draw.Lighter(colour, 0.93f), Draw.Lighter(colour, 0.8f));
        canvas.DrawRoundRect(Frame, 14, 14, fill);
        using var border = Draw.Stroke(colour, 3f);
        canvas.DrawRoundRect(Frame, 14, 14, border);
        var inner = Frame;
        inner.Inflate(-6, -6);
        using var goldLine = Draw.Stroke(Gold, 1.5f);
        canvas.DrawRoundRect(inner, 9, 9, goldLine);

        const float Cx = 140f;
        switch (rank)
        {
            case 11:
                Shield(canvas, suit, Cx, 112);
                break;
            case 12:
                Tiara(canvas, suit, Cx, 118);
                break;
            default:
                Crown(canvas, suit, Cx, 116);
                break;
        }

        using var font = fonts.BoldFont(118);
        using var letter = Draw.TextPath(CardFacePainter.RankLabel(rank), Cx, 244, font);
        using var letterShadow = Draw.Shadow(new SKColor(0, 0, 0, 60), 3);
        canvas.Save();
        // The letter is a path, so the same outline serves for shadow and fill; only the shadow is
        // shifted, 3 down, and Restore undoes that before the fill.
        canvas.Translate(0, 3);
        canvas.DrawPath(letter, letterShadow);
        canvas.Restore();
        using var letterFill = new SKPaint { IsAntialias = true };
        letterFill.Shader = Draw.Vertical(190, 298, Draw.Lighter(colour, 0.15f), Draw.Darker(colour, 0.2f));
        canvas.DrawPath(letter, letterFill);

        CardBase.SuitSymbol(canvas, suit, Cx - 34, 334, 30);
        CardBase.SuitSymbol(canvas, suit, Cx, 334, 30);
        CardBase.SuitSymbol(canvas, suit, Cx + 34, 334, 30);
    }

    /// <summary>
    /// Returns a new paint that the caller has to dispose. The gradient spans top to bottom in
    /// canvas coordinates, so these must match the shape being filled.
    /// </summary>
    private static SKPaint GoldFill(float top, float bottom)
    {
        var paint = new SKPaint { IsAntialias = true };
        paint.Shader = Draw.Vertical(top, bottom, GoldLight, Gold, Draw.Darker(Gold, 0.15f));
        return paint;
    }

    private static void Crown(SKCanvas canvas, Suit suit, float cx, float cy)
    {
        const float W = 104f;
        const float H = 74f;
        float left = cx - W / 2;
        float top = cy - H / 2;
        // With cy = 116 the crown runs from 79 to 153, and baseTop is 79 + 74 * 0.72 = 132.28,
        // where the spiked part ends and the band begins.
        float baseTop = top + H * 0.72f;
        using var crownBuilder = new SKPathBuilder();
        crownBuilder.MoveTo(left, baseTop);
        crownBuilder.LineTo(left - 4, top + 12);
        crownBuilder.LineTo(left + W * 0.25f, top + H * 0.42f);
        crownBuilder.LineTo(cx, top);
        crownBuilder.LineTo(left + W * 0.75f, top + H * 0.42f);
        crownBuilder.LineTo(left + W + 4, top + 12);
        crownBuilder.LineTo(left + W, baseTop);
        crownBuilder.Close();
        using var crown = crownBuilder.Detach();
        // Starting 2 above baseTop, the band covers the crown's bottom stroke once it is drawn on
        // top.
        using var band = Draw.RoundRect(new SKRect(left - 2, baseTop - 2, left + W + 2, top + H), 4);
        using var gold = GoldFill(top, top + H);
        using var outline = Draw.Stroke(GoldDark, 2.5f);
        canvas.DrawPath(crown, gold);
        canvas.DrawPath(crown, outline);
        canvas.DrawPath(band, gold);
        canvas.DrawPath(band, outline);
        // These points repeat the three peaks of the outline above; move one and its ball has to
        // move too.
        foreach (var tip in new[] { new SKPoint(left - 4, top + 12), new SKPoint(cx, top), new SKPoint(left + W + 4, top + 12) })
        {
            canvas.DrawCircle(tip, 7, gold);
            canvas.DrawCircle(tip, 7, outline);
        }

        float gemY = (baseTop + top + H) / 2f;
        using var gem = Draw.Fill(SuitStyle.Colour(suit));
        using var gemShine = Draw.Fill(new SKColor(255, 255, 255, 150));
        foreach (float x in new[] { cx - 30, cx, cx + 30 })
        {
            canvas.DrawCircle(x, gemY, 6.5f, gem);
            canvas.DrawCircle(x - 2, gemY - 2, 2, gemShine);
        }

        CardBase.SuitSymbol(canvas, suit, cx, top + H * 0.5f, 22);
    }

    private static void Tiara(SKCanvas canvas, Suit suit, float cx, float cy)
    {
        const float W = 116f;
        float left = cx - W / 2;
        float bottom = cy + 30;
        float[] heights = [16f, 28f, 42f, 28f, 16f];
        float step = W / heights.Length;
        float BandTop(float x)
        {
            // u runs from -1 at the left end to 1 at the right, so the band's upper edge is a
            // parabola: bottom - 16 at the ends and bottom - 24 in the middle.
            float u = (x - cx) / (W / 2);
            return bottom - 16 - 8 * (1 - u * u);
        }

        using var builder = new SKPathBuilder();
        builder.MoveTo(left, bottom);
        builder.LineTo(left, BandTop(left));
        var tips = new List<SKPoint>();
        // Each pass draws one spike, 116 / 5 = 23.2 wide: up to the tip over its middle, then down
        // to the band at the point where the next begins. The last one ends at left + W, from
        // where the line below continues.
        for (int i = 0; i < heights.Length; i++)
        {
            float xs = left + step * (i + 0.5f);
            var tip = new SKPoint(xs, BandTop(xs) - heights[i]);
            tips.Add(tip);
            builder.QuadTo(xs - step * 0.2f, BandTop(xs) - heights[i] * 0.4f, tip.X, tip.Y);
            float xe = left + step * (i + 1);
            builder.QuadTo(xs + step * 0.2f, BandTop(xs) - heights[i] * 0.4f, xe, BandTop(xe));
        }

        builder.LineTo(left + W, bottom);
        // The control point 12 above the ends lifts the middle of the lower edge by half of that,
        // 6, so it bows upwards like the band.
        builder.QuadTo(cx, bottom - 12, left, bottom);
        builder.Close();
        using var tiara = builder.Detach();
        using var gold = GoldFill(bottom - 60, bottom);
        using var outline = Draw.Stroke(GoldDark, 2.5f);
        canvas.DrawPath(tiara, gold);
        canvas.DrawPath(tiara, outline);

        using var pearl = Draw.Fill(new SKColor(0xFF, 0xFB, 0xF0));
        using var pearlEdge = Draw.Stroke(GoldDark, 1.2f);
        for (int i = 0; i < tips.Count; i++)
        {
            // With five tips the middle one is index 2; it gets the star instead of a pearl.
            if (i == tips.Count / 2)
            {
                continue;
            }

            canvas.DrawCircle(tips[i], 5f, pearl);
            canvas.DrawCircle(tips[i], 5f, pearlEdge);
        }

        // The queen is the wish card, so her tiara carries the same star as the wish badge.
        var top = tips[tips.Count / 2];
        using var star = Icons.Star(top.X, top.Y - 8, 17);
        using var starFill = new SKPaint { IsAntialias = true };
        starFill.Shader = Draw.Vertical(top.Y - 26, top.Y + 8, GoldLight, Effects.WishColour);
        canvas.DrawPath(star, starFill);
        canvas.DrawPath(star, outline);

        using var gem = Draw.Fill(SuitStyle.Colour(suit));
        using var shine = Draw.Fill(new SKColor(255, 255, 255, 150));
        // The central gem spans bottom - 22 to bottom - 6, ending right where the curved lower
        // edge lies at cx.
        float gemY = bottom - 12;
        canvas.DrawOval(new SKRect(cx - 8, gemY - 10, cx + 8, gemY + 6), gem);
        canvas.DrawOval(new SKRect(cx - 8, gemY - 10, cx + 8, gemY + 6), pearlEdge);
        canvas.DrawCircle(cx - 3, gemY - 5, 2.2f, shine);
        foreach (float dx in new[] { -36f, 36f })
        {
            canvas.DrawCircle(cx + dx, gemY - 2, 4.5f, gem);
        }
    }

    private static void Shield(SKCanvas canvas, Suit suit, float cx, float cy)
    {
        const float W = 86f;
        const float H = 104f;
        float left = cx - W / 2;
        float top = cy - H / 2;
        using var shieldBuilder = new SKPathBuilder();
        shieldBuilder.MoveTo(left, top + 8);
        // A control point 8 above top and ends 8 below it make the arched upper edge peak at top
        // exactly.
        shieldBuilder.QuadTo(cx, top - 8, left + W, top + 8);
        shieldBuilder.LineTo(left + W, top + H * 0.5f);
        shieldBuilder.CubicTo(left + W, top + H * 0.8f, cx + 14, top + H * 0.92f, cx, top + H);
        shieldBuilder.CubicTo(cx - 14, top + H * 0.92f, left, top + H * 0.8f, left, top + H * 0.5f);
        shieldBuilder.Close();
        using var shield = shieldBuilder.Detach();

        // A sword behind the shield gives the jack his own silhouette next to the crowns.
        using var blade = Draw.Fill(new SKColor(0xC9, 0xCF, 0xD8));
        using var bladeEdge = Draw.Stroke(new SKColor(0x56, 0x5D, 0x6A), 2f);
        using var swordBuilder = new SKPathBuilder();
        swordBuilder.MoveTo(cx - 58, cy + 50);
        swordBuilder.LineTo(cx + 50, cy - 58);
        swordBuilder.LineTo(cx + 60, cy - 60);
        swordBuilder.LineTo(cx + 58, cy - 50);
        swordBuilder.LineTo(cx - 50, cy + 58);
        swordBuilder.Close();
        using var sword = swordBuilder.Detach();
        // The sword is drawn before the shield, which hides the middle of the blade and leaves the
        // point and the lower end showing.
        canvas.DrawPath(sword, blade);
        canvas.DrawPath(sword, bladeEdge);
        using var gold = GoldFill(top, top + H);
        using var outline = Draw.Stroke(GoldDark, 2.5f);
        canvas.DrawLine(cx - 62, cy + 38, cx - 38, cy + 62, outline);
        using var hilt = Draw.Stroke(Gold, 5f);
        canvas.DrawLine(cx - 62, cy + 38, cx - 38, cy + 62, hilt);

        canvas.DrawPath(shield, gold);
        canvas.DrawPath(shield, outline);
        // A copy, because Transform changes the path in place. Scaling about (cx, cy) keeps it
        // centred and moves the sides from 43 to 34.4 away from cx, leaving a gold rim 8.6 wide
        // there.
        using var innerShield = new SKPath(shield);
        innerShield.Transform(SKMatrix.CreateScale(0.8f, 0.8f, cx, cy));
        using var field = Draw.Fill(SKColors.White);
        canvas.DrawPath(innerShield, field);
        using var innerEdge = Draw.Stroke(GoldDark, 1.2f);
        canvas.DrawPath(innerShield, innerEdge);
        CardBase.SuitSymbol(canvas, suit, cx, cy - 2, 40);
    }
}
