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

    /// <summary>The paths of the pictures loaded so far (placeholders included).</summary>
    public IEnumerable<string> LoadedPaths => _textures.Keys;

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

    /// <summary>
    /// Pictures decoding on other cores (see <see cref="PendingPictures"/>); their first use only uploads them.
    /// </summary>
    public PendingPictures Pending { get; init; } = new();

    private Texture2D Load(string path)
    {
        DecodedPicture picture = Pending.Take(path) ?? DecodedPicture.Decode(Resources?.Resolve(path, ResourceKind.Picture));
        if (picture.Missing)
        {
            Log.Warn($"Picture \"{path}\" not found; drawing a placeholder.");
            return _placeholder;
        }
        Texture2D t = picture.Upload();
        if (!Raylib_cs.Raylib.IsTextureValid(t))
        {
            Log.Warn($"Picture \"{path}\" could not be read; drawing a placeholder.");
            return _placeholder;
        }
        if (picture.Core is { } core)
        {
            _cores[t.Id] = core;
        }
        Raylib_cs.Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    internal static OpaqueCore? FindCore(Image image)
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
        Pending.Dispose();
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

/// <summary>
/// Pictures being decoded on other cores ahead of their first use (PNG decoding, mipmaps and the opaque core are
/// CPU work that needs no window), so the pictures of a first screen decode while the window opens.
/// </summary>
internal sealed class PendingPictures : IDisposable
{
    private readonly Dictionary<string, Task<DecodedPicture>> _pending = new(StringComparer.Ordinal);

    /// <summary>Starts decoding each of <paramref name="paths"/> not already on its way.</summary>
    public void Start(IResourceProvider? resources, IEnumerable<string> paths)
    {
        foreach (string path in paths)
        {
            if (!_pending.ContainsKey(path))
            {
                string? file = resources?.Resolve(path, ResourceKind.Picture);
                _pending[path] = Task.Run(() => DecodedPicture.Decode(file));
            }
        }
    }

    /// <summary>Pictures started and not yet taken.</summary>
    public int Count => _pending.Count;

    /// <summary>The decoded <paramref name="path"/> (waiting for it), or null when it was never started.</summary>
    public DecodedPicture? Take(string path) =>
        _pending.Remove(path, out Task<DecodedPicture>? task) ? task.GetAwaiter().GetResult() : null;

    /// <summary>Frees the pixels of pictures never taken.</summary>
    public void Dispose()
    {
        foreach (Task<DecodedPicture> task in _pending.Values)
        {
            task.GetAwaiter().GetResult().Free();
        }
        _pending.Clear();
    }
}

/// <summary>A decoded picture waiting for its upload: its mipmapped levels, or the image as read.</summary>
internal unsafe struct DecodedPicture
{
    /// <summary>No such file.</summary>
    public bool Missing;

    /// <summary>The picture and its levels, when its format is averaged on the CPU.</summary>
    public MipChain.Chain? Chain;

    /// <summary>The picture as read, for other formats.</summary>
    public Image? Image;

    /// <summary>Its fully opaque part, if any.</summary>
    public OpaqueCore? Core;

    /// <summary>Reads and prepares <paramref name="file"/>; everything but the upload, so safe on any thread.</summary>
    public static DecodedPicture Decode(string? file)
    {
        if (file == null || !File.Exists(file))
        {
            return new DecodedPicture { Missing = true };
        }
        Image image = Raylib_cs.Raylib.LoadImage(file);
        if (!Raylib_cs.Raylib.IsImageValid(image))
        {
            Raylib_cs.Raylib.UnloadImage(image);
            return default;
        }
        var decoded = new DecodedPicture { Core = TextureCache.FindCore(image) };
        // Cards are drawn far smaller than their pictures: mipmaps keep them from shimmering.
        if (MipChain.Build(image) is { } chain)
        {
            decoded.Chain = chain;
            Raylib_cs.Raylib.UnloadImage(image);
        }
        else
        {
            decoded.Image = image;
        }
        return decoded;
    }

    /// <summary>Makes the texture and frees the pixels (an invalid texture when nothing could be read).</summary>
    public readonly Texture2D Upload()
    {
        if (Chain is { } chain)
        {
            try
            {
                return MipChain.Upload(chain);
            }
            finally
            {
                MipChain.Free(chain);
            }
        }
        if (Image is not { } image)
        {
            return default;
        }
        try
        {
            return MipChain.UploadWithMipmaps(image);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Frees the pixels of a picture never uploaded.</summary>
    public readonly void Free()
    {
        if (Chain is { } chain)
        {
            MipChain.Free(chain);
        }
        if (Image is { } image)
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
