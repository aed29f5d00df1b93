/*
 * Reads a text description of one table frame into a list of items and draws them through Raylib
 * in file order, so later lines cover earlier ones. Load needs an open window, because it uploads
 * textures while it parses. ComposeAvatars must then run once before the first Draw, since an
 * avatar item has no picture to show until its layers have been merged. Draw changes no item, so
 * it can be repeated with a different lift each frame.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Lastcard.BareProbe;

/// <summary>
/// A frame of the table as plain Raylib draws it: each picture once, in order, straight into the batch; each
/// avatar's layers composed into one picture once at start (premultiplied), so a frame draws one quad per avatar.
/// </summary>
internal sealed class TableFrame
{
    /// <summary>
    /// Raw OpenGL enum values, because Rlgl.SetBlendFactorsSeparate takes GL integers.
    /// </summary>
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly List<Item> _items = new();
    /// <summary>
    /// Keyed by the path as the description writes it, without content folder or extension, so a
    /// picture named on many lines is loaded once.
    /// </summary>
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly string _content;

    private TableFrame(string content) => _content = content;

    private enum Kind { Quad, Hand, Rect, Label, Avatar }

    /// <summary>
    /// One flat record serves all kinds: Load fills the fields a kind needs and the rest keep their
    /// defaults. Corners holds four points for a quad or hand, two opposite corners for a rect or
    /// avatar, and one anchor point for a label.
    /// </summary>
    private sealed class Item
    {
        public Kind Kind;
        public Texture2D Texture;
        public Vector2[] Corners = [];
        public Color Tint;
        public float Slice;
        public bool Bold;
        public float Size;
        public float Shadow;
        public bool Centred;
        public string Text = string.Empty;
        public Texture2D[] Layers = [];
        public Texture2D Composed;
    }

    /// <summary>Reads the frame's description and loads its pictures.</summary>
    public static TableFrame Load(string file, string content)
    {
        var frame = new TableFrame(content);
        foreach (string raw in File.ReadLines(file))
        {
            if (raw.Length == 0 || raw[0] == '#')
            {
                continue;
            }
            // Splitting on single spaces keeps empty words, so a doubled space between fields
            // shifts the indexes after it, while runs of spaces inside a label's text survive the
            // join below.
            string[] w = raw.Split(' ');
            float F(int i) => float.Parse(w[i], CultureInfo.InvariantCulture);
            byte B(int i) => byte.Parse(w[i], CultureInfo.InvariantCulture);
            var item = new Item();
            switch (w[0])
            {
                case "quad":
                case "hand":
                    item.Kind = w[0] == "hand" ? Kind.Hand : Kind.Quad;
                    item.Texture = frame.Picture(w[1]);
                    // The order is top left, bottom left, bottom right, top right; Quad relies on
                    // it to pair each corner with its texture coordinate.
                    item.Corners = [new(F(2), F(3)), new(F(4), F(5)), new(F(6), F(7)), new(F(8), F(9))];
                    item.Tint = new Color(B(10), B(11), B(12), B(13));
                    break;
                case "rect":
                    item.Kind = Kind.Rect;
                    item.Texture = frame.Picture(w[1]);
                    item.Corners = [new(F(2), F(3)), new(F(4), F(5))];
                    item.Tint = new Color(B(6), B(7), B(8), B(9));
                    item.Slice = F(10);
                    break;
                case "label":
                    item.Kind = Kind.Label;
                    item.Bold = w[1] == "1";
                    item.Size = F(2);
                    item.Corners = [new(F(3), F(4))];
                    item.Tint = new Color(B(5), B(6), B(7), B(8));
                    item.Shadow = F(9);
                    item.Centred = w[10] == "center";
                    // The text is everything from word 11 on. In "label 0 24 640 360 255 255 255
                    // 255 2 center Your turn", words 1 to 10 give the regular font, size 24, the
                    // point, the tint, shadow 2 and centring, which leaves "Your turn".
                    item.Text = string.Join(' ', w.Skip(11));
                    break;
                case "avatar":
                    item.Kind = Kind.Avatar;
                    item.Corners = [new(F(1), F(2)), new(F(3), F(4))];
                    // Layers are listed bottom to top, the order in which ComposeAvatars paints
                    // them.
                    item.Layers = w.Skip(5).Select(frame.Picture).ToArray();
                    break;
                default:
                    throw new InvalidDataException($"{file}: unknown line '{raw}'");
            }
            frame._items.Add(item);
        }
        return frame;
    }

    private Texture2D Picture(string path)
    {
        if (!_textures.TryGetValue(path, out Texture2D t))
        {
            t = Program.LoadPicture(Path.Combine(_content, path + ".png"));
            _textures[path] = t;
        }
        return t;
    }

    /// <summary>Draws every avatar's layers into a picture of its own, once.</summary>
    public void ComposeAvatars()
    {
        foreach (Item item in _items.Where(i => i.Kind == Kind.Avatar))
        {
            Vector2 size = item.Corners[1] - item.Corners[0];
            // The target takes the avatar's size on screen in whole pixels, so 47.6 by 48.2
            // becomes 48 by 48; Draw stretches the result back over the unrounded area.
            RenderTexture2D target = Raylib.LoadRenderTexture((int)MathF.Round(size.X), (int)MathF.Round(size.Y));
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            // Colour is weighted by source alpha but alpha itself by one, which leaves
            // premultiplied colours on the transparent target: a white layer at alpha 0.5 gives
            // colour 0.5 and alpha 0.5. The factors come before BeginBlendMode because
            // CustomSeparate applies the ones last stored.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            var area = new Rectangle(0, 0, target.Texture.Width, target.Texture.Height);
            foreach (Texture2D layer in item.Layers)
            {
                Raylib.DrawTexturePro(layer, new Rectangle(0, 0, layer.Width, layer.Height), area, Vector2.Zero, 0f, Color.White);
            }
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            // A plain texture to draw from: a software renderer finishes its frame before it samples a texture
            // that is some framebuffer's target.
            Image picture = Raylib.LoadImageFromTexture(target.Texture);
            // OpenGL keeps a render target's rows bottom up, so the picture read back is upside
            // down until it is flipped.
            Raylib.ImageFlipVertical(ref picture);
            item.Composed = Raylib.LoadTextureFromImage(picture);
            // Composed now has its own copy of the pixels on the GPU, so the image and the render
            // target can both be released.
            Raylib.UnloadImage(picture);
            Raylib.UnloadRenderTexture(target);
            Raylib.SetTextureFilter(item.Composed, TextureFilter.Bilinear);
        }
    }

    /// <summary>Draws the frame, the hand lifted by <paramref name="lift"/> pixels.</summary>
    public void Draw(float lift, Font regular, Font bold)
    {
        foreach (Item item in _items)
        {
            switch (item.Kind)
            {
                case Kind.Quad:
                case Kind.Hand:
                    // Screen y grows downward, so a positive lift shifts all four corners down and
                    // a negative one shifts them up.
                    Vector2 up = item.Kind == Kind.Hand ? new Vector2(0f, lift) : Vector2.Zero;
                    Quad(item.Texture.Id, item.Corners[0] + up, item.Corners[1] + up, item.Corners[2] + up, item.Corners[3] + up, item.Tint);
                    break;
                case Kind.Rect:
                    var dest = new Rectangle(item.Corners[0], item.Corners[1] - item.Corners[0]);
                    // A positive slice is the border width in texture pixels, cut to a whole
                    // number: the corners keep their size while the edges and middle stretch. At
                    // zero the whole picture is stretched.
                    if (item.Slice > 0f)
                    {
                        int b = (int)item.Slice;
                        var patch = new NPatchInfo { Source = new Rectangle(0, 0, item.Texture.Width, item.Texture.Height), Left = b, Top = b, Right = b, Bottom = b, Layout = NPatchLayout.NinePatch };
                        Raylib.DrawTextureNPatch(item.Texture, patch, dest, Vector2.Zero, 0f, item.Tint);
                    }
                    else
                    {
                        Raylib.DrawTexturePro(item.Texture, new Rectangle(0, 0, item.Texture.Width, item.Texture.Height), dest, Vector2.Zero, 0f, item.Tint);
                    }
                    break;
                case Kind.Label:
                    Font font = item.Bold ? bold : regular;
                    Vector2 at = item.Corners[0];
                    if (item.Centred)
                    {
                        // The point is the text's middle on both axes: text measuring 100 by 24 at
                        // (640, 360) starts at (590, 348).
                        at -= Raylib.MeasureTextEx(font, item.Text, item.Size, 0f) * 0.5f;
                    }
                    if (item.Shadow > 0f)
                    {
                        // The shadow goes first so that the label's own text covers it.
                        Raylib.DrawTextEx(font, item.Text, at + new Vector2(item.Shadow, item.Shadow), item.Size, 0f, new Color(0, 0, 0, 150));
                    }
                    Raylib.DrawTextEx(font, item.Text, at, item.Size, 0f, item.Tint);
                    break;
                case Kind.Avatar:
                    Texture2D picture = item.Composed;
                    // The composed colours already carry their alpha. The default blend would
                    // multiply by it again, turning a stored 0.5 at alpha 0.5 into 0.25 and
                    // darkening soft edges.
                    Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                    Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, picture.Height),
                        new Rectangle(item.Corners[0], item.Corners[1] - item.Corners[0]), Vector2.Zero, 0f, Color.White);
                    Raylib.EndBlendMode();
                    break;
            }
        }
    }

    /// <summary>
    /// Takes four free corners, so a picture may be turned or skewed. They run counter-clockwise on
    /// screen, the winding that Raylib's back-face culling keeps; in the reverse order the quad
    /// would not appear.
    /// </summary>
    private static void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Color c)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // A texture coordinate is state that the next vertex picks up, so each TexCoord2f must
        // stay ahead of its Vertex2f.
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
    }
}
