using Lastcard.Game.Table;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Scene;

namespace Lastcard.Desktop.Scenes;

/// <summary>
/// The app's scenes by name. Each scene is built by one function in its own file
/// (<see cref="MainMenuSceneBuilder"/>, <see cref="GameSceneBuilder"/>, <see cref="SettingsSceneBuilder"/>),
/// so a scene's owner changes only that file.
/// </summary>
public static class SceneCatalog
{
    /// <summary>Every scene with its builder (the table needs the app it is built for and the engine of its online games).</summary>
    public static IReadOnlyList<(string Name, Func<App, Func<GameController, Node>?, Node> Build)> All { get; } = new (string, Func<App, Func<GameController, Node>?, Node>)[]
    {
        ("MainMenuScene", (_, _) => MainMenuSceneBuilder.Build()),
        ("GameScene", GameSceneBuilder.Build),
        ("SettingsScene", (_, _) => SettingsSceneBuilder.Build()),
    };

    /// <summary>Registers every scene with <paramref name="app"/>; online tables run <paramref name="onlineGame"/>.</summary>
    public static void RegisterAll(App app, Func<GameController, Node>? onlineGame)
    {
        ArgumentNullException.ThrowIfNull(app);
        foreach ((string name, Func<App, Func<GameController, Node>?, Node> build) in All)
        {
            app.Scenes.Register(name, () => build(app, onlineGame));
        }
    }
}
