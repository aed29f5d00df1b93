namespace Lastcard.Game.Table;

/// <summary>An opponent's label and hand size as an engine hands them to the table; the table reads only the count.</summary>
public sealed record OpponentCardCount(string label, int count);
