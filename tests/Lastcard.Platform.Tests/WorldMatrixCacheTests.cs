/*
 * Guards the cached world matrices of nodes from two sides. One theory builds a fresh scene with
 * warm caches, applies a single named change and compares each node's matrix with one multiplied
 * out from the local matrices. A fact then counts local matrix reads along a chain, so that a
 * cache which is correct only because it recomputes everything fails too. A new way to move a node
 * belongs in the table of changes.
 */
using System.Numerics;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Platform.Tests;

/// <summary>World matrices are kept between reads; every change that moves a node in the world must show in the next read.</summary>
public sealed class WorldMatrixCacheTests
{
    /// <summary>Two small trees under the rig's world node, plus an interface tree; every matrix read once so all are cached.</summary>
    public sealed class Scene
    {
        public Scene()
        {
            Table = Rig.Add(new Node("table") { LocalPosition = new Vector3(1, 2, 0), LocalRotation = Rotations.AboutZ(30) });
            Stack = Table.AddChild(new Node("stack") { LocalPosition = new Vector3(2, 0, -1), LocalScale = new Vector3(2, 2, 2) });
            Card = Stack.AddChild(new Node("card") { LocalPosition = new Vector3(0, 1, 0), LocalRotation = Rotations.AboutZ(-15) });
            Mark = Card.AddChild(new Node("mark") { LocalPosition = new Vector3(0.5f, 0, 0) });
            Other = Rig.Add(new Node("other") { LocalPosition = new Vector3(-4, 3, 2), LocalRotation = Rotations.AboutZ(80), LocalScale = new Vector3(0.5f, 0.5f, 0.5f) });
            Canvas = Rig.App.Tree.Root.AddChild(new Canvas("ui"));
            Panel = Canvas.AddChild(new Panel("panel") { Size = new Vector2(400, 200), Anchor = new Vector2(0.5f, 0.5f), Pivot = new Vector2(0.5f, 0.5f) });
            Button = Panel.AddChild(new Button("button") { Size = new Vector2(80, 40), Anchor = new Vector2(1, 1), Pivot = new Vector2(1, 1) });
            Rig.Host.Step();
            // The reads fill the caches before a change is applied. Without them the first read
            // would come after the change and be right even if the change forgot to invalidate
            // anything.
            foreach (Node n in All)
            {
                _ = n.WorldMatrix;
            }
        }

        internal Rig Rig { get; } = new();
        public Node Table { get; }
        public Node Stack { get; }
        public Node Card { get; }
        public Node Mark { get; }
        public Node Other { get; }
        public Canvas Canvas { get; }
        public Panel Panel { get; }
        public Button Button { get; }

        /// <summary>
        /// Nodes are held here and not looked up in the tree, so a card that was detached or a
        /// stack that was destroyed is still compared.
        /// </summary>
        public Node[] All => new[] { Table, Stack, Card, Mark, Other, Canvas, Panel, Button };
    }

    /// <summary>
    /// Entries are actions because each needs a scene of its own to alter. Where a card gets a new
    /// parent that then moves, the card must follow the new parent's later changes and not just the
    /// switch itself. Destroying a node and resizing the screen also run a frame, so the comparison
    /// covers the state after that frame.
    /// </summary>
    public static TheoryData<string, Action<Scene>> Changes => new()
    {
        { "ancestor moved", s => s.Table.LocalPosition = new Vector3(-2, 5, 1) },
        { "ancestor turned", s => s.Table.LocalRotation = Rotations.AboutZ(-70) },
        { "ancestor scaled", s => s.Stack.LocalScale = new Vector3(3, 1, 1) },
        { "ancestor turned by angles", s => s.Stack.SetLocalEuler(10, 20, 30) },
        { "node placed in the world", s => s.Card.WorldPosition = new Vector3(7, -1, 0) },
        { "ancestor turned in the world", s => s.Stack.WorldRotation = Rotations.AboutZ(45) },
        { "node moved to another parent", s => s.Card.SetParent(s.Other) },
        { "node moved keeping its world place", s => s.Card.SetParent(s.Other, keepWorldPosition: true) },
        { "subtree moved under a node of the other tree", s => s.Stack.SetParent(s.Other) },
        { "parent that moves after the move", s => { s.Card.SetParent(s.Other); s.Other.LocalPosition = Vector3.Zero; } },
        { "node taken out of the tree", s => s.Card.SetParent(null) },
        { "destroyed ancestor leaves the tree", s => { s.Stack.Destroy(); s.Rig.Host.Step(); } },
        { "panel resized", s => s.Panel.Size = new Vector2(600, 300) },
        { "panel pivot moved", s => s.Panel.Pivot = new Vector2(0, 0) },
        { "button anchor moved", s => s.Button.Anchor = new Vector2(0, 0) },
        { "screen resized", s => { s.Rig.App.Screen.Resize(800, 600); s.Rig.Host.Step(); } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChangeShowsInTheNextRead(string change, Action<Scene> apply)
    {
        var s = new Scene();

        apply(s);

        foreach (Node n in s.All)
        {
            // Built from local matrices alone, without reading any WorldMatrix, so a stale cached
            // value cannot leak into the expectation.
            Matrix4x4 expected = Uncached(n);
            Matrix4x4 actual = n.WorldMatrix;
            for (int r = 0; r < 4; r++)
            {
                for (int c = 0; c < 4; c++)
                {
                    Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"after '{change}', {n.Name}: expected {expected}, got {actual}");
                }
            }
        }
    }

    /// <summary>
    /// Eight nodes hang in one line, so a read of the leaf depends on them all. The counts show
    /// which part of the chain was recomputed: first everything, then nothing, then only the part
    /// from the changed node down.
    /// </summary>
    [Fact]
    public void AReadWalksOnlyTheNodesThatChanged()
    {
        var rig = new Rig();
        var chain = new List<CountingNode>();
        Node parent = rig.World;
        for (int i = 0; i < 8; i++)
        {
            var n = new CountingNode($"n{i}") { LocalPosition = new Vector3(i, 0, 0) };
            parent.AddChild(n);
            chain.Add(n);
            parent = n;
        }
        CountingNode leaf = chain[^1];
        Matrix4x4 first = leaf.WorldMatrix;
        Assert.All(chain, n => Assert.Equal(1, n.Reads));

        Assert.Equal(first, leaf.WorldMatrix);
        // Assigning the value a node already has must not invalidate anything; the counts below
        // stay at 1.
        chain[3].LocalPosition = chain[3].LocalPosition;
        Assert.Equal(first, leaf.WorldMatrix);
        Assert.All(chain, n => Assert.Equal(1, n.Reads));

        chain[3].LocalPosition = new Vector3(0, 9, 0);
        _ = leaf.WorldMatrix;
        // Changing index 3 affects itself and the four nodes below it, so indices 3 to 7 go to 2.
        // Those above keep their matrices, and index 3 builds on its parent's kept one.
        Assert.Equal(new[] { 1, 1, 1, 2, 2, 2, 2, 2 }, chain.Select(n => n.Reads));

        leaf.LocalScale = new Vector3(2, 2, 2);
        _ = leaf.WorldMatrix;
        // Only the leaf changed, so only the last count rises; its parent's matrix is reused.
        Assert.Equal(new[] { 1, 1, 1, 2, 2, 2, 2, 3 }, chain.Select(n => n.Reads));
    }

    // The world matrix as a walk up the parents, the way it was computed before it was kept.
    private static Matrix4x4 Uncached(Node n) => n.Parent == null ? n.LocalMatrix : n.LocalMatrix * Uncached(n.Parent);

    /// <summary>
    /// Counts recomputations from outside: LocalMatrix is virtual and is read when a world matrix
    /// is built, so one more read means one more rebuild of that node. Reading LocalMatrix directly
    /// in the test would spoil the counts.
    /// </summary>
    private sealed class CountingNode(string name) : Node(name)
    {
        public int Reads { get; private set; }

        public override Matrix4x4 LocalMatrix
        {
            get
            {
                Reads++;
                return base.LocalMatrix;
            }
        }
    }
}
