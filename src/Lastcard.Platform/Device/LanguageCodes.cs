using Lastcard.Platform.Localization;

namespace Lastcard.Platform.Device;

/// <summary>Maps ISO 639-1 language codes (as in LANG=de_DE.UTF-8) to languages.</summary>
public static class LanguageCodes
{
    private static readonly Dictionary<string, Language> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = Language.Afrikaans, ["ar"] = Language.Arabic, ["eu"] = Language.Basque, ["be"] = Language.Belarusian,
        ["bg"] = Language.Bulgarian, ["ca"] = Language.Catalan, ["zh"] = Language.Chinese, ["cs"] = Language.Czech,
        ["da"] = Language.Danish, ["nl"] = Language.Dutch, ["en"] = Language.English, ["et"] = Language.Estonian,
        ["fo"] = Language.Faroese, ["fi"] = Language.Finnish, ["fr"] = Language.French, ["de"] = Language.German,
        ["el"] = Language.Greek, ["he"] = Language.Hebrew, ["hu"] = Language.Hungarian, ["is"] = Language.Icelandic,
        ["id"] = Language.Indonesian, ["it"] = Language.Italian, ["ja"] = Language.Japanese, ["ko"] = Language.Korean,
        ["lv"] = Language.Latvian, ["lt"] = Language.Lithuanian, ["no"] = Language.Norwegian, ["nb"] = Language.Norwegian,
        ["pl"] = Language.Polish, ["pt"] = Language.Portuguese, ["ro"] = Language.Romanian, ["ru"] = Language.Russian,
        ["sh"] = Language.SerboCroatian, ["sr"] = Language.SerboCroatian, ["hr"] = Language.SerboCroatian, ["sk"] = Language.Slovak,
        ["sl"] = Language.Slovenian, ["es"] = Language.Spanish, ["sv"] = Language.Swedish, ["th"] = Language.Thai,
        ["tr"] = Language.Turkish, ["uk"] = Language.Ukrainian, ["vi"] = Language.Vietnamese,
    };

    /// <summary>The language of a locale text such as "de_DE.UTF-8" or "en"; Unknown when not recognised.</summary>
    public static Language FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return Language.Unknown;
        }
        string code = locale.Split('_', '-', '.', '@')[0];
        if (Enum.TryParse(locale, ignoreCase: true, out Language named) && Enum.IsDefined(named))
        {
            return named;
        }
        return ByCode.TryGetValue(code, out Language lang) ? lang : Language.Unknown;
    }
}
