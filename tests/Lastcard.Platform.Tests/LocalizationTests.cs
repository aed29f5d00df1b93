/*
 * Tests how text tables are parsed, how a language is chosen and remembered, and how labels follow
 * it. RigWith prepares in-memory tables, a stored locale and a device language. EnsureChosen then
 * picks the language, with the stored number ahead of the device, and SwitchLanguage changes it
 * later. Tests of missing tables capture the log, where an expected error has to be declared or
 * the capture fails.
 */
using Lastcard.Platform.Device;
using Lastcard.Platform.Localization;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Resources;
using Lastcard.Platform.Storage;
using Lastcard.Platform.UI;

namespace Lastcard.Platform.Tests;

public sealed class LocalizationTests
{
    /// <summary>
    /// Pairs file content with the entries expected, each written as key=text. The first "=" or tab
    /// ends the key, later ones belong to the text. Lines without a separator are dropped, but an
    /// empty text or an empty key is kept.
    /// </summary>
    public static TheoryData<string, string[]> Tables => new()
    {
        { "a=1\r\nb=2\r\n", ["a=1", "b=2"] },
        { "a=1\nb=2\n", ["a=1", "b=2"] },
        { "a=1\n\rb=2", ["a=1", "b=2"] },
        { "a=1\r\n\r\n\n\nb=2", ["a=1", "b=2"] },
        // A lone carriage return stays inside its line.
        { "a=1\rb=2\nc=3", ["a=1\rb=2", "c=3"] },
        { " headingPause =  Pause  \n", ["headingPause=Pause"] },
        { "key\tText with = and\ttab", ["key=Text with = and\ttab"] },
        { "eq=a=b=c", ["eq=a=b=c"] },
        { "no separator here\nx=1", ["x=1"] },
        { "txtPause=Stop?\\nReally", ["txtPause=Stop?\\nReally"] },
        { "empty=\n = orphan", ["empty=", "=orphan"] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void TextTablesAreCutIntoTrimmedKeysAndTexts(string content, string[] expected)
    {
        Dictionary<string, string> table = TextTable.Parse(content);

        // Compares the entries in sequence, so they must also come out in file order.
        Assert.Equal(expected, table.Select(kv => kv.Key + "=" + kv.Value));
    }

    [Fact]
    public void CrLfAndLfFilesGiveTheSameTable()
    {
        const string lines = "headingPause = Pause\ntxtPause\tLeave the game?\nheadingLost=Lost";
        Assert.Equal(TextTable.Parse(lines), TextTable.Parse(lines.Replace("\n", "\r\n", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Builds a rig with one table per named language. A null storedLocale leaves the key out of
    /// the store, as on a first start.
    /// </summary>
    private static Rig RigWith(Language device, int? storedLocale, params string[] languages)
    {
        var resources = new MemoryResourceProvider();
        foreach (string lang in languages)
        {
            // The doubled backslash puts a backslash and an "n" into the text, while the single \n
            // ends a table line. The only... key exists in one language, which lets tests look up
            // a key that other tables lack.
            resources.AddText("localization/" + lang, $"headingPause={lang} pause\ntxtPause={lang} line one\\nline two\nonly{lang}=x");
        }
        var store = new MemoryKeyValueStore();
        if (storedLocale.HasValue)
        {
            store.SetInt("locale", storedLocale.Value);
            // Flushing here leaves no pending change, so a test can see what choosing a language
            // writes.
            store.Flush();
        }
        return new Rig(resources: resources, store: store, device: new FixedDevice(language: device));
    }

    /// <summary>
    /// The last number is what the store must hold afterwards: with nothing stored, a German device
    /// gives 15; with 21 stored, the same device loads Italian and 21 stays.
    /// </summary>
    [Theory]
    [InlineData(Language.German, null, "German", 15)]
    [InlineData(Language.German, 21, "Italian", 21)]
    [InlineData(Language.Japanese, 15, "German", 15)]
    [InlineData(Language.English, null, "English", 10)]
    public void TheStoredLocaleWinsOverTheDeviceLanguage(Language device, int? stored, string loaded, int storedAfter)
    {
        Rig rig = RigWith(device, stored, "English", "German", "Italian");
        var store = (MemoryKeyValueStore)rig.Store;
        // Taken after the set-up, so the flush made by RigWith is not counted. EnsureChosen has to
        // flush exactly once, even if the stored number stays the same.
        int flushes = store.FlushCount;

        rig.App.Localization.EnsureChosen();

        Assert.Equal(loaded, rig.App.Localization.CurrentLanguageName);
        Assert.Equal(loaded + " pause", rig.App.Localization.Get("headingPause"));
        Assert.Equal(storedAfter, rig.Store.GetInt("locale"));
        Assert.Equal(flushes + 1, store.FlushCount);
        Assert.False(rig.Store.IsDirty);
    }

    [Fact]
    public void AMissingLanguageFallsBackToEnglishAndIsStillRemembered()
    {
        Rig rig = RigWith(Language.German, null, "English");
        using LogCapture cap = Log.Capture();

        rig.App.Localization.EnsureChosen();

        Assert.Contains((LogLevel.Warning, "Missing locale 'German', loading English."), cap.Lines);
        Assert.Equal("English", rig.App.Localization.CurrentLanguageName);
        Assert.Equal("English pause", rig.App.Localization.Get("headingPause"));
        // The wanted language is stored, not the fallback: 15 is German, so a later start that has
        // a German table would load it.
        Assert.Equal(15, rig.Store.GetInt("locale"));
    }

    [Fact]
    public void WithoutAnEnglishTableTheErrorIsLoggedAndTheTableIsKept()
    {
        Rig rig = RigWith(Language.German, null, "German");
        // Runs before the capture opens, so the capture holds just the lines from the switch
        // below.
        rig.App.Localization.EnsureChosen();
        using LogCapture cap = Log.Capture().ExpectError("Locale Language 'English' not found!");

        rig.App.Localization.SwitchLanguage(Language.Hungarian);

        Assert.Equal(
            [(LogLevel.Warning, "Missing locale 'Hungarian', loading English."), (LogLevel.Error, "Locale Language 'English' not found!")],
            cap.Lines);
        // The failed load leaves the earlier table in use, although the store already names
        // Hungarian (18).
        Assert.Equal("German pause", rig.App.Localization.Get("headingPause"));
        Assert.Equal(18, rig.Store.GetInt("locale"));
    }

    [Fact]
    public void WithNoTableAtAllEveryLookupIsEmpty()
    {
        Rig rig = RigWith(Language.English, null);
        using LogCapture cap = Log.Capture().ExpectError("Locale Language 'English' not found!");

        rig.App.Localization.EnsureChosen();

        Assert.Contains((LogLevel.Error, "Locale Language 'English' not found!"), cap.Lines);
        Assert.Equal("", rig.App.Localization.Get("headingPause"));
        // A blank name is ignored without another log line that would fail the capture. The
        // current name is "English" even though no such table was found.
        rig.App.Localization.LoadLanguage("  ");
        Assert.Equal("English", rig.App.Localization.CurrentLanguageName);
    }

    [Fact]
    public void LookupsReturnTheStoredTextAndLabelsShowLineBreaks()
    {
        Rig rig = RigWith(Language.English, null, "English", "German");
        var canvas = rig.Add(new Canvas());
        var heading = canvas.AddChild(new Label("heading") { Text = "laid out", LocalizationKey = "txtPause" });
        // This key is missing from the English table, so the label keeps its laid-out text until
        // German, which has the key, is loaded.
        var missing = canvas.AddChild(new Label("missing") { Text = "laid out", LocalizationKey = "onlyGerman" });
        var plain = canvas.AddChild(new Label("plain") { Text = "Credits: 5" });

        // The test has not called EnsureChosen, so a language is already chosen by the time the
        // labels are in place.
        Assert.True(rig.App.Localization.IsChosen);
        // Get returns the backslash and "n" as stored; the label is what turns them into a line
        // break.
        Assert.Equal("English line one\\nline two", rig.App.Localization.Get("txtPause"));
        Assert.Equal("English line one\nline two", heading.Text);
        Assert.Equal("laid out", missing.Text);
        Assert.Equal("", rig.App.Localization.Get("noSuchKey"));

        rig.App.Localization.SwitchLanguage(Language.German);

        Assert.Equal("German line one\nline two", heading.Text);
        Assert.Equal("x", missing.Text);
        // A label without a key is left alone by language changes.
        Assert.Equal("Credits: 5", plain.Text);
    }

    [Fact]
    public void ALabelInAHiddenPanelIsRefreshedToo()
    {
        Rig rig = RigWith(Language.English, null, "English", "German");
        var panel = rig.Add(new Canvas()).AddChild(new Panel("settings"));
        // Deactivated before the label is added, so the label gets its text without having been
        // active.
        panel.SetActive(false);
        var label = panel.AddChild(new Label("title") { LocalizationKey = "headingPause" });

        rig.App.Localization.SwitchLanguage(Language.German);

        Assert.Equal("German pause", label.Text);
    }
}
