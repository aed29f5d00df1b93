/*
 * Builds a fixed, repeatable scene and can run it in a window so the renderer's work can be
 * measured. Run creates the host, gives the app the host's audio and text measurer, preloads the
 * picture paths, then registers and requests the scene before handing control to the host's loop.
 * Build needs no app or window and only assembles nodes, so it can be used by itself. The private
 * node types supply the motion and the ambient light once the tree is running. Pictures and Build
 * share Suits, which keeps the preloaded card faces matched to those drawn.
 */
using System.Numerics;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Resources;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Platform.Raylib;

/// <summary>
/// A representative table for measuring the renderer: the felt, 90 card-sized quads (some turning about
/// the vertical axis, so both faces and the culling are exercised), a light, and 20 interface labels over
/// a few pictures. It uses the real content paths; missing pictures show as placeholders.
/// </summary>
public static class RenderBenchScene
{
    /// <summary>The scene's registered name.</summary>
    public const string Name = "RenderBench";

    /// <summary>
    /// Opens a window and runs the scene with <paramref name="options"/> (set <see cref="RaylibHostOptions.FrameStats"/>
    /// and <see cref="RaylibHostOptions.Seconds"/> for a measurement); the pictures are loaded before the first frame
    /// so the figures show steady frames. Returns the exit code.
    /// </summary>
    public static int Run(RaylibHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        using var host = new RaylibHost(options);
        // The caller's provider wins, then a content folder if one is found; the last resort is an
        // empty in-memory provider, so the scene still runs without content.
        IResourceProvider resources = options.Resources
            ?? (FileResourceProvider.FindContentRoot() is { } root ? new FileResourceProvider(root) : new MemoryResourceProvider());
        // The host must exist before the app, which borrows its audio and text measurer. The
        // constant seed keeps the app's random source the same from run to run.
        var app = new App(new AppServices { Audio = host.Audio, TextMeasurer = host.TextMeasurer, Resources = resources, Seed = 1 });
        foreach (string path in Pictures())
        {
            host.PreloadPicture(path);
        }
        Load(app);
        return host.Run(app);
    }

    private static IEnumerable<string> Pictures()
    {
        // Keep this in step with the textures named in Build: one left out here is not preloaded,
        // and its loading would fall into the measured frames.
        string[] fixedOnes = ["Graphics/Game/table", "Graphics/Game/cards/BACK", "Graphics/UI/logo", "Graphics/UI/panel", "Graphics/UI/button", "Graphics/UI/spinner", "Graphics/UI/textfield"];
        foreach (string p in fixedOnes)
        {
            yield return p;
        }
        foreach (string suit in Suits)
        {
            // Ranks are padded to two digits, giving names from HE07 to HE14; four suits of eight
            // ranks make 32 faces.
            for (int rank = 7; rank <= 14; rank++)
            {
                yield return $"Graphics/Game/cards/{suit}{rank:00}";
            }
        }
    }

    /// <summary>Registers the scene with <paramref name="app"/> and asks for it to load.</summary>
    public static void Load(App app, int cards = 90, int labels = 20)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentOutOfRangeException.ThrowIfNegative(cards);
        ArgumentOutOfRangeException.ThrowIfNegative(labels);
        // The lambda captures both counts and leaves building to the scene system; the name must
        // be registered before the next line asks for it.
        app.Scenes.Register(Name, () => Build(cards, labels));
        app.Scenes.Load(Name);
    }

    private static readonly string[] Suits = ["HE", "KA", "KR", "PI"];

    /// <summary>Builds the scene's root (for registering under another name or running in a test).</summary>
    public static Node Build(int cards = 90, int labels = 20)
    {
        var root = new Node(Name);
        root.AddChild(new AmbientSetter());
        root.AddChild(new Camera { LocalPosition = new Vector3(0f, 0f, -10f), FieldOfView = 60f });
        root.AddChild(new Sprite("Table") { Texture = "Graphics/Game/table", Size = new Vector2(22.6f, 12.75f), LocalPosition = new Vector3(0f, 0f, 1f) });
        root.AddChild(new Light("Light") { LocalPosition = new Vector3(0f, 0f, -2f), Range = 7f, Intensity = 0.35f });
        for (int i = 0; i < cards; i++)
        {
            // Fills rows of 15, so 90 cards make six rows. Card 37 lands in column 7, row 2, at
            // about x 0, y 0.8. Each card also sits 0.01 nearer the camera than the one before, so
            // overlapping cards never share a depth.
            int col = i % 15;
            int row = i / 15;
            // Every seventh card turns, at 40 + i degrees per second: card 14 gets 54, card 15
            // gets 0 and stays still.
            var card = new SpinningCard($"Card{i}", i % 7 == 0 ? 40f + i : 0f)
            {
                LocalPosition = new Vector3(-7.7f + col * 1.1f, 3.9f - row * 1.55f, -0.01f * i),
            };
            // Tilts run from -8 to 8 degrees in steps of 4. A turning card holds its tilt only
            // until its first update, which replaces the whole rotation.
            card.LocalRotation = Rotations.AboutZ((i % 5 - 2) * 4f);
            // Suit and rank both follow from i, so faces repeat every eight cards; card 13 shows
            // KA12.
            card.AddChild(new Sprite("Front") { Texture = $"Graphics/Game/cards/{Suits[i % 4]}{7 + i % 8:00}", Size = new Vector2(1f, 1.4286f) * 0.98f });
            var back = card.AddChild(new Sprite("Back") { Texture = "Graphics/Game/cards/BACK", Size = new Vector2(1f, 1.4286f) * 0.98f });
            // Front and back share one position; the half turn makes them face opposite ways, so
            // one of them shows from either side.
            back.LocalRotation = Rotations.AboutY(180f);
            root.AddChild(card);
        }
        root.AddChild(new WorldLabel("Pile") { Text = "Stapel: 12 Karten", FontSize = 0.3f, LocalPosition = new Vector3(-3.5f, -4.75f, -1f) });

        var canvas = root.AddChild(new Canvas());
        canvas.AddChild(new Image("Logo") { Texture = "Graphics/UI/logo", Size = new Vector2(300f, 110f), Anchor = new Vector2(0.5f, 1f), Pivot = new Vector2(0.5f, 1f), LocalPosition = new Vector3(0f, -8f, 0f), PreserveAspect = true });
        var panel = canvas.AddChild(new Panel("Panel") { Texture = "Graphics/UI/panel", SliceBorder = 24f, Size = new Vector2(300f, 420f), Anchor = new Vector2(1f, 0.5f), Pivot = new Vector2(1f, 0.5f), LocalPosition = new Vector3(-16f, 0f, 0f), Opacity = 0.92f });
        for (int i = 0; i < labels; i++)
        {
            // Rows step down 19.5 units: the twentieth label sits at -392.5, inside the 420-high
            // panel, while a twenty-second would start at -431.5, below it. The remainders vary
            // size, alignment, shadow and weight, and even rows carry non-ASCII text.
            panel.AddChild(new Label($"Label{i}")
            {
                Text = i % 2 == 0 ? $"Spieler {i + 1}: Größe äöü ß … € – {i}" : $"Player {i + 1}: {i * 3} cards",
                FontSize = 14f + i % 3 * 2f,
                Size = new Vector2(270f, 20f),
                Anchor = new Vector2(0.5f, 1f),
                LocalPosition = new Vector3(0f, -22f - i * 19.5f, 0f),
                Align = (TextAlign)(i % 3),
                Shadow = i % 4 == 0,
                Bold = i % 5 == 0,
                Color = i % 2 == 0 ? Color.White : new Color(1f, 0.9f, 0.5f),
            });
        }
        var button = canvas.AddChild(new Button("Button") { Texture = "Graphics/UI/button", SliceBorder = 16f, Size = new Vector2(200f, 56f), Anchor = new Vector2(0.5f, 0f), LocalPosition = new Vector3(0f, 50f, 0f) });
        button.SetCaption("Spielen", 26f).Bold = true;
        canvas.AddChild(new SpinningImage("Spinner") { Texture = "Graphics/UI/spinner", Size = new Vector2(64f, 64f), Anchor = new Vector2(0f, 0f), LocalPosition = new Vector3(60f, 60f, 0f) });
        canvas.AddChild(new TextField("Name") { Texture = "Graphics/UI/textfield", SliceBorder = 16f, Placeholder = "Dein Name", Size = new Vector2(240f, 48f), Anchor = new Vector2(0f, 1f), Pivot = new Vector2(0f, 1f), LocalPosition = new Vector3(20f, -20f, 0f) });
        return root;
    }

    // A dimmed room makes the light's glow visible.
    private sealed class AmbientSetter : Node
    {
        /// <summary>
        /// Ambient light belongs to the tree, so this waits for OnReady; Build creates the node
        /// before any app is attached.
        /// </summary>
        protected override void OnReady() => App.Tree.AmbientLight = new Color(0.78f, 0.78f, 0.8f);
    }

    private sealed class SpinningCard : Node
    {
        private readonly float _speed;
        private float _angle;

        public SpinningCard(string name, float speed) : base(name)
        {
            _speed = speed;
        }

        protected override void OnUpdate(float dt)
        {
            // Leaving early preserves the tilt Build gave a still card.
            if (_speed == 0f)
            {
                return;
            }
            // Scaling by dt makes the speed independent of frame rate: 54 degrees per second over
            // half a second adds 27.
            _angle += _speed * dt;
            LocalRotation = Rotations.AboutY(_angle);
        }
    }

    private sealed class SpinningImage : Image
    {
        public SpinningImage(string name) : base(name)
        {
        }

        /// <summary>
        /// The angle comes straight from the clock, so no state accumulates and time scaling has no
        /// effect. One turn takes two seconds; at 0.5 seconds the angle is -90 degrees.
        /// </summary>
        protected override void OnUpdate(float dt) => LocalRotation = Rotations.AboutZ(-(float)App.Clock.UnscaledTime * 180f);
    }
}
