using System.Runtime.InteropServices;

namespace Lastcard.Platform.Raylib.Drawing;

/// <summary>
/// Copies a rectangle of the window's framebuffer into a texture (glCopyTexSubImage2D), which Raylib does not
/// offer. Where the GL library or the call cannot be found, <see cref="Available"/> is false.
/// </summary>
internal static unsafe class ScreenCopy
{
    private const uint GlTexture2D = 0x0DE1;

    private static readonly delegate* unmanaged<uint, uint, void> BindTexture = (delegate* unmanaged<uint, uint, void>)GlLibrary.Export("glBindTexture");
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, int, int, void> CopyTexSubImage2D =
        (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)GlLibrary.Export("glCopyTexSubImage2D");

    /// <summary>True when the copy can be made.</summary>
    public static bool Available => BindTexture != null && CopyTexSubImage2D != null;

    /// <summary>
    /// Copies the framebuffer's <paramref name="width"/> x <paramref name="height"/> pixels from (<paramref name="x"/>,
    /// <paramref name="y"/>) (GL window coordinates: rows from the bottom) to the corner of <paramref name="texture"/>.
    /// </summary>
    public static void Into(uint texture, int x, int y, int width, int height)
    {
        BindTexture(GlTexture2D, texture);
        CopyTexSubImage2D(GlTexture2D, 0, 0, 0, x, y, width, height);
        BindTexture(GlTexture2D, 0);
    }
}

/// <summary>The system's OpenGL library, for the few calls Raylib does not wrap.</summary>
internal static class GlLibrary
{
    private static readonly IntPtr Handle = Load();

    /// <summary>The address of <paramref name="name"/>, or zero.</summary>
    public static IntPtr Export(string name) =>
        Handle != IntPtr.Zero && NativeLibrary.TryGetExport(Handle, name, out IntPtr fn) ? fn : IntPtr.Zero;

    private static IntPtr Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (string name in names)
        {
            if (NativeLibrary.TryLoad(name, out IntPtr lib))
            {
                return lib;
            }
        }
        return IntPtr.Zero;
    }
}
