using System.Globalization;
using Lastcard.Game.Common;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Tweening;

namespace Lastcard.Game.Online;

/// <summary>
/// Starts an online game without the menu's stake panel (for unattended runs): once logged in and the
/// balance is known, the stake is chosen exactly as a press on the stake panel would choose it.
/// </summary>
public static class OnlineLaunch
{
    /// <summary>Seconds to wait for the balance after the login before choosing anyway.</summary>
    public const float BalanceWaitSeconds = 5f;

    /// <summary>
    /// Goes to an online game with <paramref name="stake"/> once logged in. The main menu must be up (its
    /// status widget fetches the balance); the server connection must be running.
    /// </summary>
    public static void goOnline(App app, int stake)
    {
        ArgumentNullException.ThrowIfNull(app);
        OnlineManager om = OnlineManager.i ?? throw new InvalidOperationException("The server connection is not running.");
        om.onLogin(() =>
        {
            float waited = 0f;
            Tween? poll = null;
            poll = app.Tweens.Every(0.1f, () =>
            {
                waited += 0.1f;
                bool known = int.TryParse(PersistanceManager.credits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
                if (!known && waited < BalanceWaitSeconds)
                {
                    return;
                }
                poll?.Kill();
                Log.Info("GOING ONLINE WITH STAKE: " + stake);
                var panel = ChooseCreditController.i;
                if (panel != null && panel.IsAlive)
                {
                    panel.buttonPressed(stake);
                }
                else
                {
                    new ChooseCreditController().buttonPressed(stake);
                }
            }, om);
        });
    }
}
