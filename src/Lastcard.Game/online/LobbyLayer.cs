using Lastcard.Game.Shell;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Online;

/// <summary>
/// Holds the interface layer the lobby lives on. It outlives every scene, like the lobby: the first one moves
/// itself out of its scene; one that arrives while a live lobby is registered hides its own lobby and goes.
/// The layer draws over the screen's own layer, except while that layer's dialog or loading indicator is up,
/// so the pause question, a disconnect notice and the wait indicator are never hidden behind the lobby.
/// </summary>
public sealed class LobbyLayer : Node
{
    /// <summary>Draw order over the screen's layer (which has 0).</summary>
    public const int aboveScreen = 5;

    /// <summary>Draw order under the screen's layer.</summary>
    public const int belowScreen = -5;

    /// <summary>Creates the holder around an empty layer.</summary>
    public LobbyLayer() : base(nameof(LobbyLayer))
    {
        canvas = AddChild(new Canvas("LobbyCanvas") { SortOrder = aboveScreen });
    }

    /// <summary>The lobby's interface layer.</summary>
    public Canvas canvas { get; }

    /// <summary>A layer holding a newly built lobby.</summary>
    public static LobbyLayer withLobby()
    {
        var layer = new LobbyLayer();
        layer.canvas.AddChild(LobbyController.build());
        return layer;
    }

    /// <inheritdoc />
    protected override void OnReady()
    {
        LobbyController? live = LobbyController.i;
        LobbyController? mine = canvas.FindInChildren<LobbyController>();
        if (live != null && live.IsAlive && !ReferenceEquals(live, mine))
        {
            mine?.fadeOut(false);
            Destroy();
            return;
        }
        KeepAcrossScenes();
    }

    /// <inheritdoc />
    protected override void OnUpdate(float dt)
    {
        canvas.SortOrder = screenOverlayShown() ? belowScreen : aboveScreen;
    }

    private static bool screenOverlayShown()
    {
        ModalPanelController? dialog = ModalPanelController.Instance();
        LoadingIndicatorController? loading = LoadingIndicatorController.Instance();
        return (dialog != null && dialog.IsAlive && dialog.ActiveInHierarchy)
            || (loading != null && loading.IsAlive && loading.ActiveInHierarchy);
    }
}
