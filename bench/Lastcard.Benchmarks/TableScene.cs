using System.Numerics;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Tweening;
using Lastcard.Platform.UI;

namespace Lastcard.Benchmarks;

/// <summary>
/// A busy game table in steady state: 200 nodes (stacks of cards, a light, an interface layer with labels and
/// avatars) and 300 endless tweens of positions, rotations, colours, opacities, timers and the light's shake.
/// </summary>
public sealed class TableScene
{
    public const int NodeCount = 200;
    public const int TweenCount = 300;
    public const double FrameSeconds = 1.0 / 60.0;

    private TableScene(App app)
    {
        App = app;
    }

    public App App { get; }

    public static TableScene Build()
    {
        var app = new App(new AppServices { Seed = 1, UnixTimeAtStart = 1_700_000_000 });
        var scene = new TableScene(app);
        Node root = app.Tree.Root.AddChild(new Node("GameScene"));
        int nodes = 1;
        root.AddChild(new Camera { LocalPosition = new Vector3(0, 0, -10) });
        var light = root.AddChild(new Light());
        nodes += 2;

        // Interface layer: a canvas, 4 avatar panels of 3 elements each, a status label.
        var canvas = root.AddChild(new Canvas());
        nodes++;
        var panels = new List<Panel>();
        for (int a = 0; a < 4; a++)
        {
            var panel = canvas.AddChild(new Panel("avatar" + a) { Anchor = new Vector2(a * 0.3f, 1), Size = new Vector2(120, 120) });
            panel.AddChild(new Image("picture") { Size = new Vector2(100, 100) });
            panel.AddChild(new Label("count") { Text = "5" });
            panels.Add(panel);
            nodes += 3;
        }
        var status = canvas.AddChild(new Label("status") { Text = "Your turn" });
        nodes++;

        // The rest are cards in stacks of up to 15, the way the table holds them.
        var cards = new List<Sprite>();
        var stacks = new List<Node>();
        while (nodes < NodeCount)
        {
            var stack = root.AddChild(new Node("stack" + stacks.Count)
            {
                LocalPosition = new Vector3(-6 + 3 * stacks.Count, -3 + stacks.Count % 3, 0),
                LocalRotation = Rotations.AboutZ(stacks.Count * 20),
            });
            stacks.Add(stack);
            nodes++;
            for (int c = 0; c < 15 && nodes < NodeCount; c++)
            {
                cards.Add(stack.AddChild(new Sprite("card") { Size = new Vector2(1, 1.5f), LocalPosition = new Vector3(c, 0, -0.2f - 0.01f * c) }));
                nodes++;
            }
        }

        // 300 endless tweens, none finishing, so every frame is the same amount of work.
        int tweens = 0;
        void Loop(Tween t)
        {
            t.SetLoops(-1).SetEase(Ease.InOutQuad);
            tweens++;
        }
        for (int i = 0; i < cards.Count && tweens < 100; i++)
        {
            Sprite card = cards[i];
            Loop(card.MoveLocalTo(card.LocalPosition + new Vector3(0.3f, 0.5f, -2.3f), 0.7f + 0.01f * i));
        }
        for (int i = 0; i < cards.Count && tweens < 180; i++)
        {
            Loop(cards[i].RotateLocalTo(Rotations.AboutZ(i % 2 == 0 ? 170 : -170), 0.9f + 0.01f * i));
        }
        for (int i = 0; i < 40; i++)
        {
            // World-space moves walk the parent chain every frame, like a card travelling between stacks.
            Sprite card = cards[cards.Count - 1 - i];
            Loop(card.MoveTo(new Vector3(i * 0.1f, 2, -2.5f), 1.3f));
        }
        for (int i = 0; i < cards.Count && tweens < 260; i++)
        {
            Loop(cards[i].ColorTo(new Color(0.5f, 0.5f, 1f, 0.5f), 2f));
        }
        for (int i = 0; tweens < 280; i++)
        {
            Loop(stacks[i % stacks.Count].ScaleTo(new Vector3(0.6f, 0.6f, 0.6f), 3f));
        }
        foreach (Panel panel in panels)
        {
            Loop(panel.FadeTo(0.2f, 0.6f));
            Loop(panel.FindInChildren<Image>()!.ColorTo(Color.Grey, 1f));
        }
        Loop(status.ColorTo(Color.Clear, 5f));
        int ticks = 0;
        for (int i = 0; tweens < TweenCount - 1; i++)
        {
            app.Tweens.Every(0.5f + i * 0.1f, () => ticks++);
            tweens++;
        }
        light.ShakePosition(6000f, new Vector3(1, 1, 0), 1, 70f, false, false);
        tweens++;

        app.Frame(FrameSeconds);
        if (app.Tweens.ActiveCount != TweenCount)
        {
            throw new InvalidOperationException($"Expected {TweenCount} running tweens, found {app.Tweens.ActiveCount}.");
        }
        int treeNodes = CountNodes(root);
        if (treeNodes != NodeCount)
        {
            throw new InvalidOperationException($"Expected {NodeCount} nodes, built {treeNodes}.");
        }
        // Warm every path (loops restarting, shake segments) before anything is measured.
        for (int i = 0; i < 600; i++)
        {
            app.Frame(FrameSeconds);
        }
        return scene;
    }

    public void Frame() => App.Frame(FrameSeconds);

    private static int CountNodes(Node n)
    {
        int count = 1;
        foreach (Node child in n.Children)
        {
            count += CountNodes(child);
        }
        return count;
    }
}
