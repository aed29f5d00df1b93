using SkiaSharp;

namespace Lastcard.ContentGen.Cards;

/// <summary>The special card powers and the colour each is known by on cards and status pictures.</summary>
internal enum Effect
{
    None,
    DrawTwo,
    Skip,
    Reverse,
    Wish,
}

/// <summary>Maps ranks to powers and powers to colours.</summary>
internal static class Effects
{
    public static readonly SKColor DrawTwoColour = new(0xF0, 0x6A, 0x10);
    public static readonly SKColor SkipColour = new(0xC8, 0x1E, 0x3A);
    public static readonly SKColor ReverseColour = new(0x7A, 0x3C, 0xC4);
    public static readonly SKColor WishColour = new(0xE8, 0xA8, 0x14);

    public static Effect ForRank(int rank) => rank switch
    {
        7 => Effect.DrawTwo,
        8 => Effect.Skip,
        9 => Effect.Reverse,
        12 => Effect.Wish,
        _ => Effect.None,
    };

    public static SKColor Colour(Effect effect) => effect switch
    {
        Effect.DrawTwo => DrawTwoColour,
        Effect.Skip => SkipColour,
        Effect.Reverse => ReverseColour,
        _ => WishColour,
    };
}
