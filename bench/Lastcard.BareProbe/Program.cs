using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lastcard.BareProbe;

/// <summary>
/// The baseline for the game's window figures: plain Raylib with no scene tree, no tweens and no interface
/// layer. "window" opens a window, shows one cleared frame and ends (start-up); "table" draws what a frame of the
/// autoplaying table shows (table.txt: the felt, 90 cards, the avatars, rings, badges, buttons and labels in the
/// game's font) the plain way: each picture once, each avatar one picture composed at start (frame work, memory).
/// Frame work is timed the way the game times it: update, draw and submit, then glFinish, without the vsync wait.
/// </summary>
internal static unsafe class Program
{
    private const int Width = 1280;
    private const int Height = 720;

    private static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "table";
        string content = Option(args, "--content") ?? FindContent() ?? throw new InvalidOperationException("No content folder found; pass --content DIR.");
        double seconds = double.Parse(Option(args, "--seconds") ?? "10", CultureInfo.InvariantCulture);
        // Read while the window opens, as the game does: the process library and the time zone take milliseconds
        // of their own, which would otherwise delay the line that reports the first frame.
        Task<DateTime> started = Task.Run(ProcessStart);
        nint display = WaitForDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, "probe");
        Raylib.SetTargetFPS(60);
        try
        {
            return mode switch
            {
                "window" => Window(started),
                "table" => Table(content, seconds, Option(args, "--screenshot")),
                _ => throw new ArgumentException($"unknown mode '{mode}' (window or table)"),
            };
        }
        finally
        {
            Raylib.CloseWindow();
            if (display != 0)
            {
                _ = XCloseDisplay(display);
            }
        }
    }

    // An X server whose last client has just left (the other side of a comparison) turns clients away while it
    // resets, and Raylib goes on without a display and crashes: connect first, waiting that out, and stay connected.
    private static nint WaitForDisplay()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return 0;
        }
        var waited = Stopwatch.StartNew();
        while (true)
        {
            nint display = XOpenDisplay(0);
            if (display != 0)
            {
                return display;
            }
            if (waited.Elapsed > TimeSpan.FromSeconds(20))
            {
                throw new InvalidOperationException("The X display could not be opened.");
            }
            Thread.Sleep(20);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    private static DateTime ProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime.ToUniversalTime();
    }

    private static int Window(Task<DateTime> started)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first_frame_ms={(DateTime.UtcNow - started.GetAwaiter().GetResult()).TotalMilliseconds:0}"));
        Console.Out.Flush();
        return 0;
    }

    private static int Table(string content, double seconds, string? screenshot)
    {
        TableFrame frame = TableFrame.Load(Path.Combine(AppContext.BaseDirectory, "table.txt"), content);
        int[] codepoints = Codepoints();
        Font regular = Raylib.LoadFontEx(Path.Combine(content, "fonts/DejaVuSans.ttf"), 32, codepoints, codepoints.Length);
        Font bold = Raylib.LoadFontEx(Path.Combine(content, "fonts/DejaVuSans-Bold.ttf"), 32, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(regular.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(bold.Texture, TextureFilter.Bilinear);
        frame.ComposeAvatars();

        var work = new List<double>(8192);
        var wall = Stopwatch.StartNew();
        TimeSpan cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        double t = 0;
        while (wall.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            long start = Stopwatch.GetTimestamp();
            t += 1.0 / 60.0;
            // Update: the hand breathes a little so every frame moves something, as an animating table does.
            float lift = (float)(Math.Sin(t * 3) * 4);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            frame.Draw(lift, regular, bold);
            Rlgl.DrawRenderBatchActive();
            Finish();
            work.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            Raylib.EndDrawing();
        }
        if (screenshot != null)
        {
            // One more frame, untimed, to look at.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            frame.Draw(0f, regular, bold);
            Rlgl.DrawRenderBatchActive();
            Image shot = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(shot, screenshot);
            Raylib.UnloadImage(shot);
            Raylib.EndDrawing();
        }
        double cores = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalSeconds / wall.Elapsed.TotalSeconds;
        work.Sort();
        double median = work.Count % 2 == 1 ? work[work.Count / 2] : (work[work.Count / 2 - 1] + work[work.Count / 2]) / 2;
        double p99 = work[Math.Clamp((int)Math.Ceiling(0.99 * work.Count) - 1, 0, work.Count - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames={work.Count} median_ms={median:0.00} p99_ms={p99:0.00}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cpu_cores={cores:0.00} peak_rss_mb={Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0.0}"));
        return 0;
    }

    internal static Texture2D LoadPicture(string file)
    {
        Texture2D t = Raylib.LoadTexture(file);
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        return t;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }
        for (int c = 0xA0; c <= 0x17F; c++)
        {
            list.Add(c);
        }
        return [.. list];
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string? FindContent()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "fonts", "DejaVuSans.ttf")))
            {
                return c;
            }
        }
        return null;
    }

    private static readonly delegate* unmanaged<void> GlFinish = LoadFinish();

    private static void Finish()
    {
        if (GlFinish != null)
        {
            GlFinish();
        }
    }

    private static delegate* unmanaged<void> LoadFinish()
    {
        foreach (string name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll" })
        {
            if (NativeLibrary.TryLoad(name, out IntPtr lib) && NativeLibrary.TryGetExport(lib, "glFinish", out IntPtr fn))
            {
                return (delegate* unmanaged<void>)fn;
            }
        }
        return null;
    }
}
