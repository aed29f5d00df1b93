namespace Lastcard.Platform.Input;

/// <summary>The keys the game reacts to. Hosts map their own key codes onto these.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None,

    /// <summary>Arrow left.</summary>
    Left,

    /// <summary>Arrow right.</summary>
    Right,

    /// <summary>Arrow up.</summary>
    Up,

    /// <summary>Arrow down.</summary>
    Down,

    /// <summary>Tab (with Shift: backwards).</summary>
    Tab,

    /// <summary>Enter or keypad Enter.</summary>
    Enter,

    /// <summary>Space bar.</summary>
    Space,

    /// <summary>Escape.</summary>
    Escape,

    /// <summary>Backspace.</summary>
    Backspace,

    /// <summary>The letter D.</summary>
    D,

    /// <summary>Digit 1 (top row or keypad).</summary>
    Digit1,

    /// <summary>Digit 2.</summary>
    Digit2,

    /// <summary>Digit 3.</summary>
    Digit3,

    /// <summary>Digit 4.</summary>
    Digit4,

    /// <summary>Function key 11.</summary>
    F11,
}

/// <summary>Modifier keys held with a key.</summary>
[Flags]
public enum KeyModifiers
{
    /// <summary>None held.</summary>
    None = 0,

    /// <summary>Shift.</summary>
    Shift = 1,

    /// <summary>Control.</summary>
    Control = 2,

    /// <summary>Alt.</summary>
    Alt = 4,
}

/// <summary>One key press (or its auto-repeat) with the modifiers held.</summary>
public readonly record struct KeyEvent(Key Key, KeyModifiers Modifiers = KeyModifiers.None)
{
    /// <summary>Shift was held.</summary>
    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;

    /// <summary>The digit 1-4 as 0-3, or -1 for any other key.</summary>
    public int DigitIndex => Key is >= Key.Digit1 and <= Key.Digit4 ? Key - Key.Digit1 : -1;
}

/// <summary>
/// A node that takes key presses. The router offers a key to the handlers top-down (topmost interface layer
/// first, later siblings before earlier ones, children before their parent); the first that returns true keeps it.
/// </summary>
public interface IKeyHandler
{
    /// <summary>Handles <paramref name="e"/>; true when the key was used (or must not reach what lies behind).</summary>
    bool OnKey(KeyEvent e);
}

/// <summary>An interface element that can hold the keyboard focus; Enter or Space activates it.</summary>
public interface IFocusable
{
    /// <summary>Whether it takes the focus at the moment (besides being active and visible).</summary>
    bool CanFocus { get; }

    /// <summary>Enter or Space while focused: what a click does.</summary>
    void Activate();

    /// <summary>Gives the focused element first go at other keys (a choice box uses Left and Right).</summary>
    bool OnFocusedKey(KeyEvent e) => false;
}
