using System.Numerics;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Tweening;

namespace Lastcard.Game.Table;

/// <summary>Lets its light wander slowly for the whole game: one long position shake started when the scene opens.</summary>
public class LightController : Node
{
    /// <summary>Length of the wobble in seconds: longer than any game.</summary>
    public const float WobbleSeconds = 6000f;

    /// <summary>Creates the controller.</summary>
    public LightController() : base(nameof(LightController))
    {
    }

    /// <summary>The light that wobbles.</summary>
    public Node? lightTransform;

    /// <summary>The running wobble, or null.</summary>
    public ShakeTween? wobble { get; private set; }

    /// <inheritdoc />
    protected override void OnReady()
    {
        if (lightTransform == null)
        {
            return;
        }
        // One new offset per second, up to 1 unit in x and y, turning at most 70° between offsets.
        wobble = lightTransform.ShakePosition(WobbleSeconds, new Vector3(1f, 1f, 0f), vibrato: 1, randomness: 70f, snapping: false, fadeOut: false);
    }
}
