using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Lastcard.Platform.Raylib.Drawing;

/// <summary>
/// Textured quads straight into Raylib's batch. Corners are given top-left, bottom-left, bottom-right,
/// top-right (as seen on the picture); consecutive quads of one texture share a draw call.
/// </summary>
internal static class Quads
{
    /// <summary>A quad on the screen (2D mode, pixels, y down).</summary>
    public static void Flat(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, RlColor color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
    }

    /// <summary>A quad on the screen at depth <paramref name="z"/> (for the depth test; 2D mode draws without one).</summary>
    public static void FlatAt(float z, uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, RlColor color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(tl.X, tl.Y, z);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(bl.X, bl.Y, z);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(br.X, br.Y, z);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(tr.X, tr.Y, z);
        Rlgl.End();
    }

    /// <summary>A quad in 3D space with one colour.</summary>
    public static void Spatial(uint texture, Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, float u0, float v0, float u1, float v1, RlColor color) =>
        Spatial(texture, tl, bl, br, tr, u0, v0, u1, v1, color, color, color, color);

    /// <summary>A quad in 3D space with a colour per corner (lighting).</summary>
    public static void Spatial(uint texture, Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, float u0, float v0, float u1, float v1,
        RlColor ctl, RlColor cbl, RlColor cbr, RlColor ctr)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(ctl.R, ctl.G, ctl.B, ctl.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.Color4ub(cbl.R, cbl.G, cbl.B, cbl.A);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.Color4ub(cbr.R, cbr.G, cbr.B, cbr.A);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.Color4ub(ctr.R, ctr.G, ctr.B, ctr.A);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
    }

    /// <summary>Converts a platform colour (0..1 floats) to bytes, scaling its alpha.</summary>
    public static RlColor ToBytes(Lastcard.Platform.Graphics.Color c, float alphaScale = 1f) => new(
        ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alphaScale));

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
