/*
 * Checks the loading spinner's rotation and its showing and hiding, reading the angle and centre
 * from the spinner's transform while a headless host advances time.
 */
using System.Numerics;
using Lastcard.Game.Shell;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Scene;

namespace Lastcard.Game.Tests.Shell;

public sealed class LoadingIndicatorTests : IDisposable
{
    private readonly ShellRig _rig = new ShellRig().Open("GameScene");

    private LoadingIndicatorController Indicator => LoadingIndicatorController.Instance()!;

    private float Angle => Rotations.ZAngle(Indicator.loadingIndicator.LocalRotation);

    [Fact]
    public void It_turns_clockwise_five_degrees_per_fixed_tick_while_shown_and_stands_still_when_hidden()
    {
        Assert.Same(_rig.Find<LoadingIndicatorController>(), Indicator);
        Assert.False(Indicator.ActiveSelf);
        _rig.Host.RunFor(1.0);
        Assert.Equal(0f, Angle, 3);

        Indicator.fadeIn();
        Assert.True(Indicator.ActiveSelf);
        Assert.Equal(1f, Indicator.Opacity);
        Vector3 centre = RectCentre();
        // This host steps by exactly one fixed tick, so six steps turn the spinner 6 × 5 = 30
        // degrees; clockwise is negative.
        var host = new HeadlessHost(_rig.App, App.FixedTickSeconds);
        host.Step(6);
        Assert.Equal(-30f, Angle, 2);
        Assert.True(Vector3.Distance(centre, RectCentre()) < 0.01f, "the spinner turns about its own centre");

        Indicator.fadeOut();
        host.Step(10);
        Assert.Equal(-30f, Angle, 2);
    }

    [Fact]
    public void Shown_twice_and_hidden_once_it_is_hidden()
    {
        // Showings are not counted: one fadeOut undoes both fadeIn calls.
        Indicator.fadeIn();
        Indicator.fadeIn();
        Indicator.fadeOut();
        Assert.False(Indicator.ActiveSelf);
        Assert.Equal(0f, Indicator.Opacity);
    }

    /// <summary>
    /// Gives the middle of the spinner's rectangle in world space. It would wander during a turn if
    /// the spinner rotated about a corner, which the angle alone cannot show.
    /// </summary>
    private Vector3 RectCentre()
    {
        (Vector2 min, Vector2 max) = Indicator.loadingIndicator.LocalRect;
        return Vector3.Transform(new Vector3((min + max) / 2f, 0f), Indicator.loadingIndicator.WorldMatrix);
    }

    public void Dispose() => _rig.Dispose();
}
