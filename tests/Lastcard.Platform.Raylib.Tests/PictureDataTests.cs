using Lastcard.Platform.Raylib.Drawing;
using Raylib_cs;

namespace Lastcard.Platform.Raylib.Tests;

/// <summary>What the renderer reads from a picture's pixels: its opaque core and its mipmap levels.</summary>
public sealed class PictureDataTests
{
    // Alpha maps as rows of characters: '#' opaque, '.' clear, '+' half.
    public static TheoryData<string[], (float U0, float V0, float U1, float V1)?> Cores => new()
    {
        { ["####", "####"], (0f, 0f, 1f, 1f) },
        // Rounded corners: the band without the corner rows is the widest opaque rectangle.
        { [".##.", "####", "####", "####", "####", ".##."], (0f, 1f / 6, 1f, 5f / 6) },
        // A soft edge on the left is not opaque.
        { ["+###", "+###"], (0.25f, 0f, 1f, 1f) },
        { ["....", "...."], null },
        // A clear centre (a frame): the band has to be opaque across, so a frame hides nothing.
        { ["####", "#..#", "####"], null },
    };

    [Theory]
    [MemberData(nameof(Cores))]
    public void The_opaque_core_holds_only_fully_opaque_pixels(string[] rows, (float U0, float V0, float U1, float V1)? expected)
    {
        int w = rows[0].Length, h = rows.Length;
        byte[] rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                rgba[(y * w + x) * 4 + 3] = rows[y][x] switch { '#' => 255, '+' => 128, _ => 0 };
            }
        }

        OpaqueCore? core = OpaqueCore.Find(rgba, w, h, stride: 4, offset: 3);

        if (expected is not { } e)
        {
            Assert.Null(core);
            return;
        }
        Assert.NotNull(core);
        Assert.Equal(e, (core.Value.U0, core.Value.V0, core.Value.U1, core.Value.V1));
        // Every pixel inside the core is opaque.
        for (int y = (int)(core.Value.V0 * h); y < (int)(core.Value.V1 * h); y++)
        {
            for (int x = (int)(core.Value.U0 * w); x < (int)(core.Value.U1 * w); x++)
            {
                Assert.Equal('#', rows[y][x]);
            }
        }
    }

    [Theory]
    [InlineData(4, 4, 3)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 1, 1)]
    [InlineData(280, 400, 9)]
    public void A_mip_chain_runs_down_to_one_pixel(int width, int height, int levels)
    {
        Assert.Equal(levels, MipChain.LevelCount(width, height));
    }

    [Fact]
    public unsafe void Each_level_averages_two_by_two_pixels_of_the_one_above_with_odd_edges_repeated()
    {
        // 5 x 2 grey picture: level 1 is 2 x 1 (the fifth column is dropped by the halving), level 2 is 1 x 1.
        byte[] top = [0, 100, 200, 40, 7, 40, 60, 255, 0, 9];
        MipChain.Chain? chain = MipChain.Build(top, 5, 2, PixelFormat.UncompressedGrayscale);
        Assert.NotNull(chain);
        try
        {
            var bytes = new ReadOnlySpan<byte>(chain.Value.Data, 10 + 2 + 1);
            Assert.Equal(top, bytes[..10].ToArray());
            byte a = (byte)((0 + 100 + 40 + 60 + 2) / 4);
            byte b = (byte)((200 + 40 + 255 + 0 + 2) / 4);
            Assert.Equal(new[] { a, b }, bytes[10..12].ToArray());
            // A 2 x 1 level halves to 1 x 1 with its single row repeated.
            Assert.Equal((byte)((a + b + a + b + 2) / 4), bytes[12]);
        }
        finally
        {
            MipChain.Free(chain.Value);
        }
    }

    [Fact]
    public unsafe void A_font_atlas_kept_as_alpha_comes_back_white_with_that_alpha()
    {
        MipChain.Chain alpha = MipChain.Build(new byte[] { 0, 128, 255, 64 }, 2, 2, PixelFormat.UncompressedGrayscale)!.Value;
        MipChain.Chain ga = MipChain.WhiteWithAlpha(alpha);
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, ga.Format);
            var bytes = new ReadOnlySpan<byte>(ga.Data, 10);
            Assert.Equal(new byte[] { 255, 0, 255, 128, 255, 255, 255, 64, 255, (0 + 128 + 255 + 64 + 2) / 4 }, bytes.ToArray());
        }
        finally
        {
            MipChain.Free(ga);
            MipChain.Free(alpha);
        }
    }
}
