using System.Numerics;
using Lastcard.Platform.Hosting;
using Raylib_cs;

namespace Lastcard.Platform.Raylib;

/// <summary>Hands the window's mouse and keyboard to the app's pointer router, in the platform's bottom-left screen space.</summary>
internal static class InputReader
{
    public static void Read(App app)
    {
        Vector2 m = Raylib_cs.Raylib.GetMousePosition();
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

        for (int cp = Raylib_cs.Raylib.GetCharPressed(); cp != 0; cp = Raylib_cs.Raylib.GetCharPressed())
        {
            if (cp < 0x10000)
            {
                app.Pointer.TypeChar((char)cp);
            }
            else if (cp <= 0x10FFFF)
            {
                int v = cp - 0x10000;
                app.Pointer.TypeChar((char)(0xD800 + (v >> 10)));
                app.Pointer.TypeChar((char)(0xDC00 + (v & 0x3FF)));
            }
        }
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            app.Pointer.Backspace();
        }
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            app.Pointer.Submit();
        }
    }
}
