namespace Lastcard.ContentGen.Text;

/// <summary>One localisable string in both languages.</summary>
internal sealed record TextEntry(string Key, string English, string German);
