using SkiaSharp;

namespace Lastcard.ContentGen.Cards;

/// <summary>Card size and the regions every face shares; 280x400 is the aspect the renderer scales from.</summary>
internal static class CardGeometry
{
    public const int Width = 280;
    public const int Height = 400;
    public const float CornerRadius = 20f;
    public const float IndexCentreX = 37f;
    public const float RankCentreY = 42f;
    public const float IndexSuitCentreY = 96f;
    public const float IndexSuitSize = 38f;
    public const float RankFontSize = 62f;
    public const float RankMaxWidth = 56f;
    public const float PipSize = 50f;
    public const float BadgeCentreX = 243f;
    public const float BadgeCentreY = 40f;
    public const float BadgeRadius = 25f;

    public static SKRect Bounds => new(0, 0, Width, Height);

    /// <summary>Outline inset by half a pixel so the anti-aliased edge and the border stay inside the bitmap.</summary>
    public static SKRect Outline => new(0.5f, 0.5f, Width - 0.5f, Height - 0.5f);
}
