namespace Lastcard.Game.Table;

/// <summary>A status picture the recording table showed: its code, its seat, when, and whether it waited for a landing.</summary>
public sealed record ShownStatus(int status, int player, double time, bool onLanding);
