namespace Lastcard.Platform.Hosting;

/// <summary>The size of the drawing surface in pixels.</summary>
public sealed class Viewport
{
    /// <summary>Creates a viewport.</summary>
    public Viewport(int width, int height)
    {
        Resize(width, height);
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Width divided by height.</summary>
    public float Aspect => (float)Width / Height;

    /// <summary>Changes the size (the window was resized).</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A viewport needs a positive size, not {width}x{height}.");
        }
        Width = width;
        Height = height;
    }
}
