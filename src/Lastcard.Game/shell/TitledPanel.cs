using System.Numerics;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Shell;

/// <summary>Lays out a plain panel by the fade convention: a dark frame with a title and a close button.</summary>
public static class TitledPanel
{
    /// <summary>
    /// Builds <paramref name="panel"/> into a frame of <paramref name="size"/>
    /// with the title <paramref name="titleKey"/> and a close button that fades the panel out. Content goes into the
    /// child named "Content".
    /// </summary>
    public static T Build<T>(T panel, string titleKey, string titleFallback, Vector2 size) where T : FadingPanel
    {
        ArgumentNullException.ThrowIfNull(panel);
        panel.Size = size;
        panel.ClosesOnEscape = true;
        panel.AddChild(UiKit.MakeBlocker());
        // The skin is translucent; a second layer keeps the screen behind from showing through the content.
        panel.AddChild(UiKit.Skin(new Panel("Backing") { Size = size }));
        Panel frame = panel.AddChild(UiKit.Skin(new Panel("Frame") { Size = size }));
        frame.AddChild(UiKit.Place(UiKit.MakeHeading("Title", titleKey, titleFallback, new Vector2(size.X - 80f, 50f), 36f), new Vector2(0.5f, 1f), new Vector2(0f, -28f)));
        frame.AddChild(new UiElement("Content") { Size = new Vector2(size.X - 80f, size.Y - 200f), LocalPosition = new Vector3(0f, 10f, 0f) });
        Button close = UiKit.MakeButton("CloseButton", "btnClose", "Close", new Vector2(220f, 64f));
        close.Clicked += () => panel.fadeOut(true);
        frame.AddChild(UiKit.Place(close, new Vector2(0.5f, 0f), new Vector2(0f, 28f)));
        return panel;
    }
}
