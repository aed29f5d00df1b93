/*
 * Renders the full set of card pictures and hands each to the sink, disposing every surface
 * straight after writing.
 */
using Lastcard.ContentGen.Infrastructure;

namespace Lastcard.ContentGen.Cards;

/// <summary>Writes all 32 faces, the back and the four wished-suit pictures.</summary>
internal static class CardSet
{
    public const string Folder = "Graphics/Game/cards/";

    public static void Generate(ContentSink sink, Fonts fonts)
    {
        var painter = new CardFacePainter(fonts);
        foreach (var suit in SuitStyle.All)
        {
            for (int rank = 7; rank <= 14; rank++)
            {
                using var face = painter.Paint(suit, rank);
                // Ranks are padded to two digits, so 7 ends in 07 and 14 in 14; the wish pictures
                // use the bare suit name and so cannot collide with these.
                sink.WritePicture($"{Folder}{suit}{rank:00}", face);
            }
        }

        using (var back = CardBackPainter.Paint())
        {
            sink.WritePicture(Folder + "BACK", back);
        }

        foreach (var suit in SuitStyle.All)
        {
            using var wish = WishCardPainter.Paint(suit);
            sink.WritePicture(Folder + suit, wish);
        }
    }
}
