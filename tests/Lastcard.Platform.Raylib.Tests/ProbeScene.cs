/*
 * Renders a scene of flat colours once, in the constructor, and keeps the captured frame together
 * with the pixel positions where each colour should be found. Build lays out the world sprites and
 * the interface; the constructor runs it, then projects world positions through the scene's own
 * camera and scales interface positions by hand. Shapes and sample points must therefore be
 * changed together. Points count y upwards from the bottom edge, while LabelTopFromTop counts down
 * from the top.
 */
using System.Numerics;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Resources;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Platform.Raylib.Tests;

/// <summary>
/// A scene of plain-coloured shapes whose expected pixels are known, drawn once in a real window
/// and shared by the probe tests. Null <see cref="Shot"/> means the machine has no display.
/// </summary>
public sealed class ProbeScene
{
    public const int Width = 640;
    public const int Height = 360;
    public const string MissingPicture = "Graphics/Test/doesNotExist";
    public const string LabelText = "Hello Wörld";
    public const float LabelFontSize = 48f;

    public ProbeScene()
    {
        // Without a display, App and Shot stay null, the collections stay empty and the numbers
        // stay zero, so readers must check Shot before using the rest.
        if (!DisplayCheck.HasDisplay())
        {
            return;
        }
        using LogCapture log = Log.Capture();
        // The bundled fonts when the content folder is there, so the text is measured against the real faces.
        IResourceProvider resources = WindowRun.ContentRoot() is { } root ? new FileResourceProvider(root) : new MemoryResourceProvider();
        var (app, shot, _) = WindowRun.Run(Build, Width, Height, 0.25, resources);
        App = app;
        Shot = shot;
        // Copied into a list of its own because the capture is disposed when the constructor ends.
        Warnings = log.Messages.ToList();
        Camera cam = app.Tree.MainCamera!;
        Vector2 World(float x, float y, float z)
        {
            Vector3 p = cam.WorldToScreenPoint(new Vector3(x, y, z));
            return new Vector2(p.X, p.Y);
        }
        // Interface sizes are in units of a 720-high canvas, so at height 360 the scale is 0.5.
        float s = Height / 720f;
        // The interface image spans units 10 to 50, which is pixels 5 to 25, so its centre is at
        // 15. The point (32, 12) lies just right of it, on the red sprite that reaches to about
        // pixel 55. Likewise x = 0.85 is outside the nearest stacked sprite but inside the middle
        // one, whose half width is 1.
        Points = new Dictionary<string, Vector2>
        {
            ["plain red sprite"] = World(-6f, 3f, 0f),
            ["nearest of three stacked sprites"] = World(0f, 2f, -1f),
            ["middle sprite around the nearest"] = World(0.85f, 2f, 0f),
            ["card turned face down shows its back"] = World(-3f, -2f, 0f),
            ["card face up shows its front"] = World(-1f, -2f, 0f),
            ["lit sprite under grey ambient"] = World(2f, -2f, 0f),
            ["unlit sprite ignores ambient"] = World(4f, -2f, 0f),
            ["additive green over red"] = World(-6f, 0f, -0.5f),
            ["half-transparent sprite over black"] = World(6f, 0f, 0f),
            ["interface image bottom-left"] = new Vector2(30f * s, 30f * s),
            ["image in half-opaque panel"] = new Vector2(Width - 30f * s, 30f * s),
            ["sprite beside the interface image"] = new Vector2(32f, 12f),
            ["sky between shapes stays black"] = World(-4.5f, 0.5f, 0f),
        };
        LabelLeft = 20f * s;
        LabelTopFromTop = 20f * s;
        // Measure works in canvas units, so the width needs the same scale as the positions to
        // become pixels.
        LabelWidth = app.TextMeasurer.Measure(LabelText, LabelFontSize, false).X * s;
        MissingCenter = World(4f, 1f, 0f);
    }

    public App? App { get; }

    internal Shot? Shot { get; }

    public List<string> Warnings { get; } = new();

    public Dictionary<string, Vector2> Points { get; } = new();

    public float LabelLeft { get; }

    public float LabelTopFromTop { get; }

    public float LabelWidth { get; }

    public Vector2 MissingCenter { get; }

    private static Node Build()
    {
        var root = new Node("Probe");
        root.AddChild(new AmbientSetter());
        root.AddChild(new Camera { LocalPosition = new Vector3(0f, 0f, -10f), FieldOfView = 60f });
        root.AddChild(Quad("Red", -6f, 3f, 0f, 1.5f, Color.Red));
        // Tree order puts the farthest last: only the depth sort can bring the nearest on top.
        root.AddChild(Quad("Green", 0f, 2f, -1f, 1f, Color.Green));
        root.AddChild(Quad("Blue", 0f, 2f, 0f, 2f, new Color(0f, 0f, 1f)));
        root.AddChild(Quad("Yellow", 0f, 2f, 1f, 1.5f, new Color(1f, 1f, 0f)));
        // Both cards are built alike and differ only in rotation, so the visible colour shows
        // which side is drawn: cyan for the back, white for the front.
        root.AddChild(Card("FaceDown", -3f, Rotations.AboutY(180f)));
        root.AddChild(Card("FaceUp", -1f, Quaternion.Identity));
        root.AddChild(Quad("Lit", 2f, -2f, 0f, 1.5f, Color.White, lit: true));
        root.AddChild(Quad("Unlit", 4f, -2f, 0f, 1.5f, Color.White));
        root.AddChild(Quad("AddBase", -6f, 0f, 0f, 1.5f, Color.Red));
        // Sits slightly nearer than its red base and is smaller, so the centre should add up to
        // yellow while a red rim stays.
        var add = Quad("AddGlow", -6f, 0f, -0.5f, 0.8f, Color.Green);
        add.Additive = true;
        root.AddChild(add);
        root.AddChild(Quad("Half", 6f, 0f, 0f, 1.5f, Color.White.WithAlpha(0.5f)));
        // Under the bottom-left interface image: the interface layer must cover it.
        root.AddChild(Quad("UnderUi", -9.5f, -5f, 0f, 2f, Color.Red));
        var missing = Quad("Missing", 4f, 1f, 0f, 1.5f, Color.White);
        missing.Texture = MissingPicture;
        root.AddChild(missing);

        var canvas = root.AddChild(new Canvas());
        canvas.AddChild(new Image("BottomLeft") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, LocalPosition = new Vector3(10f, 10f, 0f), Size = new Vector2(40f, 40f), Color = new Color(1f, 1f, 0f) });
        // With no size and its anchor moved to the bottom-right corner, the panel is a single
        // point there. The image's pivot makes it extend left and up from that point, putting its
        // centre 30 units from both edges. Only the panel is half opaque, so the image must take
        // its fading from the parent.
        var panel = canvas.AddChild(new Panel("Half") { Opacity = 0.5f, Anchor = Vector2.One, Size = Vector2.Zero });
        panel.Anchor = new Vector2(1f, 0f);
        panel.AddChild(new Image("InPanel") { Anchor = new Vector2(0.5f, 0.5f), Pivot = new Vector2(1f, 0f), LocalPosition = new Vector3(-10f, 10f, 0f), Size = new Vector2(40f, 40f) });
        canvas.AddChild(new Label("Text")
        {
            Text = LabelText,
            FontSize = LabelFontSize,
            Align = TextAlign.Left,
            Anchor = new Vector2(0f, 1f),
            Pivot = new Vector2(0f, 1f),
            LocalPosition = new Vector3(20f, -20f, 0f),
            Size = new Vector2(600f, LabelFontSize * 1.2f),
        });
        return root;
    }

    /// <summary>
    /// Unlit by default, so the grey ambient light leaves the expected colours alone; only the
    /// "Lit" quad asks for it.
    /// </summary>
    private static Sprite Quad(string name, float x, float y, float z, float size, Color color, bool lit = false) =>
        new(name) { LocalPosition = new Vector3(x, y, z), Size = new Vector2(size, size), Color = color, Lit = lit };

    private static Node Card(string name, float x, Quaternion rotation)
    {
        var card = new Node(name) { LocalPosition = new Vector3(x, -2f, 0f), LocalRotation = rotation };
        card.AddChild(new Sprite("Front") { Size = new Vector2(1f, 1.43f), Color = Color.White, Lit = false });
        var back = card.AddChild(new Sprite("Back") { Size = new Vector2(1f, 1.43f), Color = new Color(0f, 1f, 1f), Lit = false });
        // The half turn makes the back face the other way from the front. On a card turned 180
        // degrees the two turns add up to 360, so the back faces the camera.
        back.LocalRotation = Rotations.AboutY(180f);
        return card;
    }

    /// <summary>
    /// Build only creates nodes and has no app to set the light on, so this node does it in
    /// OnReady, where App can be reached. Half grey should darken a lit white sprite to about half
    /// brightness.
    /// </summary>
    private sealed class AmbientSetter : Node
    {
        protected override void OnReady() => App.Tree.AmbientLight = new Color(0.5f, 0.5f, 0.5f);
    }
}
