using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lastcard.Platform.Logging;

namespace Lastcard.Platform.Raylib;

/// <summary>
/// Keeps the ALSA library's own error messages off standard error. Without a sound card it writes a screenful
/// while the audio device is opened; the game says once, in its own words, that it runs silent. ALSA lets a
/// program replace its error handler; the library is looked up, not required, so other systems skip this.
/// </summary>
internal static unsafe class AlsaQuiet
{
    // The handler belongs to the process, like the library: installed once, by whichever window opens first.
    private static readonly Lazy<bool> Installed = new(InstallOnce, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Installs a handler that drops ALSA's messages (the debug level keeps them, in the game's log).</summary>
    public static bool Install() => Installed.Value;

    private static bool InstallOnce()
    {
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad("libasound.so.2", out IntPtr library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out IntPtr setHandler))
        {
            return false;
        }
        // The library stays loaded, so the handler outlives every user of it. The handler is variadic in C; a
        // function that reads only the fixed arguments is safe to call so.
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler;
        return set(&Drop) == 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Drop(byte* file, int line, byte* function, int err, byte* format)
    {
        if (Log.IsEnabled(LogLevel.Debug))
        {
            // The format's arguments are not read (they are variadic); its text tells enough.
            Log.Debug($"ALSA: {Marshal.PtrToStringUTF8((IntPtr)function)}: {Marshal.PtrToStringUTF8((IntPtr)format)}");
        }
    }
}
