using System.Collections.Concurrent;
using System.Reflection;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;

namespace Lastcard.Platform.Scene;

/// <summary>
/// The live tree of an app: a root holding the persistent nodes and the current scene.
/// It calls the nodes' hooks (ready, update, fixed tick, destroyed) and applies removals at the end of a frame.
/// </summary>
public sealed class SceneTree
{
    // Which hooks a node type overrides, found once per type. The values are objects rather than a pair of
    // flags: a cache over a value type is library code compiled at every start, before the first frame.
    private static readonly ConcurrentDictionary<Type, NodeHooks> HookCache = new();

    private readonly List<Node?> _updatables = new(128);
    private readonly List<Node?> _tickables = new(32);
    private readonly List<Node> _removals = new();
    private readonly List<Node> _readyQueue = new();
    private bool _readying;

    internal SceneTree(App app)
    {
        App = app;
        Root = new Node("Root") { Tree = this };
        Root.IsReady = true;
        Persistent = new Node("Persistent");
        Root.AddChild(Persistent);
    }

    /// <summary>The app this tree belongs to.</summary>
    public App App { get; }

    /// <summary>The root of everything.</summary>
    public Node Root { get; }

    /// <summary>Parent of the nodes kept across scene loads.</summary>
    public Node Persistent { get; }

    /// <summary>The root of the current scene, if one is loaded.</summary>
    public Node? CurrentScene { get; internal set; }

    /// <summary>The scene's ambient light colour (white when the scene sets none).</summary>
    public Color AmbientLight { get; set; } = Color.White;

    /// <summary>The camera that shows the world, if the scene has one.</summary>
    public Camera? MainCamera { get; set; }

    internal void Attach(Node node)
    {
        SetTree(node, this);
        if (_readying)
        {
            return;
        }
        _readying = true;
        try
        {
            for (int i = 0; i < _readyQueue.Count; i++)
            {
                Node n = _readyQueue[i];
                if (n.IsReady || n.IsDestroyed || !ReferenceEquals(n.Tree, this))
                {
                    continue;
                }
                n.IsReady = true;
                try
                {
                    n.OnReady();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"OnReady of '{n.Name}'");
                }
            }
        }
        finally
        {
            _readyQueue.Clear();
            _readying = false;
        }
    }

    internal void Detach(Node node) => SetTree(node, null);

    internal void QueueRemoval(Node node) => _removals.Add(node);

    /// <summary>Calls <see cref="Node.OnUpdate"/> on every active node.</summary>
    public void Update(float dt) => Run(_updatables, dt, update: true);

    /// <summary>Calls <see cref="Node.OnFixedTick"/> on every active node.</summary>
    public void FixedTick() => Run(_tickables, 0f, update: false);

    /// <summary>Removes destroyed nodes from the tree; called at the end of every frame.</summary>
    public void Flush()
    {
        int guard = 0;
        while (_removals.Count > 0 && guard++ < 8)
        {
            Node[] batch = _removals.ToArray();
            _removals.Clear();
            foreach (Node node in batch)
            {
                // Tell the nodes while they are still in the tree: their clean-up (a canvas leaving the
                // app's list, a sound stopping, a label no longer tracked) goes through the app.
                Node.NotifyDestroyed(node);
                node.DetachFromParentForRemoval();
                Detach(node);
            }
        }
        Compact(_updatables);
        Compact(_tickables);
    }

    private void SetTree(Node node, SceneTree? tree)
    {
        SceneTree? old = node.Tree;
        node.Tree = tree;
        if (old != tree)
        {
            NodeHooks hooks = Hooks(node.GetType());
            bool upd = hooks.Update;
            bool tick = hooks.Tick;
            if (tree != null)
            {
                if (upd)
                {
                    _updatables.Add(node);
                }
                if (tick)
                {
                    _tickables.Add(node);
                }
                if (node is Camera cam && (MainCamera == null || MainCamera.IsDestroyed))
                {
                    MainCamera = cam;
                }
                if (!node.IsReady)
                {
                    _readyQueue.Add(node);
                }
            }
            else
            {
                if (upd)
                {
                    Remove(_updatables, node);
                }
                if (tick)
                {
                    Remove(_tickables, node);
                }
                if (ReferenceEquals(MainCamera, node))
                {
                    MainCamera = null;
                }
            }
        }
        IReadOnlyList<Node> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SetTree(children[i], tree);
        }
    }

    private static void Remove(List<Node?> list, Node node)
    {
        int i = list.IndexOf(node);
        if (i >= 0)
        {
            list[i] = null;
        }
    }

    private static void Compact(List<Node?> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            Node? n = list[r];
            if (n != null)
            {
                list[w++] = n;
            }
        }
        if (w < list.Count)
        {
            list.RemoveRange(w, list.Count - w);
        }
    }

    private static void Run(List<Node?> list, float dt, bool update)
    {
        // Nodes added while running wait for the next round; removed ones leave holes until the flush.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Node? n = list[i];
            if (n == null || !n.IsReady || !n.ActiveInHierarchy)
            {
                continue;
            }
            try
            {
                if (update)
                {
                    n.OnUpdate(dt);
                }
                else
                {
                    n.OnFixedTick();
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, (update ? "Update of '" : "Tick of '") + n.Name + "'");
            }
        }
    }

    private static NodeHooks Hooks(Type type) => HookCache.GetOrAdd(type, static t =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        bool upd = t.GetMethod(nameof(Node.OnUpdate), flags)?.DeclaringType != typeof(Node);
        bool tick = t.GetMethod(nameof(Node.OnFixedTick), flags)?.DeclaringType != typeof(Node);
        return new NodeHooks(upd, tick);
    });

    private sealed class NodeHooks(bool update, bool tick)
    {
        public bool Update { get; } = update;

        public bool Tick { get; } = tick;
    }
}
