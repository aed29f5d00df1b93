using Raylib_cs;

namespace Lastcard.Platform.Raylib.Tests;

/// <summary>A saved screenshot's pixels, rows from the top.</summary>
internal sealed class Shot
{
    private readonly Color[] _pixels;

    private Shot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="yFromTop"/>.</summary>
    public Color At(int x, int yFromTop) => _pixels[Math.Clamp(yFromTop, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>The pixel under a platform screen point (origin bottom-left).</summary>
    public Color AtScreen(float x, float yFromBottom) => At((int)MathF.Round(x), Height - 1 - (int)MathF.Round(yFromBottom));

    public static unsafe Shot Load(string file)
    {
        Image image = Raylib_cs.Raylib.LoadImage(file);
        Assert.True(image.Width > 0 && image.Height > 0, $"The screenshot {file} could not be read.");
        try
        {
            Color* colors = Raylib_cs.Raylib.LoadImageColors(image);
            try
            {
                var pixels = new Color[image.Width * image.Height];
                new ReadOnlySpan<Color>(colors, pixels.Length).CopyTo(pixels);
                return new Shot(image.Width, image.Height, pixels);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>How many different colours the picture holds (a blank frame has one).</summary>
    public int DistinctColors()
    {
        var set = new HashSet<int>();
        foreach (Color c in _pixels)
        {
            set.Add(c.R << 16 | c.G << 8 | c.B);
        }
        return set.Count;
    }
}
