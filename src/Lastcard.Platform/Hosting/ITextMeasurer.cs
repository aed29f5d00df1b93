using System.Numerics;

namespace Lastcard.Platform.Hosting;

/// <summary>Measures text as the renderer will draw it.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of <paramref name="text"/> at <paramref name="fontSize"/> (reference pixels).</summary>
    Vector2 Measure(string text, float fontSize, bool bold);
}
