using System.Numerics;
using Lastcard.Core.Protocol;
using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Game.Table;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Localization;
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

    static SettingsController() => ProcessStatics.Register(resetStatics);

    // The process-wide reset forgets what a screen registered here.
    private static void resetStatics() => i = null;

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
        foreach ((UiElement _, Action? refresh) in _rows)
        {
            refresh?.Invoke();
        }
        undoButton.Interactable = oldAvatar.Length > 0;
        base.fadeIn(withAnimation);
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
        // Shown at once here and in the status widget; the profile follows the server's reply, which the next
        // request fetches (the server answers a name change with nothing, and may refuse it).
        nameTextField.Placeholder = name;
        StatusWidgetController? widget = statusWidgetController ?? StatusWidgetController.i;
        if (widget != null && widget.IsAlive && Globals.isLoggedIn)
        {
            widget.nameText.Text = name;
        }
        if (Globals.isLoggedIn)
        {
            send(new ServerMessage(ProtocolActions.GetUserData));
        }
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

    /// <summary>Size of the panel; it fits a 4:3 window (960 x 720 reference pixels) with room to spare.</summary>
    public static readonly Vector2 PanelSize = new(900f, 620f);

    /// <summary>Left edge of the settings rows, in the panel's space from its left edge.</summary>
    public const float RowsLeft = 370f;

    /// <summary>Right edge of the settings rows.</summary>
    public const float RowsRight = 860f;

    /// <summary>Top of the rows, from the panel's top edge.</summary>
    public const float RowsTop = 100f;

    /// <summary>Bottom of the rows, from the panel's top edge (the close button lies below).</summary>
    public const float RowsBottom = 515f;

    /// <summary>Distance between rows while they fit; more rows than fit share the height.</summary>
    public const float RowPitch = 58f;

    /// <summary>Height of a row's control.</summary>
    public const float RowHeight = 46f;

    /// <summary>Width of a choice row's control.</summary>
    public const float ChoiceWidth = 250f;

    private readonly List<(UiElement Row, Action? Refresh)> _rows = new();

    /// <summary>The column of settings rows (label on the left, control on the right), top to bottom.</summary>
    public UiElement rows { get; private set; } = null!;

    /// <summary>The avatar's undo button; enabled once there is an avatar change to undo.</summary>
    public Button undoButton { get; private set; } = null!;

    /// <summary>The small line at the bottom left (the program's version, when the host sets one).</summary>
    public Label footerText { get; private set; } = null!;

    /// <summary>The language choice.</summary>
    public ChoiceBox languageChoice { get; private set; } = null!;

    /// <summary>The hand-order choice.</summary>
    public ChoiceBox handOrderChoice { get; private set; } = null!;

    /// <summary>The rows in order, each with its name.</summary>
    public IReadOnlyList<UiElement> rowList => _rows.Select(r => r.Row).ToArray();

    /// <summary>The languages the language row offers, in its order.</summary>
    public static readonly Language[] Languages = { Language.English, Language.German };

    /// <summary>
    /// Adds a row with a switch. <paramref name="current"/> shows the stored value each time the panel opens;
    /// <paramref name="changed"/> runs when the player flips it.
    /// </summary>
    public Toggle addToggleRow(string name, string labelKey, string fallback, Func<bool> current, Action<bool> changed)
    {
        ArgumentNullException.ThrowIfNull(current);
        ArgumentNullException.ThrowIfNull(changed);
        Toggle t = new(name + "Toggle") { Size = new Vector2(96f, RowHeight), OnTexture = "Graphics/UI/toggle_on", OffTexture = "Graphics/UI/toggle_off", PreserveAspect = true };
        t.SetIsOnWithoutNotify(current());
        t.ValueChanged += v => changed(v);
        addRow(name, labelKey, fallback, t, () => t.SetIsOnWithoutNotify(current()));
        return t;
    }

    /// <summary>
    /// Adds a row with a choice among <paramref name="options"/> (text key, text without a table).
    /// <paramref name="current"/> gives the stored value's position each time the panel opens; <paramref name="changed"/>
    /// runs with the position the player picked.
    /// </summary>
    public ChoiceBox addChoiceRow(string name, string labelKey, string fallback, IReadOnlyList<(string Key, string Fallback)> options, Func<int> current, Action<int> changed)
    {
        ArgumentNullException.ThrowIfNull(current);
        ArgumentNullException.ThrowIfNull(changed);
        var box = new ChoiceBox(name + "Choice", options, new Vector2(ChoiceWidth, RowHeight));
        box.ValueChanged += v => changed(v);
        addRow(name, labelKey, fallback, box, () => box.SetSelectedWithoutNotify(current()));
        return box;
    }

    /// <summary>
    /// Adds a row with any control (its right edge at the rows' right edge); <paramref name="refresh"/> runs each time
    /// the panel opens. Rows are laid out top to bottom in the order added.
    /// </summary>
    public UiElement addRow(string name, string labelKey, string fallback, UiElement control, Action? refresh = null)
    {
        ArgumentNullException.ThrowIfNull(control);
        var row = new UiElement(name + "Row") { Anchor = new Vector2(0f, 1f), Pivot = new Vector2(0f, 0.5f), Size = new Vector2(RowsRight - RowsLeft, RowHeight) };
        Label label = UiKit.MakeLabel(name + "Label", fallback, new Vector2(RowsRight - RowsLeft - control.Size.X - 12f, RowHeight), 24f, labelKey);
        label.Align = TextAlign.Left;
        row.AddChild(UiKit.Place(label, new Vector2(0f, 0.5f), Vector2.Zero));
        row.AddChild(UiKit.Place(control, new Vector2(1f, 0.5f), Vector2.Zero));
        rows.AddChild(row);
        _rows.Add((row, refresh));
        layoutRows();
        return row;
    }

    private void layoutRows()
    {
        float pitch = _rows.Count <= 1 ? RowPitch : Math.Min(RowPitch, (RowsBottom - RowsTop - RowHeight) / (_rows.Count - 1));
        for (int k = 0; k < _rows.Count; k++)
        {
            _rows[k].Row.LocalPosition = new Vector3(0f, -RowHeight / 2f - k * pitch, 0f);
        }
    }

    /// <summary>Builds the panel's layout.</summary>
    public static SettingsController build()
    {
        // Two columns under the heading: the server profile on the left (avatar and its undo, the name and the
        // balance), the local settings as rows on the right. Rows added later (by other parts of the program)
        // go below the ones here and share the column's height when there are many.
        const float left = 40f;
        const float leftWidth = 290f;
        float centre = left + leftWidth / 2f;
        var s = UiKit.Backdrop(new SettingsController { Size = PanelSize, RaycastTarget = true, ClosesOnEscape = true }, dimScreen: true);
        s.AddChild(UiKit.Place(UiKit.MakeHeading("Heading", "lblSettings", "Settings", new Vector2(PanelSize.X - 80f, 50f)), new Vector2(0.5f, 1f), new Vector2(0f, -30f)));

        s.avatarController = AvatarViews.create("Avatar", 120f);
        s.avatarController.Anchor = new Vector2(0f, 1f);
        s.avatarController.LocalPosition = new Vector3(centre, -165f, 0f);
        s.AddChild(s.avatarController);
        s.undoButton = button("UndoAvatar", new Vector3(centre, -262f, 0f), new Vector2(leftWidth, 46f), "btnUndoAvatar", "Undo avatar change");
        s.undoButton.Clicked += s.AvatarBackButtonPressed;
        s.undoButton.Interactable = false;
        s.AddChild(s.undoButton);

        s.AddChild(leftLabel("NameLabel", "lblName", "Name", new Vector3(left + 4f, -318f, 0f), leftWidth, 20f, UiKit.TextColor.WithAlpha(0.75f)));
        s.nameTextField = new TextField("NameField") { Anchor = new Vector2(0f, 1f), Pivot = new Vector2(0f, 0.5f), Size = new Vector2(leftWidth, 50f), LocalPosition = new Vector3(left, -356f, 0f), Texture = "Graphics/UI/textfield", SliceBorder = 16f };
        s.nameTextField.Submitted += _ => s.setNameButtonPressed();
        s.AddChild(s.nameTextField);
        Button setName = button("SetName", new Vector3(centre, -414f, 0f), new Vector2(leftWidth, 46f), "btnSetName", "Change name");
        setName.Clicked += s.setNameButtonPressed;
        s.AddChild(setName);
        s.creditsText = new Label("Credits") { Anchor = new Vector2(0f, 1f), Pivot = new Vector2(0f, 0.5f), Size = new Vector2(leftWidth, 36f), LocalPosition = new Vector3(left + 4f, -468f, 0f), Align = TextAlign.Left, FontSize = 24f, Color = UiKit.HeadingColor };
        s.AddChild(s.creditsText);

        s.rows = s.AddChild(new UiElement("Rows") { Anchor = new Vector2(0f, 1f), Pivot = new Vector2(0f, 1f), Size = new Vector2(RowsRight - RowsLeft, RowsBottom - RowsTop), LocalPosition = new Vector3(RowsLeft, -RowsTop, 0f) });
        s.soundOnToggle = s.addToggleRow("Sound", "lblSound", "Sound", () => PersistanceManager.soundsEnabled, _ => s.SoundOnTogglePressed());
        s.graphicsToggle = s.addToggleRow("Graphics", "lblLighting", "Lighting", () => PersistanceManager.dynamicLighting, _ => s.GraphicsTogglePressed());
        s.languageChoice = s.addChoiceRow("Language", "lblLanguage", "Language", new[] { ("optEnglish", "English"), ("optGerman", "Deutsch") }, s.currentLanguageIndex, s.languageChosen);
        s.handOrderChoice = s.addChoiceRow("HandOrder", "lblHandOrder", "Sort hand", new[] { ("optHandAsDealt", "As dealt"), ("optHandBySuit", "By suit"), ("optHandByRank", "By rank") }, s.currentHandOrder, s.handOrderChosen);
        s.addTableRows();
        s.addLevelRow();

        s.footerText = UiKit.MakeLabel("Footer", string.Empty, new Vector2(300f, 24f), 16f);
        s.footerText.Align = TextAlign.Left;
        s.footerText.Color = UiKit.TextColor.WithAlpha(0.6f);
        s.AddChild(UiKit.Place(s.footerText, new Vector2(0f, 0f), new Vector2(left, 18f)));

        Button close = UiKit.MakeButton("CloseButton", "btnClose", "Close", new Vector2(220f, 64f));
        close.Clicked += () => s.fadeOut(true);
        s.AddChild(UiKit.Place(close, new Vector2(0.5f, 0f), new Vector2(0f, 28f)));
        return s;
    }

    private int currentLanguageIndex()
    {
        if (Tree == null)
        {
            return 0;
        }
        int k = Array.FindIndex(Languages, l => l.ToString() == App.Localization.CurrentLanguageName);
        return k < 0 ? 0 : k;
    }

    private void languageChosen(int index)
    {
        Language lang = Languages[Math.Clamp(index, 0, Languages.Length - 1)];
        Log.Info("Language chosen: " + lang);
        App.Localization.SwitchLanguage(lang);
    }

    private int currentHandOrder() => Tree == null ? 0 : (int)HandOrders.Load(App.Store);

    private void handOrderChosen(int index) => HandOrders.Save(App.Store, (HandOrder)index);

    private void userData(ServerMessage m)
    {
        string name = m.getText("username");
        PersistanceManager.userName = name;
        nameTextField.Placeholder = name;
        string credits = m.getText("credits");
        PersistanceManager.credits = credits;
        StatusWidgetController.confirmBalance(App.Store, credits);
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
        undoButton.Interactable = oldAvatar.Length > 0;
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

    private static Button button(string name, Vector3 position, Vector2 size, string key, string fallback)
    {
        Button b = UiKit.MakeButton(name, key, fallback, size, 22f);
        b.Anchor = new Vector2(0f, 1f);
        b.LocalPosition = position;
        return b;
    }

    private static Label leftLabel(string name, string key, string fallback, Vector3 position, float width, float fontSize, Platform.Graphics.Color color) =>
        new(name) { Anchor = new Vector2(0f, 1f), Pivot = new Vector2(0f, 0.5f), Size = new Vector2(width, 30f), LocalPosition = position, Align = TextAlign.Left, FontSize = fontSize, Color = color, LocalizationKey = key, Text = fallback };
}
