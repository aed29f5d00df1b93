using System.Numerics;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Shell;

/// <summary>A help overlay with the rules in short, opened and closed by the screen's own controls.</summary>
public class HelpPanelController : FadingPanel
{
    /// <summary>Key of the help text.</summary>
    public const string HelpTextKey = "txtHelp";

    /// <summary>Creates the panel.</summary>
    public HelpPanelController() : base(nameof(HelpPanelController))
    {
    }

    /// <summary>Key of the line that lists the keys.</summary>
    public const string KeysTextKey = "lblKeysHelp";

    /// <summary>Lays out the help panel: a title, the help text, the keys and a close button.</summary>
    public static HelpPanelController Build()
    {
        var panel = new HelpPanelController { Size = new Vector2(820f, 600f), ClosesOnEscape = true };
        panel.AddChild(UiKit.MakeBlocker());
        // The skin is translucent; a second layer keeps the menu's buttons from showing through the rules.
        panel.AddChild(UiKit.Skin(new Panel("Backing") { Size = panel.Size }));
        Panel frame = panel.AddChild(UiKit.Skin(new Panel("Frame") { Size = panel.Size }));
        frame.AddChild(UiKit.Place(UiKit.MakeHeading("Title", "lblHelp", "How to play", new Vector2(680f, 50f), 36f), new Vector2(0.5f, 1f), new Vector2(0f, -30f)));
        var text = UiKit.MakeLabel("HelpText", string.Empty, new Vector2(740f, 300f), 24f, HelpTextKey);
        text.Align = TextAlign.Left;
        text.WordWrap = true;
        frame.AddChild(UiKit.Place(text, new Vector2(0.5f, 0.5f), new Vector2(0f, 50f)));
        var keys = UiKit.MakeLabel("KeysText", string.Empty, new Vector2(740f, 84f), 20f, KeysTextKey);
        keys.Align = TextAlign.Left;
        keys.WordWrap = true;
        keys.Color = UiKit.HeadingColor;
        frame.AddChild(UiKit.Place(keys, new Vector2(0.5f, 0.5f), new Vector2(0f, -150f)));
        Button close = UiKit.MakeButton("CloseButton", "btnClose", "Close", new Vector2(220f, 64f));
        close.Clicked += () => panel.fadeOut(true);
        frame.AddChild(UiKit.Place(close, new Vector2(0.5f, 0f), new Vector2(0f, 30f)));
        return panel;
    }
}
