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
    /// <summary>Every scene with its builder (the table needs the app it is built for).</summary>
    public static IReadOnlyList<(string Name, Func<App, Node> Build)> All { get; } = new (string, Func<App, Node>)[]
    {
        ("MainMenuScene", _ => MainMenuSceneBuilder.Build()),
        ("GameScene", GameSceneBuilder.Build),
        ("SettingsScene", _ => SettingsSceneBuilder.Build()),
    };

    /// <summary>Registers every scene with <paramref name="app"/>.</summary>
    public static void RegisterAll(App app)
    {
        ArgumentNullException.ThrowIfNull(app);
        foreach ((string name, Func<App, Node> build) in All)
        {
            app.Scenes.Register(name, () => build(app));
        }
    }
}
