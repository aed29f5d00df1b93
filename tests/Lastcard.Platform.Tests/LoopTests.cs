/*
 * Exercises the frame loop through a Rig, whose host advances the app in frames of a chosen
 * length. A test builds its own Rig, runs the host for some seconds or steps, and then reads probe
 * counters, the clock or the captured log. Updates are expected once a frame, while ticks are
 * expected once per 0.02 s of scaled time. Failures and work posted from another thread must leave
 * that rhythm unchanged.
 */
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;

namespace Lastcard.Platform.Tests;

public sealed class LoopTests
{
    [Theory]
    [InlineData(1.0 / 30.0)]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 144.0)]
    [InlineData(0.05)]
    [InlineData(0.1)]
    public void FixedTicksRunAtFiftyPerSecondWhateverTheFrameLength(double frame)
    {
        var rig = new Rig(frameSeconds: frame);
        var probe = rig.Add(new Probe("p"));

        rig.Host.RunFor(2.0);

        // The count follows elapsed time and not frames: 2 s at 50 a second is 100, be it 20
        // frames of 0.1 s with about 5 ticks each or 288 frames of 1/144 s, many of them with
        // none.
        Assert.Equal(100, probe.Ticks);
        Assert.Equal(2.0, rig.App.Clock.Time, 6);
    }

    [Theory]
    [InlineData(0.5, 50, 0.5f)]
    [InlineData(2.0, 200, 1f)]
    [InlineData(0.0, 0, 0f)]
    public void TimeScaleSlowsTicksAndTweensButNotRealTime(double scale, int ticks, float tweenValue)
    {
        var rig = new Rig();
        var probe = rig.Add(new Probe("p"));
        float v = 0f;
        // Runs from 0 to 2 over 2 scaled seconds, so tweenValue is the fraction reached: at scale
        // 0.5 only one scaled second passes and v is 1, while at scale 2 the tween ends early and
        // v stays at 2.
        rig.App.Tweens.To(() => v, x => v = x, 2f, 2f).SetEase(Tweening.Ease.Linear);
        rig.App.Clock.TimeScale = scale;

        rig.Host.RunFor(2.0);

        Assert.Equal(ticks, probe.Ticks);
        Assert.Equal(tweenValue * 2f, v, 3);
        Assert.Equal(2.0, rig.App.Clock.UnscaledTime, 6);
        Assert.Equal(1_700_000_002, rig.App.UnixTimeSeconds);
    }

    public static TheoryData<string> FailureSources => new()
    {
        "update", "tick", "tween completion", "one-shot timer", "repeating timer", "main-thread action", "sequence callback",
    };

    /// <summary>A failure ends only its own step: it is logged and the loop, and everything else, runs on.</summary>
    [Theory]
    [MemberData(nameof(FailureSources))]
    public void AFailingStepIsLoggedAndTheNextTickRuns(string source)
    {
        var rig = new Rig();
        var bystander = rig.Add(new Probe("bystander"));
        int fired = 0;
        void Fail()
        {
            fired++;
            throw new InvalidOperationException("boom from " + source);
        }
        var faulty = rig.Add(new Probe("faulty"));
        switch (source)
        {
            // Probe counts an update before it calls this hook, so the check for 1 fails the first
            // update only, and the later ones show that the node is still called.
            case "update": faulty.OnEachUpdate = () => { if (faulty.Updates == 1) { Fail(); } }; break;
            case "tick": faulty.FailTick = true; break;
            case "tween completion": float f = 0; rig.App.Tweens.To(() => f, x => f = x, 1f, 0.1f).OnComplete(Fail); break;
            case "one-shot timer": rig.App.Tweens.Delay(0.1f, Fail); break;
            case "repeating timer": rig.App.Tweens.Every(0.1f, Fail); break;
            case "main-thread action": rig.App.MainThread.Post(Fail); break;
            case "sequence callback": rig.App.Tweens.Sequence().AppendCallback(Fail).AppendInterval(0.1f).AppendCallback(() => fired += 100); break;
        }
        string expected = source == "tick" ? "tick failed in faulty" : "boom from " + source;
        using LogCapture cap = Log.Capture().ExpectError(expected);

        rig.Host.RunFor(1.0);

        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(expected, StringComparison.Ordinal));
        Assert.Equal(60, bystander.Updates);
        Assert.Equal(50, bystander.Ticks);
        switch (source)
        {
            case "update": Assert.Equal(60, faulty.Updates); break;
            case "tick": Assert.Equal(50, faulty.Ticks); break;
            // A repeating timer's next runs are steps of their own.
            case "repeating timer": Assert.Equal(10, fired); break;
            // The rest of the timeline is not the failed step.
            case "sequence callback": Assert.Equal(101, fired); break;
            // A tween completion, a one-shot timer and a posted action must not be tried again
            // after they throw.
            default: Assert.Equal(1, fired); break;
        }
    }

    [Fact]
    public void MainThreadWorkPostedFromAnotherThreadRunsAtTheNextFrame()
    {
        var rig = new Rig();
        int ran = 0;
        var thread = new Thread(() => rig.App.MainThread.Post(() => ran = Environment.CurrentManagedThreadId));
        thread.Start();
        // Waiting here guarantees that the action is queued before the next check, so a 0 there
        // means that Post did not run it on the posting thread.
        thread.Join();
        Assert.Equal(0, ran);

        rig.Host.Step();

        Assert.Equal(Environment.CurrentManagedThreadId, ran);
    }
}
