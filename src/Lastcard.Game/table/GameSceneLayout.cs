using System.Numerics;
using Lastcard.Game.Shell;
using Lastcard.Platform.Audio;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Tweening;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Table;

/// <summary>
/// The game scene: the camera 10 units in front of the table, the felt, the turn marker with its light, the
/// interface layer (status picture, the local player's avatar and name, exit button, suit chooser, dialog) and
/// the table controller last, so that everything it reaches is ready when it starts the engine.
/// </summary>
public static class GameSceneLayout
{
    /// <summary>Offset from a seat's stack to its turn marker, towards the table's middle (marker space).</summary>
    public static readonly Vector3 MarkerOffset = new(0f, -2.6f, 0f);

    /// <summary>Builds the scene's root, with the shell's controls that <paramref name="parts"/> makes (none by default).</summary>
    public static Node Build(App app, GameSceneParts? parts = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        parts ??= new GameSceneParts();
        // The table's animations and the computer players' pauses run on the table's clock (speed, pause);
        // the dialogs, the chooser, the exit button and the light's drift keep the app's pace.
        var root = new Node("GameScene") { TweenClock = TableSpeed.newClock() };
        // 60° of height at 10 units shows about 11.5 x 20.5 units of table in a 16:9 window.
        Camera camera = root.AddChild(new Camera("GameCamera") { FieldOfView = 60f, SortByDepth = true });
        camera.LocalPosition = new Vector3(0f, 0f, -10f);

        var felt = root.AddChild(new Sprite("Table") { Texture = "Graphics/Game/table", Size = new Vector2(28f, 15.75f) });
        felt.LocalPosition = new Vector3(0f, 0f, 0.1f);

        var turnIndicator = root.AddChild(new Node("TurnIndicator"));
        turnIndicator.LocalPosition = new Vector3(0f, -3.5f, 0f);
        turnIndicator.LocalRotation = Rotations.AboutZ(180f);
        var marker = turnIndicator.AddChild(new Sprite("TurnIndicatorSprite") { Texture = "Graphics/Game/turnIndicator", Size = new Vector2(1.3f, 1.3f), Lit = false });
        marker.LocalPosition = MarkerOffset with { Z = -0.05f };
        var light = turnIndicator.AddChild(new Light("TurnLight") { Color = new Color(1f, 0.93f, 0.8f, 1f), Intensity = 1.3f, Range = 7f });
        light.LocalPosition = MarkerOffset with { Z = -1.5f };
        root.AddChild(new LightController { lightTransform = light, TweenClock = TweenClock.RealTime });

        Canvas canvas = root.AddChild(new Canvas("GameCanvas"));
        var statusImage = canvas.AddChild(new Image("StatusImage") { Size = GameController.StatusSize, Color = new Color(1f, 1f, 1f, 0f), RaycastTarget = false });

        UiElement playerAvatar = canvas.AddChild(TableTemplates.AvatarHolder("PlayerAvatar"));
        playerAvatar.Anchor = Vector2.Zero;
        playerAvatar.LocalPosition = new Vector3(85f, 85f, 0f);
        var nameTag = canvas.AddChild(new Label("PlayerNameTag") { Anchor = Vector2.Zero, Pivot = new Vector2(0f, 0.5f), Size = new Vector2(320f, 40f), FontSize = 28f, Bold = true, Align = TextAlign.Left, Shadow = true });
        nameTag.LocalPosition = new Vector3(150f, 85f, 0f);

        canvas.AddChild(parts.exitButton?.Invoke(app) ?? new UiElement("ExitButtonSlot") { Anchor = Vector2.One, Pivot = Vector2.One, Size = new Vector2(80f, 80f) }).TweenClock = TweenClock.RealTime;
        canvas.AddChild(parts.suitChooser?.Invoke(app) ?? ChooseColorController.create()).TweenClock = TweenClock.RealTime;
        canvas.AddChild(parts.dialog?.Invoke(app) ?? PlainDialog()).TweenClock = TweenClock.RealTime;

        var table = new GameController
        {
            localGameFactory = parts.localGame,
            onlineGameFactory = parts.onlineGame,
            cardTemplate = TableTemplates.Card(),
            cardStackTemplate = TableTemplates.Stack(),
            playerAvatarTemplate = TableTemplates.Avatar(),
            gameCamera = camera,
            canvas = canvas,
            statusImage = statusImage,
            playerNameTag = nameTag,
            playerAvatar = playerAvatar,
            playerAvatarController = playerAvatar.FindInChildren<AvatarController>()!,
            turnIndicator = turnIndicator,
            turnIndicatorSprite = marker,
            turnIndicatorLight = light,
            tableClock = root.TweenClock,
        };
        table.audioSource = table.AddChild(new AudioSource("TableAudio"));
        root.AddChild(table);
        return root;
    }

    /// <summary>A plain dialog: a dark box with a heading, a text and two buttons.</summary>
    public static ModalPanelController PlainDialog()
    {
        var heading = new Label("Heading") { Size = new Vector2(520f, 50f), FontSize = 32f, Bold = true };
        heading.LocalPosition = new Vector3(0f, 95f, 0f);
        var content = new Label("Content") { Size = new Vector2(500f, 120f), FontSize = 24f };
        content.LocalPosition = new Vector3(0f, 15f, 0f);
        var yes = new Button("YesButton") { Size = new Vector2(180f, 60f), Color = new Color(0.2f, 0.55f, 0.3f, 1f) };
        yes.LocalPosition = new Vector3(-100f, -95f, 0f);
        yes.SetCaption("OK", 26f);
        var no = new Button("NoButton") { Size = new Vector2(180f, 60f), Color = new Color(0.55f, 0.2f, 0.2f, 1f) };
        no.LocalPosition = new Vector3(100f, -95f, 0f);
        no.SetCaption("X", 26f);
        var dialog = new ModalPanelController(heading, content, yes, no) { Size = new Vector2(560f, 300f) };
        dialog.AddChild(new Image("Background") { Size = dialog.Size, Color = new Color(0.08f, 0.1f, 0.12f, 0.92f) });
        dialog.AddChild(heading);
        dialog.AddChild(content);
        dialog.AddChild(yes);
        dialog.AddChild(no);
        return dialog;
    }
}

/// <summary>
/// What the shell puts into the game screen: its controls (a control left null gets the table's own default) and the
/// engines the table may run.
/// </summary>
public sealed record GameSceneParts
{
    /// <summary>Makes the local engine; by default the local game against computer opponents, null for none.</summary>
    public Func<GameController, Node>? localGame { get; init; } = GameController.defaultLocalGame;

    /// <summary>Makes the online engine; null (the default) for none.</summary>
    public Func<GameController, Node>? onlineGame { get; init; }

    /// <summary>Builds the exit button on the interface layer; null leaves the slot empty.</summary>
    public Func<App, UiElement>? exitButton { get; init; }

    /// <summary>Builds the suit chooser on the interface layer; null builds the standard one.</summary>
    public Func<App, UiElement>? suitChooser { get; init; }

    /// <summary>Builds the dialog; null builds a plain one.</summary>
    public Func<App, ModalPanelController>? dialog { get; init; }
}
