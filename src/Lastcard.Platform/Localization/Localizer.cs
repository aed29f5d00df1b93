using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Resources;
using Lastcard.Platform.UI;

namespace Lastcard.Platform.Localization;

/// <summary>
/// Maps text keys to the current language's texts, loaded from "localization/" + the language's English name.
/// The first localised label shown picks the language (the remembered "locale", else the device's),
/// and a language switch refreshes every tracked label.
/// </summary>
public sealed class Localizer
{
    /// <summary>The preference key that remembers the chosen language's number.</summary>
    public const string LocaleKey = "locale";

    private readonly App _app;
    private readonly List<Label> _labels = new();
    private Dictionary<string, string> _table = new(StringComparer.Ordinal);

    internal Localizer(App app)
    {
        _app = app;
    }

    /// <summary>The current language's English name, or empty before one was loaded.</summary>
    public string CurrentLanguageName { get; private set; } = string.Empty;

    /// <summary>True once a language has been chosen in this process.</summary>
    public bool IsChosen { get; private set; }

    /// <summary>Number of keys in the current table.</summary>
    public int Count => _table.Count;

    /// <summary>The current language's text for <paramref name="key"/>, exactly as stored; empty when missing.</summary>
    public string Get(string key) => key != null && _table.TryGetValue(key, out string? text) ? text : string.Empty;

    /// <summary>True when the current table holds <paramref name="key"/>.</summary>
    public bool Has(string key) => key != null && _table.ContainsKey(key);

    /// <summary>The language this run uses instead of the remembered one, or null.</summary>
    public Language? RunLanguage { get; private set; }

    /// <summary>
    /// Makes <paramref name="language"/> the language of this run (a command line's choice): it wins over the
    /// remembered choice and the device's language, and it is not remembered. A language the player picks later
    /// in the run is switched to and remembered as usual.
    /// </summary>
    public void UseForThisRun(Language language)
    {
        RunLanguage = language;
        if (IsChosen)
        {
            LoadLanguage(TableName(language));
            RefreshLabels();
        }
    }

    // The name of a language's text table. The enum helpers that take a type rather than a type argument: the
    // generic ones are library code compiled at every start, before the first frame.
    private static string TableName(Language language) =>
        Enum.IsDefined(typeof(Language), language) ? language.ToString() : language.ToString("D");

    /// <summary>Chooses the language at start if nothing chose one yet.</summary>
    public void EnsureChosen()
    {
        if (IsChosen)
        {
            return;
        }
        IsChosen = true;
        if (RunLanguage is { } run)
        {
            LoadLanguage(TableName(run));
            return;
        }
        Language lang = _app.Store.HasKey(LocaleKey)
            ? (Language)_app.Store.GetInt(LocaleKey)
            : _app.Device.Language;
        SwitchLanguage(lang);
    }

    /// <summary>Loads <paramref name="language"/>, remembers it under "locale", flushes the store and refreshes labels.</summary>
    public void SwitchLanguage(Language language)
    {
        IsChosen = true;
        LoadLanguage(TableName(language));
        _app.Store.SetInt(LocaleKey, (int)language);
        _app.Store.Flush();
        RefreshLabels();
    }

    /// <summary>Loads the text table of the language named <paramref name="name"/>, falling back to English.</summary>
    public void LoadLanguage(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return;
        }
        CurrentLanguageName = name;
        string? content = _app.Resources.ReadText("localization/" + name);
        if (content == null)
        {
            Log.Warn(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Missing locale '{0}', loading English.", name));
            CurrentLanguageName = "English";
            content = _app.Resources.ReadText("localization/English");
        }
        if (content == null)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Locale Language '{0}' not found!", CurrentLanguageName));
            return;
        }
        _table = TextTable.Parse(content, Log.Warn);
    }

    /// <summary>Shows the current texts on every tracked label.</summary>
    public void RefreshLabels()
    {
        for (int i = _labels.Count - 1; i >= 0; i--)
        {
            Label label = _labels[i];
            if (label.IsDestroyed)
            {
                _labels.RemoveAt(i);
                continue;
            }
            Apply(label);
        }
    }

    /// <summary>Starts showing a label's key; picks the language first if none was chosen.</summary>
    public void TrackLabel(Label label)
    {
        ArgumentNullException.ThrowIfNull(label);
        EnsureChosen();
        if (!_labels.Contains(label))
        {
            _labels.Add(label);
        }
        Apply(label);
    }

    /// <summary>Stops tracking a label.</summary>
    public void UntrackLabel(Label label) => _labels.Remove(label);

    /// <summary>Loads an image's localised picture a tenth of a second after it is shown, and again while no language is chosen.</summary>
    public void TrackImage(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        _app.Tweens.Delay(0.1f, () => LoadImage(image), image);
    }

    private void LoadImage(Image image)
    {
        if (image.LocalizationKey == null)
        {
            return;
        }
        Language lang = _app.Store.HasKey(LocaleKey) ? (Language)_app.Store.GetInt(LocaleKey) : _app.Device.Language;
        string path = "localization/UI/" + lang + "/" + image.LocalizationKey;
        if (_app.Resources.Exists(path, ResourceKind.Picture))
        {
            image.Texture = path;
        }
        if (!IsChosen)
        {
            _app.Tweens.Delay(0.1f, () => LoadImage(image), image);
        }
    }

    private void Apply(Label label)
    {
        if (label.LocalizationKey != null && _table.TryGetValue(label.LocalizationKey, out string? text))
        {
            label.Text = text.Replace("\\n", "\n", StringComparison.Ordinal);
        }
    }
}
