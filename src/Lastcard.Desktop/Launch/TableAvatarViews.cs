using System.Numerics;
using Lastcard.Game.Online;
using Lastcard.Game.Table;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.UI;

namespace Lastcard.Desktop.Launch;

/// <summary>Puts the table's layered avatar view behind the online panels (lobby, status widget, settings).</summary>
public static class TableAvatarViews
{
    /// <summary>Installs the table's avatar view in <see cref="AvatarViews"/>.</summary>
    public static void Install()
    {
        AvatarViews.create = Create;
        AvatarViews.show = (view, code) => Of(view).setAvatar(code);
        AvatarViews.animateChange = (view, callback, avatar) => Of(view).animateChange(callback, avatar);
        AvatarViews.setOnClick = (view, action) =>
        {
            AvatarController avatar = Of(view);
            avatar.onClick = action;
            avatar.button.Focusable = action != null;
        };
        AvatarViews.shownCode = view => Of(view).shownCode;
    }

    /// <summary>An avatar view of side <paramref name="side"/>: nine layers, the ring and the button.</summary>
    public static AvatarController Create(string name, float side)
    {
        var size = new Vector2(side, side);
        var layers = new Image[9];
        for (int k = 0; k < layers.Length; k++)
        {
            layers[k] = new Image("Layer" + k) { Size = size, PreserveAspect = true };
        }
        float ringMargin = side * 12f / TableTemplates.AvatarSide;
        var ring = new Image("Ring") { Texture = AvatarController.PicturePath + "ring", Size = size + new Vector2(ringMargin, ringMargin), PreserveAspect = true };
        var button = new Button("AvatarButton") { Size = size, Color = new Color(1f, 1f, 1f, 0f) };
        return new AvatarController(layers, ring, button) { Name = name, Size = size };
    }

    private static AvatarController Of(UiElement view) =>
        view as AvatarController ?? throw new ArgumentException($"'{view.Name}' is not an avatar view of the table.", nameof(view));
}
