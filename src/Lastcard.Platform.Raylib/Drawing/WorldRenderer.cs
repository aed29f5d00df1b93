using System.Numerics;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Raylib.Text;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;
using Raylib_cs;
using Color = Lastcard.Platform.Graphics.Color;
using RlColor = Raylib_cs.Color;

namespace Lastcard.Platform.Raylib.Drawing;

/// <summary>
/// Draws the world layer through the scene's main camera: sprites as textured quads from their world matrices,
/// sorted back to front with the depth test off, one-sided sprites culled when turned away, lit sprites tinted
/// by the ambient light and the lights' radial falloff (per vertex, finer on large quads), and world labels as
/// billboards. Every list is reused, so a steady frame allocates nothing.
/// <para>
/// Piled cards cost fill although they are hidden. Before drawing, the fully opaque core of every opaque sprite
/// that faces the camera squarely goes into the depth buffer alone (pushed a hair behind its sprite); such sprites
/// are then drawn with the depth test on, so the parts of farther ones under an opaque core are never shaded. The
/// painter's order would have covered exactly those parts with opaque pixels, so the picture is the same.
/// </para>
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    // Drop shadow of a world label, as a share of its font size (right and down on screen).
    private const float LabelShadowOffset = 0.07f;

    private const int MaxGrid = 16;
    private const float NearPlane = 0.05f;

    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    private readonly Backdrop _backdrop;
    private readonly LightSample[] _lightBuffer = new LightSample[16];
    private readonly RlColor[] _gridColors = new RlColor[(MaxGrid + 1) * (MaxGrid + 1)];
    private readonly Vector3[] _gridPoints = new Vector3[(MaxGrid + 1) * (MaxGrid + 1)];
    private WorldItem[] _items = new WorldItem[256];
    private int _count;
    private int _lightCount;
    private Vector3 _eye;
    private Vector3 _forward;
    private Vector3 _right;
    private Vector3 _up;
    private float _pixelsPerUnitAtOne;

    public WorldRenderer(TextureCache textures, FontSet fonts)
    {
        _textures = textures;
        _fonts = fonts;
        _backdrop = new Backdrop(textures);
    }

    /// <summary>Sprites and labels drawn in the last frame.</summary>
    public int DrawnCount { get; private set; }

    /// <summary>Opaque cores written in the last frame.</summary>
    public int CoreCount { get; private set; }

    /// <summary>The copy of the farthest sprite (for tests: whether the last frame drew from it).</summary>
    public Backdrop Backdrop => _backdrop;

    /// <summary>Skip the hidden parts of covered sprites and copy the backdrop (on unless switched off to compare pictures).</summary>
    public bool Occlusion { get; set; } = true;

    public void Draw(App app)
    {
        DrawnCount = 0;
        CoreCount = 0;
        _backdrop.BeginFrame(Occlusion);
        Scene.Camera? camera = app.Tree.MainCamera;
        if (camera == null || camera.IsDestroyed || camera.Tree == null || !camera.ActiveInHierarchy)
        {
            return;
        }
        Quaternion rot = camera.WorldRotation;
        _eye = camera.WorldPosition;
        _forward = Vector3.Transform(Vector3.UnitZ, rot);
        _up = Vector3.Transform(Vector3.UnitY, rot);
        _right = Vector3.Transform(Vector3.UnitX, rot);
        float tanHalf = MathF.Tan(camera.FieldOfView * Rotations.Deg2Rad / 2f);
        _pixelsPerUnitAtOne = app.Screen.Height / (2f * tanHalf);

        _count = 0;
        _lightCount = 0;
        Collect(app.Tree.Root);
        _items.AsSpan(0, _count).Sort(camera.SortByDepth ? WorldItemOrder.ByDepthComparison : WorldItemOrder.ByOrderComparison);

        Color ambient = app.Tree.AmbientLight;
        ReadOnlySpan<LightSample> lights = _lightBuffer.AsSpan(0, _lightCount);
        // The farthest sprite lies on the cleared screen with nothing under it: while it holds still its pixels
        // come from a copy of the screen taken right after it was drawn.
        BackdropKey key = default;
        bool backdrop = camera.SortByDepth && _count > 0 && BackdropKeyOf(in _items[0], ambient, lights, camera.FieldOfView, out key);
        int first = backdrop && _backdrop.TryDraw(in key) ? 1 : 0;

        var cam3d = new Camera3D(
            WorldMath.ToRaylib(_eye), WorldMath.ToRaylib(_eye + _forward), WorldMath.ToRaylib(_up),
            camera.FieldOfView, CameraProjection.Perspective);
        Raylib_cs.Raylib.BeginMode3D(cam3d);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        BlendMode blend = BlendMode.Alpha;
        if (backdrop && first == 0)
        {
            // Drawn whole before the opaque cores (the cards over it would cover what these hide from it), so the
            // copy holds all of it.
            DrawSprite((Sprite)_items[0].Node, in _items[0], ambient, lights);
            Rlgl.DrawRenderBatchActive();
            _backdrop.Drawn(in key);
            first = 1;
        }
        bool occlusion = Occlusion && camera.SortByDepth && DrawCores();
        bool depthTest = false;
        for (int i = first; i < _count; i++)
        {
            ref WorldItem item = ref _items[i];
            if (occlusion && item.Flat != depthTest)
            {
                Rlgl.DrawRenderBatchActive();
                depthTest = item.Flat;
                if (depthTest)
                {
                    Rlgl.EnableDepthTest();
                }
                else
                {
                    Rlgl.DisableDepthTest();
                }
            }
            if (item.Node is Sprite sprite)
            {
                BlendMode want = sprite.Additive ? BlendMode.Additive : BlendMode.Alpha;
                if (want != blend)
                {
                    Rlgl.SetBlendMode(want);
                    blend = want;
                }
                DrawSprite(sprite, in item, ambient, lights);
            }
            else if (item.Node is WorldLabel label)
            {
                if (blend != BlendMode.Alpha)
                {
                    Rlgl.SetBlendMode(BlendMode.Alpha);
                    blend = BlendMode.Alpha;
                }
                DrawLabel(label, in item);
            }
        }
        if (occlusion)
        {
            // The next frame's clear only clears depth while depth writes are on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Rlgl.EnableDepthMask();
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(0);
        Raylib_cs.Raylib.EndMode3D();
        DrawnCount = _count;
    }

    private void Collect(Node node)
    {
        IReadOnlyList<Node> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Node child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed || child is UiElement)
            {
                continue;
            }
            switch (child)
            {
                case Sprite s when s.Color.A > 0f && s.Size.X != 0f && s.Size.Y != 0f:
                    Add(child, s.SortOrder, oneSided: !s.DoubleSided);
                    break;
                case WorldLabel l when l.Color.A > 0f && l.Text.Length > 0:
                    Add(child, 0, oneSided: false);
                    break;
                case Light { Enabled: true } light when _lightCount < _lightBuffer.Length && light.Intensity > 0f:
                    Color c = light.Color;
                    _lightBuffer[_lightCount++] = new LightSample(light.WorldPosition,
                        new Vector3(c.R, c.G, c.B) * (light.Intensity * c.A), light.Range);
                    break;
            }
            Collect(child);
        }
    }

    private void Add(Node node, int order, bool oneSided)
    {
        Matrix4x4 world = node.WorldMatrix;
        Vector3 center = world.Translation;
        float depth = WorldMath.ViewDepth(center, _eye, _forward);
        if (depth <= NearPlane)
        {
            return;
        }
        if (oneSided && !WorldMath.FacesViewer(in world, _eye))
        {
            // A picture turned away (a card's face) is decoded now, so the frame that turns it round only uploads it.
            if (node is Sprite { Texture: { } turnedAway })
            {
                _textures.Prefetch(turnedAway);
            }
            return;
        }
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        // Labels are billboards; a sprite is flat when its x and y axes have no share along the view direction.
        bool flat = node is not Sprite s
            || (MathF.Abs(Vector3.Dot(new Vector3(world.M11, world.M12, world.M13), _forward)) * s.Size.X < FlatDepthSpan
                && MathF.Abs(Vector3.Dot(new Vector3(world.M21, world.M22, world.M23), _forward)) * s.Size.Y < FlatDepthSpan);
        _items[_count++] = new WorldItem { Node = node, World = world, Center = center, Depth = depth, Order = order, Sequence = _count, Flat = flat };
    }

    // Depth spread (world units) a sprite may have and still count as flat; far below the gap behind a core.
    private const float FlatDepthSpan = 0.0005f;

    /// <summary>
    /// Writes the opaque cores of the opaque flat sprites into the depth buffer (no colour). False when there
    /// was none, so the frame is drawn without depth tests.
    /// </summary>
    private bool DrawCores()
    {
        int drawn = 0;
        // The farthest item has nothing behind it to hide.
        for (int i = 1; i < _count; i++)
        {
            ref WorldItem item = ref _items[i];
            if (!item.Flat || item.Node is not Sprite sprite || sprite.Additive || sprite.Color.A < 1f)
            {
                continue;
            }
            Texture2D tex = sprite.Texture == null ? _textures.White : _textures.Get(sprite.Texture);
            if (!_textures.TryGetCore(tex.Id, out OpaqueCore core))
            {
                continue;
            }
            Vector2 half = sprite.Size * 0.5f;
            Matrix4x4 m = item.World;
            Vector3 tl = Vector3.Transform(new Vector3(-half.X, half.Y, 0f), m);
            Vector3 tr = Vector3.Transform(new Vector3(half.X, half.Y, 0f), m);
            Vector3 bl = Vector3.Transform(new Vector3(-half.X, -half.Y, 0f), m);
            Vector3 across = tr - tl;
            Vector3 down = bl - tl;
            float pixelsPerUnit = _pixelsPerUnitAtOne / item.Depth;
            float widthPx = across.Length() * pixelsPerUnit;
            float heightPx = down.Length() * pixelsPerUnit;
            if (widthPx < 4f || heightPx < 4f)
            {
                continue;
            }
            // Filtering reads texels around each sample, more of them the smaller the picture is drawn (mipmaps):
            // keep that reach, plus a texel, away from the core's edges.
            float mu = (4f * MathF.Max(1f, tex.Width / widthPx) + 2f) / tex.Width;
            float mv = (4f * MathF.Max(1f, tex.Height / heightPx) + 2f) / tex.Height;
            float u0 = core.U0 + mu, u1 = core.U1 - mu, v0 = core.V0 + mv, v1 = core.V1 - mv;
            if (u0 >= u1 || v0 >= v1)
            {
                continue;
            }
            // A hair behind the sprite along the view rays (same outline on screen), well inside the depth
            // buffer's resolution there, so the sprite itself and anything level with it still pass.
            float push = 1f + (0.002f + item.Depth * item.Depth * 2.4e-5f) / item.Depth;
            if (drawn == 0)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthTest();
                Rlgl.EnableDepthMask();
                Rlgl.ColorMask(false, false, false, false);
            }
            Quads.Spatial(_textures.White.Id, Pushed(tl, across, down, u0, v0, push), Pushed(tl, across, down, u0, v1, push),
                Pushed(tl, across, down, u1, v1, push), Pushed(tl, across, down, u1, v0, push), 0f, 0f, 1f, 1f, new RlColor(255, 255, 255, 255));
            drawn++;
        }
        CoreCount = drawn;
        if (drawn == 0)
        {
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthMask();
        Rlgl.DisableDepthTest();
        return true;
    }

    // The backdrop's key when the farthest item can be copied: a plain sprite of one colour (unlit, or lit by the
    // ambient light alone); false otherwise.
    private bool BackdropKeyOf(in WorldItem item, Color ambient, ReadOnlySpan<LightSample> lights, float fieldOfView, out BackdropKey key)
    {
        key = default;
        if (item.Node is not Sprite sprite || sprite.Additive || (sprite.Lit && lights.Length > 0))
        {
            return false;
        }
        // By path, not texture: a picture given back while its copy serves must not be loaded to make the key.
        (Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr) = Corners(sprite, in item);
        key = new BackdropKey(sprite.Texture, tl, bl, br, tr, SpriteColor(sprite, tl, ambient, lights),
            _eye, _forward, _up, fieldOfView, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        return true;
    }

    private static (Vector3 TopLeft, Vector3 BottomLeft, Vector3 BottomRight, Vector3 TopRight) Corners(Sprite sprite, in WorldItem item)
    {
        Vector2 half = sprite.Size * 0.5f;
        Matrix4x4 m = item.World;
        return (Vector3.Transform(new Vector3(-half.X, half.Y, 0f), m), Vector3.Transform(new Vector3(-half.X, -half.Y, 0f), m),
            Vector3.Transform(new Vector3(half.X, -half.Y, 0f), m), Vector3.Transform(new Vector3(half.X, half.Y, 0f), m));
    }

    // The colour of a sprite's vertex at p: its own, lit when it takes light.
    private static RlColor SpriteColor(Sprite sprite, Vector3 p, Color ambient, ReadOnlySpan<LightSample> lights)
    {
        Color c = sprite.Color;
        if (!sprite.Lit)
        {
            return Quads.ToBytes(c);
        }
        Vector3 light = WorldMath.LightAt(p, ambient, lights);
        return Quads.ToBytes(new Color(c.R * light.X, c.G * light.Y, c.B * light.Z, c.A));
    }

    private void DrawSprite(Sprite sprite, in WorldItem item, Color ambient, ReadOnlySpan<LightSample> lights)
    {
        Texture2D tex = sprite.Texture == null ? _textures.White : _textures.Get(sprite.Texture);
        (Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr) = Corners(sprite, in item);
        Matrix4x4 m = item.World;
        Color c = sprite.Color;
        if (!sprite.Lit)
        {
            Quads.Spatial(tex.Id, WorldMath.ToRaylib(tl), WorldMath.ToRaylib(bl), WorldMath.ToRaylib(br), WorldMath.ToRaylib(tr),
                0f, 0f, 1f, 1f, Quads.ToBytes(c));
            return;
        }
        int n = GridSize(sprite.Size * new Vector2(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length()), lights);
        int stride = n + 1;
        for (int y = 0; y <= n; y++)
        {
            float fy = (float)y / n;
            Vector3 left = Vector3.Lerp(tl, bl, fy);
            Vector3 right = Vector3.Lerp(tr, br, fy);
            for (int x = 0; x <= n; x++)
            {
                Vector3 p = Vector3.Lerp(left, right, (float)x / n);
                _gridPoints[y * stride + x] = WorldMath.ToRaylib(p);
                _gridColors[y * stride + x] = SpriteColor(sprite, p, ambient, lights);
            }
        }
        for (int y = 0; y < n; y++)
        {
            float v0 = (float)y / n;
            float v1 = (float)(y + 1) / n;
            for (int x = 0; x < n; x++)
            {
                float u0 = (float)x / n;
                float u1 = (float)(x + 1) / n;
                int a = y * stride + x;
                int b = a + stride;
                Quads.Spatial(tex.Id, _gridPoints[a], _gridPoints[b], _gridPoints[b + 1], _gridPoints[a + 1], u0, v0, u1, v1,
                    _gridColors[a], _gridColors[b], _gridColors[b + 1], _gridColors[a + 1]);
            }
        }
    }

    private Vector3 Pushed(Vector3 tl, Vector3 across, Vector3 down, float u, float v, float push) =>
        WorldMath.ToRaylib(_eye + (tl + across * u + down * v - _eye) * push);

    // Per-vertex light needs vertices: a quad large next to a light's reach is split so the glow stays round.
    private static int GridSize(Vector2 worldSize, ReadOnlySpan<LightSample> lights)
    {
        if (lights.Length == 0)
        {
            return 1;
        }
        float reach = float.MaxValue;
        foreach (LightSample l in lights)
        {
            reach = MathF.Min(reach, l.Range);
        }
        float cell = MathF.Max(reach * 0.25f, 0.05f);
        int n = (int)MathF.Ceiling(MathF.Max(worldSize.X, worldSize.Y) / cell);
        return Math.Clamp(n, 1, MaxGrid);
    }

    private void DrawLabel(WorldLabel label, in WorldItem item)
    {
        // Names on the felt: the bold face over a soft drop shadow reads on the green and over card backs.
        FontFace face = _fonts.Bold;
        string text = label.Text;
        float size = label.FontSize;
        float lineStep = size * TextLayout.LineSpacing;
        int lines = TextLayout.LineCount(text);
        // Billboard: the text plane faces the camera whatever the label's own rotation.
        Vector3 axisX = WorldMath.ToRaylib(_right);
        Vector3 axisY = WorldMath.ToRaylib(-_up);
        Vector3 center = WorldMath.ToRaylib(item.Center);
        float pixelsPerUnit = _pixelsPerUnitAtOne / item.Depth;
        RlColor color = Quads.ToBytes(label.Color);
        RlColor shadow = Quads.ToBytes(new Color(0f, 0f, 0f, 0.6f * label.Color.A));
        Vector3 shadowOffset = (axisX + axisY) * (size * LabelShadowOffset);
        float top = -lines * lineStep * 0.5f;
        int line = 0;
        for (int start = 0; start >= 0; start = TextLayout.NextLine(text, start), line++)
        {
            int len = TextLayout.LineLength(text, start);
            float w = face.Width(text, start, len, size);
            Vector3 origin = center + axisX * (-w * 0.5f) + axisY * (top + line * lineStep);
            TextDrawer.Line(face, text, start, len, size, pixelsPerUnit, origin + shadowOffset, axisX, axisY, shadow, spatial: true);
            TextDrawer.Line(face, text, start, len, size, pixelsPerUnit, origin, axisX, axisY, color, spatial: true);
        }
    }

    /// <inheritdoc />
    public void Dispose() => _backdrop.Dispose();
}
