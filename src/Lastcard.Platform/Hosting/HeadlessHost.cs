namespace Lastcard.Platform.Hosting;

/// <summary>
/// Runs an app without a window: frames of a fixed length, as fast as the machine allows or one by one
/// at a test's hand. The same inputs always give the same run.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>Creates a host for <paramref name="app"/> with frames of <paramref name="frameSeconds"/>.</summary>
    public HeadlessHost(App app, double frameSeconds = 1.0 / 60.0)
    {
        App = app ?? throw new ArgumentNullException(nameof(app));
        if (frameSeconds <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "A frame needs a positive length.");
        }
        FrameSeconds = frameSeconds;
    }

    /// <summary>The app being run.</summary>
    public App App { get; }

    /// <summary>Length of one frame in seconds.</summary>
    public double FrameSeconds { get; }

    /// <summary>
    /// Presses <paramref name="key"/> as a window would hand it over (between frames), then runs one frame,
    /// so what the key started is under way when this returns.
    /// </summary>
    public void PressKey(Input.Key key, Input.KeyModifiers modifiers = Input.KeyModifiers.None)
    {
        App.Keys.Press(key, modifiers);
        Step(1);
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !App.QuitRequested; i++)
        {
            App.Frame(FrameSeconds);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of app time have passed or the app quits.</summary>
    public void RunFor(double seconds)
    {
        double end = App.Clock.UnscaledTime + seconds - 1e-9;
        while (App.Clock.UnscaledTime < end && !App.QuitRequested)
        {
            App.Frame(FrameSeconds);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="maxSeconds"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = App.Clock.UnscaledTime + maxSeconds;
        while (!condition())
        {
            if (App.Clock.UnscaledTime >= end || App.QuitRequested)
            {
                return condition();
            }
            App.Frame(FrameSeconds);
        }
        return true;
    }
}
