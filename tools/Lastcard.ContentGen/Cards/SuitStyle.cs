using SkiaSharp;

namespace Lastcard.ContentGen.Cards;

/// <summary>
/// Suit colours: a four-colour deck so suits differ by hue as well as by shape, even at thumbnail size.
/// </summary>
internal static class SuitStyle
{
    public static readonly Suit[] All = [Suit.HE, Suit.KA, Suit.KR, Suit.PI];

    public static SKColor Colour(Suit suit) => suit switch
    {
        Suit.HE => new SKColor(0xD3, 0x1F, 0x2C),
        Suit.KA => new SKColor(0x1C, 0x62, 0xC8),
        Suit.KR => new SKColor(0x1A, 0x7A, 0x36),
        _ => new SKColor(0x1A, 0x1D, 0x2B),
    };

    public static SKPath Shape(Suit suit) => suit switch
    {
        Suit.HE => SuitShapes.Heart(),
        Suit.KA => SuitShapes.Diamond(),
        Suit.KR => SuitShapes.Club(),
        _ => SuitShapes.Spade(),
    };
}
