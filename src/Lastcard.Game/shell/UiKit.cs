using System.Numerics;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Shell;

/// <summary>
/// The shared look of the interface: the dark rounded panel, the skinned button and text labels. Layout
/// builders of every screen use these so that panels and dialogs look alike.
/// </summary>
public static class UiKit
{
    /// <summary>The panel background picture.</summary>
    public const string PanelTexture = "Graphics/UI/panel";

    /// <summary>The button picture.</summary>
    public const string ButtonTexture = "Graphics/UI/button";

    /// <summary>The pressed button picture.</summary>
    public const string ButtonPressedTexture = "Graphics/UI/button_pressed";

    /// <summary>The click sound of every button.</summary>
    public const string ClickSound = "Sounds/click";

    /// <summary>Nine-slice inset of the panel picture, in source pixels.</summary>
    public const float PanelSlice = 24f;

    /// <summary>Nine-slice inset of the button picture, in source pixels.</summary>
    public const float ButtonSlice = 16f;

    /// <summary>Text colour on dark panels.</summary>
    public static readonly Color TextColor = new(0.96f, 0.94f, 0.88f, 1f);

    /// <summary>Colour of headings.</summary>
    public static readonly Color HeadingColor = new(1f, 0.84f, 0.36f, 1f);

    /// <summary>Gives <paramref name="panel"/> the dark rounded background.</summary>
    public static T Skin<T>(T panel) where T : Panel
    {
        ArgumentNullException.ThrowIfNull(panel);
        panel.Texture = PanelTexture;
        panel.SliceBorder = PanelSlice;
        panel.Color = Color.White;
        return panel;
    }

    /// <summary>
    /// Gives <paramref name="panel"/>, which carries its own controls, the dialog look: the skin twice over (one
    /// layer of the translucent skin lets the screen behind show through the text) and, with
    /// <paramref name="dimScreen"/>, the dimming sheet beneath. Call it before adding the content; the layers take the
    /// panel's size at the call, and the panel itself draws no background afterwards.
    /// </summary>
    public static T Backdrop<T>(T panel, bool dimScreen) where T : Panel
    {
        ArgumentNullException.ThrowIfNull(panel);
        panel.Texture = null;
        if (dimScreen)
        {
            panel.AddChild(MakeBlocker());
        }
        panel.AddChild(Skin(new Panel("Backing") { Size = panel.Size }));
        panel.AddChild(Skin(new Panel("Frame") { Size = panel.Size }));
        return panel;
    }

    /// <summary>A heading label: bold, in the heading colour, with a shadow.</summary>
    public static Label MakeHeading(string name, string? localizationKey, string fallback, Vector2 size, float fontSize = 34f)
    {
        Label heading = MakeLabel(name, fallback, size, fontSize, localizationKey, bold: true);
        heading.Shadow = true;
        return heading;
    }

    /// <summary>
    /// A skinned button with a caption. The caption shows the text of <paramref name="localizationKey"/> once a
    /// language is loaded and <paramref name="fallback"/> when the table has no such key.
    /// </summary>
    public static Button MakeButton(string name, string? localizationKey, string fallback, Vector2 size, float fontSize = 28f)
    {
        var button = new Button(name)
        {
            Texture = ButtonTexture,
            PressedTexture = ButtonPressedTexture,
            SliceBorder = ButtonSlice,
            Size = size,
            ClickSound = ClickSound,
        };
        Label caption = button.SetCaption(fallback, fontSize, localizationKey);
        caption.Bold = true;
        caption.Color = TextColor;
        caption.Shadow = true;
        return button;
    }

    /// <summary>A text label; with a key it shows the current language's text for it.</summary>
    public static Label MakeLabel(string name, string text, Vector2 size, float fontSize = 24f, string? localizationKey = null, bool bold = false)
    {
        return new Label(name)
        {
            Text = text,
            Size = size,
            FontSize = fontSize,
            LocalizationKey = localizationKey,
            Bold = bold,
            Color = bold ? HeadingColor : TextColor,
        };
    }

    /// <summary>
    /// A translucent black sheet far larger than any screen: drawn behind a dialog it dims the screen and,
    /// catching the pointer, keeps presses from reaching what lies behind.
    /// </summary>
    public static Image MakeBlocker(string name = "Blocker", float alpha = 0.55f) => new(name)
    {
        Texture = null,
        Color = new Color(0f, 0f, 0f, alpha),
        Size = new Vector2(8000f, 8000f),
        RaycastTarget = true,
    };

    /// <summary>Places an element at an anchor of its parent with the same pivot, offset by <paramref name="offset"/>.</summary>
    public static T Place<T>(T element, Vector2 anchor, Vector2 offset) where T : UiElement
    {
        ArgumentNullException.ThrowIfNull(element);
        element.Anchor = anchor;
        element.Pivot = anchor;
        element.LocalPosition = new Vector3(offset, 0f);
        return element;
    }

    /// <summary>The text a label with <paramref name="key"/> would show now: the table's text, else <paramref name="fallback"/>.</summary>
    public static string ScreenText(Platform.Localization.Localizer texts, string key, string fallback)
    {
        ArgumentNullException.ThrowIfNull(texts);
        return texts.Has(key) ? texts.Get(key).Replace("\\n", "\n", StringComparison.Ordinal) : fallback;
    }
}
