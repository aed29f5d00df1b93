namespace Lastcard.ContentGen.Cards;

/// <summary>The four suits by the codes used in resource names.</summary>
internal enum Suit
{
    HE,
    KA,
    KR,
    PI,
}
