namespace Lastcard.Platform.Scene;

/// <summary>A recipe for a node tree; every instantiation builds a fresh copy.</summary>
public sealed class Template
{
    private readonly Func<Node> _build;

    /// <summary>Creates a template from a builder function.</summary>
    public Template(string name, Func<Node> build)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>The template's name.</summary>
    public string Name { get; }

    /// <summary>Builds a new copy, optionally under <paramref name="parent"/>.</summary>
    public Node Instantiate(Node? parent = null)
    {
        Node node = _build() ?? throw new InvalidOperationException($"Template '{Name}' built nothing.");
        parent?.AddChild(node);
        return node;
    }

    /// <summary>Builds a new copy and returns the first <typeparamref name="T"/> in it.</summary>
    public T Instantiate<T>(Node? parent = null) where T : class
    {
        Node node = Instantiate(parent);
        return node.FindInChildren<T>() ?? throw new InvalidOperationException($"Template '{Name}' holds no {typeof(T).Name}.");
    }
}
