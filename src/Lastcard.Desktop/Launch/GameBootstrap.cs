using Lastcard.Desktop.CommandLine;
using Lastcard.Desktop.Scenes;
using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Game.Table;
using Lastcard.Platform.Audio;
using Lastcard.Platform.Device;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Resources;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Storage;

namespace Lastcard.Desktop.Launch;

/// <summary>
/// Puts a game together: the machine's services for an app, the process-wide wiring of the game (profile store,
/// random avatars, signing key), the scenes, and the first screen.
/// </summary>
public static class GameBootstrap
{
    /// <summary>
    /// The services of a desktop run: the profile's store file, the desktop device (with the language of
    /// <c>--lang</c>), the packaged content and the seed. <paramref name="audio"/> and <paramref name="textMeasurer"/>
    /// come from the window; without one, silence and the approximate measurer serve. <paramref name="content"/> defaults to the content folder beside the program.
    /// </summary>
    public static AppServices CreateServices(LaunchOptions options, IAudioBackend? audio = null, ITextMeasurer? textMeasurer = null, IResourceProvider? content = null,
        IKeyValueStore? store = null, IAppWindow? window = null, IDevice? device = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new AppServices
        {
            Audio = audio ?? new NullAudioBackend(),
            TextMeasurer = textMeasurer ?? new ApproximateTextMeasurer(),
            Store = store ?? OpenStore(options),
            Window = window,
            Device = device ?? OpenDevice(options),
            Resources = content ?? OpenContent(),
            Seed = options.Seed,
        };
    }

    /// <summary>The desktop device of a run, with the language of <c>--lang</c>.</summary>
    public static DesktopDevice OpenDevice(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Each profile is its own player: several clients on one machine must not share a device id.
        return new DesktopDevice(options.Language, idSalt: "profile:" + options.Profile);
    }

    /// <summary>The profile's store file.</summary>
    public static IKeyValueStore OpenStore(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new FileKeyValueStore(FileKeyValueStore.DefaultPath(options.Profile));
    }

    /// <summary>The packaged content beside the program; without it the game runs with no pictures and no texts.</summary>
    public static IResourceProvider OpenContent()
    {
        string? root = FileResourceProvider.FindContentRoot();
        if (root == null)
        {
            Log.Error("The content folder was not found beside the program (set LASTCARD_CONTENT to its path); running without pictures, sounds and texts.");
            return new MemoryResourceProvider();
        }
        return new FileResourceProvider(root);
    }

    /// <summary>
    /// Wires the game into <paramref name="app"/> and asks for the first screen (the main menu), which opens at
    /// the end of the next frame.
    /// </summary>
    public static void Start(App app, LaunchOptions options, AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(settings);
        PersistanceManager.store = app.Store;
        if (options.Language is { } language)
        {
            // Asked for on this run's command line: it wins over the remembered choice, which stays remembered.
            app.Localization.UseForThisRun(language);
        }
        if (app.Random.Seed.HasValue)
        {
            AvatarController.random = app.Random.NewGenerator();
        }
        Func<GameController, Node> onlineGame = WireOnline(app, options, settings);
        SceneCatalog.RegisterAll(app, onlineGame);
        app.Scenes.Load(ScreenManager.SceneOf(ScreenManager.Screen.Home));
    }

    /// <summary>
    /// Configures the server connection from the command line, the environment and the settings (address,
    /// signing key, the built-in server, straight online with a stake, autoplay, a number of games); see
    /// <see cref="OnlineWiring"/>. Returns the engine the online table runs.
    /// </summary>
    public static Func<GameController, Node> WireOnline(App app, LaunchOptions options, AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(settings);
        return OnlineWiring.Wire(app, options, settings, Environment.GetEnvironmentVariable, Console.Out);
    }
}
