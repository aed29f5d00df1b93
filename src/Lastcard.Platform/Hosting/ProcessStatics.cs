namespace Lastcard.Platform.Hosting;

/// <summary>
/// The one reset for the mutable statics of every assembly of the game. A type that keeps process-wide state owns a
/// static <c>reset</c> that puts each of its fields back to its start value, and registers it here from its static
/// constructor (<c>static Owner() =&gt; ProcessStatics.Register(reset);</c>), so a type whose fields were never
/// touched needs no reset and a new field is reset where it is declared. A process normally starts once; tests and
/// tools that run several apps in one process reset between them.
/// </summary>
public static class ProcessStatics
{
    // Guarded by itself; resets are kept in registration order.
    [KeptAcrossReset("The registrations are the mechanism, not state: a type registers once, when it is first used.")]
    private static readonly List<Action> Resets = new();

    /// <summary>Adds the reset of one owner's fields; registering the same reset again changes nothing.</summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Resets)
        {
            if (!Resets.Contains(reset))
            {
                Resets.Add(reset);
            }
        }
    }

    /// <summary>Runs every registered reset.</summary>
    public static void ResetAll()
    {
        Action[] resets;
        lock (Resets)
        {
            resets = Resets.ToArray();
        }
        // A reset may touch a type for the first time; it registers then, with nothing to reset yet.
        foreach (Action reset in resets)
        {
            reset();
        }
    }
}

/// <summary>Marks a static field that deliberately keeps its value across <see cref="ProcessStatics.ResetAll"/>.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class KeptAcrossResetAttribute(string reason) : Attribute
{
    /// <summary>Why the value outlives a reset.</summary>
    public string Reason { get; } = reason;
}
