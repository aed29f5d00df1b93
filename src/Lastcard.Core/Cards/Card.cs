namespace Lastcard.Core.Cards;

/// <summary>One physical card in play: its id (the handle engines and table share) and its name.</summary>
/// <param name="id">The card id; -1 for a face-down card whose face is unknown.</param>
/// <param name="name">The card name, or null for an unrevealed card.</param>
public sealed record Card(int id, string name)
{
    /// <inheritdoc />
    public override string ToString() => $"{name}#{id}";
}
