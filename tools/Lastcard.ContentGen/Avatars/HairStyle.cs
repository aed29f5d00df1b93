namespace Lastcard.ContentGen.Avatars;

/// <summary>The hair shapes; each is combined with several colours to make layer 6.</summary>
internal enum HairStyle
{
    Crop,
    Spiky,
    Long,
    Bob,
    Curly,
    SidePart,
    Bun,
    Mohawk,
}
