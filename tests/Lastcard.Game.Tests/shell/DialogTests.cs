/*
 * Checks the modal dialog on an opened GameScene: its captions and buttons, which callback runs
 * and when, how it closes, and which instance callers reach. Each test gets its own rig, shows the
 * dialog with fadeIn, and then presses buttons directly or through the pointer. Fades move on only
 * as the rig's host runs, so a closed dialog is asserted after RunFor and not straight after the
 * click.
 */
using System.Numerics;
using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Tests.Shell;

public sealed class DialogTests : IDisposable
{
    private readonly ShellRig _rig = new ShellRig().Open("GameScene");

    /// <summary>
    /// Asks the rig on each use, so after a screen change it gives the new dialog. Tests that
    /// compare the two keep the old one in a local first.
    /// </summary>
    private ModalPanelController Dialog => _rig.Dialog;

    [Theory]
    [InlineData(false, "OK")]
    [InlineData(true, "Yes")]
    public void The_no_button_is_shown_only_with_a_no_callback_and_the_yes_caption_follows(bool withNo, string yesCaption)
    {
        Dialog.fadeIn("Heading", "Content", () => { }, withNo ? () => { } : null, true);
        Assert.Equal("Heading", Dialog.headingText.Text);
        Assert.Equal("Content", Dialog.contentText.Text);
        Assert.True(Dialog.yesButton.ActiveInHierarchy);
        Assert.Equal(withNo, Dialog.noButton.ActiveInHierarchy);
        Assert.Equal(yesCaption, Dialog.yesButton.Caption!.Text);
        // A question's confirming button looks different from its cancelling one; a lone OK stays plain.
        Assert.Equal(withNo, Dialog.yesButton.Color != Dialog.noButton.Color);
        Assert.Equal(withNo, Dialog.yesButton.Color != Platform.Graphics.Color.White);
    }

    [Fact]
    public void Yes_runs_only_the_current_showings_callback_once_then_fades_out()
    {
        var calls = new List<string>();
        Dialog.fadeIn("1", "first", () => calls.Add("first"), null, true);
        Dialog.fadeIn("2", "second", () => calls.Add("second"), () => calls.Add("no"), true);
        // No time passes between these clicks, so the last two reach a dialog that is already
        // answered but still fading, and must do nothing. The first showing's callback was dropped
        // by the second fadeIn.
        Dialog.yesButton.Click();
        Dialog.yesButton.Click();
        Dialog.noButton.Click();
        Assert.Equal(new[] { "second" }, calls);
        _rig.Host.RunFor(Globals.modalFadeOutTime + 0.05);
        Assert.False(Dialog.ActiveSelf);
    }

    [Fact]
    public void Yes_runs_its_callback_before_the_fade_out_starts()
    {
        // Starts as true so that the test also fails if the callback is not run at all.
        bool fadingDuringCallback = true;
        Dialog.fadeIn("h", "c", () => fadingDuringCallback = Dialog.IsFadingOut, null, true);
        Dialog.yesButton.Click();
        Assert.False(fadingDuringCallback);
        Assert.True(Dialog.IsFadingOut);
    }

    [Fact]
    public void No_runs_the_no_callback_and_closes()
    {
        int yes = 0, no = 0;
        Dialog.fadeIn("h", "c", () => yes++, () => no++, false);
        Dialog.noButton.Click();
        _rig.Host.RunFor(0.5);
        Assert.Equal((0, 1), (yes, no));
        Assert.False(Dialog.ActiveSelf);
    }

    [Fact]
    public void A_failing_callback_still_closes_the_spent_dialog()
    {
        Dialog.fadeIn("h", "c", () => throw new InvalidOperationException("boom"), null, false);
        // The exception still reaches whoever clicked; the dialog has to close in spite of it.
        Assert.Throws<InvalidOperationException>(() => Dialog.yesButton.Click());
        _rig.Host.RunFor(0.5);
        Assert.False(Dialog.ActiveSelf);
    }

    [Fact]
    public void Texts_are_shown_as_given_without_turning_backslash_n_into_a_break()
    {
        Dialog.fadeIn("h", _rig.App.Localization.Get("txtHelp"), () => { }, null, false);
        // The expected text holds a backslash followed by the letter n, two characters and not a
        // line break.
        Assert.Equal("Line one\\nLine two", Dialog.contentText.Text);
    }

    [Fact]
    public void While_shown_the_dialog_takes_presses_and_the_screen_behind_does_not()
    {
        var behind = UiKit.Place(new Button("Behind") { Size = new Vector2(200, 200) }, Vector2.Zero, Vector2.Zero);
        int behindClicks = 0;
        behind.Clicked += () => behindClicks++;
        var canvas = _rig.Find<Canvas>();
        canvas.AddChild(behind);
        behind.MoveToBack();
        _rig.Host.Step();
        int yes = 0;
        Dialog.fadeIn("h", "c", () => yes++, null, false);
        _rig.App.Pointer.Click(new Vector2(100, 100));
        _rig.App.Pointer.Click(Centre(Dialog.yesButton));
        Assert.Equal((0, 1), (behindClicks, yes));
        _rig.Host.RunFor(0.5);
        // The same point is clicked again once the dialog is gone. That this click lands proves
        // the first one was stopped by the dialog and did not simply miss the button.
        _rig.App.Pointer.Click(new Vector2(100, 100));
        Assert.Equal(1, behindClicks);
    }

    [Fact]
    public void After_a_screen_change_callers_reach_the_new_screens_dialog()
    {
        ModalPanelController before = Dialog;
        _rig.Open("MainMenuScene");
        Assert.NotSame(before, Dialog);
        Assert.True(Dialog.IsAlive);
        Assert.Same(_rig.Find<ModalPanelController>(), Dialog);
    }

    [Fact]
    public void A_second_dialog_on_the_same_screen_destroys_itself()
    {
        ModalPanelController first = Dialog;
        var second = _rig.Find<Canvas>().AddChild(ModalPanelController.Build());
        _rig.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, Dialog);
    }

    /// <summary>
    /// Takes the element's local origin into world space and drops Z. The result is used as a
    /// pointer position, so it relies on that origin lying inside the element.
    /// </summary>
    private static Vector2 Centre(UiElement e)
    {
        Vector3 p = Vector3.Transform(Vector3.Zero, e.WorldMatrix);
        return new Vector2(p.X, p.Y);
    }

    public void Dispose() => _rig.Dispose();
}
