/*
 * Covers localized text from parsing to labels. TextTable.Parse is tested alone on lines, line
 * ends and repeated keys. The remaining tests build a rig on an in-memory resource provider, open
 * GameScene so that its labels load a language, and read captions from the help panel. They also
 * check which locale number ends up in the store and what is logged when a table is missing.
 */
using Lastcard.Game.Shell;
using Lastcard.Platform.Device;
using Lastcard.Platform.Localization;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Resources;
using Lastcard.Platform.Storage;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Tests.Shell;

public sealed class LocalizedTextTests
{
    /// <summary>
    /// Whichever separator comes first cuts the line, and later ones belong to the text: a=b, tab,
    /// c gives key a with the tab kept in its text. A backslash followed by n stays as two
    /// characters, and a lone carriage return does not end the line.
    /// </summary>
    [Theory]
    [InlineData("a=b=c", "a", "b=c")]
    [InlineData("a\tb=c", "a", "b=c")]
    [InlineData("a=b\tc", "a", "b\tc")]
    [InlineData(" headingPause =  Pause  ", "headingPause", "Pause")]
    [InlineData("k=", "k", "")]
    [InlineData("k=line\\nbreak", "k", "line\\nbreak")]
    [InlineData("k=lone\rreturn", "k", "lone\rreturn")]
    public void A_line_is_cut_at_its_first_tab_or_equals_and_trimmed(string line, string key, string text)
    {
        Dictionary<string, string> table = TextTable.Parse(line);
        Assert.Equal(text, Assert.Single(table, kv => kv.Key == key).Value);
    }

    /// <summary>
    /// Each content must give exactly three entries. Where a carriage return follows the line feed,
    /// it must not become part of the next key, and a line without a separator is dropped.
    /// </summary>
    [Theory]
    [InlineData("a=1\nb=2\nc=3")]
    [InlineData("a=1\r\nb=2\r\nc=3\r\n")]
    [InlineData("a=1\n\rb=2\n\rc=3")]
    [InlineData("\n\na=1\n\nb=2\r\n\r\nc=3\n")]
    [InlineData("a=1\nno separator here\nb=2\nc=3")]
    public void Line_ends_and_empty_or_malformed_lines_give_the_same_table(string content)
    {
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2", ["c"] = "3" }, TextTable.Parse(content));
    }

    [Fact]
    public void A_repeated_key_keeps_its_first_text_and_is_reported()
    {
        var warnings = new List<string>();
        Assert.Equal("1", TextTable.Parse("a=1\na=2", warnings.Add)["a"]);
        Assert.Single(warnings);
    }

    /// <summary>
    /// The numbers are Language values: 10 is English, 15 German and 21 Italian. When the wanted
    /// table is missing, English is loaded but the wanted language stays stored, so the second row
    /// keeps 21 and the fourth stores 15.
    /// </summary>
    public static TheoryData<int?, Language, string[], string, int> Choices => new()
    {
        // stored locale, device language, tables present, language loaded, locale stored afterwards
        { 21, Language.German, new[] { "English", "German", "Italian" }, "Italian", 21 },
        { 21, Language.English, new[] { "English" }, "English", 21 },
        { null, Language.German, new[] { "English", "German" }, "German", 15 },
        { null, Language.German, new[] { "English" }, "English", 15 },
        { 10, Language.German, new[] { "English", "German" }, "English", 10 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_first_label_shown_picks_the_remembered_language_else_the_devices(int? storedLocale, Language device, string[] tables, string loaded, int storedAfter)
    {
        var resources = new MemoryResourceProvider();
        foreach (string t in tables)
        {
            // Each table's caption carries its own language name, so the label's text shows which
            // table was used.
            resources.AddText("localization/" + t, "btnClose=" + t + " close");
        }
        var store = new MemoryKeyValueStore();
        if (storedLocale is int n)
        {
            store.SetInt("locale", n);
        }
        using var rig = new ShellRig(resources, store, new FixedDevice(language: device)).Open("GameScene");
        var close = (Label)rig.Find<HelpPanelController>().FindChild("CloseButton")!.FindChild("Caption")!;
        Assert.Equal(loaded, rig.App.Localization.CurrentLanguageName);
        Assert.Equal(loaded + " close", close.Text);
        Assert.Equal(storedAfter, store.GetInt("locale"));
        // The missing-locale message must appear exactly when the loaded language is not the
        // wanted one, which is the stored locale if there is one and otherwise the device's
        // language.
        Assert.Equal(loaded != (storedLocale is int l ? ((Language)l).ToString() : device.ToString()),
            rig.Log.Messages.Any(m => m.StartsWith("Missing locale", StringComparison.Ordinal)));
    }

    [Fact]
    public void Labels_follow_a_language_switch_and_keep_their_text_for_a_missing_key()
    {
        var resources = new MemoryResourceProvider()
            .AddText("localization/English", "btnClose=Close\ntxtHelp=Help")
            .AddText("localization/German", "btnClose=Schließen");
        using var rig = new ShellRig(resources).Open("GameScene");
        var help = rig.Find<HelpPanelController>();
        var close = (Label)help.FindChild("CloseButton")!.FindChild("Caption")!;
        var text = (Label)help.FindChild("HelpText")!;
        Assert.Equal(("Close", "Help"), (close.Text, text.Text));

        // The German table has no txtHelp. The label therefore keeps its English text, although a
        // direct lookup of that key gives an empty string.
        rig.App.Localization.SwitchLanguage(Language.German);
        Assert.Equal(("Schließen", "Help"), (close.Text, text.Text));
        Assert.Equal(15, rig.Store.GetInt("locale"));
        Assert.Equal(string.Empty, rig.App.Localization.Get("txtHelp"));
    }

    [Fact]
    public void Without_any_text_table_the_error_is_logged_lookups_are_empty_and_the_game_runs_on()
    {
        using var rig = new ShellRig(new MemoryResourceProvider());
        // The expected error is announced before Open, because opening the screen is what makes
        // the labels ask for a language.
        rig.Log.ExpectError("Locale Language 'English' not found!");
        rig.Open("GameScene");
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "Locale Language 'English' not found!");
        ExitButtonController.i!.exitButton.Click();
        Assert.Equal(string.Empty, rig.Dialog.headingText.Text);
        Assert.Equal("Close", ((Label)rig.Find<HelpPanelController>().FindChild("CloseButton")!.FindChild("Caption")!).Text);
        rig.Host.RunFor(1);
        Assert.Equal("GameScene", rig.App.Scenes.CurrentName);
    }
}
