namespace Lastcard.Platform.UI;

/// <summary>A one-line text input; a click focuses it and typed characters go into it.</summary>
public class TextField : Image, IUiPressable, Input.IFocusable
{
    /// <summary>Creates a text field.</summary>
    public TextField(string? name = null) : base(name)
    {
    }

    /// <summary>The typed text.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>Shown greyed while the text is empty.</summary>
    public string Placeholder { get; set; } = string.Empty;

    /// <summary>Longest text accepted from typing.</summary>
    public int MaxLength { get; set; } = 24;

    /// <summary>Line height in reference pixels.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>True while typed characters go into this field.</summary>
    public bool IsFocused => Tree != null && ReferenceEquals(App.Pointer.FocusedField, this);

    /// <summary>Raised when Enter is pressed in the field.</summary>
    public event Action<string>? Submitted;

    /// <summary>Adds a typed character.</summary>
    public void Type(char c)
    {
        if (char.IsControl(c) || Text.Length >= MaxLength)
        {
            return;
        }
        Text += c;
    }

    /// <summary>Removes the last character.</summary>
    public void Backspace()
    {
        if (Text.Length > 0)
        {
            Text = Text[..^1];
        }
    }

    /// <summary>Enter was pressed.</summary>
    public void Submit() => Submitted?.Invoke(Text);

    /// <inheritdoc />
    public bool CanFocus => true;

    /// <summary>Enter on the focused field starts typing into it.</summary>
    public void Activate()
    {
        if (Tree != null)
        {
            App.Pointer.FocusedField = this;
        }
    }

    /// <inheritdoc />
    public void OnPress()
    {
    }

    /// <inheritdoc />
    public void OnRelease(bool inside)
    {
        if (inside && Tree != null)
        {
            App.Pointer.FocusedField = this;
        }
    }
}
