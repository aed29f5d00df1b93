/*
 * Checks the exit button of the game screen, from the press to the dialog's question and on to
 * what the answer does. Two replaceable actions steer this path: exitButtonAction takes over the
 * whole press, while exitConfirmAction takes over only what Yes does. Tests click the button,
 * answer through the rig's dialog, and step the host before they look at the current scene.
 */
using Lastcard.Game.Shell;

namespace Lastcard.Game.Tests.Shell;

public sealed class ExitButtonTests : IDisposable
{
    private readonly ShellRig _rig = new ShellRig().Open("GameScene");

    private ExitButtonController Exit => ExitButtonController.i!;

    [Fact]
    public void A_press_asks_the_pause_question_with_both_buttons()
    {
        Assert.Same(_rig.Find<ExitButtonController>(), Exit);
        Exit.exitButton.Click();
        Assert.True(_rig.Dialog.IsShown);
        Assert.Equal("Pause", _rig.Dialog.headingText.Text);
        Assert.Equal("Leave the game?", _rig.Dialog.contentText.Text);
        Assert.True(_rig.Dialog.noButton.ActiveInHierarchy);
    }

    // Online, the question warns of the stake while a game is under way (or nobody says), not in the lobby.
    [Theory]
    [InlineData(null, "Leave? Your stake of 50 credits is lost.")]
    [InlineData(true, "Leave? Your stake of 50 credits is lost.")]
    [InlineData(false, "Leave the game?")]
    public void Online_the_question_says_that_the_stake_is_lost_while_it_is_at_risk(bool? atRisk, string expected)
    {
        // The rig's English texts are supplied again with the stake line added, and the language
        // is then loaded again so that lookups find it. The {0} is filled from currentCredit,
        // which gives the 50 in the expected text.
        _rig.Resources.AddText("localization/English", ShellRig.English + "txtLeaveOnline=Leave? Your stake of {0} credits is lost.\n");
        _rig.App.Localization.LoadLanguage("English");
        ScreenManager.isOnlineGame = true;
        Lastcard.Game.Common.Globals.currentCredit = 50;
        // A null case installs no delegate at all, which is different from one that returns false:
        // without a delegate the stake counts as at risk.
        Exit.stakeAtRisk = atRisk is { } risk ? () => risk : null;
        Exit.exitButton.Click();
        Assert.Equal(expected, _rig.Dialog.contentText.Text);
    }

    [Fact]
    public void Yes_goes_home_and_no_only_closes()
    {
        Exit.exitButton.Click();
        _rig.Dialog.noButton.Click();
        _rig.Host.RunFor(0.5);
        Assert.Equal("GameScene", _rig.App.Scenes.CurrentName);
        Assert.False(_rig.Dialog.ActiveSelf);

        Exit.exitButton.Click();
        _rig.Dialog.yesButton.Click();
        _rig.Host.Step();
        Assert.Equal("MainMenuScene", _rig.App.Scenes.CurrentName);
        Assert.Equal(ScreenManager.Screen.Home, ScreenManager.currentScreen);
    }

    [Fact]
    public void Yes_runs_the_confirm_action_held_when_it_is_pressed_even_one_installed_after_the_question()
    {
        int replaced = 0;
        Exit.exitButton.Click();
        // Installed while the question is already showing, so Yes has to look the action up when
        // pressed and not keep the one from when the dialog opened.
        Exit.exitConfirmAction = () => replaced++;
        _rig.Dialog.yesButton.Click();
        // The step gives a scene change time to happen, so finding GameScene afterwards shows that
        // the default way home was not taken as well.
        _rig.Host.Step();
        Assert.Equal(1, replaced);
        Assert.Equal("GameScene", _rig.App.Scenes.CurrentName);
    }

    [Fact]
    public void Pressing_twice_before_answering_shows_the_same_question_and_one_yes_answers_it()
    {
        int confirmed = 0;
        Exit.exitConfirmAction = () => confirmed++;
        Exit.exitButton.Click();
        Exit.exitButton.Click();
        Assert.Equal("Pause", _rig.Dialog.headingText.Text);
        _rig.Dialog.yesButton.Click();
        // The second Yes comes before any time has passed and must not confirm again, even though
        // the question was asked twice.
        _rig.Dialog.yesButton.Click();
        Assert.Equal(1, confirmed);
    }

    [Fact]
    public void A_replaced_button_action_runs_instead_of_the_question()
    {
        int pressed = 0;
        Exit.exitButtonAction = () => pressed++;
        Exit.exitButton.Click();
        Assert.Equal(1, pressed);
        Assert.False(_rig.Dialog.ActiveSelf);
    }

    [Fact]
    public void Each_game_screen_registers_its_own_button()
    {
        ExitButtonController first = Exit;
        _rig.Open("GameScene");
        Assert.NotSame(first, Exit);
        Assert.True(Exit.IsAlive);
    }

    public void Dispose() => _rig.Dispose();
}
