using System.Numerics;
using Lastcard.Core.Protocol;
using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Platform.Logging;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Online;

/// <summary>
/// The settings panel over the main menu: the server profile (name, credits, avatar) with name and avatar
/// changes sent to the server, and the local sound and lighting switches saved in the profile store.
/// </summary>
public sealed partial class SettingsController : FadingPanel
{
    /// <summary>The live settings panel.</summary>
    public static SettingsController? i;

    /// <summary>Creates an empty panel; <see cref="build"/> makes the usual layout.</summary>
    public SettingsController() : base(nameof(SettingsController))
    {
    }

    /// <summary>The credits line.</summary>
    public Label creditsText = null!;

    /// <summary>The new name; its placeholder shows the current one.</summary>
    public TextField nameTextField = null!;

    /// <summary>The sound switch.</summary>
    public Toggle soundOnToggle = null!;

    /// <summary>The lighting switch.</summary>
    public Toggle graphicsToggle = null!;

    /// <summary>The player's avatar view.</summary>
    public UiElement avatarController = null!;

    /// <summary>The menu's status widget, kept up to date with the same data (found when null).</summary>
    public StatusWidgetController? statusWidgetController;

    /// <summary>The avatar code before the last change started here; empty until the avatar is first tapped.</summary>
    public string oldAvatar = string.Empty;

    /// <inheritdoc />
    protected override void OnReady()
    {
        if (i == null || !i.IsAlive)
        {
            i = this;
        }
        fadeOut(false);
    }

    /// <summary>Shows the panel and, once logged in, asks for the profile and makes the avatar tappable.</summary>
    public override void fadeIn(bool withAnimation)
    {
        base.fadeIn(withAnimation);
        soundOnToggle.SetIsOnWithoutNotify(PersistanceManager.soundsEnabled);
        graphicsToggle.SetIsOnWithoutNotify(PersistanceManager.dynamicLighting);
        showTableSettings();
        OnlineManager? om = OnlineManager.i;
        if (om == null)
        {
            Log.Warn("Settings opened without a server connection.");
            return;
        }
        om.onLogin(() =>
        {
            if (!IsAlive)
            {
                return;
            }
            om.dispatchAction(ProtocolActions.UserDataResponse, userData, oneShot: false, owner: this);
            om.sendMessage(new ServerMessage(ProtocolActions.GetUserData));
            AvatarViews.setOnClick(avatarController, avatarTapped);
        });
    }

    /// <summary>The button beside the name field: sends a non-empty name as typed.</summary>
    public void setNameButtonPressed()
    {
        string name = nameTextField.Text;
        if (name.Length == 0)
        {
            return;
        }
        nameTextField.Text = string.Empty;
        Log.Info("Changing name to: " + name);
        send(new ServerMessage(ProtocolActions.ChangeName, "name", name));
    }

    /// <summary>The sound switch: applies and saves the setting.</summary>
    public void SoundOnTogglePressed()
    {
        bool on = soundOnToggle.IsOn;
        Log.Info("Sound toggle pressed: " + (on ? "True" : "False"));
        PersistanceManager.soundsEnabled = on;
        PersistanceManager.writeData();
        App.Audio.MasterVolume = on ? 1f : 0f;
    }

    /// <summary>The lighting switch: saves the setting for the next game.</summary>
    public void GraphicsTogglePressed()
    {
        PersistanceManager.dynamicLighting = graphicsToggle.IsOn;
        PersistanceManager.writeData();
    }

    /// <summary>The avatar's undo button: goes back to the avatar of the last tap.</summary>
    public void AvatarBackButtonPressed()
    {
        if (oldAvatar.Length == 0)
        {
            Log.Info("OLD AVATAR NULL");
            return;
        }
        string code = oldAvatar;
        Log.Info("OLD AVATAR: " + code);
        AvatarViews.animateChange(avatarController, _ => send(new ServerMessage(ProtocolActions.ChangeAvatar, "avatar", code)), code);
    }

    /// <summary>Builds the panel's layout.</summary>
    public static SettingsController build()
    {
        // Two columns under the heading: the avatar with its undo button on the left; the name, the balance and
        // the two switches on the right, their left edges and right edges lined up.
        const float column = 240f;
        const float right = 690f;
        var s = UiKit.Backdrop(new SettingsController { Size = new Vector2(720f, 520f + TableRowsHeight), RaycastTarget = true }, dimScreen: true);
        s.AddChild(UiKit.Place(UiKit.MakeHeading("Heading", "lblSettings", "Settings", new Vector2(640f, 50f)), new Vector2(0.5f, 1f), new Vector2(0f, -30f)));
        s.avatarController = AvatarViews.create("Avatar", 120f);
        s.avatarController.Anchor = new Vector2(0f, 1f);
        s.avatarController.LocalPosition = new Vector3(130f, -170f, 0f);
        s.AddChild(s.avatarController);
        Button undo = button("UndoAvatar", new Vector2(0f, 1f), new Vector3(130f, -275f, 0f), new Vector2(170f, 48f), "btnUndoAvatar");
        undo.Clicked += s.AvatarBackButtonPressed;
        s.AddChild(undo);
        s.AddChild(rowLabel("NameLabel", "lblName", new Vector3(column + 4f, -108f, 0f), 20f, UiKit.TextColor.WithAlpha(0.75f)));
        s.nameTextField = new TextField("NameField") { Anchor = new Vector2(0f, 1f), Pivot = new Vector2(0f, 0.5f), Size = new Vector2(250f, 52f), LocalPosition = new Vector3(column, -150f, 0f), Texture = "Graphics/UI/textfield", SliceBorder = 16f };
        s.nameTextField.Submitted += _ => s.setNameButtonPressed();
        s.AddChild(s.nameTextField);
        Button setName = button("SetName", new Vector2(0f, 1f), new Vector3(right - 95f, -150f, 0f), new Vector2(190f, 52f), "btnSetName");
        setName.Clicked += s.setNameButtonPressed;
        s.AddChild(setName);
        s.creditsText = new Label("Credits") { Anchor = new Vector2(0f, 1f), Pivot = new Vector2(0f, 0.5f), Size = new Vector2(right - column, 36f), LocalPosition = new Vector3(column + 4f, -208f, 0f), Align = TextAlign.Left, FontSize = 24f, Color = UiKit.HeadingColor };
        s.AddChild(s.creditsText);
        s.soundOnToggle = toggle("SoundToggle", new Vector3(right - 48f, -300f, 0f));
        s.soundOnToggle.ValueChanged += _ => s.SoundOnTogglePressed();
        s.AddChild(s.soundOnToggle);
        s.AddChild(rowLabel("SoundLabel", "lblSound", new Vector3(column + 4f, -300f, 0f), 26f, UiKit.TextColor));
        s.graphicsToggle = toggle("GraphicsToggle", new Vector3(right - 48f, -365f, 0f));
        s.graphicsToggle.ValueChanged += _ => s.GraphicsTogglePressed();
        s.AddChild(s.graphicsToggle);
        s.AddChild(rowLabel("LightingLabel", "lblLighting", new Vector3(column + 4f, -365f, 0f), 26f, UiKit.TextColor));
        s.addTableRows(column, right, -430f);
        Button close = UiKit.MakeButton("CloseButton", "btnClose", "Close", new Vector2(220f, 64f));
        close.Clicked += () => s.fadeOut(true);
        s.AddChild(UiKit.Place(close, new Vector2(0.5f, 0f), new Vector2(0f, 28f)));
        return s;
    }

    private void userData(ServerMessage m)
    {
        string name = m.getText("username");
        PersistanceManager.userName = name;
        nameTextField.Placeholder = name;
        string credits = m.getText("credits");
        PersistanceManager.credits = credits;
        creditsText.Text = "Credits: " + credits;
        string avatar = m.getText("avatar");
        PersistanceManager.avatarCode = avatar;
        AvatarViews.show(avatarController, avatar);
        PersistanceManager.writeData();
        StatusWidgetController? widget = statusWidgetController ?? StatusWidgetController.i;
        if (widget != null && widget.IsAlive)
        {
            widget.updateMe(m);
        }
    }

    private void avatarTapped()
    {
        Log.Info("SETTING OLD AVATAR TO: " + PersistanceManager.avatarCode);
        oldAvatar = PersistanceManager.avatarCode;
        AvatarViews.animateChange(avatarController, code =>
        {
            if (IsAlive)
            {
                send(new ServerMessage(ProtocolActions.ChangeAvatar, "avatar", code));
            }
        }, null);
    }

    private static void send(ServerMessage m)
    {
        try
        {
            OnlineManager om = OnlineManager.i ?? throw new InvalidOperationException("The server connection is not running.");
            om.sendMessage(m);
        }
        catch (InvalidOperationException ex)
        {
            Log.Error($"\"{m.action}\" was not sent: {ex.Message}");
        }
    }

    private static Button button(string name, Vector2 anchor, Vector3 position, Vector2 size, string key)
    {
        Button b = UiKit.MakeButton(name, key, string.Empty, size, 22f);
        b.Anchor = anchor;
        b.LocalPosition = position;
        return b;
    }

    private static Label rowLabel(string name, string key, Vector3 position, float fontSize, Platform.Graphics.Color color) =>
        new(name) { Anchor = new Vector2(0f, 1f), Pivot = new Vector2(0f, 0.5f), Size = new Vector2(300f, 40f), LocalPosition = position, Align = TextAlign.Left, FontSize = fontSize, Color = color, LocalizationKey = key };

    private static Toggle toggle(string name, Vector3 position) =>
        new(name) { Anchor = new Vector2(0f, 1f), LocalPosition = position, Size = new Vector2(96f, 48f), OnTexture = "Graphics/UI/toggle_on", OffTexture = "Graphics/UI/toggle_off" };
}
