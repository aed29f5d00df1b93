using Lastcard.Platform.Localization;

namespace Lastcard.Platform.Device;

/// <summary>Maps ISO 639-1 language codes (as in LANG=de_DE.UTF-8) to languages.</summary>
public static class LanguageCodes
{
    // A switch rather than a dictionary: this runs before the first frame, where a dictionary over a value type
    // is library code to compile first.
    private static Language ByCode(string code) => code.ToLowerInvariant() switch
    {
        "af" => Language.Afrikaans,
        "ar" => Language.Arabic,
        "eu" => Language.Basque,
        "be" => Language.Belarusian,
        "bg" => Language.Bulgarian,
        "ca" => Language.Catalan,
        "zh" => Language.Chinese,
        "cs" => Language.Czech,
        "da" => Language.Danish,
        "nl" => Language.Dutch,
        "en" => Language.English,
        "et" => Language.Estonian,
        "fo" => Language.Faroese,
        "fi" => Language.Finnish,
        "fr" => Language.French,
        "de" => Language.German,
        "el" => Language.Greek,
        "he" => Language.Hebrew,
        "hu" => Language.Hungarian,
        "is" => Language.Icelandic,
        "id" => Language.Indonesian,
        "it" => Language.Italian,
        "ja" => Language.Japanese,
        "ko" => Language.Korean,
        "lv" => Language.Latvian,
        "lt" => Language.Lithuanian,
        "no" or "nb" => Language.Norwegian,
        "pl" => Language.Polish,
        "pt" => Language.Portuguese,
        "ro" => Language.Romanian,
        "ru" => Language.Russian,
        "sh" or "sr" or "hr" => Language.SerboCroatian,
        "sk" => Language.Slovak,
        "sl" => Language.Slovenian,
        "es" => Language.Spanish,
        "sv" => Language.Swedish,
        "th" => Language.Thai,
        "tr" => Language.Turkish,
        "uk" => Language.Ukrainian,
        "vi" => Language.Vietnamese,
        _ => Language.Unknown,
    };

    /// <summary>The language of a locale text such as "de_DE.UTF-8" or "en"; Unknown when not recognised.</summary>
    public static Language FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return Language.Unknown;
        }
        string code = locale.Split('_', '-', '.', '@')[0];
        if (Enum.TryParse(typeof(Language), locale, ignoreCase: true, out object? named) && Enum.IsDefined(typeof(Language), named))
        {
            return (Language)named;
        }
        return ByCode(code);
    }
}
