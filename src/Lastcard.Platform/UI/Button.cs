using System.Numerics;
using Lastcard.Platform.Graphics;

namespace Lastcard.Platform.UI;

/// <summary>A pressable picture with an optional caption; a click is a press and a release over it.</summary>
public class Button : Image, IUiPressable, Input.IFocusable
{
    /// <summary>Creates a button.</summary>
    public Button(string? name = null) : base(name)
    {
    }

    /// <summary>Raised on every click.</summary>
    public event Action? Clicked;

    /// <summary>When false, the button ignores the pointer (and looks dimmed).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True while the pointer holds the button down.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Picture shown while pressed, or null to darken the normal one.</summary>
    public string? PressedTexture { get; set; }

    /// <summary>The caption label, if the button was given one.</summary>
    public Label? Caption { get; private set; }

    /// <summary>Resource path of the sound played on a click, or null.</summary>
    public string? ClickSound { get; set; }

    /// <summary>Adds a centred caption.</summary>
    public Label SetCaption(string text, float fontSize = 24f, string? localizationKey = null)
    {
        if (Caption == null)
        {
            Caption = AddChild(new Label("Caption") { Anchor = new Vector2(0.5f, 0.5f) });
        }
        Caption.Text = text;
        Caption.FontSize = fontSize;
        Caption.Size = Size;
        Caption.LocalizationKey = localizationKey;
        return Caption;
    }

    /// <summary>Runs the click as if the player had pressed the button.</summary>
    public void Click()
    {
        if (!Interactable)
        {
            return;
        }
        if (ClickSound != null && Tree != null)
        {
            App.Audio.PlayOneShot(ClickSound);
        }
        Clicked?.Invoke();
    }

    /// <inheritdoc />
    public void OnPress()
    {
        if (Interactable)
        {
            IsPressed = true;
        }
    }

    /// <inheritdoc />
    public void OnRelease(bool inside)
    {
        bool wasPressed = IsPressed;
        IsPressed = false;
        if (wasPressed && inside)
        {
            Click();
        }
    }

    /// <summary>Whether the keyboard focus may land on the button (a decoration that takes taps may refuse it).</summary>
    public bool Focusable { get; set; } = true;

    /// <inheritdoc />
    public bool CanFocus => Focusable && Interactable;

    /// <inheritdoc />
    public void Activate() => Click();

    /// <summary>Removes every click handler.</summary>
    public void ClearClicked() => Clicked = null;

    /// <summary>The tint the renderer uses for the current state.</summary>
    public Color StateColor => !Interactable ? Color with { A = Color.A * 0.5f } : IsPressed && PressedTexture == null ? new Color(Color.R * 0.8f, Color.G * 0.8f, Color.B * 0.8f, Color.A) : Color;
}
