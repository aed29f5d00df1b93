using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Lastcard.Platform.Raylib.Drawing;

/// <summary>
/// What decides the pixels of the world's farthest sprite drawn onto the cleared screen: its picture, where its
/// corners are, its one colour, the camera and the framebuffer's size. Two frames with equal keys draw it alike.
/// </summary>
internal readonly record struct BackdropKey(
    string? Texture, Vector3 TopLeft, Vector3 BottomLeft, Vector3 BottomRight, Vector3 TopRight, RlColor Color,
    Vector3 Eye, Vector3 Forward, Vector3 Up, float FieldOfView, int Width, int Height);

/// <summary>
/// A copy of the screen taken right after the backdrop (the felt, the farthest sprite, drawn first onto the
/// cleared screen) once it has held still for a frame, drawn back pixel for pixel while it stays the same: a plain
/// copy with no filtering, blending or depth test costs a software renderer far less than the picture itself.
/// A backdrop that changes every frame (a moving light) is drawn as it is and never copied. While the copy serves,
/// the backdrop's own picture is given back (unless something else draws it), so the copy costs no memory: it
/// loads again when the backdrop next changes.
/// </summary>
internal sealed unsafe class Backdrop(TextureCache textures) : IDisposable
{
    // Frames drawn from the copy, with nothing else drawing the backdrop's picture, before that picture is given back.
    internal const int ReleaseAfterFrames = 120;

    private const int GlTextureMinFilter = 0x2801;
    private const int GlTextureMagFilter = 0x2800;
    private const int GlNearest = 0x2600;

    // A copy not drawn for this many frames is given back (its memory is a whole screen's).
    private const int IdleFrames = 120;

    private BackdropKey _previous;
    private bool _hasPrevious;
    private BackdropKey _copied;
    private uint _texture;
    private int _width;
    private int _height;
    private int _idle;
    private int _fromCopy;

    /// <summary>Copy at all (off to draw the reference picture the plain way).</summary>
    public bool Enabled { get; private set; } = true;

    /// <summary>True when the last frame's backdrop came from the copy.</summary>
    public bool DrawnFromCopy { get; private set; }

    /// <summary>Times the screen was copied since the backdrop was made.</summary>
    public int CopyCount { get; private set; }

    /// <summary>Starts a world frame; <paramref name="enabled"/> false draws it the plain way.</summary>
    public void BeginFrame(bool enabled)
    {
        Enabled = enabled;
        if (_texture != 0 && !DrawnFromCopy && ++_idle > IdleFrames)
        {
            Release();
        }
        DrawnFromCopy = false;
    }

    /// <summary>
    /// Draws the copy in the backdrop's place when it shows exactly what <paramref name="key"/> would draw, and
    /// returns true; otherwise returns false and the caller draws the backdrop, then calls <see cref="Drawn"/>.
    /// Call before the world's 3D mode starts: the copy is drawn in the screen's own 2D projection.
    /// </summary>
    public bool TryDraw(in BackdropKey key)
    {
        if (!Enabled || _texture == 0 || key != _copied)
        {
            return false;
        }
        _idle = 0;
        _previous = key;
        _hasPrevious = true;
        if (++_fromCopy >= ReleaseAfterFrames && key.Texture != null)
        {
            // Something else drew the picture meanwhile: keep it, and look again after as many frames.
            if (!textures.ReleaseIfUnused(key.Texture))
            {
                textures.ForgetUse(key.Texture);
            }
            _fromCopy = 0;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        // Screen coordinates (y down) over the whole framebuffer; the copy's first row is the screen's bottom one.
        float w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        Quads.Flat(_texture, new Vector2(0f, 0f), new Vector2(0f, h), new Vector2(w, h), new Vector2(w, 0f), 0f, 1f, 1f, 0f, new RlColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        DrawnFromCopy = true;
        return true;
    }

    /// <summary>
    /// The backdrop of <paramref name="key"/> has just been drawn onto the cleared screen and nothing else yet
    /// (its batch submitted): copies the screen when the backdrop is the same as the frame before.
    /// </summary>
    public void Drawn(in BackdropKey key)
    {
        bool still = _hasPrevious && key == _previous;
        _previous = key;
        _hasPrevious = true;
        if (!Enabled || !still || !ScreenCopy.Available || key.Width <= 0 || key.Height <= 0)
        {
            return;
        }
        if (_texture != 0 && (_width != key.Width || _height != key.Height))
        {
            Release();
        }
        if (_texture == 0)
        {
            _texture = Rlgl.LoadTexture(null, key.Width, key.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            if (_texture == 0)
            {
                return;
            }
            _width = key.Width;
            _height = key.Height;
            Rlgl.TextureParameters(_texture, GlTextureMinFilter, GlNearest);
            Rlgl.TextureParameters(_texture, GlTextureMagFilter, GlNearest);
        }
        Rlgl.DrawRenderBatchActive();
        // Through memory rather than a GL copy: the driver's copy from the window keeps a second screen-sized
        // buffer alive for good.
        nuint bytes = (nuint)key.Width * (nuint)key.Height * 4;
        byte* pixels = (byte*)NativeMemory.Alloc(bytes);
        try
        {
            if (!ScreenCopy.Read(0, 0, key.Width, key.Height, pixels))
            {
                return;
            }
            Rlgl.UpdateTexture(_texture, 0, 0, key.Width, key.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
        }
        finally
        {
            NativeMemory.Free(pixels);
        }
        _copied = key;
        _idle = 0;
        _fromCopy = 0;
        CopyCount++;
        if (key.Texture != null)
        {
            textures.ForgetUse(key.Texture);
        }
    }

    private void Release()
    {
        if (_texture != 0)
        {
            Rlgl.UnloadTexture(_texture);
        }
        _texture = 0;
        _copied = default;
        _idle = 0;
    }

    /// <inheritdoc />
    public void Dispose() => Release();
}
