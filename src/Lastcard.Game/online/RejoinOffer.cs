using System.Globalization;
using Lastcard.Game.Shell;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Storage;

namespace Lastcard.Game.Online;

/// <summary>
/// On the main menu: when the app was left during an online game whose seat the server may still hold, offers
/// "Rejoin your game?" once logged in. Yes opens the online game, which asks for the seat instead of searching;
/// no (or a seat that is gone) forgets it. The store keeps until when the seat is held, as Unix seconds.
/// </summary>
public sealed class RejoinOffer : Node
{
    /// <summary>Store key: Unix time (seconds) until which a left game's seat is held.</summary>
    public const string storeKey = "rejoinUntil";

    /// <summary>Creates the offer; it acts when the main menu it belongs to is ready.</summary>
    public RejoinOffer() : base(nameof(RejoinOffer))
    {
    }

    /// <summary>Remembers that a seat is held until <paramref name="untilUnixSeconds"/>.</summary>
    public static void remember(IKeyValueStore store, long untilUnixSeconds)
    {
        ArgumentNullException.ThrowIfNull(store);
        string text = untilUnixSeconds.ToString(CultureInfo.InvariantCulture);
        if (store.GetString(storeKey) != text)
        {
            store.SetString(storeKey, text);
        }
    }

    /// <summary>Forgets a held seat.</summary>
    public static void forget(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (store.HasKey(storeKey))
        {
            store.DeleteKey(storeKey);
        }
    }

    /// <summary>True when a seat is remembered as held beyond <paramref name="nowUnixSeconds"/>.</summary>
    public static bool pending(IKeyValueStore store, long nowUnixSeconds)
    {
        ArgumentNullException.ThrowIfNull(store);
        return long.TryParse(store.GetString(storeKey), NumberStyles.None, CultureInfo.InvariantCulture, out long until) && until > nowUnixSeconds;
    }

    /// <inheritdoc />
    protected override void OnReady()
    {
        if (!pending(App.Store, App.UnixTimeSeconds))
        {
            forget(App.Store);
            return;
        }
        // Unattended runs choose their own way online.
        if (OnlineAutoplay.enabled || OnlineManager.i is not { IsAlive: true } om)
        {
            return;
        }
        om.onLogin(offer);
    }

    private void offer()
    {
        if (!IsAlive || ScreenManager.currentScreen != ScreenManager.Screen.Home || !pending(App.Store, App.UnixTimeSeconds))
        {
            return;
        }
        ModalPanelController? dialog = ModalPanelController.Instance();
        if (dialog == null || !dialog.IsAlive)
        {
            return;
        }
        Log.Info("OFFERING TO REJOIN THE GAME");
        dialog.fadeIn(
            UiKit.ScreenText(App.Localization, "headingRejoin", "Rejoin your game?"),
            UiKit.ScreenText(App.Localization, "txtRejoin", "Your online game is still running. Take your seat again?"),
            () =>
            {
                forget(App.Store);
                OnlineGame.resumeRequested = true;
                ScreenManager.i?.changeScreen(ScreenManager.Screen.OnlineGame);
            },
            () => forget(App.Store),
            true);
    }
}
