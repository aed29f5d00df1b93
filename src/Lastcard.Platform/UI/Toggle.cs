namespace Lastcard.Platform.UI;

/// <summary>An on/off switch; a click flips it.</summary>
public class Toggle : Image, IUiPressable, Input.IFocusable
{
    private bool _pressed;

    /// <summary>Creates a switch.</summary>
    public Toggle(string? name = null) : base(name)
    {
    }

    /// <summary>The switch's state.</summary>
    public bool IsOn { get; private set; }

    /// <summary>Picture for the on state.</summary>
    public string? OnTexture { get; set; }

    /// <summary>Picture for the off state.</summary>
    public string? OffTexture { get; set; }

    /// <summary>Raised when the player flips the switch, with the new state.</summary>
    public event Action<bool>? ValueChanged;

    /// <summary>Sets the state without raising <see cref="ValueChanged"/> (showing a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool on) => IsOn = on;

    /// <summary>Flips the switch as the player would.</summary>
    public void Flip()
    {
        IsOn = !IsOn;
        ValueChanged?.Invoke(IsOn);
    }

    /// <inheritdoc />
    public bool CanFocus => true;

    /// <inheritdoc />
    public void Activate() => Flip();

    /// <summary>The picture for the current state.</summary>
    public string? CurrentTexture => IsOn ? OnTexture ?? Texture : OffTexture ?? Texture;

    /// <inheritdoc />
    public void OnPress() => _pressed = true;

    /// <inheritdoc />
    public void OnRelease(bool inside)
    {
        if (_pressed && inside)
        {
            Flip();
        }
        _pressed = false;
    }
}
