using Lastcard.Platform.Resources;

namespace Lastcard.Platform.Raylib.Text;

/// <summary>The regular and bold faces of the bundled font.</summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>Resource path of the regular face.</summary>
    public const string RegularPath = "fonts/DejaVuSans";

    /// <summary>Resource path of the bold face.</summary>
    public const string BoldPath = "fonts/DejaVuSans-Bold";

    private FontSet(FontFace regular, FontFace bold)
    {
        Regular = regular;
        Bold = bold;
    }

    /// <summary>The regular face.</summary>
    public FontFace Regular { get; }

    /// <summary>The bold face.</summary>
    public FontFace Bold { get; }

    /// <summary>The face for a weight.</summary>
    public FontFace Face(bool bold) => bold ? Bold : Regular;

    /// <summary>Loads both faces through <paramref name="resources"/> (the built-in font stands in for a missing one).</summary>
    public static FontSet Load(IResourceProvider? resources)
    {
        FontFace regular = FontFace.Load(resources?.Resolve(RegularPath, ResourceKind.Font), RegularPath);
        FontFace bold = FontFace.Load(resources?.Resolve(BoldPath, ResourceKind.Font), BoldPath);
        return new FontSet(regular, bold);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }
}
