/*
 * Composes a whole card face on a Surface that the caller disposes. Paint starts from
 * CardBase.BlankFace, fills the middle through PipLayout, Ace or CourtPainter according to rank,
 * then adds both corner indices, the badges for ranks with an effect and finally the border. The
 * court and badge painters are created once and reused for every card this instance paints.
 */
using Lastcard.ContentGen.Infrastructure;
using SkiaSharp;

namespace Lastcard.ContentGen.Cards;

/// <summary>Paints one playing card face: corner indices, pips or court emblem, and the effect badge.</summary>
internal sealed class CardFacePainter(Fonts fonts)
{
    private readonly CourtPainter court = new(fonts);
    private readonly BadgePainter badge = new(fonts);

    /// <summary>
    /// CourtPainter uses the same labels for its large letter. The invariant culture keeps the
    /// number labels independent of the machine's regional settings.
    /// </summary>
    public static string RankLabel(int rank) => rank switch
    {
        11 => "J",
        12 => "Q",
        13 => "K",
        14 => "A",
        _ => rank.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public Surface Paint(Suit suit, int rank)
    {
        var surface = CardBase.BlankFace();
        var canvas = surface.Canvas;
        switch (rank)
        {
            case >= 7 and <= 10:
                PipLayout.Paint(canvas, suit, rank);
                break;
            case 14:
                Ace(canvas, suit);
                break;
            default:
                court.Paint(canvas, suit, rank);
                break;
        }

        CornerIndex(canvas, suit, rank);
        canvas.Save();
        // Turning the canvas half a circle about the card's centre repeats the index upside down
        // in the opposite corner: the rank centred at (37, 42) lands at (243, 358).
        canvas.RotateDegrees(180, CardGeometry.Width / 2f, CardGeometry.Height / 2f);
        CornerIndex(canvas, suit, rank);
        canvas.Restore();

        var effect = Effects.ForRank(rank);
        if (effect != Effect.None)
        {
            badge.Paint(canvas, effect, CardGeometry.BadgeCentreX, CardGeometry.BadgeCentreY, CardGeometry.BadgeRadius);
            // The second badge is placed by mirroring the centre, (243, 40) to (37, 360), rather
            // than by turning the canvas, so its icon stays upright.
            badge.Paint(canvas, effect, CardGeometry.Width - CardGeometry.BadgeCentreX, CardGeometry.Height - CardGeometry.BadgeCentreY, CardGeometry.BadgeRadius);
        }

        // Comes last so that the edge lies over whatever was painted up to the outline.
        CardBase.Border(canvas);
        return surface;
    }

    private void CornerIndex(SKCanvas canvas, Suit suit, int rank)
    {
        string label = RankLabel(rank);
        using var font = fonts.BoldFont(CardGeometry.RankFontSize);
        float width = font.MeasureText(label);
        if (width > CardGeometry.RankMaxWidth)
        {
            // "10" is the one label too wide for the index column; squeeze it rather than shrink it.
            font.ScaleX = CardGeometry.RankMaxWidth / width;
        }

        using var ink = Draw.Fill(SuitStyle.Colour(suit));
        Draw.TextCentred(canvas, label, CardGeometry.IndexCentreX, CardGeometry.RankCentreY, font, ink);
        CardBase.SuitSymbol(canvas, suit, CardGeometry.IndexCentreX, CardGeometry.IndexSuitCentreY, CardGeometry.IndexSuitSize);
    }

    private static void Ace(SKCanvas canvas, Suit suit)
    {
        var colour = SuitStyle.Colour(suit);
        const float Cx = CardGeometry.Width / 2f;
        const float Cy = CardGeometry.Height / 2f;
        using var halo = new SKPaint { IsAntialias = true };
        halo.Shader = Draw.Radial(new SKPoint(Cx, Cy), 96, [Draw.Lighter(colour, 0.86f), Draw.Lighter(colour, 0.95f)]);
        canvas.DrawCircle(Cx, Cy, 96, halo);
        using var ring = Draw.Stroke(Draw.Lighter(colour, 0.55f), 2.5f);
        canvas.DrawCircle(Cx, Cy, 96, ring);
        using var inner = Draw.Stroke(Draw.Lighter(colour, 0.7f), 1.2f);
        canvas.DrawCircle(Cx, Cy, 88, inner);
        CardBase.SuitSymbol(canvas, suit, Cx, Cy, 128);
    }
}
