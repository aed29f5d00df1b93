using Lastcard.Platform.Logging;
using Lastcard.Platform.Resources;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Lastcard.Platform.Raylib.Drawing;

/// <summary>
/// Pictures by resource path, loaded on first use and kept. A picture that is missing or unreadable logs
/// one warning naming its path and is drawn as a magenta and black checker, so the gap is plain to see.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, OpaqueCore> _cores = new();
    private readonly Texture2D _placeholder;
    private readonly Texture2D _white;

    public TextureCache()
    {
        Image checker = Raylib_cs.Raylib.GenImageChecked(64, 64, 16, 16, RlColor.Magenta, RlColor.Black);
        _placeholder = Raylib_cs.Raylib.LoadTextureFromImage(checker);
        Raylib_cs.Raylib.UnloadImage(checker);
        Image white = Raylib_cs.Raylib.GenImageColor(4, 4, RlColor.White);
        _white = Raylib_cs.Raylib.LoadTextureFromImage(white);
        Raylib_cs.Raylib.UnloadImage(white);
    }

    /// <summary>Where pictures are looked up; the host sets the app's provider.</summary>
    public IResourceProvider? Resources { get; set; }

    /// <summary>A plain white texture for untextured quads.</summary>
    public Texture2D White => _white;

    /// <summary>Pictures loaded so far (placeholders included).</summary>
    public int Count => _textures.Count;

    /// <summary>The texture for <paramref name="path"/>, or the placeholder when it cannot be loaded.</summary>
    public Texture2D Get(string path)
    {
        if (_textures.TryGetValue(path, out Texture2D t))
        {
            return t;
        }
        t = Load(path);
        _textures[path] = t;
        return t;
    }

    /// <summary>The fully opaque part of a loaded texture, if it has one (the white texture is opaque throughout).</summary>
    public bool TryGetCore(uint textureId, out OpaqueCore core)
    {
        if (textureId == _white.Id)
        {
            core = OpaqueCore.Full;
            return true;
        }
        return _cores.TryGetValue(textureId, out core);
    }

    /// <summary>True when <paramref name="path"/> loaded as a real picture (loading it if needed).</summary>
    public bool IsLoaded(string path) => Get(path).Id != _placeholder.Id;

    private Texture2D Load(string path)
    {
        string? file = Resources?.Resolve(path, ResourceKind.Picture);
        if (file == null || !File.Exists(file))
        {
            Log.Warn($"Picture \"{path}\" not found; drawing a placeholder.");
            return _placeholder;
        }
        Image image = Raylib_cs.Raylib.LoadImage(file);
        // Cards are drawn far smaller than their pictures: mipmaps keep them from shimmering.
        Texture2D t = Raylib_cs.Raylib.IsImageValid(image) ? MipChain.UploadWithMipmaps(image) : default;
        if (!Raylib_cs.Raylib.IsTextureValid(t))
        {
            Raylib_cs.Raylib.UnloadImage(image);
            Log.Warn($"Picture \"{path}\" could not be read; drawing a placeholder.");
            return _placeholder;
        }
        if (FindCore(image) is { } core)
        {
            _cores[t.Id] = core;
        }
        Raylib_cs.Raylib.UnloadImage(image);
        Raylib_cs.Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    private static OpaqueCore? FindCore(Image image)
    {
        int n = image.Width * image.Height;
        switch (image.Format)
        {
            case PixelFormat.UncompressedR8G8B8A8:
                return OpaqueCore.Find(new ReadOnlySpan<byte>(image.Data, n * 4), image.Width, image.Height, stride: 4, offset: 3);
            case PixelFormat.UncompressedR8G8B8:
            case PixelFormat.UncompressedGrayscale:
            case PixelFormat.UncompressedR5G6B5:
                return OpaqueCore.Full;
        }
        RlColor* colors = Raylib_cs.Raylib.LoadImageColors(image);
        if (colors == null)
        {
            return null;
        }
        try
        {
            return OpaqueCore.Find(new ReadOnlySpan<byte>(colors, n * 4), image.Width, image.Height, stride: 4, offset: 3);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImageColors(colors);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (Texture2D t in _textures.Values)
        {
            if (t.Id != _placeholder.Id)
            {
                Raylib_cs.Raylib.UnloadTexture(t);
            }
        }
        _textures.Clear();
        _cores.Clear();
        Raylib_cs.Raylib.UnloadTexture(_placeholder);
        Raylib_cs.Raylib.UnloadTexture(_white);
    }
}
