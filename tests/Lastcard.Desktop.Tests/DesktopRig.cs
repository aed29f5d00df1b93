using System.Net;
using System.Net.Sockets;
using Lastcard.Desktop.CommandLine;
using Lastcard.Desktop.Launch;
using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Game.Table;
using Lastcard.Platform.Device;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Resources;
using Lastcard.Platform.Storage;

namespace Lastcard.Desktop.Tests;

/// <summary>The real scenes and start-up on the headless host, with the shipped content; statics reset in and out.</summary>
internal sealed class DesktopRig : IDisposable
{
    public DesktopRig(IKeyValueStore? store = null, LaunchOptions? options = null, AppSettings? settings = null, Action? beforeStart = null)
    {
        ResetStatics();
        Log = Platform.Logging.Log.Capture();
        Store = store ?? new MemoryKeyValueStore();
        Audio = new Platform.Audio.NullAudioBackend();
        options ??= new LaunchOptions();
        App = new App(new AppServices
        {
            Store = Store,
            Audio = Audio,
            Device = new FixedDevice(),
            Resources = GameBootstrap.OpenContent(),
            Seed = options.Seed,
            UnixTimeAtStart = 1_700_000_000,
        });
        Host = new HeadlessHost(App);
        beforeStart?.Invoke();
        settings ??= new AppSettings(string.Empty, null);
        Local = Launcher.StartGame(App, options, settings.Server == null ? settings with { Server = NoServer.Endpoint } : settings);
        Host.Step();
    }

    public LogCapture Log { get; }

    /// <summary>The command line's local game wiring, or null when the options asked for none.</summary>
    public LocalPlay? Local { get; }

    public IKeyValueStore Store { get; }

    public Platform.Audio.NullAudioBackend Audio { get; }

    public App App { get; }

    public HeadlessHost Host { get; }

    public MainMenuController Menu => App.Tree.CurrentScene!.FindInChildren<MainMenuController>()!;

    public static void ResetStatics() => ProcessState.reset();

    /// <summary>
    /// A loopback port that is bound and never listens, so connecting to it is refused at once. The rig's menu connects
    /// there unless a test names a server: on the default port some other run's server may be listening.
    /// </summary>
    private static class NoServer
    {
        private static readonly Socket Held = Bind();

        public static readonly string Endpoint = $"ws://127.0.0.1:{((IPEndPoint)Held.LocalEndPoint!).Port}/socket";

        private static Socket Bind()
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return socket;
        }
    }

    public void Dispose()
    {
        Log.Dispose();
        ResetStatics();
    }
}
