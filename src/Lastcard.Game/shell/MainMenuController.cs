using System.Numerics;
using Lastcard.Game.Common;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Input;
using Lastcard.Platform.Tweening;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Shell;

/// <summary>
/// The main menu's controls, and the app's opening steps, run each time the main menu opens: the frame
/// rate, the profile, the sound setting and a request to connect to the game server.
/// </summary>
public class MainMenuController : UiElement, IKeyHandler
{
    /// <summary>Taps on the logo that start its spin.</summary>
    public const int TapsToSpin = 7;

    /// <summary>Seconds of the logo's spin.</summary>
    public const float SpinSeconds = 2f;

    /// <summary>The logo picture.</summary>
    public const string LogoTexture = "Graphics/UI/logo";

    /// <summary>The table felt behind the menu.</summary>
    public const string BackgroundTexture = "Graphics/Game/table";

    /// <summary>The pictures the menu's first frame shows (a window can decode them while it opens).</summary>
    public static readonly IReadOnlyList<string> FirstFramePictures = [BackgroundTexture, LogoTexture, UiKit.PanelTexture, UiKit.ButtonTexture];

    /// <summary>Name of the container the status widget goes into.</summary>
    public const string StatusWidgetSlotName = "StatusWidgetSlot";

    /// <summary>
    /// Asks the server connection to connect and log in; run at every opening of the main menu. Empty until the
    /// server connection installs itself; it must do nothing when the connection is already open.
    /// </summary>
    public static Action? connectAndLogin;

    static MainMenuController() => ProcessStatics.Register(resetStatics);

    // The process-wide reset forgets what a screen registered here.
    private static void resetStatics() => connectAndLogin = null;

    /// <summary>Taps on the logo since the last spin; 0 each time the main menu opens.</summary>
    public int logoTapCount;

    /// <summary>Creates the controller (<see cref="Build"/> lays out a complete menu).</summary>
    public MainMenuController() : base(nameof(MainMenuController))
    {
    }

    /// <summary>The logo; it takes taps.</summary>
    public Button? logo { get; set; }

    /// <summary>The settings panel the settings button fades in.</summary>
    public FadingPanel? settingsPanel { get; set; }

    /// <summary>The stake panel the online-game button fades in.</summary>
    public FadingPanel? stakePanel { get; set; }

    /// <summary>The statistics panel the statistics button fades in.</summary>
    public FadingPanel? statisticsPanel { get; set; }

    /// <summary>The help panel the help button fades in.</summary>
    public FadingPanel? helpPanel { get; set; }

    /// <summary>The container the status widget is placed in (top left).</summary>
    public UiElement? statusWidgetSlot { get; set; }

    /// <summary>
    /// Lays out the menu over the whole screen: the felt, the logo at the top centre, the four big buttons in
    /// a column, an empty slot for the status widget at the top left, the help button at the top right and
    /// <paramref name="versionText"/> at the bottom right. Panels are not part of it: the scene adds them on top.
    /// </summary>
    public static MainMenuController Build(string versionText = "")
    {
        var menu = new MainMenuController();
        menu.AddChild(new FillParent("Background") { Texture = BackgroundTexture });

        var logo = UiKit.Place(new Button("Logo") { Texture = LogoTexture, Size = new Vector2(510f, 187f), PreserveAspect = true, Focusable = false }, new Vector2(0.5f, 1f), new Vector2(0f, -36f));
        logo.Clicked += menu.logoPressed;
        menu.logo = menu.AddChild(logo);

        var column = menu.AddChild(new UiElement("Buttons") { Size = new Vector2(400f, 300f), Anchor = new Vector2(0.5f, 0.5f), LocalPosition = new Vector3(0f, -75f, 0f) });
        (string Name, string Key, string Fallback, Action Pressed)[] buttons =
        {
            ("LocalGameButton", "btnLocalGame", "Play offline", menu.localGamePressed),
            ("OnlineGameButton", "btnOnlineGame", "Play online", menu.onlineGamePressed),
            ("SettingsButton", "btnSettings", "Settings", menu.settingsPressed),
            ("StatisticsButton", "btnStatistics", "Statistics", menu.statisticsPressed),
        };
        for (int n = 0; n < buttons.Length; n++)
        {
            Button b = UiKit.MakeButton(buttons[n].Name, buttons[n].Key, buttons[n].Fallback, new Vector2(400f, 72f), 30f);
            b.Clicked += buttons[n].Pressed;
            menu.localGameButton ??= b;
            column.AddChild(UiKit.Place(b, new Vector2(0.5f, 1f), new Vector2(0f, -n * 90f)));
        }

        menu.statusWidgetSlot = menu.AddChild(UiKit.Place(new UiElement(StatusWidgetSlotName) { Size = new Vector2(320f, 90f) }, new Vector2(0f, 1f), new Vector2(20f, -20f)));

        Button help = UiKit.MakeButton("HelpButton", null, "?", new Vector2(64f, 64f), 36f);
        help.Clicked += menu.helpPressed;
        menu.AddChild(UiKit.Place(help, new Vector2(1f, 1f), new Vector2(-20f, -20f)));

        var version = UiKit.MakeLabel("Version", versionText, new Vector2(400f, 28f), 18f);
        version.Align = TextAlign.Right;
        version.Color = UiKit.TextColor.WithAlpha(0.7f);
        menu.AddChild(UiKit.Place(version, new Vector2(1f, 0f), new Vector2(-16f, 10f)));
        return menu;
    }

    /// <summary>The local-game button: to the table with the local game.</summary>
    public void localGamePressed() => ScreenManager.i?.changeScreen(ScreenManager.Screen.OfflineGame);

    /// <summary>The online-game button: fades in the stake panel.</summary>
    public void onlineGamePressed() => stakePanel?.fadeIn(true);

    /// <summary>The settings button: fades in the settings panel.</summary>
    public void settingsPressed() => settingsPanel?.fadeIn(true);

    /// <summary>The statistics button: fades in the statistics panel.</summary>
    public void statisticsPressed() => statisticsPanel?.fadeIn(true);

    /// <summary>The help button: fades in the help panel.</summary>
    public void helpPressed() => helpPanel?.fadeIn(true);

    /// <summary>The menu's keys: Tab and the arrows move the focus over its buttons, Enter presses the focused one.</summary>
    public bool OnKey(KeyEvent e) => Tree != null && FocusNavigation.HandleNavigation(App.Keys, this, e, localGameButton);

    /// <summary>The local-game button, where the keyboard focus starts.</summary>
    public Button? localGameButton { get; private set; }

    /// <summary>A tap on the logo; every seventh starts a full turn about the logo's own vertical axis.</summary>
    public void logoPressed()
    {
        logoTapCount++;
        if (logoTapCount < TapsToSpin)
        {
            return;
        }
        logoTapCount = 0;
        logo?.RotateBy(Vector3.UnitY, 360f, SpinSeconds);
    }

    /// <inheritdoc />
    protected override void OnReady()
    {
        base.OnReady();
        fillParent();
        logoTapCount = 0;
        App.TargetFrameRate = 60;
        if (!Globals.isDebug)
        {
            PersistanceManager.readData();
        }
        App.Audio.MasterVolume = PersistanceManager.soundsEnabled ? 1f : 0f;
        connectAndLogin?.Invoke();
    }

    /// <inheritdoc />
    protected override void OnUpdate(float dt)
    {
        fillParent();
        fitLogo();
    }

    /// <summary>Scale of the logo in a window too narrow for it beside the status widget and the help button.</summary>
    public const float NarrowLogoScale = 0.72f;

    /// <summary>
    /// In a wide window the logo stands at the top centre between the status widget and the help button; where
    /// it would reach the widget (4:3, 5:4, 16:10) it shrinks and moves down below it, still above the buttons.
    /// </summary>
    public void fitLogo()
    {
        if (logo == null || statusWidgetSlot == null)
        {
            return;
        }
        float widgetRight = statusWidgetSlot.LocalPosition.X + statusWidgetSlot.Size.X;
        bool narrow = Size.X / 2f - logo.Size.X / 2f < widgetRight + 10f;
        float scale = narrow ? NarrowLogoScale : 1f;
        var position = new Vector3(0f, narrow ? -(-statusWidgetSlot.LocalPosition.Y + statusWidgetSlot.Size.Y + 8f) : -36f, 0f);
        if (logo.LocalPosition != position)
        {
            logo.LocalPosition = position;
            logo.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    private void fillParent()
    {
        if (Parent is UiElement parent)
        {
            Size = parent.Size;
        }
    }
}
