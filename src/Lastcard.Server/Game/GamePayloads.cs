/*
 * Writes cards as id and name pairs straight into the caller's JSON writer, which must stand
 * inside an open object because both methods begin with a property name.
 */
using System.Text.Json;
using Lastcard.Core.Cards;

namespace Lastcard.Server.Game;

/// <summary>Small writers for the recurring parts of game messages.</summary>
internal static class GamePayloads
{
    public static void WriteCard(Utf8JsonWriter w, string property, Card card)
    {
        w.WriteStartObject(property);
        w.WriteNumber("id", card.id);
        w.WriteString("name", card.name);
        w.WriteEndObject();
    }

    /// <summary>
    /// Keeps the sequence's order; an empty one still writes the property, as [].
    /// </summary>
    public static void WriteCards(Utf8JsonWriter w, string property, IEnumerable<Card> cards)
    {
        w.WriteStartArray(property);
        foreach (var c in cards)
        {
            w.WriteStartObject();
            w.WriteNumber("id", c.id);
            w.WriteString("name", c.name);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
