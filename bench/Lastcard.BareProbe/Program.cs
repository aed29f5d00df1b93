using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lastcard.BareProbe;

/// <summary>
/// The baseline for the game's window figures: plain Raylib with no scene tree, no tweens and no interface
/// layer. "window" opens a window, shows one cleared frame and ends (start-up); "table" draws the felt, 90 card
/// pictures laid out like a full four-seat table and 20 labels in the game's font (frame work and memory).
/// Frame work is timed the way the game times it: update, draw and submit, then glFinish, without the vsync wait.
/// </summary>
internal static unsafe class Program
{
    private const int Width = 1280;
    private const int Height = 720;
    private static readonly string[] Suits = ["HE", "KA", "KR", "PI"];

    private static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "table";
        string content = Option(args, "--content") ?? FindContent() ?? throw new InvalidOperationException("No content folder found; pass --content DIR.");
        double seconds = double.Parse(Option(args, "--seconds") ?? "10", CultureInfo.InvariantCulture);
        nint display = WaitForDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, "probe");
        Raylib.SetTargetFPS(60);
        try
        {
            return mode switch
            {
                "window" => Window(),
                "table" => Table(content, seconds),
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

    private static int Window()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        using var self = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first_frame_ms={(DateTime.Now - self.StartTime).TotalMilliseconds:0}"));
        Console.Out.Flush();
        return 0;
    }

    private static int Table(string content, double seconds)
    {
        Texture2D felt = LoadPicture(Path.Combine(content, "Graphics/Game/table.png"));
        Texture2D back = LoadPicture(Path.Combine(content, "Graphics/Game/cards/BACK.png"));
        var fronts = new Texture2D[32];
        for (int i = 0; i < fronts.Length; i++)
        {
            fronts[i] = LoadPicture(Path.Combine(content, $"Graphics/Game/cards/{Suits[i % 4]}{7 + i / 4:00}.png"));
        }
        int[] codepoints = Codepoints();
        Font regular = Raylib.LoadFontEx(Path.Combine(content, "fonts/DejaVuSans.ttf"), 32, codepoints, codepoints.Length);
        Font bold = Raylib.LoadFontEx(Path.Combine(content, "fonts/DejaVuSans-Bold.ttf"), 32, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(regular.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(bold.Texture, TextureFilter.Bilinear);
        Card[] cards = Layout();
        string[] labels = new string[20];
        for (int i = 0; i < labels.Length; i++)
        {
            labels[i] = i % 2 == 0 ? $"Spieler {i + 1}: Größe äöü ß {i}" : $"Player {i + 1}: {i * 3} cards";
        }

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
            Raylib.DrawTexturePro(felt, new Rectangle(0, 0, felt.Width, felt.Height), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0, Color.White);
            for (int i = 0; i < cards.Length; i++)
            {
                ref Card c = ref cards[i];
                Texture2D tex = c.FaceUp ? fronts[c.Picture] : back;
                float y = c.Y + (c.Hand ? lift : 0f);
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(c.X, y, c.W, c.H),
                    new Vector2(c.W / 2, c.H / 2), c.Angle, Color.White);
            }
            for (int i = 0; i < labels.Length; i++)
            {
                Font f = i % 5 == 0 ? bold : regular;
                float size = 14f + i % 3 * 2f;
                var at = new Vector2(i < 10 ? 20 : 1000, 200 + (i % 10) * 22);
                if (i % 4 == 0)
                {
                    Raylib.DrawTextEx(f, labels[i], at + new Vector2(1, 1), size, 0, new Color(0, 0, 0, 150));
                }
                Raylib.DrawTextEx(f, labels[i], at, size, 0, i % 2 == 0 ? Color.White : new Color(255, 230, 128, 255));
            }
            Rlgl.DrawRenderBatchActive();
            Finish();
            work.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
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

    private struct Card
    {
        public float X, Y, W, H, Angle;
        public int Picture;
        public bool FaceUp, Hand;
    }

    // Where a full table holds its 90 cards: a hand of 30 fanned at the bottom, three opponents' fans of 10 at the
    // left, top and right, a stock of 20 and a discard pile of 10 in the middle, each picture drawn once.
    private static Card[] Layout()
    {
        var cards = new List<Card>(90);
        for (int i = 0; i < 30; i++)
        {
            cards.Add(new Card { X = 380 + i * 18, Y = 580 - MathF.Abs(i - 14.5f) * -0.6f, W = 115, H = 164, Angle = (i - 14.5f) * 0.8f, Picture = i % 32, FaceUp = true, Hand = true });
        }
        for (int seat = 0; seat < 3; seat++)
        {
            for (int i = 0; i < 10; i++)
            {
                (float x, float y, float a) = seat switch
                {
                    0 => (150f + i * 6, 170f + i * 12, 60f + i * 4),
                    1 => (560f + i * 18, 100f, -20f + i * 4),
                    _ => (1120f - i * 6, 170f + i * 12, -60f - i * 4),
                };
                cards.Add(new Card { X = x, Y = y, W = 80, H = 114, Angle = a });
            }
        }
        for (int i = 0; i < 20; i++)
        {
            cards.Add(new Card { X = 505 + i * 0.3f, Y = 312 - i * 0.3f, W = 80, H = 114 });
        }
        for (int i = 0; i < 10; i++)
        {
            cards.Add(new Card { X = 768, Y = 312, W = 80, H = 114, Angle = (i * 37 % 11) - 5, Picture = (i * 7) % 32, FaceUp = true });
        }
        return [.. cards];
    }

    private static Texture2D LoadPicture(string file)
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
