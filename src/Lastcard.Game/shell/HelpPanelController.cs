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

    /// <summary>Lays out the help panel: a title, the help text and a close button.</summary>
    public static HelpPanelController Build()
    {
        var panel = new HelpPanelController { Size = new Vector2(760f, 520f) };
        panel.AddChild(UiKit.MakeBlocker());
        // The skin is translucent; a second layer keeps the menu's buttons from showing through the rules.
        panel.AddChild(UiKit.Skin(new Panel("Backing") { Size = panel.Size }));
        Panel frame = panel.AddChild(UiKit.Skin(new Panel("Frame") { Size = panel.Size }));
        frame.AddChild(UiKit.Place(UiKit.MakeHeading("Title", "lblHelp", "How to play", new Vector2(680f, 50f), 36f), new Vector2(0.5f, 1f), new Vector2(0f, -30f)));
        var text = UiKit.MakeLabel("HelpText", string.Empty, new Vector2(680f, 320f), 24f, HelpTextKey);
        text.Align = TextAlign.Left;
        text.WordWrap = true;
        frame.AddChild(UiKit.Place(text, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f)));
        Button close = UiKit.MakeButton("CloseButton", "btnClose", "Close", new Vector2(220f, 64f));
        close.Clicked += () => panel.fadeOut(true);
        frame.AddChild(UiKit.Place(close, new Vector2(0.5f, 0f), new Vector2(0f, 30f)));
        return panel;
    }
}
