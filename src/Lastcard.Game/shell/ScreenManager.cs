using Lastcard.Platform.Hosting;
using Lastcard.Platform.Scene;

namespace Lastcard.Game.Shell;

/// <summary>
/// Switches screens (each a scene) and remembers which kind of game the table hosts.
/// One instance lives for the whole process; a later one destroys itself.
/// </summary>
public sealed class ScreenManager : Node
{
    /// <summary>The screens.</summary>
    public enum Screen
    {
        /// <summary>The main menu.</summary>
        Home = 0,
        /// <summary>The table with an online game.</summary>
        OnlineGame = 1,
        /// <summary>The table with a local game.</summary>
        OfflineGame = 2,
        /// <summary>The settings scene (nothing opens it).</summary>
        Settings = 3,
    }

    /// <summary>The live instance.</summary>
    public static ScreenManager? i;

    /// <summary>True when the table is to host the online game.</summary>
    public static bool isOnlineGame;

    /// <summary>The screen shown now.</summary>
    public static Screen currentScreen = Screen.Home;

    static ScreenManager() => ProcessStatics.Register(reset);

    /// <summary>Creates the manager.</summary>
    public ScreenManager() : base(nameof(ScreenManager))
    {
    }

    /// <summary>Scene name of each screen.</summary>
    public static string SceneOf(Screen s) => s switch
    {
        Screen.Home => "MainMenuScene",
        Screen.OnlineGame => "GameScene",
        Screen.OfflineGame => "GameScene",
        Screen.Settings => "SettingsScene",
        _ => throw new ArgumentOutOfRangeException(nameof(s), s, "Unknown screen."),
    };

    /// <summary>
    /// Switches to screen <paramref name="s"/> (at the end of the frame); the same screen loads its scene again.
    /// A scene that is not registered is logged by the scene loader and leaves the current screen as it is.
    /// </summary>
    public void changeScreen(Screen s)
    {
        string scene = SceneOf(s);
        if (s == Screen.OnlineGame)
        {
            isOnlineGame = true;
        }
        else if (s == Screen.OfflineGame)
        {
            isOnlineGame = false;
        }
        if (App.Scenes.Load(scene))
        {
            currentScreen = s;
        }
    }

    /// <inheritdoc />
    protected override void OnReady()
    {
        if (i != null && i.IsAlive && !ReferenceEquals(i, this))
        {
            Destroy();
            return;
        }
        i = this;
        KeepAcrossScenes();
    }

    /// <summary>Back to process-start values (tests).</summary>
    public static void reset()
    {
        i = null;
        isOnlineGame = false;
        currentScreen = Screen.Home;
    }
}
