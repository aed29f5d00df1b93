using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lastcard.Platform.Raylib.Drawing;

/// <summary>
/// Builds a picture's mipmaps on the CPU (each level the 2 x 2 box average of the one above, down to 1 x 1) and
/// uploads picture and levels together. A software GL driver compiles a new pipeline the first time it generates
/// mipmaps for each kind of texture, which costs tens of milliseconds apiece at start-up; averaging on the CPU costs
/// about a millisecond per megapixel, and the font atlases can do it off the main thread.
/// </summary>
internal static unsafe class MipChain
{
    /// <summary>Bytes per pixel of the formats averaged here; 0 for the others.</summary>
    public static int BytesPerPixel(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => 0,
    };

    /// <summary>How many levels a full chain of a <paramref name="width"/> x <paramref name="height"/> picture has.</summary>
    public static int LevelCount(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>
    /// The picture followed by all its levels, one buffer as Raylib uploads it, in native memory (so a large
    /// picture's levels never grow the managed heap); null for a format not averaged here. Free it with
    /// <see cref="Free"/> once uploaded.
    /// </summary>
    public static Chain? Build(ReadOnlySpan<byte> top, int width, int height, PixelFormat format)
    {
        int bpp = BytesPerPixel(format);
        if (bpp == 0 || width <= 0 || height <= 0 || top.Length < width * height * bpp)
        {
            return null;
        }
        long total = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * bpp;
            if (w == 1 && h == 1)
            {
                break;
            }
        }
        byte* chain = (byte*)NativeMemory.Alloc((nuint)total);
        top[..(width * height * bpp)].CopyTo(new Span<byte>(chain, width * height * bpp));
        int srcOffset = 0;
        int sw = width, sh = height;
        int dstOffset = width * height * bpp;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = srcOffset + (y0 * sw + x0) * bpp, b = srcOffset + (y0 * sw + x1) * bpp;
                    int c = srcOffset + (y1 * sw + x0) * bpp, d = srcOffset + (y1 * sw + x1) * bpp;
                    int o = dstOffset + (y * dw + x) * bpp;
                    for (int k = 0; k < bpp; k++)
                    {
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                    }
                }
            }
            srcOffset = dstOffset;
            dstOffset += dw * dh * bpp;
            sw = dw;
            sh = dh;
        }
        return new Chain(chain, width, height, format);
    }

    /// <summary>Uploads <paramref name="chain"/> (from <see cref="Build"/>) as a trilinear-filtered texture.</summary>
    public static Texture2D Upload(in Chain chain)
    {
        var image = new Image { Data = chain.Data, Width = chain.Width, Height = chain.Height, Mipmaps = LevelCount(chain.Width, chain.Height), Format = chain.Format };
        Texture2D t = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        return t;
    }

    /// <summary>
    /// A chain of white pixels whose opacity is the value of the grey chain <paramref name="alpha"/> (a font
    /// atlas's layout, two bytes a texel).
    /// </summary>
    public static Chain WhiteWithAlpha(in Chain alpha)
    {
        long n = 0;
        for (int w = alpha.Width, h = alpha.Height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            n += (long)w * h;
            if (w == 1 && h == 1)
            {
                break;
            }
        }
        byte* data = (byte*)NativeMemory.Alloc((nuint)(n * 2));
        for (long i = 0; i < n; i++)
        {
            data[2 * i] = 255;
            data[2 * i + 1] = alpha.Data[i];
        }
        return new Chain(data, alpha.Width, alpha.Height, PixelFormat.UncompressedGrayAlpha);
    }

    /// <summary>
    /// Uploads the grey chain <paramref name="alpha"/> as white texels whose opacity is the grey value (a font
    /// atlas): one byte a texel, the white and the opacity coming from the texture's swizzle. Where the swizzle
    /// cannot be set, the texels are widened to white and opacity, two bytes each, with the same look.
    /// </summary>
    public static Texture2D UploadAsOpacity(in Chain alpha)
    {
        if (alpha.Format == PixelFormat.UncompressedGrayscale && TexParameteriv != null)
        {
            Texture2D t = Upload(alpha);
            if (t.Id != 0)
            {
                int* swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
                Rlgl.EnableTexture(t.Id);
                TexParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
                Rlgl.DisableTexture();
            }
            return t;
        }
        Chain widened = WhiteWithAlpha(alpha);
        try
        {
            return Upload(widened);
        }
        finally
        {
            Free(widened);
        }
    }

    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureSwizzleRgba = 0x8E46;
    private const int GlOne = 1;
    private const int GlRed = 0x1903;

    private static readonly delegate* unmanaged<int, int, int*, void> TexParameteriv =
        (delegate* unmanaged<int, int, int*, void>)GlLibrary.Export("glTexParameteriv");

    /// <summary>Frees a chain's memory.</summary>
    public static void Free(in Chain chain) => NativeMemory.Free(chain.Data);

    /// <summary>A picture and its levels in native memory.</summary>
    public readonly struct Chain(byte* data, int width, int height, PixelFormat format)
    {
        /// <summary>The picture, then each level.</summary>
        public byte* Data { get; } = data;

        /// <summary>Width of the picture.</summary>
        public int Width { get; } = width;

        /// <summary>Height of the picture.</summary>
        public int Height { get; } = height;

        /// <summary>Pixel format of every level.</summary>
        public PixelFormat Format { get; } = format;
    }
}
