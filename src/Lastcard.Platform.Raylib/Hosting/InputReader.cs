/*
 * Polls Raylib's mouse, character queue and key queue once per call and forwards what it finds to
 * the app's pointer and key routers. Read does the work in a fixed order: pointer, typed
 * characters, newly pressed keys, then repeats of held keys. The Keys table drives both key steps,
 * through Map for new presses and directly for repeats, so a key missing from it never reaches the
 * app. The host syncs the screen size before calling Read, because the mouse position is flipped
 * with that height, and runs the app's frame afterwards.
 */
using System.Numerics;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Input;
using Raylib_cs;

namespace Lastcard.Platform.Raylib;

/// <summary>Hands the window's mouse, typed characters and keys to the app's routers, in the platform's bottom-left screen space.</summary>
internal static class InputReader
{
    // The keys the game uses; the arrows and Backspace repeat while held.
    private static readonly (KeyboardKey Raylib, Key Key, bool Repeats)[] Keys =
    {
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.Tab, Key.Tab, true),
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Space, Key.Space, false),
        (KeyboardKey.Escape, Key.Escape, false),
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.D, Key.D, false),
        (KeyboardKey.One, Key.Digit1, false),
        (KeyboardKey.Two, Key.Digit2, false),
        (KeyboardKey.Three, Key.Digit3, false),
        (KeyboardKey.Four, Key.Digit4, false),
        (KeyboardKey.Kp1, Key.Digit1, false),
        (KeyboardKey.Kp2, Key.Digit2, false),
        (KeyboardKey.Kp3, Key.Digit3, false),
        (KeyboardKey.Kp4, Key.Digit4, false),
        (KeyboardKey.F11, Key.F11, false),
    };

    private static Key Map(KeyboardKey code)
    {
        foreach ((KeyboardKey raylibKey, Key key, bool _) in Keys)
        {
            if (raylibKey == code)
            {
                return key;
            }
        }
        // Read drops a code that maps to None, so unlisted keys are still taken off the queue but
        // have no effect.
        return Key.None;
    }

    /// <summary>
    /// Left and right variants of a modifier count the same, and several can be combined in one
    /// value.
    /// </summary>
    private static KeyModifiers Modifiers()
    {
        KeyModifiers m = KeyModifiers.None;
        if (Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightShift))
        {
            m |= KeyModifiers.Shift;
        }
        if (Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightControl))
        {
            m |= KeyModifiers.Control;
        }
        if (Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt))
        {
            m |= KeyModifiers.Alt;
        }
        return m;
    }

    public static void Read(App app)
    {
        Vector2 m = Raylib_cs.Raylib.GetMousePosition();
        // Raylib measures y down from the top: on a 720 high screen, a mouse y of 20 becomes 700.
        var p = new Vector2(m.X, app.Screen.Height - m.Y);
        bool pressed = Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (pressed)
        {
            app.Pointer.Press(p);
        }
        else
        {
            app.Pointer.Move(p);
        }
        // A click quicker than a frame arrives as a press and a release together.
        if (released && (app.Pointer.IsDown || pressed))
        {
            app.Pointer.Release(p);
        }

        // Zero marks an empty queue, so several characters typed within one frame all arrive, in
        // order.
        for (int cp = Raylib_cs.Raylib.GetCharPressed(); cp != 0; cp = Raylib_cs.Raylib.GetCharPressed())
        {
            if (cp < 0x10000)
            {
                app.Pointer.TypeChar((char)cp);
            }
            else if (cp <= 0x10FFFF)
            {
                // A code point above 0xFFFF does not fit one char and goes out as a surrogate
                // pair, high half first: 0x1F600 leaves 0xF600, giving 0xD83D and then 0xDE00.
                int v = cp - 0x10000;
                app.Pointer.TypeChar((char)(0xD800 + (v >> 10)));
                app.Pointer.TypeChar((char)(0xDC00 + (v & 0x3FF)));
            }
        }
        // Sampled once, so every press sent in this call carries the same modifiers.
        KeyModifiers mods = Modifiers();
        // The queue keeps a tap that went down and up within one frame, which the per-frame key state would miss.
        for (int code = Raylib_cs.Raylib.GetKeyPressed(); code != 0; code = Raylib_cs.Raylib.GetKeyPressed())
        {
            Key key = Map((KeyboardKey)code);
            if (key != Key.None)
            {
                app.Keys.Press(key, mods);
            }
        }
        // Held keys are asked for separately from the queue, and only those flagged in the table,
        // Tab included, so holding Enter or Space presses it once.
        foreach ((KeyboardKey raylibKey, Key key, bool repeats) in Keys)
        {
            if (repeats && Raylib_cs.Raylib.IsKeyPressedRepeat(raylibKey))
            {
                app.Keys.Press(key, mods);
            }
        }
    }
}
