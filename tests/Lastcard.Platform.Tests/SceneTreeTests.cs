/*
 * Tests the node tree: transforms, activity, destruction, ready order, templates and scene
 * switches. Nodes are hung under a Rig's World node or built by registered scene factories, the
 * host is stepped, and then counters, journals and parents are checked. Destroying a node and
 * loading a scene are both requests that finish at the end of a frame, so the tests look at the
 * state before and after a Step. Probe supplies the counters, and its shared journal gives the
 * order of calls across nodes.
 */
using System.Numerics;
using Lastcard.Platform.Audio;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Platform.Tests;

public sealed class SceneTreeTests
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test case, so each one
    /// starts with an empty tree.
    /// </summary>
    private readonly Rig _rig = new();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldTransformsComposeThroughParents()
    {
        var table = _rig.Add(new Node("table") { LocalPosition = new Vector3(1, 2, 0), LocalRotation = Rotations.AboutZ(90), LocalScale = new Vector3(2, 2, 2) });
        var stack = table.AddChild(new Node("stack") { LocalPosition = new Vector3(1, 0, 0), LocalRotation = Rotations.AboutZ(30) });
        var card = stack.AddChild(new Node("card") { LocalPosition = new Vector3(0, 1, -0.5f) });

        // The local (1, 0, 0) is doubled to (2, 0, 0), turned by 90 degrees to (0, 2, 0) and then
        // moved by the table's (1, 2, 0).
        Near(new Vector3(1, 4, 0), stack.WorldPosition);
        // The card sits 1 up in the stack's frame, which is turned by 120 degrees and doubled in size.
        float a = 120f * Rotations.Deg2Rad;
        // The local (0, 1, -0.5) doubles to (0, 2, -1); turning it by 120 degrees and adding the
        // stack's place gives about (-0.73, 3, -1).
        Near(new Vector3(1 - 2 * MathF.Sin(a), 4 + 2 * MathF.Cos(a), -1f), card.WorldPosition);
        Assert.Equal(120f, Rotations.ZAngle(card.WorldRotation), 3);
        Near(new Vector3(2, 2, 2), card.LossyScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsTheWorldPlaceOnlyWhenAsked(bool keepWorld)
    {
        var from = _rig.Add(new Node("from") { LocalPosition = new Vector3(-3, 1, 0), LocalRotation = Rotations.AboutZ(-20) });
        var to = _rig.Add(new Node("to") { LocalPosition = new Vector3(4, -2, -1), LocalRotation = Rotations.AboutZ(75), LocalScale = new Vector3(0.5f, 0.5f, 0.5f) });
        var card = from.AddChild(new Node("card") { LocalPosition = new Vector3(2, 0.5f, -0.3f), LocalRotation = Rotations.AboutZ(10) });
        Vector3 world = card.WorldPosition;
        float angle = Rotations.ZAngle(card.WorldRotation);
        Vector3 local = card.LocalPosition;

        to.AddChild(card, keepWorld);

        Assert.Same(to, card.Parent);
        if (keepWorld)
        {
            Near(world, card.WorldPosition);
            Assert.Equal(angle, Rotations.ZAngle(card.WorldRotation), 3);
            // The new parent halves its children, so keeping the size means that the card's own
            // scale has to become 2.
            Near(Vector3.One, card.LossyScale);
        }
        else
        {
            Assert.Equal(local, card.LocalPosition);
            // Here the local values stay as they were and the card jumps to wherever they lead
            // under the new parent.
            Near(Vector3.Transform(local, to.WorldMatrix), card.WorldPosition);
        }
    }

    [Fact]
    public void InactiveNodesAndTheirChildrenAreNotUpdated()
    {
        var panel = _rig.Add(new Probe("panel"));
        var child = panel.AddChild(new Probe("child"));
        _rig.Host.Step(2);

        panel.SetActive(false);
        _rig.Host.Step(3);
        // The three steps while inactive add nothing. The child is held back by its parent alone:
        // its own flag stays true, so it resumes without being switched on again.
        Assert.Equal((2, 2), (panel.Updates, child.Updates));
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        panel.SetActive(true);
        _rig.Host.Step();
        Assert.Equal((3, 3), (panel.Updates, child.Updates));
    }

    [Fact]
    public void DestroyTakesEffectAtOnceAndLeavesTheTreeAtTheEndOfTheFrame()
    {
        var journal = new List<string>();
        var stack = _rig.Add(new Probe("stack", journal));
        var card = stack.AddChild(new Probe("card", journal));
        var killer = _rig.Add(new Probe("killer"));
        bool sawInTreeAfterDestroy = false;
        killer.OnEachUpdate = () =>
        {
            // Acts in the first frame only; the later frames must not find anything left to
            // destroy.
            if (killer.Updates == 1)
            {
                stack.Destroy();
                stack.Destroy();
                // Two journal entries are the two ready calls, so at this point both nodes already
                // count as destroyed while OnDestroyed has not run and the stack still has its
                // parent.
                sawInTreeAfterDestroy = stack.Parent != null && stack.IsDestroyed && card.IsDestroyed && journal.Count == 2;
            }
        };

        _rig.Host.Step();
        _rig.Host.Step(3);

        Assert.True(sawInTreeAfterDestroy);
        Assert.Null(stack.Parent);
        Assert.DoesNotContain(stack, _rig.World.Children);
        // Destruction goes child first, the reverse of the ready order, so a parent's hook runs
        // after those of its children.
        Assert.Equal(["ready stack", "ready card", "destroyed card", "destroyed stack"], journal);
        Assert.Equal((1, 1), (stack.Destroys, card.Destroys));
        Assert.Null(_rig.World.FindChild("card"));
        // Destruction is final: a destroyed node cannot be put back into a tree.
        Assert.Throws<InvalidOperationException>(() => _rig.World.AddChild(stack));
    }

    [Fact]
    public void OnReadyRunsOnceParentFirstForActiveAndInactiveNodes()
    {
        var journal = new List<string>();
        var a = new Probe("a", journal);
        var b = a.AddChild(new Probe("b", journal));
        b.AddChild(new Probe("c", journal)).SetActive(false);
        a.AddChild(new Probe("d", journal));
        // Joining nodes to each other is not enough; the ready hooks wait until the whole branch
        // is attached to a live tree.
        Assert.Empty(journal);

        _rig.Add(a);
        var other = _rig.Add(new Node("other"));
        // Moving a node within the tree, or over to the persistent part, must not make it ready a
        // second time.
        other.AddChild(b, keepWorldPosition: true);
        b.KeepAcrossScenes();

        Assert.Equal(["ready a", "ready b", "ready c", "ready d"], journal);
    }

    [Fact]
    public void ATemplateBuildsAFreshCopyEachTime()
    {
        var template = new Template("card", () =>
        {
            var root = new Node("card");
            root.AddChild(new Label("caption") { Text = "7" });
            return root;
        });

        Node first = template.Instantiate(_rig.World);
        // Builds another whole copy but returns the Label inside it, so the copy's root is
        // second.Parent and World is one level further up.
        Label second = template.Instantiate<Label>(_rig.World);
        second.Text = "changed";

        Assert.NotSame(first, second.Parent);
        Assert.Equal("7", first.FindInChildren<Label>()!.Text);
        Assert.Same(_rig.World, second.Parent!.Parent);
        // The template holds no Canvas, and asking for a type that it lacks throws instead of
        // returning null.
        Assert.Throws<InvalidOperationException>(() => template.Instantiate<Canvas>());
    }

    private sealed class Scenes
    {
        /// <summary>
        /// The factories run when a scene is loaded, not when it is registered, so Menu and Game
        /// are null until then and afterwards hold the root built last.
        /// </summary>
        public Scenes(Rig rig)
        {
            rig.App.Scenes.Register("MainMenuScene", () => Menu = new Probe("menu-root"));
            rig.App.Scenes.Register("GameScene", () =>
            {
                Game = new Probe("game-root");
                Game.AddChild(new Canvas());
                return Game;
            });
        }

        public Probe? Menu { get; private set; }

        public Probe? Game { get; private set; }
    }

    [Fact]
    public void ALoadedSceneReplacesTheCurrentOneAtTheEndOfTheFrame()
    {
        var scenes = new Scenes(_rig);
        _rig.App.Scenes.Load("MainMenuScene");
        _rig.Host.Step();
        Probe menu = scenes.Menu!;
        var kept = menu.AddChild(new Probe("connection"));
        kept.KeepAcrossScenes();
        var dropped = menu.AddChild(new Probe("dialog"));

        Assert.True(_rig.App.Scenes.Load("GameScene"));
        // Load has only accepted the request: the old scene keeps its name and stays alive until
        // the frame ends.
        Assert.Equal("MainMenuScene", _rig.App.Scenes.CurrentName);
        Assert.False(menu.IsDestroyed);
        _rig.Host.Step();

        Assert.Equal("GameScene", _rig.App.Scenes.CurrentName);
        Assert.Same(scenes.Game, _rig.App.Tree.CurrentScene);
        Assert.Equal(1, scenes.Game!.Readies);
        Assert.Equal((1, 1), (menu.Destroys, dropped.Destroys));
        Assert.False(kept.IsDestroyed);
        Assert.Equal(0, kept.Destroys);
        // Taken after the switch, so that one more step must add exactly one: the kept node goes
        // on being updated, and only once a frame.
        int updates = kept.Updates;
        _rig.Host.Step();
        Assert.Equal(updates + 1, kept.Updates);
        Assert.Same(_rig.App.Tree.Persistent, kept.Parent);
    }

    /// <summary>
    /// Tracks which voices are sounding. One-shot sounds have no voice to stop later, so they are
    /// not recorded.
    /// </summary>
    private sealed class Speakers : IAudioBackend
    {
        public HashSet<object> Playing { get; } = new();

        public float MasterVolume { get; set; } = 1f;

        public void Play(object voice, string clipPath) => Playing.Add(voice);

        public void Stop(object voice) => Playing.Remove(voice);

        public void PlayOneShot(string clipPath)
        {
        }
    }

    /// <summary>Clean-up on destruction reaches the app: the old scene's canvas and sounds are gone.</summary>
    [Fact]
    public void AnUnloadedSceneLeavesNoCanvasOrSoundBehind()
    {
        var speakers = new Speakers();
        var rig = new Rig(audio: speakers);
        _ = new Scenes(rig);
        rig.App.Scenes.Load("GameScene");
        rig.Host.Step();
        Canvas first = Assert.Single(rig.App.Canvases);
        var music = rig.App.Tree.CurrentScene!.AddChild(new AudioSource());
        music.Play("Sounds/shuffle");
        Assert.Single(speakers.Playing);

        // Loading the scene that is already current still builds a new one and destroys the old.
        rig.App.Scenes.Load("GameScene");
        rig.Host.Step();

        Canvas second = Assert.Single(rig.App.Canvases);
        Assert.NotSame(first, second);
        // The test never stops the music itself, so an empty set means that destroying the
        // AudioSource did it.
        Assert.Empty(speakers.Playing);
    }

    [Fact]
    public void AnUnknownSceneNameIsLoggedAndChangesNothing()
    {
        var scenes = new Scenes(_rig);
        _rig.App.Scenes.Load("MainMenuScene");
        _rig.Host.Step();
        using LogCapture cap = Log.Capture().ExpectError("Scene 'LobbyScene' is not registered");

        Assert.False(_rig.App.Scenes.Load("LobbyScene"));
        _rig.Host.Step();

        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("LobbyScene", StringComparison.Ordinal));
        Assert.Equal("MainMenuScene", _rig.App.Scenes.CurrentName);
        Assert.False(scenes.Menu!.IsDestroyed);
        // Counts the first load only; the step above gave a wrongly queued switch the chance to
        // happen.
        Assert.Equal(1, _rig.App.Scenes.LoadCount);
    }
}
