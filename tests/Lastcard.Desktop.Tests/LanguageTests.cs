/*
 * Checks that a language chosen in the settings relabels the open screens at once and is
 * remembered, while one given on the command line holds for its run only. One in-memory store is
 * passed through three rigs in turn, which stands for three starts of the program with the same
 * profile. The order matters: the second and third rigs rely on the German the first one stored.
 */
using Lastcard.Desktop.CommandLine;
using Lastcard.Game.Online;
using Lastcard.Platform.Localization;
using Lastcard.Platform.Storage;
using Lastcard.Platform.UI;

namespace Lastcard.Desktop.Tests;

/// <summary>The language choice of the settings, with the shipped text tables.</summary>
public sealed class LanguageTests
{
    // These screens need no server: the menu's connection request does nothing (no built-in server is started).
    private static void Offline() => Lastcard.Game.Shell.MainMenuController.connectAndLogin = () => { };

    /// <summary>
    /// Single makes a missing or doubled button name fail here instead of reading the wrong
    /// caption.
    /// </summary>
    private static string Caption(DesktopRig rig, string buttonName) =>
        rig.Menu.FindAllInChildren<Button>().Single(b => b.Name == buttonName).Caption!.Text;

    [Fact]
    public void Choosing_a_language_relabels_what_is_open_at_once_and_is_remembered_and_the_command_line_wins_for_its_run()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("isFirstStart", 0);
        using (var rig = new DesktopRig(store, beforeStart: Offline))
        {
            Assert.Equal("Play offline", Caption(rig, "LocalGameButton"));
            SettingsController settings = rig.App.Tree.CurrentScene!.FindInChildren<SettingsController>()!;
            settings.fadeIn(false);
            Assert.Equal("English", settings.languageChoice.ValueLabel.Text);

            // One step leads from English to German. The stored value is read below while this rig
            // is still open, so the choice must be saved at once and not on closing.
            settings.languageChoice.step(1);
            Assert.Equal("Offline spielen", Caption(rig, "LocalGameButton")); // behind the panel
            Assert.Equal("Einstellungen", settings.FindAllInChildren<Label>().Single(l => l.Name == "Heading").Text);
            Assert.Equal("Wie gegeben", settings.handOrderChoice.ValueLabel.Text);
            Assert.Equal("Avatar zurücksetzen", settings.undoButton.Caption!.Text);
            Assert.Equal("Deutsch", settings.languageChoice.ValueLabel.Text);
            Assert.Equal((int)Language.German, store.GetInt(Localizer.LocaleKey));
        }
        using (var again = new DesktopRig(store, beforeStart: Offline))
        {
            Assert.Equal("Offline spielen", Caption(again, "LocalGameButton"));
        }
        // The store still holds German, so English captions can only come from the launch option.
        // The settings show the run's language too, not the remembered one.
        using (var english = new DesktopRig(store, new LaunchOptions { Language = Language.English }, beforeStart: Offline))
        {
            Assert.Equal("Play offline", Caption(english, "LocalGameButton"));
            SettingsController settings = english.App.Tree.CurrentScene!.FindInChildren<SettingsController>()!;
            settings.fadeIn(false);
            Assert.Equal("English", settings.languageChoice.ValueLabel.Text);
        }
        Assert.Equal((int)Language.German, store.GetInt(Localizer.LocaleKey)); // the run's language was not remembered
    }
}
