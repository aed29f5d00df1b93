using System.Numerics;
using Lastcard.Platform.Raylib.Drawing;
using RlColor = Raylib_cs.Color;

namespace Lastcard.Platform.Raylib.Text;

/// <summary>
/// Emits glyph quads for one line of text through an affine frame: <c>origin + x·axisX + y·axisY</c>, where
/// x runs right and y runs down in text units (the font size is the line height in those units). The same
/// code draws interface text (screen frame; the origin's z is the line's depth) and world labels (a billboard
/// frame in 3D).
/// </summary>
internal static class TextDrawer
{
    /// <summary>
    /// Draws one line whose slot top-left is <paramref name="origin"/>; <paramref name="pixelsPerUnit"/> is how many
    /// screen pixels one text unit covers (it picks the atlas).
    /// </summary>
    public static void Line(FontFace face, string text, int start, int length, float fontSize, float pixelsPerUnit,
        Vector3 origin, Vector3 axisX, Vector3 axisY, RlColor color, bool spatial)
    {
        if (length <= 0 || color.A == 0 || fontSize <= 0f)
        {
            return;
        }
        FontAtlas metrics = face.Metrics;
        FontAtlas atlas = face.AtlasFor(fontSize * pixelsPerUnit);
        float advanceScale = fontSize / metrics.BaseSize;
        float s = fontSize / atlas.BaseSize;
        float pad = atlas.Padding;
        float invW = 1f / atlas.TextureWidth;
        float invH = 1f / atlas.TextureHeight;
        float top = fontSize * (TextLayout.LineSpacing - 1f) * 0.5f;
        float pen = 0f;
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            int cp = FontFace.Codepoint(text, ref i, end);
            if (cp == '\r')
            {
                continue;
            }
            int mi = metrics.GlyphIndex(cp);
            if (cp != ' ')
            {
                int gi = atlas.GlyphIndex(cp);
                Raylib_cs.Rectangle r = atlas.Rect(gi);
                (float ox, float oy) = atlas.Offset(gi);
                float x0 = pen + (ox - pad) * s;
                float y0 = top + (oy - pad) * s;
                float x1 = x0 + (r.Width + 2f * pad) * s;
                float y1 = y0 + (r.Height + 2f * pad) * s;
                float u0 = (r.X - pad) * invW;
                float v0 = (r.Y - pad) * invH;
                float u1 = (r.X + r.Width + pad) * invW;
                float v1 = (r.Y + r.Height + pad) * invH;
                Vector3 tl = origin + axisX * x0 + axisY * y0;
                Vector3 bl = origin + axisX * x0 + axisY * y1;
                Vector3 br = origin + axisX * x1 + axisY * y1;
                Vector3 tr = origin + axisX * x1 + axisY * y0;
                if (spatial)
                {
                    Quads.Spatial(atlas.TextureId, tl, bl, br, tr, u0, v0, u1, v1, color);
                }
                else
                {
                    Quads.FlatAt(origin.Z, atlas.TextureId, new Vector2(tl.X, tl.Y), new Vector2(bl.X, bl.Y), new Vector2(br.X, br.Y),
                        new Vector2(tr.X, tr.Y), u0, v0, u1, v1, color);
                }
            }
            pen += metrics.Advance(mi) * advanceScale;
        }
    }
}
