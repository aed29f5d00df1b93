/*
 * Checks how fast tweens run when a node carries its own clock. Each test hangs a clock on a node,
 * links a delay at or below it, or to nothing, and drives frames through the shared rig while
 * counting firings. The clock found nearest up the tree decides, so a nearer one overrides a
 * paused ancestor.
 */
using Lastcard.Platform.Scene;
using Lastcard.Platform.Tweening;

namespace Lastcard.Platform.Tests;

public sealed class TweenClockTests
{
    private readonly Rig _rig = new();

    private Tweener Tweens => _rig.App.Tweens;

    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(2f, 0.5)]
    [InlineData(0.5f, 2.0)]
    public void A_timer_below_a_clocked_node_runs_at_the_clocks_rate(float rate, double seconds)
    {
        // A one-second delay at rate 2 is due after 0.5 real seconds. The test looks 0.05 s before
        // and after that moment, so firing early fails as well as firing late.
        Node group = _rig.Add(new Node("group") { TweenClock = new TweenClock { Rate = rate } });
        Node leaf = group.AddChild(new Node("leaf"));
        int fired = 0;
        Tweens.Delay(1f, () => fired++, leaf);
        _rig.Host.RunFor(seconds - 0.05);
        Assert.Equal(0, fired);
        _rig.Host.RunFor(0.1);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_paused_clock_holds_even_zero_length_steps_until_it_goes_on()
    {
        var clock = new TweenClock();
        Node group = _rig.Add(new Node("group") { TweenClock = clock });
        clock.Paused = true;
        int fired = 0;
        Tweens.Delay(0f, () => fired++, group);
        Tweens.Delay(0.5f, () => fired++, group);
        _rig.Host.RunFor(5);
        Assert.Equal(0, fired);
        clock.Paused = false;
        _rig.Host.RunFor(0.6);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void A_subtree_on_the_real_time_clock_ignores_the_pause_above_it()
    {
        var clock = new TweenClock { Paused = true };
        Node group = _rig.Add(new Node("group") { TweenClock = clock });
        Node dialog = group.AddChild(new Node("dialog") { TweenClock = TweenClock.RealTime });
        int fired = 0;
        Tweens.Delay(0.5f, () => fired++, dialog.AddChild(new Node("button")));
        _rig.Host.RunFor(0.6);
        Assert.Equal(1, fired);
        Assert.Throws<InvalidOperationException>(() => TweenClock.RealTime.Paused = true);
    }

    [Fact]
    public void An_unlinked_tween_follows_the_apps_clock()
    {
        // The paused group is only a decoy: the delay below names no node, so this pause must not
        // reach it.
        _rig.Add(new Node("group") { TweenClock = new TweenClock { Paused = true } });
        int fired = 0;
        Tweens.Delay(0.5f, () => fired++);
        _rig.Host.RunFor(0.6);
        Assert.Equal(1, fired);
    }
}
