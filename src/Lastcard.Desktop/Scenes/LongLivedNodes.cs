using Lastcard.Game.Online;
using Lastcard.Game.Shell;
using Lastcard.Platform.Scene;

namespace Lastcard.Desktop.Scenes;

/// <summary>
/// The objects that live for the whole process: the screen manager, the server connection and the lobby on its
/// own interface layer.
/// Every scene carries a fresh set so that whichever scene opens first creates them; in later scenes the
/// newcomers find the live ones registered and destroy themselves.
/// </summary>
public static class LongLivedNodes
{
    /// <summary>Builds one set.</summary>
    public static IEnumerable<Node> Build()
    {
        yield return new ScreenManager();
        yield return new OnlineManager();
        yield return LobbyLayer.withLobby();
    }

    /// <summary>Adds one set to <paramref name="sceneRoot"/>.</summary>
    public static void AddTo(Node sceneRoot)
    {
        ArgumentNullException.ThrowIfNull(sceneRoot);
        foreach (Node node in Build())
        {
            sceneRoot.AddChild(node);
        }
    }
}
