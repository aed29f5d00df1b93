using Lastcard.Platform.Hosting;

namespace Lastcard.Game.Common;

/// <summary>
/// The one reset of the process-wide state of the platform, the game and the program: the shared connection state,
/// the profile fields and every registered single instance. Each type that keeps such state registers the reset of
/// its own fields with <see cref="ProcessStatics"/>; tests and tools that start several apps in one process reset
/// here between them, and no list of fields elsewhere can fall behind when a new one is added.
/// </summary>
public static class ProcessState
{
    /// <summary>Puts every process-wide field back to its process-start value and forgets every registered instance.</summary>
    public static void reset() => ProcessStatics.ResetAll();
}
