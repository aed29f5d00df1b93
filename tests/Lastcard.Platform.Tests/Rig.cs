using System.Numerics;
using Lastcard.Platform.Audio;
using Lastcard.Platform.Device;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Resources;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Storage;

namespace Lastcard.Platform.Tests;

/// <summary>An app on the headless host with a node to hang test objects under.</summary>
internal sealed class Rig
{
    public Rig(
        int seed = 1,
        double frameSeconds = 1.0 / 60.0,
        MemoryResourceProvider? resources = null,
        IKeyValueStore? store = null,
        FixedDevice? device = null,
        (int Width, int Height)? screen = null,
        IAudioBackend? audio = null)
    {
        Resources = resources ?? new MemoryResourceProvider();
        Store = store ?? new MemoryKeyValueStore();
        Device = device ?? new FixedDevice();
        App = new App(new AppServices
        {
            Seed = seed,
            Audio = audio ?? new NullAudioBackend(),
            Resources = Resources,
            Store = Store,
            Device = Device,
            UnixTimeAtStart = 1_700_000_000,
            ScreenSize = screen ?? (1280, 720),
        });
        Host = new HeadlessHost(App, frameSeconds);
        World = App.Tree.Root.AddChild(new Node("World"));
    }

    public App App { get; }

    public HeadlessHost Host { get; }

    public MemoryResourceProvider Resources { get; }

    public IKeyValueStore Store { get; }

    public FixedDevice Device { get; }

    /// <summary>A live node in the tree for test objects.</summary>
    public Node World { get; }

    public T Add<T>(T node) where T : Node => World.AddChild(node);

    /// <summary>The camera the table uses: 10 units in front of the plane z = 0.</summary>
    public Camera AddTableCamera()
    {
        var cam = new Camera { LocalPosition = new Vector3(0, 0, -10) };
        return Add(cam);
    }
}
