/*
 * Checks the glyph set against the translations, and the font atlases against reference versions
 * of themselves, byte for byte. The atlas tests first open a RaylibHost, because textures need its
 * graphics context, then read pixels back through two helpers: Texels for a texture's stored bytes
 * and Screen for the blended result of drawing it. Both helpers copy native memory into managed
 * arrays before freeing it.
 */
using System.Numerics;
using Lastcard.Platform.Raylib.Drawing;
using Lastcard.Platform.Raylib.Text;
using Raylib_cs;

namespace Lastcard.Platform.Raylib.Tests;

/// <summary>
/// Glyph atlases are held as one byte a texel (white and opacity from the texture's swizzle), and the largest size
/// keeps only its metrics until it is first drawn: neither may change a glyph.
/// </summary>
[Trait("Category", "Window")]
[Collection(WindowTests.Name)]
public unsafe class FontAtlasTests
{
    /// <summary>
    /// Skips the calling test when there is no content folder, so callers need no check of their
    /// own for a null root.
    /// </summary>
    private static byte[] FontFile()
    {
        string? root = WindowRun.ContentRoot();
        Skip.If(root == null, "No content folder found (set LASTCARD_CONTENT).");
        return File.ReadAllBytes(Path.Combine(root!, FontSet.RegularPath + ".ttf"));
    }

    [SkippableFact]
    public void The_glyph_set_is_ascending_without_repeats_and_holds_every_character_of_every_translation()
    {
        string? root = WindowRun.ContentRoot();
        Skip.If(root == null, "No content folder found (set LASTCARD_CONTENT).");
        int[] set = GlyphSet.Codepoints();
        // Strict ascent rules out repeats and is also what the binary search below relies on; in
        // an unsorted array it could miss a character that is there.
        Assert.All(set.Zip(set.Skip(1)), pair => Assert.True(pair.First < pair.Second, $"U+{pair.First:X4} then U+{pair.Second:X4}"));
        string[] files = Directory.GetFiles(Path.Combine(root!, "localization"), "*.txt");
        Assert.NotEmpty(files);
        foreach (string file in files)
        {
            // A character outside the set would show as the fallback glyph.
            string[] missing = File.ReadAllText(file).EnumerateRunes().Where(r => r.Value >= 0x20 && Array.BinarySearch(set, r.Value) < 0)
                .Select(r => $"U+{r.Value:X4}").Distinct().ToArray();
            Assert.True(missing.Length == 0, $"{Path.GetFileName(file)} uses {string.Join(", ", missing)}");
        }
    }

    [SkippableFact]
    public void An_atlas_rasterised_again_on_first_use_has_the_same_metrics_and_texels_as_one_kept_from_the_start()
    {
        Skip.IfNot(DisplayCheck.HasDisplay(), WindowRun.NoDisplay);
        byte[] file = FontFile();
        // Declared before the atlases because using variables are disposed in reverse order: the
        // textures are released while the window is still open.
        using var host = new RaylibHost(new RaylibHostOptions { VSync = false });
        int[] codepoints = GlyphSet.Codepoints();
        using FontAtlas kept = FontAtlas.Rasterise(file, 84, codepoints)!;
        using FontAtlas later = FontAtlas.Rasterise(file, 84, codepoints, pixelsOnFirstUse: true)!;

        Assert.Equal((kept.TextureWidth, kept.TextureHeight), (later.TextureWidth, later.TextureHeight));
        // The metrics are compared before any texture id is read, so the delayed atlas must supply
        // them without having been drawn. The two hexadecimal values are the euro sign and ž,
        // which lie outside ASCII.
        foreach (int cp in new[] { 'A', 'g', 'W', '?', 0x20AC, 0x017E })
        {
            int i = kept.GlyphIndex(cp);
            Assert.Equal((i, kept.Advance(i), kept.Offset(i), kept.Rect(i)), (later.GlyphIndex(cp), later.Advance(i), later.Offset(i), later.Rect(i)));
        }
        byte[] a = Texels(kept.TextureId, kept.TextureWidth, kept.TextureHeight);
        byte[] b = Texels(later.TextureId, later.TextureWidth, later.TextureHeight);
        // Two blank atlases would also be equal, so the comparison below means something only if
        // this one has ink.
        Assert.True(a.Any(v => v != 0), "the kept atlas is blank");
        Assert.Equal(a, b);
    }

    [SkippableFact]
    public void Glyphs_from_the_one_byte_atlas_blend_exactly_as_from_white_and_opacity_texels()
    {
        Skip.IfNot(DisplayCheck.HasDisplay(), WindowRun.NoDisplay);
        byte[] file = FontFile();
        using var host = new RaylibHost(new RaylibHostOptions { VSync = false });
        using FontAtlas atlas = FontAtlas.Rasterise(file, 52, GlyphSet.Codepoints())!;
        int w = atlas.TextureWidth, h = atlas.TextureHeight;
        byte[] alpha = Texels(atlas.TextureId, w, h);

        // The same grey picture uploaded both ways, then drawn tinted over a coloured ground, shrunk (mipmaps and
        // filtering) and at full size.
        fixed (byte* p = alpha)
        {
            // Build and WhiteWithAlpha each return their own native chain, and both are freed once
            // uploaded, before anything is drawn. The textures live on until the finally block.
            MipChain.Chain grey = MipChain.Build(new ReadOnlySpan<byte>(p, alpha.Length), w, h, PixelFormat.UncompressedGrayscale)!.Value;
            MipChain.Chain widened = MipChain.WhiteWithAlpha(grey);
            Texture2D oneByte = MipChain.UploadAsOpacity(grey);
            Texture2D twoBytes = MipChain.Upload(widened);
            MipChain.Free(grey);
            MipChain.Free(widened);
            try
            {
                // Without this check the picture comparison could pass even if the upload had
                // widened the texels to two bytes.
                Assert.Equal(PixelFormat.UncompressedGrayscale, oneByte.Format);
                Assert.Equal(Screen(oneByte), Screen(twoBytes));
            }
            finally
            {
                Raylib_cs.Raylib.UnloadTexture(oneByte);
                Raylib_cs.Raylib.UnloadTexture(twoBytes);
            }
        }
    }

    /// <summary>
    /// Draws the texture in a frame of its own and returns the window's pixels as four bytes each.
    /// Position, scale and tint are fixed, so two calls differ only through the texture.
    /// </summary>
    private static byte[] Screen(Texture2D t)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Color(30, 90, 60, 255));
        var source = new Rectangle(0, 0, t.Width, t.Height);
        // The fractional position and the 0.37 scale put samples between texels: a texture 1000
        // wide covers 370 pixels. The second draw maps 600 by 300 texels to as many pixels, with a
        // tint that is partly transparent.
        Raylib_cs.Raylib.DrawTexturePro(t, source, new Rectangle(10.5f, 20.25f, t.Width * 0.37f, t.Height * 0.37f), Vector2.Zero, 0f, new Color(255, 220, 120, 255));
        Raylib_cs.Raylib.DrawTexturePro(t, new Rectangle(0, 0, 600, 300), new Rectangle(420, 10, 600, 300), Vector2.Zero, 0f, new Color(250, 250, 250, 200));
        // Raylib queues draws in a batch, so they must be flushed before the read-back or the
        // image could lack them. The read also comes before EndDrawing, which swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
            Raylib_cs.Raylib.EndDrawing();
        }
    }

    // Level 0 of a one-byte texture as stored.
    private static byte[] Texels(uint id, int width, int height)
    {
        void* data = Rlgl.ReadTexturePixels(id, width, height, PixelFormat.UncompressedGrayscale);
        try
        {
            return new ReadOnlySpan<byte>(data, width * height).ToArray();
        }
        finally
        {
            Raylib_cs.Raylib.MemFree(data);
        }
    }
}
