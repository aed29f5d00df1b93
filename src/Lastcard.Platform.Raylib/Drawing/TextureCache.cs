using System.Runtime.InteropServices;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Resources;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Lastcard.Platform.Raylib.Drawing;

/// <summary>
/// Pictures by resource path, loaded on first use and kept. A picture that is missing or unreadable logs
/// one warning naming its path and is drawn as a magenta and black checker, so the gap is plain to see.
/// A picture expected soon (a card face turned away) can be decoded on another core ahead of its first use,
/// so the frame that first shows it only uploads it.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<string, Entry> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, OpaqueCore> _cores = new();
    private readonly Dictionary<string, Task<Decoded>> _pending = new(StringComparer.Ordinal);
    private readonly string?[] _finished = new string?[8];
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
        if (_textures.TryGetValue(path, out Entry? entry))
        {
            entry.Used = true;
            return entry.Texture;
        }
        Texture2D t;
        if (_pending.Remove(path, out Task<Decoded>? pending))
        {
            // Started ahead of need and usually done by now; otherwise the rest of its decoding is waited for.
            t = Upload(path, pending.GetAwaiter().GetResult());
        }
        else
        {
            t = Load(path);
        }
        _textures[path] = new Entry(t);
        return t;
    }

    /// <summary>
    /// Starts decoding <paramref name="path"/> on another core when it is neither loaded nor on its way, so the frame
    /// that first draws it only uploads it. A picture that cannot be found is left to <see cref="Get"/>, which warns.
    /// </summary>
    public void Prefetch(string path)
    {
        if (_textures.ContainsKey(path) || _pending.ContainsKey(path))
        {
            return;
        }
        string? file = Resources?.Resolve(path, ResourceKind.Picture);
        if (file == null || !File.Exists(file))
        {
            return;
        }
        _pending[path] = StartDecoding(file);
    }

    /// <summary>
    /// Starts decoding <paramref name="paths"/> on other cores before there is a window (or a cache) to upload
    /// them to; hand the result to <see cref="Adopt"/> once there is. Pictures that cannot be found are left out.
    /// </summary>
    public static Dictionary<string, Task<Decoded>> DecodeAhead(IResourceProvider? resources, IEnumerable<string> paths)
    {
        var started = new Dictionary<string, Task<Decoded>>(StringComparer.Ordinal);
        foreach (string path in paths)
        {
            if (!started.ContainsKey(path) && resources?.Resolve(path, ResourceKind.Picture) is { } file && File.Exists(file))
            {
                started[path] = StartDecoding(file);
            }
        }
        return started;
    }

    /// <summary>Takes over decodings begun by <see cref="DecodeAhead"/>, as if each had been <see cref="Prefetch"/>ed.</summary>
    public void Adopt(Dictionary<string, Task<Decoded>>? started)
    {
        if (started == null)
        {
            return;
        }
        foreach (KeyValuePair<string, Task<Decoded>> kv in started)
        {
            if (_textures.ContainsKey(kv.Key) || !_pending.TryAdd(kv.Key, kv.Value))
            {
                Discard([kv.Value]);
            }
        }
    }

    /// <summary>Waits for decodings nobody will upload and frees their pixels.</summary>
    public static void Discard(IEnumerable<Task<Decoded>> decodings)
    {
        foreach (Task<Decoded> task in decodings)
        {
            // The decoded pixels live in native memory.
            Decoded decoded = task.GetAwaiter().GetResult();
            if (decoded.Chain is { } chain)
            {
                MipChain.Free(chain);
            }
            else if (decoded.Valid)
            {
                Raylib_cs.Raylib.UnloadImage(decoded.Image);
            }
        }
    }

    // Its own method: a lambda's captured local would otherwise be allocated on every call, even the early returns.
    private static Task<Decoded> StartDecoding(string file) => Task.Run(() => Decode(file));

    /// <summary>Pictures decoded ahead of need and not yet uploaded.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>
    /// Uploads at most <paramref name="most"/> of the pictures whose decoding has finished (call once a frame), so
    /// their pixels are freed soon and no single frame uploads many.
    /// </summary>
    public void UploadFinished(int most = 2)
    {
        if (_pending.Count == 0)
        {
            return;
        }
        int n = 0;
        foreach ((string path, Task<Decoded> task) in _pending)
        {
            if (n == _finished.Length)
            {
                break;
            }
            if (task.IsCompleted)
            {
                _finished[n++] = path;
            }
        }
        for (int i = 0; i < Math.Min(n, most); i++)
        {
            Get(_finished[i]!);
        }
        Array.Clear(_finished);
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

    /// <summary>True when <paramref name="path"/> is loaded now (without loading it).</summary>
    public bool Holds(string path) => _textures.ContainsKey(path);

    /// <summary>Starts watching whether <paramref name="path"/> is drawn (see <see cref="ReleaseIfUnused"/>).</summary>
    public void ForgetUse(string path)
    {
        if (_textures.TryGetValue(path, out Entry? entry))
        {
            entry.Used = false;
        }
    }

    /// <summary>
    /// Gives back the texture of <paramref name="path"/> when nothing asked for it since <see cref="ForgetUse"/>
    /// (a picture shown from a copy); it loads again when it is next needed. True when it was given back.
    /// </summary>
    public bool ReleaseIfUnused(string path)
    {
        if (!_textures.TryGetValue(path, out Entry? entry) || entry.Used || entry.Texture.Id == _placeholder.Id)
        {
            return false;
        }
        _cores.Remove(entry.Texture.Id);
        Raylib_cs.Raylib.UnloadTexture(entry.Texture);
        _textures.Remove(path);
        return true;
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
        return Upload(path, Decode(file));
    }

    /// <summary>
    /// The part of loading that needs no GL context, so it may run on any thread: reading the file, the mipmap
    /// levels and the opaque core.
    /// </summary>
    private static Decoded Decode(string file)
    {
        Image image = Raylib_cs.Raylib.LoadImage(file);
        if (!Raylib_cs.Raylib.IsImageValid(image))
        {
            Raylib_cs.Raylib.UnloadImage(image);
            return Decoded.None;
        }
        OpaqueCore? core = FindCore(image);
        int bpp = MipChain.BytesPerPixel(image.Format);
        // Cards are drawn far smaller than their pictures: mipmaps keep them from shimmering.
        MipChain.Chain? chain = bpp == 0 || image.Mipmaps != 1 ? null
            : MipChain.Build(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * bpp), image.Width, image.Height, image.Format);
        if (chain != null)
        {
            Raylib_cs.Raylib.UnloadImage(image);
            return new Decoded(chain, default, core, true);
        }
        return new Decoded(null, image, core, true);
    }

    /// <summary>Makes the texture of a decoded picture (on the window's thread) and frees the decoded pixels.</summary>
    private Texture2D Upload(string path, Decoded decoded)
    {
        Texture2D t = default;
        if (decoded.Chain is { } chain)
        {
            try
            {
                t = MipChain.Upload(chain);
            }
            finally
            {
                MipChain.Free(chain);
            }
        }
        else if (decoded.Valid)
        {
            Image image = decoded.Image;
            t = Raylib_cs.Raylib.LoadTextureFromImage(image);
            if (Raylib_cs.Raylib.IsTextureValid(t))
            {
                Raylib_cs.Raylib.GenTextureMipmaps(ref t);
                Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
            }
            Raylib_cs.Raylib.UnloadImage(image);
        }
        if (!Raylib_cs.Raylib.IsTextureValid(t))
        {
            Log.Warn($"Picture \"{path}\" could not be read; drawing a placeholder.");
            return _placeholder;
        }
        if (decoded.Core is { } core)
        {
            _cores[t.Id] = core;
        }
        Raylib_cs.Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    // Objects, not structs: the table's code over a struct value is library code compiled at every start.
    private sealed class Entry(Texture2D texture)
    {
        public Texture2D Texture { get; } = texture;

        // Asked for since the last ForgetUse.
        public bool Used { get; set; } = true;
    }

    /// <summary>A picture read and prepared for upload: its mipmap chain, or the image itself for a format not averaged here.</summary>
    /// <remarks>An object rather than a struct: a task over a struct is library code compiled at every start.</remarks>
    internal sealed class Decoded(MipChain.Chain? chain, Image image, OpaqueCore? core, bool valid)
    {
        /// <summary>What a picture that could not be read decodes to.</summary>
        public static readonly Decoded None = new(null, default, null, false);

        public MipChain.Chain? Chain { get; } = chain;

        public Image Image { get; } = image;

        public OpaqueCore? Core { get; } = core;

        public bool Valid { get; } = valid;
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
        Discard(_pending.Values);
        _pending.Clear();
        foreach (Entry e in _textures.Values)
        {
            Texture2D t = e.Texture;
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
