using Lastcard.Platform.Scene;

namespace Lastcard.Platform.Graphics;

/// <summary>A point light over the table; lit sprites brighten near it.</summary>
public class Light : Node
{
    /// <summary>Creates a light.</summary>
    public Light(string? name = null) : base(name)
    {
    }

    /// <summary>Switched on.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Colour of the light.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Brightness at the centre.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Radius in world units at which the light fades out.</summary>
    public float Range { get; set; } = 6f;
}
