using System.Numerics;
using Lastcard.Platform.Hosting;

namespace Lastcard.Platform.Scene;

/// <summary>
/// An object of the scene tree: a local transform (position, rotation, scale) relative to its parent,
/// an active flag, children, and lifecycle hooks. Destruction is immediate for the game's logic
/// (the node counts as gone at once) and the node leaves the tree at the end of the frame.
/// </summary>
public class Node
{
    private readonly List<Node> _children = new();
    private Node? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;

    // The world matrix is kept until the local transform, an ancestor's or the parent changes. A dirty node's
    // descendants are always dirty too (a node is cleaned only by reading it, which cleans its ancestors first),
    // so marking can stop at the first node that is already dirty.
    private Matrix4x4 _worldMatrix;
    private bool _worldDirty = true;

    /// <summary>Creates a node.</summary>
    public Node(string? name = null)
    {
        Name = name ?? GetType().Name;
    }

    /// <summary>The node's name, used to find it.</summary>
    public string Name { get; set; }

    /// <summary>The parent, or null for a root.</summary>
    public Node? Parent => _parent;

    /// <summary>The children in drawing order (later ones on top).</summary>
    public IReadOnlyList<Node> Children => _children;

    /// <summary>The tree this node lives in, or null while detached.</summary>
    public SceneTree? Tree { get; internal set; }

    /// <summary>The app this node runs in.</summary>
    public App App => Tree?.App ?? throw new InvalidOperationException($"Node '{Name}' is not in a running scene.");

    /// <summary>True once the node has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True while the node has not been destroyed.</summary>
    public bool IsAlive => !IsDestroyed;

    /// <summary>The pace of tweens linked to this node and to the nodes below it; null follows the parent's.</summary>
    public Tweening.TweenClock? TweenClock { get; set; }

    /// <summary>True once <see cref="OnReady"/> has run.</summary>
    public bool IsReady { get; internal set; }

    /// <summary>The node's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this node and all its ancestors are active and alive.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Node? n = this; n != null; n = n._parent)
            {
                if (!n._activeSelf || n.IsDestroyed)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => SetAndInvalidate(ref _localPosition, value);
    }

    /// <summary>Orientation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => SetAndInvalidate(ref _localRotation, value);
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set => SetAndInvalidate(ref _localScale, value);
    }

    /// <summary>The matrix from this node's space to its parent's space.</summary>
    public virtual Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>The matrix from this node's space to world space; computed again only after a transform above or here changed.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _worldMatrix = _parent == null ? LocalMatrix * RootMatrix : LocalMatrix * _parent.WorldMatrix;
                _worldDirty = false;
            }
            return _worldMatrix;
        }
    }

    /// <summary>Position in world space.</summary>
    public Vector3 WorldPosition
    {
        get => Vector3.Transform(Vector3.Zero, WorldMatrix);
        set
        {
            Matrix4x4 parentWorld = _parent?.WorldMatrix ?? RootMatrix;
            Matrix4x4.Invert(parentWorld, out Matrix4x4 inv);
            LocalPosition = Vector3.Transform(value, inv) - AnchorOffset;
        }
    }

    /// <summary>Orientation in world space.</summary>
    public Quaternion WorldRotation
    {
        get => _parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.WorldRotation);
        set => LocalRotation = _parent == null
            ? value
            : Quaternion.Normalize(Quaternion.Concatenate(value, Quaternion.Inverse(_parent.WorldRotation)));
    }

    /// <summary>Extra translation a layout adds to the local position (interface anchors).</summary>
    protected virtual Vector3 AnchorOffset => Vector3.Zero;

    /// <summary>The matrix a root node's space is placed with; identity for world roots.</summary>
    protected virtual Matrix4x4 RootMatrix => Matrix4x4.Identity;

    /// <summary>Sets the local rotation from angles in degrees (about x, then y, then z as seen by the viewer).</summary>
    public void SetLocalEuler(float x, float y, float z) => LocalRotation = Rotations.FromEuler(x, y, z);

    /// <summary>Stores a value the world matrix depends on, marking the matrix stale only when it really changed.</summary>
    protected void SetAndInvalidate<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            InvalidateWorldMatrix();
        }
    }

    /// <summary>
    /// Marks the world matrix of this node and its subtree as stale. Subclasses whose <see cref="LocalMatrix"/>
    /// or <see cref="RootMatrix"/> reads more than the local position, rotation and scale call it when that changes.
    /// </summary>
    protected void InvalidateWorldMatrix()
    {
        if (_worldDirty)
        {
            return;
        }
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].InvalidateWorldMatrix();
        }
    }

    /// <summary>Switches the node on or off; inactive nodes are neither updated, drawn nor pressed.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        OnActiveChanged(active);
    }

    /// <summary>Adds <paramref name="child"/> as the last child.</summary>
    public T AddChild<T>(T child, bool keepWorldPosition = false) where T : Node
    {
        ArgumentNullException.ThrowIfNull(child);
        child.SetParent(this, keepWorldPosition);
        return child;
    }

    /// <summary>Moves this node under <paramref name="newParent"/>, optionally keeping where it is in the world.</summary>
    public void SetParent(Node? newParent, bool keepWorldPosition = false)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Node '{Name}' was destroyed.");
        }
        for (Node? n = newParent; n != null; n = n._parent)
        {
            if (ReferenceEquals(n, this))
            {
                throw new InvalidOperationException($"Node '{Name}' cannot become its own descendant.");
            }
        }
        if (ReferenceEquals(newParent, _parent))
        {
            return;
        }
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (keepWorldPosition)
        {
            worldPos = WorldPosition;
            worldRot = WorldRotation;
            worldScale = LossyScale;
        }
        SceneTree? oldTree = Tree;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        InvalidateWorldMatrix();
        SceneTree? newTree = newParent?.Tree;
        if (!ReferenceEquals(oldTree, newTree))
        {
            oldTree?.Detach(this);
            newTree?.Attach(this);
        }
        if (keepWorldPosition)
        {
            Vector3 parentScale = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
            WorldRotation = worldRot;
            WorldPosition = worldPos;
        }
    }

    /// <summary>The scale of this node in world space, ignoring shear.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale * RootScale : _localScale * _parent.LossyScale;

    /// <summary>Scale that a root's space carries (the interface layer's pixel scale).</summary>
    protected virtual Vector3 RootScale => Vector3.One;

    /// <summary>Moves this node to position <paramref name="index"/> among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            return;
        }
        List<Node> siblings = _parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    /// <summary>Makes this node the first child of its parent: drawn behind its siblings.</summary>
    public void MoveToBack() => SetSiblingIndex(0);

    /// <summary>Makes this node the last child of its parent: drawn in front of its siblings.</summary>
    public void MoveToFront() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Destroys this node and its subtree. The nodes count as gone at once; they leave the tree
    /// when the current frame ends, and tweens linked to them are killed without completing.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        MarkDestroyed(this);
        if (Tree != null)
        {
            Tree.QueueRemoval(this);
        }
        else
        {
            _parent?._children.Remove(this);
            _parent = null;
            InvalidateWorldMatrix();
            NotifyDestroyed(this);
        }
    }

    /// <summary>Keeps this node alive when another scene is loaded.</summary>
    public void KeepAcrossScenes()
    {
        SceneTree tree = Tree ?? throw new InvalidOperationException($"Node '{Name}' is not in a running scene.");
        SetParent(tree.Persistent, keepWorldPosition: true);
    }

    /// <summary>The first node of type <typeparamref name="T"/> in this subtree (this node first), or null.</summary>
    public T? FindInChildren<T>(bool includeInactive = true) where T : class
    {
        if (this is T self && (includeInactive || ActiveInHierarchy))
        {
            return self;
        }
        foreach (Node child in _children)
        {
            if (child.IsDestroyed)
            {
                continue;
            }
            T? found = child.FindInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every node of type <typeparamref name="T"/> in this subtree, in tree order.</summary>
    public List<T> FindAllInChildren<T>() where T : class
    {
        var result = new List<T>();
        Collect(this, result);
        return result;
    }

    /// <summary>The first descendant with <paramref name="name"/> (depth first), or null.</summary>
    public Node? FindChild(string name)
    {
        foreach (Node child in _children)
        {
            if (child.IsDestroyed)
            {
                continue;
            }
            if (child.Name == name)
            {
                return child;
            }
            Node? found = child.FindChild(name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Runs once, when the node first enters a running tree (active or not).</summary>
    protected internal virtual void OnReady()
    {
    }

    /// <summary>Runs every frame while the node is active in the hierarchy.</summary>
    protected internal virtual void OnUpdate(float dt)
    {
    }

    /// <summary>Runs at every fixed-rate tick while the node is active in the hierarchy.</summary>
    protected internal virtual void OnFixedTick()
    {
    }

    /// <summary>Runs once when the node is destroyed.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Runs when the node's own active flag changes.</summary>
    protected virtual void OnActiveChanged(bool active)
    {
    }

    internal void DetachFromParentForRemoval()
    {
        _parent?._children.Remove(this);
        _parent = null;
        InvalidateWorldMatrix();
    }

    internal static void NotifyDestroyed(Node node)
    {
        for (int i = node._children.Count - 1; i >= 0; i--)
        {
            NotifyDestroyed(node._children[i]);
        }
        try
        {
            node.OnDestroyed();
        }
        catch (Exception ex)
        {
            Logging.Log.Exception(ex, $"OnDestroyed of '{node.Name}'");
        }
    }

    private static void MarkDestroyed(Node node)
    {
        node.IsDestroyed = true;
        foreach (Node child in node._children)
        {
            MarkDestroyed(child);
        }
    }

    private static void Collect<T>(Node node, List<T> result) where T : class
    {
        if (node is T t)
        {
            result.Add(t);
        }
        foreach (Node child in node._children)
        {
            if (!child.IsDestroyed)
            {
                Collect(child, result);
            }
        }
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <inheritdoc />
    public override string ToString() => Name;
}
