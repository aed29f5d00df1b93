namespace Lastcard.Platform.Resources;

/// <summary>Resources held in memory: tests give exactly the texts and pictures they need.</summary>
public sealed class MemoryResourceProvider : IResourceProvider
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _others = new(StringComparer.Ordinal);

    /// <summary>Adds a text resource.</summary>
    public MemoryResourceProvider AddText(string path, string content)
    {
        _texts[path] = content;
        return this;
    }

    /// <summary>Declares a picture, sound or font resource as present.</summary>
    public MemoryResourceProvider Add(string path, ResourceKind kind)
    {
        _others.Add(path + FileResourceProvider.Extension(kind));
        return this;
    }

    /// <inheritdoc />
    public bool Exists(string path, ResourceKind kind) =>
        kind == ResourceKind.Text ? _texts.ContainsKey(path) : _others.Contains(path + FileResourceProvider.Extension(kind));

    /// <inheritdoc />
    public string? Resolve(string path, ResourceKind kind) => Exists(path, kind) ? path + FileResourceProvider.Extension(kind) : null;

    /// <inheritdoc />
    public string? ReadText(string path) => _texts.TryGetValue(path, out string? t) ? t : null;
}
