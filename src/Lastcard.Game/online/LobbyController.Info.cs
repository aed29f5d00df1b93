using System.Numerics;
using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Game.Table;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Online;

/// <summary>
/// What the lobby tells the waiting player: the stake, the seconds until computer players fill the lobby (when
/// the server says), and whether the player has declared ready (the button then says so and takes no more presses).
/// </summary>
public sealed partial class LobbyController
{
    /// <summary>Height the information lines add to the panel.</summary>
    public const float InfoHeight = 70f;

    /// <summary>Stake and computer-player countdown, under the heading.</summary>
    public Label infoLabel = null!;

    /// <summary>The player's ready state, over the ready button.</summary>
    public Label readyStateLabel = null!;

    /// <summary>The player pressed ready in this search.</summary>
    public bool youReady { get; private set; }

    /// <summary>Seconds until computer players fill the lobby, as counted down here; null when the server did not say.</summary>
    public float? fillSecondsLeft { get; private set; }

    private int _shownFill = int.MinValue;

    private void addInfoLines()
    {
        infoLabel = AddChild(UiKit.Place(new Label("LobbyInfo") { Size = new Vector2(560f, 30f), FontSize = 20f, Color = UiKit.TextColor }, new Vector2(0.5f, 1f), new Vector2(0f, -82f)));
        readyStateLabel = AddChild(UiKit.Place(new Label("ReadyState") { Size = new Vector2(560f, 30f), FontSize = 20f, Bold = true, Color = UiKit.HeadingColor }, new Vector2(0.5f, 0f), new Vector2(0f, 98f)));
    }

    private void newSearch()
    {
        youReady = false;
        fillSecondsLeft = null;
        _shownFill = int.MinValue;
        showInfo();
    }

    /// <summary>The server's count of seconds until computer players come, from a lobby state; null: none will.</summary>
    public void showFill(int? seconds)
    {
        fillSecondsLeft = seconds;
        _shownFill = int.MinValue;
        showInfo();
    }

    private void markReady()
    {
        youReady = true;
        showInfo();
    }

    /// <inheritdoc />
    protected override void OnUpdate(float dt)
    {
        base.OnUpdate(dt);
        if (fillSecondsLeft is float left && left > 0f)
        {
            fillSecondsLeft = MathF.Max(0f, left - dt);
            showInfo();
        }
    }

    private string text(TableText t) => Tree == null ? t.Key : t.format(App.Localization);

    private void showInfo()
    {
        if (infoLabel == null)
        {
            return;
        }
        int fill = fillSecondsLeft is float f ? (int)MathF.Ceiling(f) : -1;
        if (fill != _shownFill)
        {
            _shownFill = fill;
            string stake = text(new TableText("lblLobbyStake", Globals.currentCredit));
            infoLabel.Text = fill < 0 ? stake
                : stake + "  ·  " + text(fill > 0 ? new TableText("lblLobbyFill", fill) : new TableText("lblLobbyFilling"));
        }
        readyStateLabel.Text = text(new TableText(youReady ? "lblYouReady" : "lblYouNotReady"));
        if (readyButton != null)
        {
            readyButton.Interactable = !youReady;
            readyButton.Color = youReady ? ModalPanelController.ConfirmTint : Color.White;
            if (readyButton.Caption is { } caption)
            {
                caption.LocalizationKey = youReady ? "lblReady" : "btnReady";
                caption.Text = Tree == null ? caption.Text : UiKit.ScreenText(App.Localization, caption.LocalizationKey, youReady ? "Ready!" : "Ready");
            }
        }
    }
}
