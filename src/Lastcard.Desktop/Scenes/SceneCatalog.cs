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
    /// <summary>Every scene with its builder.</summary>
    public static IReadOnlyList<(string Name, Func<Node> Build)> All { get; } = new (string, Func<Node>)[]
    {
        ("MainMenuScene", MainMenuSceneBuilder.Build),
        ("GameScene", GameSceneBuilder.Build),
        ("SettingsScene", SettingsSceneBuilder.Build),
    };

    /// <summary>Registers every scene with <paramref name="app"/>.</summary>
    public static void RegisterAll(App app)
    {
        ArgumentNullException.ThrowIfNull(app);
        foreach ((string name, Func<Node> build) in All)
        {
            app.Scenes.Register(name, build);
        }
    }
}
