using Lastcard.Platform.Localization;

namespace Lastcard.Game.Tests.Table;

/// <summary>The game's own text tables from the content folder, for checking the words the player reads.</summary>
internal static class ContentTexts
{
    private static readonly Lazy<IReadOnlyDictionary<string, string>> English = new(() => Load("English"));
    private static readonly Lazy<IReadOnlyDictionary<string, string>> German = new(() => Load("German"));

    public static IReadOnlyDictionary<string, string> Of(string language) => language == "German" ? German.Value : English.Value;

    /// <summary>Looks a key up in a language's table; a missing key fails the test.</summary>
    public static Func<string, string> Lookup(string language = "English") =>
        key => Of(language).TryGetValue(key, out string? text) ? text : throw new KeyNotFoundException($"No text '{key}' in {language}.");

    private static IReadOnlyDictionary<string, string> Load(string language)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string path = Path.Combine(d.FullName, "content", "localization", language + ".txt");
            if (File.Exists(path))
            {
                return TextTable.Parse(File.ReadAllText(path));
            }
        }
        throw new FileNotFoundException("The content folder's text tables were not found above " + AppContext.BaseDirectory);
    }
}
