using System.Globalization;
using System.Numerics;
using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Online;

/// <summary>
/// The stake panel over the main menu: each button carries a stake; a stake below the stored balance opens
/// the online game, a larger one tells the player there are not enough credits.
/// </summary>
public sealed class ChooseCreditController : FadingPanel
{
    /// <summary>The stakes the panel offers.</summary>
    public static readonly int[] Stakes = { 10, 50, 100, 250 };

    /// <summary>The live stake panel.</summary>
    public static ChooseCreditController? i;

    static ChooseCreditController() => ProcessStatics.Register(resetStatics);

    // The process-wide reset forgets what a screen registered here.
    private static void resetStatics() => i = null;

    /// <summary>Creates the panel.</summary>
    public ChooseCreditController() : base(nameof(ChooseCreditController))
    {
    }

    /// <summary>
    /// A stake button: opens the online game for <paramref name="credit"/> when it is below the balance. While
    /// offline it says so and starts a connection attempt (the status widget shows it connecting).
    /// </summary>
    public void buttonPressed(int credit)
    {
        if (!Globals.isLoggedIn)
        {
            offlinePressed();
            return;
        }
        if (!int.TryParse(PersistanceManager.credits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int balance))
        {
            Log.Error("The stored balance is not a number; no stake can be chosen.");
            return;
        }
        if (credit < balance)
        {
            Globals.currentCredit = credit;
            ScreenManager.i?.changeScreen(ScreenManager.Screen.OnlineGame);
            return;
        }
        ModalPanelController? dialog = ModalPanelController.Instance();
        if (dialog == null || !dialog.IsAlive)
        {
            Log.Error("Not enough credits, and no dialog to say so.");
            return;
        }
        dialog.fadeIn("Not enough credits!", notEnoughText(), () => { }, null, true);
    }

    /// <inheritdoc />
    protected override void OnReady()
    {
        if (i == null || !i.IsAlive)
        {
            i = this;
        }
        fadeOut(false);
    }

    /// <summary>Builds the panel: a heading, one button per stake and a close button, over a dimmed menu.</summary>
    public static ChooseCreditController build()
    {
        var panel = UiKit.Backdrop(new ChooseCreditController
        {
            Size = new Vector2(620f, 330f),
            RaycastTarget = true,
            ClosesOnEscape = true,
        }, dimScreen: true);
        panel.AddChild(UiKit.Place(UiKit.MakeHeading("Heading", "lblChooseStake", "Choose your stake", new Vector2(560f, 50f)), new Vector2(0.5f, 1f), new Vector2(0f, -30f)));
        for (int k = 0; k < Stakes.Length; k++)
        {
            int stake = Stakes[k];
            Button button = UiKit.MakeButton("Stake" + stake, null, stake.ToString(CultureInfo.InvariantCulture), new Vector2(120f, 76f), 30f);
            button.LocalPosition = new Vector3((k - (Stakes.Length - 1) / 2f) * 135f, 12f, 0f);
            button.Clicked += () => panel.buttonPressed(stake);
            panel.AddChild(button);
        }
        // The same close button as every other panel of the menu.
        Button close = UiKit.MakeButton("CloseButton", "btnClose", "Close", new Vector2(220f, 64f));
        close.Clicked += () => panel.fadeOut(true);
        panel.AddChild(UiKit.Place(close, new Vector2(0.5f, 0f), new Vector2(0f, 28f)));
        return panel;
    }

    private void offlinePressed()
    {
        Log.Info("Stake chosen while offline; connecting.");
        StatusWidgetController? widget = StatusWidgetController.i;
        if (widget != null && widget.IsAlive)
        {
            widget.WidgetPressed();
        }
        else
        {
            OnlineManager.i?.connectAndLogin();
        }
        ModalPanelController? dialog = ModalPanelController.Instance();
        if (dialog != null && dialog.IsAlive && Tree != null)
        {
            dialog.fadeIn(UiKit.ScreenText(App.Localization, "headingOffline", "You are offline"),
                UiKit.ScreenText(App.Localization, "txtOfflineStake", "Online play needs a connection to the game server. Connecting now, try again in a moment."), () => { }, null, true);
        }
    }

    private string notEnoughText()
    {
        string text = Tree != null ? App.Localization.Get("txtNotEnoughCredits") : string.Empty;
        return text.Length > 0 ? text : "Choose a smaller stake.";
    }
}
