using System.Runtime.InteropServices;

namespace Lastcard.Platform.Raylib.Drawing;

/// <summary>
/// Reads a rectangle of the window's framebuffer (glReadPixels), which Raylib offers only for the whole window.
/// Where the GL library or the call cannot be found, <see cref="Available"/> is false.
/// </summary>
internal static unsafe class ScreenCopy
{
    private const uint GlRgba = 0x1908;
    private const uint GlUnsignedByte = 0x1401;

    private static readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels =
        (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)GlLibrary.Export("glReadPixels");

    /// <summary>True when the framebuffer can be read.</summary>
    public static bool Available => ReadPixels != null;

    /// <summary>
    /// Reads <paramref name="width"/> x <paramref name="height"/> RGBA pixels from (<paramref name="x"/>, <paramref name="y"/>)
    /// (GL window coordinates: rows from the bottom) into <paramref name="into"/>, bottom row first.
    /// </summary>
    public static bool Read(int x, int y, int width, int height, byte* into)
    {
        if (ReadPixels == null)
        {
            return false;
        }
        ReadPixels(x, y, width, height, GlRgba, GlUnsignedByte, into);
        return true;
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
