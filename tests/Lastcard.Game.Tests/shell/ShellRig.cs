/*
 * Boots a headless app for the shell tests, with in-memory or fixed services unless a test passes
 * its own. The constructor resets the statics, starts the log capture, builds the app and host and
 * registers the scene factories; no scene is loaded until Open asks for one and steps a frame.
 * Tests then reach the nodes through Scene, Dialog and Find. Dispose has to run, or the statics
 * and the log capture outlive the test.
 */
using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Platform.Device;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Resources;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Storage;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Tests.Shell;

/// <summary>
/// A headless app whose three screens each carry a screen manager, a dialog, a loading indicator and a help
/// panel (the game screen also the exit button). Process-wide statics are reset on the way in and out.
/// </summary>
internal sealed class ShellRig : IDisposable
{
    /// <summary>
    /// Each \n ends a table line, while the \\n inside txtHelp reaches the table as a backslash
    /// followed by an n, so the help text stays one entry.
    /// </summary>
    public const string English = "headingPause=Pause\ntxtPause=Leave the game?\nbtnYes=Yes\nbtnNo=No\nbtnOk=OK\nbtnClose=Close\ntxtHelp=Line one\\nLine two\n";

    public ShellRig(MemoryResourceProvider? resources = null, IKeyValueStore? store = null, FixedDevice? device = null, bool withMenuScene = true)
    {
        ResetStatics();
        Log = Platform.Logging.Log.Capture();
        Resources = resources ?? new MemoryResourceProvider().AddText("localization/English", English);
        Store = store ?? new MemoryKeyValueStore();
        Device = device ?? new FixedDevice();
        App = new App(new AppServices { Resources = Resources, Store = Store, Device = Device, Seed = 5, UnixTimeAtStart = 1_700_000_000 });
        Host = new HeadlessHost(App);
        // The store is a process-wide static, so it is set after the reset and has to be the same
        // store the app uses.
        PersistanceManager.store = App.Store;
        // Without this factory a request for MainMenuScene finds no registered scene.
        if (withMenuScene)
        {
            App.Scenes.Register("MainMenuScene", () => BuildScreen("MainMenuScene", exit: false));
        }
        App.Scenes.Register("GameScene", () => BuildScreen("GameScene", exit: true));
    }

    public LogCapture Log { get; }

    public MemoryResourceProvider Resources { get; }

    public IKeyValueStore Store { get; }

    public FixedDevice Device { get; }

    public App App { get; }

    public HeadlessHost Host { get; }

    public Node Scene => App.Tree.CurrentScene!;

    public ModalPanelController Dialog => ModalPanelController.Instance()!;

    /// <summary>Opens a scene and runs the frame that builds it.</summary>
    public ShellRig Open(string scene)
    {
        Assert.True(App.Scenes.Load(scene));
        Host.Step();
        Assert.Equal(scene, App.Scenes.CurrentName);
        return this;
    }

    public T Find<T>() where T : class => Scene.FindInChildren<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on screen");

    public static void ResetStatics() => ProcessState.reset();

    public void Dispose()
    {
        Log.Dispose();
        ResetStatics();
    }

    private static Node BuildScreen(string name, bool exit)
    {
        var root = new Node(name);
        // A manager goes into each screen, so a scene change creates another one while the first
        // is still alive.
        root.AddChild(new ScreenManager());
        var canvas = root.AddChild(new Canvas(name + "Canvas"));
        if (exit)
        {
            canvas.AddChild(ExitButtonController.Build());
        }
        canvas.AddChild(HelpPanelController.Build());
        canvas.AddChild(ModalPanelController.Build());
        canvas.AddChild(LoadingIndicatorController.Build());
        return root;
    }
}
