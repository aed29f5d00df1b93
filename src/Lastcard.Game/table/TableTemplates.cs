using System.Numerics;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Table;

/// <summary>The table's templates: a card, a stack with its name label, an avatar.</summary>
public static class TableTemplates
{
    /// <summary>Size of a card in world units at scale 1 (the pictures are 280 x 400).</summary>
    public static readonly Vector2 CardSize = new(1.75f, 2.5f);

    /// <summary>Side of an avatar in reference pixels.</summary>
    public const float AvatarSide = 110f;

    /// <summary>
    /// A card: a root with a collision box and a gimbal below it holding the back (seen at rest) and, turned
    /// 180° about the vertical axis, the front with the blend picture just beneath it. All sprites are one-sided,
    /// so exactly one face shows.
    /// </summary>
    public static Template Card() => new("Card", () =>
    {
        var gimbal = new Node("Gimbal");
        gimbal.AddChild(new Sprite("back") { Texture = CardController.PicturePath + "BACK", Size = CardSize });
        var blend = gimbal.AddChild(new Sprite("blend") { Size = CardSize, SortOrder = 0 });
        blend.LocalRotation = Rotations.AboutY(180f);
        // Gimbal-local -z becomes +z (farther from the viewer) once the card is turned face up.
        blend.LocalPosition = new Vector3(0f, 0f, -0.001f);
        blend.SetActive(false);
        var front = gimbal.AddChild(new Sprite("front") { Size = CardSize, SortOrder = 1 });
        front.LocalRotation = Rotations.AboutY(180f);
        front.SetActive(false);
        return new CardController(gimbal, new Vector3(CardSize.X, CardSize.Y, 0.02f));
    });

    /// <summary>A stack with its name label, which sits on the far side of the cards from the table's middle.</summary>
    public static Template Stack() => new("CardStack", () =>
    {
        // Close enough to the cards that the top seat's name stays clear of the window's top edge.
        var label = new WorldLabel("text") { FontSize = 0.35f, Color = Color.White };
        label.LocalPosition = new Vector3(0f, -0.95f, -0.5f);
        return new CardStackController(label);
    });

    /// <summary>An avatar: nine layers, the ring and the button, below a holder for placing it on the interface layer.</summary>
    public static Template Avatar(string name = "OpponentAvatar") => new(name, () => AvatarHolder(name));

    /// <summary>Builds one avatar holder (the local player's avatar uses the same build).</summary>
    public static UiElement AvatarHolder(string name)
    {
        var holder = new UiElement(name) { Size = new Vector2(AvatarSide, AvatarSide) };
        var layers = new Image[9];
        for (int k = 0; k < layers.Length; k++)
        {
            layers[k] = new Image("Layer" + k) { Size = holder.Size, PreserveAspect = true };
        }
        var ring = new Image("Ring") { Texture = AvatarController.PicturePath + "ring", Size = holder.Size + new Vector2(12f, 12f), PreserveAspect = true };
        var button = new Button("AvatarButton") { Size = holder.Size, Color = new Color(1f, 1f, 1f, 0f) };
        holder.AddChild(new AvatarController(layers, ring, button) { Size = holder.Size });
        return holder;
    }
}
