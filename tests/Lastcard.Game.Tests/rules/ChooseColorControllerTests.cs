/*
 * Checks the suit chooser panel: its layout, its fades, the delivery of a pick and its single
 * instance. TestApp supplies a chooser that starts hidden; fadeIn shows it and takes the receiver,
 * and a press hands over the suit and starts the fade out. Time moves only through RunFor, so
 * presses made without it in between fall at the same moment of a fade.
 */
using Lastcard.Game.Table;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Tests.Rules;

public class ChooseColorControllerTests
{
    [Fact]
    public void The_layout_has_a_heading_and_one_button_per_suit()
    {
        using var t = TestApp.Start();
        Label heading = Assert.Single(t.Chooser.FindAllInChildren<Label>());
        Assert.Equal("lblChooseSuit", heading.LocalizationKey);
        Assert.Equal(TestApp.Texts["lblChooseSuit"], heading.Text);
        Assert.Equal(new[] { "Graphics/UI/suit_HE", "Graphics/UI/suit_KA", "Graphics/UI/suit_KR", "Graphics/UI/suit_PI" },
            t.Chooser.FindAllInChildren<Button>().Select(b => b.Texture));
        Assert.Same(t.Chooser, ChooseColorController.Instance());
        Assert.False(t.Chooser.ActiveSelf);
    }

    /// <summary>
    /// Of the three presses only the first counts. The last one calls buttonClicked directly, past
    /// the button, so the refusal has to come from the controller as well. The panel stays active
    /// until the fade out has run, here within 0.32 seconds.
    /// </summary>
    [Theory]
    [InlineData("HE")]
    [InlineData("KA")]
    [InlineData("KR")]
    [InlineData("PI")]
    public void A_press_hands_over_its_suit_once_and_the_panel_is_gone_after_the_fade(string suit)
    {
        using var t = TestApp.Start();
        var picks = new List<string>();
        t.Chooser.fadeIn(picks.Add, true);
        Assert.True(t.Chooser.ActiveSelf);
        t.Host.RunFor(0.62);
        Assert.Equal(1f, t.Chooser.Opacity, 3);

        var button = (Button)t.Chooser.FindChild("suit_" + suit)!;
        button.Click();
        button.Click();
        t.Chooser.buttonClicked("HE");
        Assert.Equal(new[] { suit }, picks);
        Assert.False(t.Chooser.Interactable);

        t.Host.RunFor(0.32);
        Assert.False(t.Chooser.ActiveSelf);
    }

    /// <summary>
    /// No time runs after fadeIn, so the first click is taken while the panel has only just opened,
    /// and the second lands before the fade out has moved on.
    /// </summary>
    [Fact]
    public void A_press_by_pointer_during_the_fade_out_is_ignored()
    {
        using var t = TestApp.Start();
        var picks = new List<string>();
        t.Chooser.fadeIn(picks.Add, false);
        var button = (Button)t.Chooser.FindChild("suit_KR")!;
        var centre = new System.Numerics.Vector2(button.WorldPosition.X, button.WorldPosition.Y);
        t.App.Pointer.Click(centre);
        t.App.Pointer.Click(centre);
        Assert.Equal(new[] { "KR" }, picks);
    }

    [Fact]
    public void A_second_opening_replaces_the_receiver()
    {
        using var t = TestApp.Start();
        var first = new List<string>();
        var second = new List<string>();
        t.Chooser.fadeIn(first.Add, true);
        t.Chooser.fadeIn(second.Add, true);
        t.Chooser.buttonClicked("PI");
        Assert.Empty(first);
        Assert.Equal(new[] { "PI" }, second);
    }

    /// <summary>
    /// The receiver is set by hand because fadeIn, which would set it, would also show the panel.
    /// Neither the fade nor a later press may reach it.
    /// </summary>
    [Fact]
    public void Fading_out_a_hidden_panel_calls_nothing_and_leaves_it_hidden()
    {
        using var t = TestApp.Start();
        var picks = new List<string>();
        t.Chooser.callback = picks.Add;
        t.Chooser.fadeOut(true);
        t.Host.RunFor(0.4);
        t.Chooser.buttonClicked("HE");
        Assert.False(t.Chooser.ActiveSelf);
        Assert.Empty(picks);
    }

    [Fact]
    public void A_later_chooser_destroys_itself_while_the_first_lives()
    {
        using var t = TestApp.Start();
        var duplicate = t.Canvas.AddChild(ChooseColorController.create());
        // Joining the canvas is enough to trigger the check, with no frame run, and the static
        // instance still points to the first chooser.
        Assert.True(duplicate.IsDestroyed);
        Assert.Same(t.Chooser, ChooseColorController.instance);
    }
}
