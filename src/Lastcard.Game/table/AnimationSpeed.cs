using Lastcard.Game.Common;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Tweening;

namespace Lastcard.Game.Table;

/// <summary>How fast the table animates: card flights, fades and the computer players' pauses.</summary>
public enum AnimationSpeed
{
    /// <summary>Everything takes half as long again.</summary>
    Slow = 0,

    /// <summary>The table's own timings.</summary>
    Normal = 1,

    /// <summary>Everything takes half as long.</summary>
    Fast = 2,

    /// <summary>Moves jump to their end, which stays in view for a moment before the next move.</summary>
    Instant = 3,
}

/// <summary>The table's animation speed: the player's setting, or for one run the command line's choice.</summary>
public static class TableSpeed
{
    /// <summary>Seconds (of the app's clock) that an instant move's end state stays in view before the next turn.</summary>
    public const float InstantHold = 0.3f;

    // Any table animation (the longest is a status picture's 2.3 s) ends within one frame at this pace.
    private const float InstantRate = 1000f;

    /// <summary>A speed chosen for this run (command line) that wins over the profile's; null follows the profile.</summary>
    public static AnimationSpeed? runSpeed;

    static TableSpeed() => ProcessStatics.Register(resetStatics);

    private static void resetStatics() => runSpeed = null;

    /// <summary>The speed the next table uses.</summary>
    public static AnimationSpeed current => runSpeed ?? PersistanceManager.animationSpeed;

    /// <summary>Game seconds per second for a speed: the rate of the table's clock.</summary>
    public static float rate(AnimationSpeed speed) => speed switch
    {
        AnimationSpeed.Slow => 2f / 3f,
        AnimationSpeed.Fast => 2f,
        AnimationSpeed.Instant => InstantRate,
        _ => 1f,
    };

    /// <summary>A clock for a new table at the current speed.</summary>
    public static TweenClock newClock() => new() { Rate = rate(current) };

    /// <summary>
    /// The length (on the table's clock) of a step that ends a move: the step's own length, and at the instant
    /// speed long enough that the move's end state is seen.
    /// </summary>
    public static float moveEnd(float seconds, TweenClock? clock) =>
        clock != null && clock.Rate >= InstantRate ? MathF.Max(seconds, InstantHold * clock.Rate) : seconds;

    /// <summary>Reads a speed's name as the command line and the profile spell it ("slow", "normal", "fast", "instant").</summary>
    public static bool tryParse(string? text, out AnimationSpeed speed)
    {
        foreach (AnimationSpeed s in Enum.GetValues<AnimationSpeed>())
        {
            if (string.Equals(s.ToString(), text?.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                speed = s;
                return true;
            }
        }
        speed = AnimationSpeed.Normal;
        return false;
    }
}
