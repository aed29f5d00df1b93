using System.Numerics;
using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Game.Table;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Resources;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Tests;

/// <summary>
/// A headless app for game tests: a persistent screen manager, dummy "MainMenuScene" and "SettingsScene", and a
/// "GameScene" whose canvas holds a dialog and a suit chooser; the test adds what else the scene needs. English
/// texts for the dialog and chooser keys are loaded. Process-wide registrations are reset on start and dispose.
/// </summary>
public sealed class TestApp : IDisposable
{
    /// <summary>The English texts the fixture serves.</summary>
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["headingFinished"] = "Congratulations!",
        ["txtFinished"] = "You got rid of all your cards.",
        ["headingLost"] = "You lost",
        ["txtLost"] = "Someone else was faster.",
        ["headingPause"] = "Pause",
        ["txtPause"] = "Leave the game?",
        ["lblChooseSuit"] = "Choose a suit",
    };

    private readonly Action<TestApp, Node>? _populate;

    private TestApp(int? seed, double frameSeconds, Action<TestApp, Node>? populate)
    {
        resetStatics();
        _populate = populate;
        Log = Platform.Logging.Log.Capture();
        var resources = new MemoryResourceProvider()
            .AddText("localization/English", string.Join("\n", Texts.Select(kv => kv.Key + "=" + kv.Value)));
        App = new App(new AppServices { Seed = seed, UnixTimeAtStart = 1_700_000_000, Resources = resources });
        Host = new HeadlessHost(App, frameSeconds);
        Screens = App.Tree.Persistent.AddChild(new ScreenManager());
        App.Scenes.Register("MainMenuScene", () => new Node());
        App.Scenes.Register("SettingsScene", () => new Node());
        App.Scenes.Register("GameScene", buildGameScene);
    }

    /// <summary>The app.</summary>
    public App App { get; }

    /// <summary>Its host; steps of 1/60 s unless the test asked otherwise.</summary>
    public HeadlessHost Host { get; }

    /// <summary>The process-wide screen manager.</summary>
    public ScreenManager Screens { get; }

    /// <summary>Every log line since the start.</summary>
    public LogCapture Log { get; }

    /// <summary>The current game scene's root.</summary>
    public Node Scene { get; private set; } = null!;

    /// <summary>The current game scene's canvas.</summary>
    public Canvas Canvas { get; private set; } = null!;

    /// <summary>The current game scene's dialog.</summary>
    public ModalPanelController Dialog { get; private set; } = null!;

    /// <summary>The current game scene's suit chooser.</summary>
    public ChooseColorController Chooser { get; private set; } = null!;

    /// <summary>Starts the app on the game scene; <paramref name="populate"/> adds the test's nodes to each game scene built.</summary>
    public static TestApp Start(Action<TestApp, Node>? populate = null, int? seed = 1, double frameSeconds = 1.0 / 60.0)
    {
        var t = new TestApp(seed, frameSeconds, populate);
        t.Screens.changeScreen(ScreenManager.Screen.OfflineGame);
        t.Host.Step(1);
        return t;
    }

    /// <summary>True while the dialog is open (shown and not fading out).</summary>
    public bool DialogOpen => Dialog is { IsAlive: true, ActiveSelf: true, IsFadingOut: false };

    /// <inheritdoc />
    public void Dispose()
    {
        Log.Dispose();
        resetStatics();
    }

    private static void resetStatics() => ProcessState.reset();

    private Node buildGameScene()
    {
        var root = new Node();
        Canvas = root.AddChild(new Canvas());
        var heading = new Label("heading");
        var content = new Label("content");
        var yes = new Button("yes");
        var no = new Button("no");
        Dialog = new ModalPanelController(heading, content, yes, no) { Size = new Vector2(600f, 360f) };
        Dialog.AddChild(heading);
        Dialog.AddChild(content);
        Dialog.AddChild(yes);
        Dialog.AddChild(no);
        Canvas.AddChild(Dialog);
        Chooser = Canvas.AddChild(ChooseColorController.create());
        Scene = root;
        _populate?.Invoke(this, root);
        return root;
    }
}
