/*
 * Drives tweens, timers and sequences frame by frame through a rig with a simulated host, then
 * checks values, callbacks and life cycle. Tests create tweens from the app's tweener or from node
 * helpers such as MoveLocalTo, and nothing advances until the host steps or runs for a time.
 * Callbacks count or log what happened, so a test can tell completion from being killed and can
 * check order. Timing tests that need another frame length build a rig of their own instead of
 * using the shared field.
 */
using System.Numerics;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Tweening;

namespace Lastcard.Platform.Tests;

public sealed class TweenTests
{
    private readonly Rig _rig = new();

    private Tweener Tweens => _rig.App.Tweens;

    /// <summary>
    /// Quadratic ease-out is 1 - (1 - t)², so a quarter of the way through gives 1 - 0.5625 =
    /// 0.4375. The duration and the distance are both 1, which lets the elapsed seconds stand for t
    /// directly.
    /// </summary>
    [Theory]
    [InlineData(0.25, 0.4375)]
    [InlineData(0.5, 0.75)]
    [InlineData(0.75, 0.9375)]
    [InlineData(1.0, 1.0)]
    public void TheDefaultEaseIsQuadraticEaseOut(double at, float expected)
    {
        float v = 0f;
        var tween = Tweens.To(() => v, x => v = x, 1f, 1f);

        _rig.Host.RunFor(at);

        Assert.Equal(Ease.OutQuad, tween.Ease);
        Assert.Equal(expected, v, 3);
    }

    [Fact]
    public void AKilledTweenStopsWhereItIsAndNeverCompletes()
    {
        float v = 0f;
        int completions = 0;
        var tween = Tweens.To(() => v, x => v = x, 1f, 1f).OnComplete(() => completions++);
        _rig.Host.RunFor(0.5);
        // Read before the kill and compared exactly afterwards: killing must neither snap the
        // value to its end nor let another frame move it.
        float atKill = v;

        tween.Kill();
        _rig.Host.RunFor(2);

        Assert.Equal(0, completions);
        Assert.Equal(atKill, v);
        Assert.True(tween.IsKilled);
        Assert.False(tween.IsComplete);
    }

    [Theory]
    [InlineData("node")]
    [InlineData("ancestor")]
    public void DestroyingTheLinkedNodeKillsItsTweensWithoutCompletion(string destroyed)
    {
        var parent = _rig.Add(new Node("parent"));
        var card = parent.AddChild(new Node("card"));
        int completions = 0;
        var move = card.MoveLocalTo(new Vector3(5, 0, 0), 1f);
        move.OnComplete(() => completions++);
        // The move is tied to the card by the helper that made it, the timer by the node passed as
        // its last argument. Both are still unfinished when the node goes at 0.25 s, and
        // destroying the parent has to reach them through the card.
        var timer = Tweens.Delay(0.5f, () => completions++, card);
        _rig.Host.RunFor(0.25);

        (destroyed == "node" ? card : parent).Destroy();
        _rig.Host.RunFor(2);

        Assert.Equal(0, completions);
        Assert.True(move.IsKilled);
        Assert.True(timer.IsKilled);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void CompleteAppliesTheEndAndRunsTheCompletionOnce()
    {
        var card = _rig.Add(new Node("card"));
        int completions = 0;
        var move = card.MoveLocalTo(new Vector3(3, 2, 1), 1f).SetDelay(0.5f).OnComplete(() => completions++);
        // One frame leaves the move inside its half-second delay, so Complete has to jump over the
        // delay as well as the motion. The second call and the two further seconds must not run
        // the completion again.
        _rig.Host.Step();

        move.Complete();
        move.Complete();
        _rig.Host.RunFor(2);

        Assert.Equal(new Vector3(3, 2, 1), card.LocalPosition);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void CompletingASequenceCompletesEveryStepInOrder()
    {
        var card = _rig.Add(new Node("card"));
        var order = new List<string>();
        var seq = Tweens.Sequence()
            .Append(card.MoveLocalTo(new Vector3(1, 0, 0), 0.5f).OnComplete(() => order.Add("first")))
            .AppendCallback(() => order.Add("callback"))
            .Append(card.MoveLocalTo(new Vector3(2, 0, 0), 0.5f).OnComplete(() => order.Add("second")));
        seq.OnComplete(() => order.Add("sequence"));

        // No frame has run yet, so the whole order comes from this one call: each step finishes in
        // turn, with its own completion, before the sequence reports its own.
        seq.Complete();

        Assert.Equal(["first", "callback", "second", "sequence"], order);
        Assert.Equal(new Vector3(2, 0, 0), card.LocalPosition);
    }

    /// <summary>A card lifted and then laid down: the second move starts where the first one ended.</summary>
    [Fact]
    public void SequenceStepsCaptureTheirStartWhenReached()
    {
        var card = _rig.Add(new Node("card") { LocalPosition = new Vector3(-4, -3, 0) });
        var lifted = new Vector3(1, 1, -2.5f);
        var target = new Vector3(1, 1, -0.2f);
        var lift = card.MoveLocalTo(lifted, 0.7f);
        var land = card.MoveLocalTo(target, 0.28f);
        var turn = card.RotateLocalTo(Rotations.AboutZ(30), 0.7f);
        bool done = false;
        // The turn is joined to the lift, so both run from 0 to 0.7 s. The landing is appended
        // after them and runs from 0.7 to 0.98 s.
        Tweens.Sequence().Append(lift).Join(turn).Append(land).OnComplete(() => done = true);

        _rig.Host.RunFor(0.35);
        Assert.False(land.HasStarted);
        Assert.InRange(Rotations.ZAngle(card.LocalRotation), 5f, 29f);

        // This brings the total to 0.8 s, about 0.1 s into the landing. Its start value must be
        // the lifted position, not where the card stood when the tween was created.
        _rig.Host.RunFor(0.35 + 0.1);
        Assert.True(land.HasStarted);
        Assert.True(Vector3.Distance(lifted, land.StartValue) < 0.01f, $"landing started from {land.StartValue}");
        Assert.Equal(30f, Rotations.ZAngle(card.LocalRotation), 2);
        Assert.False(done);

        _rig.Host.RunFor(0.2);
        Assert.True(done);
        Assert.Equal(target, card.LocalPosition);
    }

    [Fact]
    public void IntervalsCallbacksAndInsertsRunAtTheirTimes()
    {
        var log = new List<(string What, double At)>();
        double Now() => _rig.App.Clock.Time;
        float v = 0f;
        Tweens.Sequence()
            .AppendCallback(() => log.Add(("start", Now())))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add(("after interval", Now())))
            .Append(Tweens.To(() => v, x => v = x, 1f, 0.25f).OnComplete(() => log.Add(("tween", Now()))))
            .Insert(0.1f, Tweens.Delay(0f, () => log.Add(("inserted", Now()))))
            .AppendCallback(() => log.Add(("end", Now())));

        _rig.Host.RunFor(1.0);

        Assert.Equal(["start", "inserted", "after interval", "tween", "end"], log.Select(l => l.What));
        // The start callback runs on the first frame, so its time is 1/60 and not 0. The interval
        // ends at 0.5 and the tween 0.25 later, and the closing callback shares that 0.75. The
        // insert is placed at 0.1 from the sequence's start, although it is added after the later
        // steps.
        double[] expected = [1 / 60.0, 0.1, 0.5, 0.75, 0.75];
        for (int i = 0; i < expected.Length; i++)
        {
            // Steps fire on frame boundaries, so each may be up to one frame late but never early;
            // the 1e-6 only absorbs rounding.
            Assert.InRange(log[i].At, expected[i] - 1e-6, expected[i] + 1 / 60.0 + 1e-6);
        }
    }

    /// <summary>
    /// In the last row the frame is twice the interval, so the timer has to fire twice per frame:
    /// 1.0 / 0.05 = 20. A timer limited to one firing per frame would reach only 10.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0 / 60.0, 5.5, 5)]
    [InlineData(0.5f, 1.0 / 60.0, 5.2, 10)]
    [InlineData(0.05f, 0.1, 1.0, 20)]
    public void ARepeatingTimerFiresEveryIntervalUntilKilled(float interval, double frame, double runFor, int expected)
    {
        var rig = new Rig(frameSeconds: frame);
        int fired = 0;
        var timer = rig.App.Tweens.Every(interval, () => fired++);

        rig.Host.RunFor(runFor);
        Assert.Equal(expected, fired);

        timer.Kill();
        rig.Host.RunFor(5);
        Assert.Equal(expected, fired);
    }

    /// <summary>
    /// The firing frame is the delay divided by the frame length: 0.5 s is 30 frames of 1/60, 25 of
    /// 1/50 and 5 of 0.1. The check is exact, so rounding in the summed frame times must not push
    /// the firing one frame later.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 30)]
    [InlineData(1.0 / 50.0, 25)]
    [InlineData(0.1, 5)]
    public void AOneShotDelayFiresOnceAtItsTime(double frame, int firingFrame)
    {
        var rig = new Rig(frameSeconds: frame);
        var firedAt = new List<long>();
        rig.App.Tweens.Delay(0.5f, () => firedAt.Add(rig.App.Clock.FrameCount));

        rig.Host.RunFor(3);

        Assert.Equal([firingFrame], firedAt);
    }

    /// <summary>
    /// From 350 to 10 degrees the short way is 20 degrees through zero. ZAngle gives 350 as -10, so
    /// every sample has to stay within ±10, while the long way round would pass 180. One sample
    /// near zero shows that the card really turned through the middle.
    /// </summary>
    [Fact]
    public void ARotationTurnsTheShorterWay()
    {
        var card = _rig.Add(new Node("card") { LocalRotation = Rotations.AboutZ(350) });
        card.RotateLocalTo(Rotations.AboutZ(10), 1f);
        var seen = new List<float>();

        for (int i = 0; i < 60; i++)
        {
            _rig.Host.Step();
            seen.Add(Rotations.ZAngle(card.LocalRotation));
        }

        Assert.All(seen, a => Assert.InRange(a, -10.01f, 10.01f));
        Assert.Contains(seen, a => MathF.Abs(a) < 1f);
        Assert.Equal(10f, seen[^1], 3);
    }

    [Fact]
    public void RotateByTurnsAddUpAndTurnPastAFullCircle()
    {
        var card = _rig.Add(new Node("card") { LocalRotation = Rotations.AboutZ(10) });
        card.RotateBy(Vector3.UnitZ, 90f, 1f).SetEase(Ease.Linear);
        card.RotateBy(Vector3.UnitZ, 45f, 0.5f).SetEase(Ease.Linear);

        // Halfway through the 90 degree turn it has added 45, and the shorter turn has just added
        // all of its 45. Each has to add its own share on top of the other's; writing an absolute
        // rotation would lose one of them.
        _rig.Host.RunFor(0.5);
        Assert.Equal(10f + 45f + 45f, Rotations.ZAngle(card.LocalRotation), 2);
        _rig.Host.RunFor(0.6);
        Assert.Equal(10f + 90f + 45f, Rotations.ZAngle(card.LocalRotation), 2);

        var spin = card.RotateBy(Vector3.UnitZ, 360f, 1f).SetEase(Ease.Linear);
        _rig.Host.RunFor(0.5);
        // Half of a full circle from 145 is 325 degrees, which ZAngle reports as -35. A tween that
        // only blended between start and end rotation would not move here, because the two are the
        // same.
        Assert.Equal(-35f, Rotations.ZAngle(card.LocalRotation), 2);
        _rig.Host.RunFor(0.6);
        Assert.True(spin.IsComplete);
        Assert.Equal(145f, Rotations.ZAngle(card.LocalRotation), 2);
    }

    /// <summary>
    /// Each channel has a different journey, so a mixed-up channel shows: at half time red is 0.5,
    /// green is halfway from 1 to 0.5 at 0.75, blue stays at 1 and alpha is 0.5.
    /// </summary>
    [Fact]
    public void AColourTweenBlendsEveryChannel()
    {
        var sprite = _rig.Add(new Sprite("s") { Color = new Color(1, 1, 1, 1) });
        sprite.ColorTo(new Color(0, 0.5f, 1, 0), 1f).SetEase(Ease.Linear);

        _rig.Host.RunFor(0.5);
        Assert.Equal(0.5f, sprite.Color.R, 3);
        Assert.Equal(0.75f, sprite.Color.G, 3);
        Assert.Equal(1f, sprite.Color.B, 3);
        Assert.Equal(0.5f, sprite.Color.A, 3);

        _rig.Host.RunFor(0.6);
        Assert.Equal(new Color(0, 0.5f, 1, 0), sprite.Color);
    }

    [Fact]
    public void ATweenMadeInACompletionStartsOnTheNextFrame()
    {
        float a = 0f, b = 0f;
        ValueTween<float>? second = null;
        long completedOnFrame = -1;
        Tweens.To(() => a, x => a = x, 1f, 0.1f).OnComplete(() =>
        {
            completedOnFrame = _rig.App.Clock.FrameCount;
            second = Tweens.To(() => b, x => b = x, 1f, 1f);
            second.SetEase(Ease.Linear);
        });

        // Stops on the very frame in which the first tween completes. The new tween must not be
        // advanced by the update that created it, or it would gain a frame's progress at once.
        _rig.Host.RunUntil(() => second != null, 1);
        Assert.False(second!.HasStarted);
        Assert.Equal(0f, b);

        _rig.Host.Step();
        Assert.Equal(completedOnFrame + 1, _rig.App.Clock.FrameCount);
        // One linear frame of a one-second tween is 1/60, which shows that the first step counts
        // exactly one frame.
        Assert.Equal(1f / 60f, b, 4);
    }

    [Fact]
    public void AFinishedLoopingTweenRunsEveryRoundAndEndsAtTheEnd()
    {
        float v = 0f;
        int steps = 0, completions = 0;
        Tweens.To(() => v, x => v = x, 1f, 0.25f).SetLoops(3).OnStepComplete(() => steps++).OnComplete(() => completions++);

        // Rounds end at 0.25, 0.5 and 0.75 s, so two are over at 0.6 s. The last round reports
        // both a step and the one completion, and the value stays at 1 instead of going back to
        // the start.
        _rig.Host.RunFor(0.6);
        Assert.Equal(2, steps);
        Assert.Equal(0, completions);

        _rig.Host.RunFor(0.5);
        Assert.Equal(3, steps);
        Assert.Equal(1, completions);
        Assert.Equal(1f, v);
    }
}
