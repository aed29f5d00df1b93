using Lastcard.Platform.Resources;

namespace Lastcard.Game.Tests;

/// <summary>The English text table the game ships, for rigs whose screens show texts; no pictures or sounds.</summary>
internal static class ShippedTexts
{
    public static readonly string English = File.ReadAllText(Path.Combine(
        FileResourceProvider.FindContentRoot() ?? throw new InvalidOperationException("The content folder was not found above the test program."),
        "localization",
        "English.txt"));

    /// <summary>A resource provider that holds only the English table.</summary>
    public static MemoryResourceProvider WithEnglish() => new MemoryResourceProvider().AddText("localization/English", English);
}
