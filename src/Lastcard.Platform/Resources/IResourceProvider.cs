namespace Lastcard.Platform.Resources;

/// <summary>The app's packaged resources, addressed by path without extension ("Graphics/Game/cards/HE07").</summary>
public interface IResourceProvider
{
    /// <summary>True when the resource exists.</summary>
    bool Exists(string path, ResourceKind kind);

    /// <summary>The file of a resource, or null when it is missing or the path is not a resource path.</summary>
    string? Resolve(string path, ResourceKind kind);

    /// <summary>The text of a text resource, or null when missing.</summary>
    string? ReadText(string path);
}
