using System.Numerics;
using Lastcard.Game.Shell;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Online;

/// <summary>
/// The lobby over the game screen while the server gathers players: one entry per reported player (name,
/// avatar, ready mark) and the ready button, whose action the online game sets. The first lobby lives for the
/// whole run; a later one hides and destroys itself.
/// </summary>
public sealed partial class LobbyController : FadingPanel
{
    /// <summary>Height of one entry in the list.</summary>
    public const float EntryHeight = 72f;

    /// <summary>The live lobby.</summary>
    public static LobbyController? i;

    static LobbyController() => ProcessStatics.Register(resetStatics);

    // The process-wide reset forgets what a screen registered here.
    private static void resetStatics() => i = null;

    /// <summary>Creates the lobby around its list container and entry template.</summary>
    public LobbyController(Panel contentPanel, Template playerPanelTemplate) : base(nameof(LobbyController))
    {
        ContentPanel = contentPanel ?? throw new ArgumentNullException(nameof(contentPanel));
        PlayerPanelTemplate = playerPanelTemplate ?? throw new ArgumentNullException(nameof(playerPanelTemplate));
        // Enter presses the ready button; Escape and the rest reach the table (the exit question).
        BlocksKeys = false;
    }

    /// <summary>One lobby entry: a panel with a "Name" label, an "Avatar" view and a "Ready" mark.</summary>
    public Template PlayerPanelTemplate { get; }

    /// <summary>The list the entries are placed in, in the order added.</summary>
    public Panel ContentPanel { get; }

    /// <summary>The entries shown now.</summary>
    public readonly List<Node> players = new();

    /// <summary>What the ready button does; set by the online game.</summary>
    public Action? readyUpAction;

    /// <summary>The ready button (set by <see cref="build"/>).</summary>
    public Button? readyButton { get; private set; }

    /// <summary>Adds one entry; <paramref name="id"/> is accepted and not shown.</summary>
    public void addPlayer(string name, int id, string avatarCode, bool isReady)
    {
        Node entry = PlayerPanelTemplate.Instantiate();
        Vector3 scale = entry.LocalScale;
        if (entry.FindChild("Name") is Label label)
        {
            label.Text = name ?? string.Empty;
        }
        if (entry.FindChild("Avatar") is UiElement avatar)
        {
            AvatarViews.show(avatar, avatarCode ?? string.Empty);
        }
        ContentPanel.AddChild(entry);
        entry.LocalScale = scale;
        if (entry is UiElement ui)
        {
            ui.Anchor = new Vector2(0.5f, 1f);
            ui.Pivot = new Vector2(0.5f, 1f);
            ui.LocalPosition = new Vector3(0f, -players.Count * EntryHeight, 0f);
        }
        Log.Info("IS READY:" + (isReady ? "True" : "False"));
        entry.FindChild("Ready")?.SetActive(isReady);
        players.Add(entry);
    }

    /// <summary>Destroys every entry.</summary>
    public void removePlayers()
    {
        foreach (Node entry in players)
        {
            entry.Destroy();
        }
        players.Clear();
    }

    /// <summary>The ready button: runs the ready action if one is set.</summary>
    public void readyUpPressed()
    {
        readyUpAction?.Invoke();
        markReady();
    }

    private bool? _fadeInBeforeReady;

    /// <summary>Shows the lobby; asked before the lobby is ready, it shows once it has hidden itself at start.</summary>
    public override void fadeIn(bool withAnimation)
    {
        newSearch();
        if (!IsReady)
        {
            _fadeInBeforeReady = withAnimation;
            return;
        }
        base.fadeIn(withAnimation);
    }

    /// <inheritdoc />
    protected override void OnReady()
    {
        fadeOut(false);
        if (i != null && i.IsAlive && !ReferenceEquals(i, this))
        {
            Destroy();
            return;
        }
        i = this;
        if (_fadeInBeforeReady is bool withAnimation)
        {
            _fadeInBeforeReady = null;
            base.fadeIn(withAnimation);
        }
    }

    /// <summary>The live lobby, made (on a canvas of its own that outlives every scene) if there is none yet.</summary>
    public static LobbyController ensure(App app)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (i != null && i.IsAlive)
        {
            return i;
        }
        var layer = new LobbyLayer();
        app.Tree.Persistent.AddChild(layer);
        return layer.canvas.AddChild(build());
    }

    /// <summary>Builds the lobby's layout: a framed panel with a heading, the list and the ready button.</summary>
    public static LobbyController build()
    {
        var content = new Panel("ContentPanel")
        {
            Anchor = new Vector2(0.5f, 1f),
            Pivot = new Vector2(0.5f, 1f),
            Size = new Vector2(520f, 4 * EntryHeight),
            LocalPosition = new Vector3(0f, -90f - InfoHeight / 2f, 0f),
            Color = new Color(0f, 0f, 0f, 0f),
        };
        var lobby = UiKit.Backdrop(new LobbyController(content, new Template("LobbyPlayer", buildEntry))
        {
            Size = new Vector2(600f, 480f + InfoHeight),
            RaycastTarget = true,
        }, dimScreen: true);
        lobby.AddChild(UiKit.Place(UiKit.MakeHeading("Heading", "lblLobby", "Waiting for players…", new Vector2(560f, 50f), 32f), new Vector2(0.5f, 1f), new Vector2(0f, -26f)));
        lobby.AddChild(content);
        Button ready = UiKit.Place(UiKit.MakeButton("ReadyButton", "btnReady", "Ready", new Vector2(220f, 64f)), new Vector2(0.5f, 0f), new Vector2(0f, 26f));
        ready.Clicked += lobby.readyUpPressed;
        lobby.AddChild(ready);
        lobby.readyButton = ready;
        lobby.addInfoLines();
        return lobby;
    }

    private static Node buildEntry()
    {
        // A faint light plate per row; a panel draws only with a picture.
        var entry = new Panel("LobbyPlayer") { Size = new Vector2(500f, EntryHeight - 8f), Texture = "Graphics/UI/textfield", SliceBorder = 16f, Color = new Color(1f, 1f, 1f, 0.12f) };
        UiElement avatar = AvatarViews.create("Avatar", 56f);
        avatar.Anchor = new Vector2(0f, 0.5f);
        avatar.LocalPosition = new Vector3(40f, 0f, 0f);
        entry.AddChild(avatar);
        entry.AddChild(new Label("Name")
        {
            Anchor = new Vector2(0f, 0.5f),
            Pivot = new Vector2(0f, 0.5f),
            Size = new Vector2(340f, 40f),
            LocalPosition = new Vector3(84f, 0f, 0f),
            Align = TextAlign.Left,
            FontSize = 26f,
            Bold = true,
            Color = UiKit.TextColor,
        });
        entry.AddChild(new Image("Ready")
        {
            Anchor = new Vector2(1f, 0.5f),
            Size = new Vector2(44f, 44f),
            LocalPosition = new Vector3(-36f, 0f, 0f),
            Texture = "Graphics/UI/ready",
        });
        return entry;
    }
}
