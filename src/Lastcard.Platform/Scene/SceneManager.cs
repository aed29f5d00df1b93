using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;

namespace Lastcard.Platform.Scene;

/// <summary>
/// Loads scenes by name. A load replaces the current scene entirely at the end of the frame;
/// nodes kept across scenes stay.
/// </summary>
public sealed class SceneManager
{
    private readonly App _app;
    private readonly Dictionary<string, Func<Node>> _scenes = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(App app)
    {
        _app = app;
    }

    /// <summary>Name of the scene on screen, or null.</summary>
    public string? CurrentName { get; private set; }

    /// <summary>Number of scene loads so far.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene was loaded, with its name.</summary>
    public event Action<string>? Loaded;

    /// <summary>Registers a scene builder under <paramref name="name"/>.</summary>
    public void Register(string name, Func<Node> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        _scenes[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>True when a scene of that name is registered.</summary>
    public bool Has(string name) => _scenes.ContainsKey(name);

    /// <summary>Asks for scene <paramref name="name"/>; it replaces the current one at the end of the frame.
    /// An unknown name is logged and changes nothing.</summary>
    public bool Load(string name)
    {
        if (name == null || !_scenes.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered; staying on '{CurrentName}'.");
            return false;
        }
        _pending = name;
        return true;
    }

    /// <summary>Loads a pending scene now; the app calls this at the end of each frame.</summary>
    internal void ApplyPending()
    {
        if (_pending == null)
        {
            return;
        }
        string name = _pending;
        _pending = null;
        SceneTree tree = _app.Tree;
        tree.CurrentScene?.Destroy();
        tree.Flush();
        tree.AmbientLight = Graphics.Color.White;
        Node root;
        try
        {
            root = _scenes[name]();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Building scene '{name}'");
            return;
        }
        root.Name = name;
        tree.CurrentScene = root;
        CurrentName = name;
        LoadCount++;
        tree.Root.AddChild(root);
        try
        {
            Loaded?.Invoke(name);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Scene loaded handler");
        }
    }
}
