using System.Globalization;
using System.Numerics;
using Lastcard.Game.Common;
using Lastcard.Game.Shell;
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

    /// <summary>Creates the panel.</summary>
    public ChooseCreditController() : base(nameof(ChooseCreditController))
    {
    }

    /// <summary>A stake button: opens the online game for <paramref name="credit"/> when it is below the balance.</summary>
    public void buttonPressed(int credit)
    {
        if (!Globals.isLoggedIn)
        {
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

    /// <summary>Builds the panel: a heading, one button per stake and a close button.</summary>
    public static ChooseCreditController build()
    {
        var panel = new ChooseCreditController
        {
            Size = new Vector2(560f, 300f),
            Texture = "Graphics/UI/panel",
            SliceBorder = 24f,
            RaycastTarget = true,
        };
        panel.AddChild(new Label("Heading")
        {
            Anchor = new Vector2(0.5f, 1f),
            Size = new Vector2(520f, 48f),
            LocalPosition = new Vector3(0f, -45f, 0f),
            FontSize = 30f,
            Bold = true,
            LocalizationKey = "lblChooseStake",
        });
        for (int k = 0; k < Stakes.Length; k++)
        {
            int stake = Stakes[k];
            var button = new Button("Stake" + stake)
            {
                Size = new Vector2(110f, 64f),
                LocalPosition = new Vector3((k - (Stakes.Length - 1) / 2f) * 125f, 0f, 0f),
                Texture = "Graphics/UI/button",
                PressedTexture = "Graphics/UI/button_pressed",
                SliceBorder = 16f,
            };
            button.SetCaption(stake.ToString(CultureInfo.InvariantCulture), 28f);
            button.Clicked += () => panel.buttonPressed(stake);
            panel.AddChild(button);
        }
        var close = new Button("CloseButton")
        {
            Anchor = new Vector2(0.5f, 0f),
            Size = new Vector2(200f, 52f),
            LocalPosition = new Vector3(0f, 50f, 0f),
            Texture = "Graphics/UI/button",
            PressedTexture = "Graphics/UI/button_pressed",
            SliceBorder = 16f,
        };
        close.SetCaption("Close", 24f, "btnClose");
        close.Clicked += () => panel.fadeOut(true);
        panel.AddChild(close);
        return panel;
    }

    private string notEnoughText()
    {
        string text = Tree != null ? App.Localization.Get("txtNotEnoughCredits") : string.Empty;
        return text.Length > 0 ? text : "Choose a smaller stake.";
    }
}
