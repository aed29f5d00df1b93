/*
 * Follows a difficulty from the settings screen into the stored profile and on to the opponents of
 * a later local game. Two rigs run one after the other over the same key-value store, with the
 * statics reset in between, so the store is what carries the choice across.
 */
using Lastcard.Core.Players;
using Lastcard.Desktop.CommandLine;
using Lastcard.Game.Online;
using Lastcard.Game.Rules;
using Lastcard.Platform.Storage;

namespace Lastcard.Desktop.Tests;

public class DifficultyTests
{
    /// <summary>
    /// Replaces the menu's connect step with nothing. It is passed as beforeStart because the rig
    /// resets the statics first, which could undo an earlier assignment.
    /// </summary>
    private static void Offline() => Lastcard.Game.Shell.MainMenuController.connectAndLogin = () => { };

    [Fact]
    public void The_difficulty_chosen_in_the_settings_is_kept_in_the_profile_and_sets_the_next_local_games_opponents()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("isFirstStart", 0);
        using (var rig = new DesktopRig(store, beforeStart: Offline))
        {
            SettingsController settings = rig.App.Tree.CurrentScene!.FindInChildren<SettingsController>()!;
            settings.fadeIn(false);
            Assert.Equal("Normal", settings.difficultyChoice.ValueLabel.Text);
            settings.difficultyChoice.step(1);
            Assert.Equal("Hard", settings.difficultyChoice.ValueLabel.Text);
            Assert.Equal((int)Difficulty.Hard, store.GetInt("difficulty"));
            // Changing the language must also relabel the difficulty already on show.
            settings.languageChoice.step(1);
            Assert.Equal("Schwer", settings.difficultyChoice.ValueLabel.Text);
        }
        DesktopRig.ResetStatics();
        using (var again = new DesktopRig(store, new LaunchOptions { Local = true, Autoplay = true, Seed = 4 }, beforeStart: Offline))
        {
            again.Host.Step();
            AIGame game = again.App.Tree.CurrentScene!.FindInChildren<AIGame>()!;
            Assert.Equal((Difficulty.Hard, "Hard"), (game.level, game.levelName));
            // The Hard opponents play the game on (searching on the main loop without a window).
            again.Host.RunFor(30);
            Assert.True(game.putAwayCardStack.Count > 1, "no card was laid");
        }
    }
}
