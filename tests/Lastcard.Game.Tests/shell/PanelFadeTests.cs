/*
 * Checks the fading behaviour that the dialog and the help panel share through FadingPanel, with
 * and without animation. The constructor opens GameScene, so both panels exist and are hidden when
 * a test begins. Animated fades advance with the rig's host, and the tests sample opacity and the
 * active state around the configured fade times.
 */
using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Platform.Logging;

namespace Lastcard.Game.Tests.Shell;

public sealed class PanelFadeTests : IDisposable
{
    private readonly ShellRig _rig = new ShellRig().Open("GameScene");

    /// <summary>
    /// The cases carry names and not panels, because the panels exist only once a test's own rig
    /// has opened its screen. Panel turns the name into the instance.
    /// </summary>
    public static TheoryData<string> Panels => new() { nameof(ModalPanelController), nameof(HelpPanelController) };

    private FadingPanel Panel(string kind) => kind == nameof(ModalPanelController) ? _rig.Find<ModalPanelController>() : _rig.Find<HelpPanelController>();

    [Theory]
    [MemberData(nameof(Panels))]
    public void Panels_are_hidden_when_their_screen_opens(string kind)
    {
        FadingPanel panel = Panel(kind);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0f, panel.Opacity);
    }

    [Fact]
    public void The_dialog_says_it_hides_itself_once_per_screen()
    {
        // The first message comes from the screen opened in the constructor; opening the screen
        // again must add exactly one more.
        Assert.Single(_rig.Log.Messages, m => m == "SHOULD FADE OUT");
        _rig.Open("GameScene");
        Assert.Equal(2, _rig.Log.Messages.Count(m => m == "SHOULD FADE OUT"));
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void An_animated_fade_in_reaches_full_opacity_after_its_time_and_not_before(string kind)
    {
        FadingPanel panel = Panel(kind);
        panel.fadeIn(true);
        Assert.True(panel.ActiveSelf);
        _rig.Host.RunFor(Globals.modalFadeInTime / 2);
        // The range is wide on purpose: halfway through, the fade must have begun and not be
        // finished, whatever its curve.
        Assert.InRange(panel.Opacity, 0.1f, 0.99f);
        _rig.Host.RunFor(Globals.modalFadeInTime / 2);
        Assert.Equal(1f, panel.Opacity, 3);
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void An_animated_fade_out_deactivates_after_its_time_and_ignores_presses_meanwhile(string kind)
    {
        FadingPanel panel = Panel(kind);
        panel.fadeIn(false);
        panel.fadeOut(true);
        Assert.False(panel.Interactable);
        // Looks 0.05 seconds before the end, when the panel must still be active and faintly
        // visible. The later run covers those 0.05 seconds plus one frame at 60 per second, so the
        // final update falls inside it.
        _rig.Host.RunFor(Globals.modalFadeOutTime - 0.05);
        Assert.True(panel.ActiveSelf);
        Assert.InRange(panel.Opacity, 0.001f, 0.5f);
        _rig.Host.RunFor(0.05 + 1.0 / 60);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0f, panel.Opacity, 3);
    }

    [Fact]
    public void Without_animation_both_directions_happen_at_once()
    {
        FadingPanel panel = Panel(nameof(HelpPanelController));
        panel.fadeIn(false);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1f, panel.Opacity);
        panel.fadeOut(false);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0f, panel.Opacity);
    }

    [Fact]
    public void A_fade_in_that_cuts_a_fade_out_short_keeps_the_panel_shown()
    {
        FadingPanel panel = Panel(nameof(HelpPanelController));
        panel.fadeIn(false);
        panel.fadeOut(true);
        _rig.Host.RunFor(0.1);
        panel.fadeIn(true);
        // Runs well past the time at which the interrupted fade-out would have ended, so a
        // leftover deactivation would show up here.
        _rig.Host.RunFor(1.0);
        Assert.True(panel.ActiveSelf);
        Assert.True(panel.Interactable);
        Assert.Equal(1f, panel.Opacity, 3);
    }

    [Fact]
    public void The_help_panel_shows_its_text_with_line_breaks_and_closes_with_its_button()
    {
        var help = _rig.Find<HelpPanelController>();
        // The help panel turns the backslash and n of the stored text into a real line break,
        // whereas the dialog shows the same text as it stands.
        Assert.Equal("Line one\nLine two", ((Platform.UI.Label)help.FindChild("HelpText")!).Text);
        help.fadeIn(false);
        ((Platform.UI.Button)help.FindChild("CloseButton")!).Click();
        _rig.Host.RunFor(Globals.modalFadeOutTime + 0.05);
        Assert.False(help.ActiveSelf);
    }

    public void Dispose() => _rig.Dispose();
}
