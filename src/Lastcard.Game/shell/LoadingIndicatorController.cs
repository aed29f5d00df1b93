using System.Numerics;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Shell;

/// <summary>
/// A spinning wait indicator, shown and hidden at once. While shown it turns its spinner clockwise by
/// <see cref="DegreesPerTick"/> at every fixed-rate tick; hidden, it stands still.
/// </summary>
public class LoadingIndicatorController : FadingPanel
{
    /// <summary>Degrees the spinner turns clockwise at each fixed-rate tick.</summary>
    public const float DegreesPerTick = 5f;

    /// <summary>The spinner picture.</summary>
    public const string SpinnerTexture = "Graphics/UI/spinner";

    /// <summary>The live indicator.</summary>
    public static LoadingIndicatorController? instance;

    static LoadingIndicatorController() => ProcessStatics.Register(resetStatics);

    // The process-wide reset forgets what a screen registered here.
    private static void resetStatics() => instance = null;

    /// <summary>Creates the indicator around the element that spins.</summary>
    public LoadingIndicatorController(UiElement loadingIndicator) : base(nameof(LoadingIndicatorController))
    {
        this.loadingIndicator = loadingIndicator ?? throw new ArgumentNullException(nameof(loadingIndicator));
        // A spinner asks nothing of the player: keys go on to what lies behind it.
        BlocksKeys = false;
    }

    /// <summary>The element that spins.</summary>
    public UiElement loadingIndicator { get; }

    /// <summary>The registered indicator.</summary>
    public static LoadingIndicatorController? Instance() => instance;

    /// <summary>Lays out the indicator: a dimmed screen with a small dark frame holding the spinner and a "loading" line.</summary>
    public static LoadingIndicatorController Build()
    {
        // The spinner turns about its own centre, so its pivot stays in the middle.
        var spinner = new Image("Spinner") { Texture = SpinnerTexture, Size = new Vector2(96f, 96f), PreserveAspect = true, RaycastTarget = false, LocalPosition = new Vector3(0f, 22f, 0f) };
        var indicator = new LoadingIndicatorController(spinner) { Size = new Vector2(260f, 210f) };
        indicator.AddChild(UiKit.MakeBlocker(alpha: 0.35f));
        Panel frame = indicator.AddChild(UiKit.Skin(new Panel("Frame") { Size = indicator.Size }));
        frame.AddChild(spinner);
        frame.AddChild(UiKit.Place(UiKit.MakeLabel("Text", "Loading…", new Vector2(240f, 36f), 24f, "lblLoading"), new Vector2(0.5f, 0f), new Vector2(0f, 18f)));
        return indicator;
    }

    /// <summary>Shows the indicator at once.</summary>
    public void fadeIn() => fadeIn(false);

    /// <summary>Hides the indicator at once.</summary>
    public void fadeOut() => fadeOut(false);

    /// <inheritdoc />
    protected override void OnReady()
    {
        if (instance != null && instance.IsAlive && !ReferenceEquals(instance, this))
        {
            Destroy();
            return;
        }
        instance = this;
        base.OnReady();
    }

    /// <inheritdoc />
    protected override void OnFixedTick()
    {
        // The spinner only ever turns about the viewing axis, so taking 5 degrees off its z angle is a turn by -5.
        loadingIndicator.LocalRotation = Quaternion.Normalize(Quaternion.Concatenate(loadingIndicator.LocalRotation, Rotations.AboutZ(-DegreesPerTick)));
    }
}
