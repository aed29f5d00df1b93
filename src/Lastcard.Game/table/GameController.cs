using System.Numerics;
using Lastcard.Core.Cards;
using Lastcard.Game.Common;
using Lastcard.Game.Rules;
using Lastcard.Game.Shell;
using Lastcard.Platform.Audio;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Tweening;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Table;

/// <summary>
/// The table: implements <see cref="GameDelegate"/> for whichever engine drives the game, owns the stacks, the
/// opponents' avatars, the turn marker, the status pictures and the table's sounds. The scene sets the fields
/// below before the table enters the tree; when it does, the table builds its stacks and attaches one engine.
/// </summary>
public partial class GameController : Node, GameDelegate, ITurnClockTable
{
    /// <summary>Makes this table's online engine; the scene's builder hands it over. Null: no online game.</summary>
    public Func<GameController, Node>? onlineGameFactory;

    /// <summary>Makes this table's local engine: the local game against computer opponents. Null: no engine.</summary>
    public Func<GameController, Node>? localGameFactory = defaultLocalGame;

    /// <summary>The local game against computer opponents, handed this table.</summary>
    public static Node defaultLocalGame(GameController table) => new AIGame
    {
        gameDelegate = table,
        level = PersistanceManager.difficulty,
        levelName = PersistanceManager.difficulty.ToString(),
    };

    /// <summary>Raised when a table has attached its engine (tests and tools watch tables through it).</summary>
    public static event Action<GameController>? tableStarted;

    static GameController() => ProcessStatics.Register(resetStatics);

    private static void resetStatics() => tableStarted = null;

    /// <summary>Creates the table.</summary>
    public GameController() : base(nameof(GameController))
    {
    }

    /// <summary>One card.</summary>
    public Template cardTemplate = null!;

    /// <summary>One stack with its name label.</summary>
    public Template cardStackTemplate = null!;

    /// <summary>An opponent's avatar; its root holds an <see cref="AvatarController"/> below it.</summary>
    public Template playerAvatarTemplate = null!;

    /// <summary>The camera that shows the table.</summary>
    public Camera gameCamera = null!;

    /// <summary>The interface layer for avatars and status pictures.</summary>
    public Canvas canvas = null!;

    /// <summary>Faded out before every status display.</summary>
    public Image statusImage = null!;

    /// <summary>Status picture of a reversed direction.</summary>
    public string changeDirectionSprite = "Graphics/Game/status/direction";

    /// <summary>Status picture of a skipped player.</summary>
    public string skipPlayerSprite = "Graphics/Game/status/skip";

    /// <summary>Status picture of a draw of two.</summary>
    public string plusTwoSprite = "Graphics/Game/status/plusTwo";

    /// <summary>The local player's name.</summary>
    public Label playerNameTag = null!;

    /// <summary>The local player's avatar object on the interface layer.</summary>
    public UiElement playerAvatar = null!;

    /// <summary>The local player's avatar controller.</summary>
    public AvatarController playerAvatarController = null!;

    /// <summary>The turn marker: a sprite and, below it, a light.</summary>
    public Node turnIndicator = null!;

    /// <summary>The marker's sprite, shown with and without the lighting effect.</summary>
    public Sprite turnIndicatorSprite = null!;

    /// <summary>The marker's light, on with the lighting effect.</summary>
    public Light turnIndicatorLight = null!;

    /// <summary>The table's voice: one sound at a time.</summary>
    public AudioSource audioSource = null!;

    /// <summary>Dealing sound.</summary>
    public string dealCardsClip = "Sounds/deal";

    /// <summary>Landing sound.</summary>
    public string putCardsClip = "Sounds/put";

    /// <summary>Sound of a laid card starting towards the pile.</summary>
    public string dragCardsClip = "Sounds/drag";

    /// <summary>Sound of a drawn card lifted off the stock.</summary>
    public string takeCardsClip = "Sounds/take";

    /// <summary>Sound of a status picture at the centre.</summary>
    public string popClip = "Sounds/pop";

    /// <summary>The clock of the table's animations and the engine's pauses (speed setting, pause); null: the app's.</summary>
    public TweenClock? tableClock;

    /// <summary>The local player's hand.</summary>
    public CardStackController playerStack = null!;

    /// <summary>The stock (face down).</summary>
    public CardStackController takeCardStack = null!;

    /// <summary>The discard pile.</summary>
    public CardStackController putAwayStack = null!;

    /// <summary>One hand per seated opponent, in opponent-index order.</summary>
    public readonly List<CardStackController> aiStacks = new();

    /// <summary>One avatar per seated opponent, in the same order.</summary>
    public readonly List<AvatarController> avatars = new();

    /// <summary>A status display waiting for the next landing on the discard pile, or null.</summary>
    public Action? onPutAction;

    /// <summary>Keyboard play on this table.</summary>
    public TableKeyboard keyboard { get; private set; } = null!;

    /// <summary>The engine attached to this table, or null.</summary>
    public Node? engine { get; private set; }

    /// <summary>The seat the turn marker was last sent to.</summary>
    public int turnSeat { get; private set; } = -1;

    /// <summary>True while the turn marker travels.</summary>
    public bool turnMoving => _turnTween is { IsActive: true };

    /// <summary>The wished suit shown on the discard pile's top card, or null; cleared by the next landing.</summary>
    public string? shownWish { get; private set; }

    /// <summary>Number of times the table was cleared (a refilled stock rebuilds the table).</summary>
    public int clearCount { get; private set; }

    /// <summary>Number of changes of turn so far.</summary>
    public int turnCount { get; private set; }

    private Tween? _turnTween;

    // Between a clear and the next deal the engine rebuilds the table it had.
    private bool _rebuilding;

    /// <summary>Game time of the engine's last call into the table.</summary>
    public double lastCallTime { get; private set; }

    /// <summary>Raised when the turn marker starts towards a seat.</summary>
    public event Action<int>? turnChanged;

    /// <summary>Raised when the engine answers a put of a hand card: the id and whether it was laid.</summary>
    public event Action<int, bool>? putAnswered;

    /// <summary>Raised when the engine hands the local player a card from the stock.</summary>
    public event Action<int>? cardDrawn;

    private void touch() => lastCallTime = Tree != null ? App.Clock.Time : 0.0;

    /// <summary>The face shown for an opponent that came without an avatar code.</summary>
    public const string PlaceholderAvatar = "010100010100000000";

    /// <inheritdoc />
    public event Action? takeCard;

    /// <inheritdoc />
    public event Action<int>? putCard;

    /// <summary>Makes a stack from the template at the origin and initialises it with the nine values.</summary>
    public CardStackController getCardStack(float cardDistance, float cardScale, float stackAngle, float maxWidth, float positionVariance, float rotationVariance, bool cardsVisible, bool textVisible, bool cardsDraggable)
    {
        CardStackController s = cardStackTemplate.Instantiate<CardStackController>(this);
        s.LocalPosition = Vector3.Zero;
        s.LocalRotation = Quaternion.Identity;
        s.init(cardDistance, cardScale, stackAngle, maxWidth, positionVariance, rotationVariance, cardsVisible, textVisible, cardsDraggable);
        return s;
    }

    /// <summary>Makes a card from the template at the origin, turned and showing the given front.</summary>
    public CardController getCard(int id, bool isFront, string? frontSprite)
    {
        CardController c = cardTemplate.Instantiate<CardController>(this);
        c.LocalPosition = Vector3.Zero;
        c.LocalRotation = Quaternion.Identity;
        c.turnCard(isFront);
        c.setFrontSprite(id, frontSprite);
        return c;
    }

    /// <summary>Gives a hand card the click action that raises <see cref="putCard"/> with its id.</summary>
    public void setupPlayerCard(CardController c)
    {
        ArgumentNullException.ThrowIfNull(c);
        c.onClicked = () => putCard?.Invoke(c.id);
    }

    /// <summary>Raises <see cref="takeCard"/>.</summary>
    protected void raiseTakeCard()
    {
        askedToDraw();
        takeCard?.Invoke();
    }

    /// <inheritdoc />
    protected override void OnReady()
    {
        if (gameCamera == null || canvas == null || cardTemplate == null || cardStackTemplate == null || playerAvatarTemplate == null)
        {
            throw new InvalidOperationException("The table's scene did not set the camera, the canvas and the templates.");
        }
        gameCamera.SortByDepth = true;
        applyLighting(PersistanceManager.dynamicLighting);
        aiStacks.Clear();
        avatars.Clear();
        playerStack = getCardStack(1f, 1f, 7f, 0f, 0f, 0f, true, false, true);
        playerStack.LocalPosition = new Vector3(0f, -3.5f, 0f);
        playerStack.beforeLayout = fitHandBeforeLayout;
        takeCardStack = getCardStack(0f, 0.7f, 0f, 0f, 0f, 0f, false, false, false);
        takeCardStack.LocalPosition = new Vector3(-2f, 0.7f, 0f);
        putAwayStack = getCardStack(0f, 0.7f, 0f, 0f, 0.15f, 5f, true, false, true);
        putAwayStack.LocalPosition = new Vector3(2f, 0.7f, 0f);
        playerStack.fanOrder = HandOrders.Load(App.Store);
        keyboard = canvas.AddChild(new TableKeyboard(this));
        // Behind the table's other controls: an open suit chooser or dialog takes the keys first.
        keyboard.MoveToBack();
        playerAvatar.AddChild(new TurnClock(playerAvatar.Size.X));
        playerAvatar.SetActive(false);
        playerNameTag.SetActive(false);
        // The marker points at nobody until the first turn (an online table waits in the lobby first).
        turnIndicator.SetActive(false);
        buildHintLine();
        buildMarks();
        buildMoveLog();
        // Asking whether to leave a local game stops its clock until the player answers.
        if (!ScreenManager.isOnlineGame && tableClock != null)
        {
            ExitButtonController? exit = canvas.FindInChildren<ExitButtonController>();
            if (exit != null)
            {
                exit.pausedWhileAsking = tableClock;
            }
        }
        attachEngine();
    }

    /// <summary>Switches the table between the lighting effect and the plain look.</summary>
    public void applyLighting(bool dynamicLighting)
    {
        // The marker's sprite stays in both looks: under the dimmed light it is what shows whose turn it is.
        turnIndicatorSprite?.SetActive(true);
        if (dynamicLighting)
        {
            if (turnIndicatorLight != null)
            {
                turnIndicatorLight.Enabled = true;
            }
            App.Tree.AmbientLight = new Color(0.5f, 0.5f, 0.5f, 1f);
        }
        else
        {
            if (turnIndicatorLight != null)
            {
                turnIndicatorLight.Enabled = false;
            }
            App.Tree.AmbientLight = Color.White;
        }
    }

    private void attachEngine()
    {
        Func<GameController, Node>? factory = ScreenManager.isOnlineGame ? onlineGameFactory : localGameFactory;
        if (factory == null)
        {
            Log.Warn(ScreenManager.isOnlineGame ? "No online game is available; the table waits without an engine." : "No local game is available; the table waits without an engine.");
            tableStarted?.Invoke(this);
            return;
        }
        engine = factory(this);
        if (ScreenManager.isOnlineGame)
        {
            // The server keeps the online game's time: its timers (reconnecting, waiting for answers) keep the
            // app's pace whatever the table's speed; only the local game's computer players follow the table.
            engine.TweenClock = TweenClock.RealTime;
        }
        tableStarted?.Invoke(this);
        // Added last, so the engine's own set-up runs after the table is complete.
        AddChild(engine);
    }

    /// <inheritdoc />
    public void startGame(string[] names, string[] avatarCodes)
    {
        touch();
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(avatarCodes);
        Log.Info("STARTING GAME WITH: " + string.Join(", ", names));
        foreach (CardStackController s in aiStacks)
        {
            s.removeAllCards();
            s.Destroy();
        }
        aiStacks.Clear();
        if (names.Length == 0)
        {
            throw new ArgumentException("The local player needs a name.", nameof(names));
        }
        playerNameTag.Text = names[0];
        playerAvatarController.setAvatar(codeAt(avatarCodes, 0));
        float xLeft = gameCamera.ScreenToWorldPoint(new Vector3(App.Screen.Width, App.Screen.Height, -10f)).X;
        playerAvatar.SetActive(true);
        playerNameTag.SetActive(true);
        (Vector3 Pos, float Angle)[] seats = seatsFor(names.Length, xLeft);
        _seatNames = names.Length;
        _seatSlots.Clear();
        for (int k = 0; k < seats.Length; k++)
        {
            _seatSlots.Add(k);
            CardStackController hand = getCardStack(0.5f, 0.6f, 7f, 0f, 0f, 0f, false, true, false);
            hand.LocalPosition = seats[k].Pos;
            hand.LocalRotation = Rotations.AboutZ(seats[k].Angle);
            hand.setName(names[k + 1]);
            // A seat without a code gets a neutral face, so avatars and hands keep sharing their indices.
            string code = codeAt(avatarCodes, k + 1);
            getAvatar(code.Length == 0 ? PlaceholderAvatar : code, hand.WorldPosition);
            aiStacks.Add(hand);
        }
        fitToWindow();
    }

    /// <summary>The opponents' seats (position, turn in degrees) for a number of names, given the visible table's left edge.</summary>
    public static (Vector3 Pos, float Angle)[] seatsFor(int names, float xLeft)
    {
        float pad = Globals.horizontalPad;
        return names switch
        {
            1 => throw new InvalidOperationException("You must have at least one opponent!"),
            2 => new[] { (new Vector3(0f, 4.2f, 0f), 180f) },
            3 => new[] { (new Vector3(xLeft + pad, 2.7f, 0f), -135f), (new Vector3(-xLeft - pad, 2.7f, 0f), 135f) },
            4 => new[] { (new Vector3(xLeft + pad, 2.7f, 0f), -135f), (new Vector3(0f, 4.2f, 0f), 180f), (new Vector3(-xLeft - pad, 2.7f, 0f), 135f) },
            _ => Array.Empty<(Vector3, float)>(),
        };
    }

    /// <summary>Puts an interface-layer node where the world point <paramref name="position"/> is seen on the screen.</summary>
    public void placeOver(Node node, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(node);
        Camera cam = App.Tree.MainCamera ?? gameCamera;
        Vector3 screen = cam.WorldToScreenPoint(position);
        Vector2 local = canvas.ScreenToLocal(new Vector2(screen.X, screen.Y));
        node.LocalPosition = new Vector3(local, 0f);
    }

    private static string codeAt(string[] codes, int i) => i < codes.Length ? codes[i] ?? string.Empty : string.Empty;

    /// <summary>Places an opponent's avatar over the hand at <paramref name="position"/>; an empty code makes none.</summary>
    public AvatarController? getAvatar(string avatarCode, Vector3 position)
    {
        if (string.IsNullOrEmpty(avatarCode))
        {
            return null;
        }
        Node made = playerAvatarTemplate.Instantiate();
        canvas.AddChild(made, keepWorldPosition: true);
        made.MoveToBack();
        if (made is UiElement ui)
        {
            ui.Anchor = Vector2.Zero;
        }
        placeOver(made, position);
        made.LocalScale = playerAvatar.LocalScale * 0.8f;
        AvatarController avatar = made.FindInChildren<AvatarController>() ?? throw new InvalidOperationException("The avatar template holds no avatar.");
        made.AddChild(new SeatMarks(made is UiElement holder ? holder.Size.X : TableTemplates.AvatarSide));
        made.AddChild(new TurnClock(made is UiElement ring ? ring.Size.X : TableTemplates.AvatarSide));
        avatar.setAvatar(avatarCode);
        avatars.Add(avatar);
        return avatar;
    }

    /// <inheritdoc />
    public void dealCards(Card[] playerCards, OpponentCardCount[] opponentCardCounts, int takeStackCardCount, Card[] putAwayStackCards)
    {
        touch();
        ArgumentNullException.ThrowIfNull(playerCards);
        ArgumentNullException.ThrowIfNull(opponentCardCounts);
        ArgumentNullException.ThrowIfNull(putAwayStackCards);
        audioSource.Play(dealCardsClip);
        _rebuilding = false;
        foreach (Card pc in playerCards)
        {
            CardController c = getCard(pc.id, true, pc.name);
            playerStack.addCard(c);
            setupPlayerCard(c);
        }
        playerStack.updateCards();
        Log.Info("AI PLAYERS LENGTH: " + aiStacks.Count + " OCC LENGTH: " + opponentCardCounts.Length);
        for (int i = 0; i < opponentCardCounts.Length; i++)
        {
            for (int n = 0; n < opponentCardCounts[i].count; n++)
            {
                aiStacks[i].addCard(getCard(-1, false, null));
            }
            aiStacks[i].updateCards();
        }
        for (int n = 0; n < takeStackCardCount; n++)
        {
            CardController c = getCard(-1, false, null);
            c.onClicked = raiseTakeCard;
            takeCardStack.addCard(c);
        }
        takeCardStack.updateCards();
        foreach (Card pc in putAwayStackCards)
        {
            putAwayStack.addCard(getCard(pc.id, true, pc.name));
        }
        putAwayStack.updateCards();
    }

    /// <inheritdoc />
    public void removeAllCards()
    {
        touch();
        clearCount++;
        _rebuilding = true;
        putAwayStack.removeAllCards();
        takeCardStack.removeAllCards();
        playerStack.removeAllCards();
        foreach (AvatarController a in avatars)
        {
            holderOf(a).Destroy();
        }
        avatars.Clear();
        foreach (CardStackController s in aiStacks)
        {
            s.removeAllCards();
        }
        shownWish = null;
        hoveredCard = null;
    }

    private Node holderOf(AvatarController a)
    {
        Node n = a;
        while (n.Parent != null && !ReferenceEquals(n.Parent, canvas))
        {
            n = n.Parent;
        }
        return n;
    }

    /// <inheritdoc />
    public void changeTurn(int player, Action? animationCallback)
    {
        touch();
        turnCount++;
        turnSeat = player;
        hintsAtTurn(player);
        turnIndicator.SetActive(true);
        CardStackController target;
        float duration;
        if (player == 0)
        {
            playerAvatarController.signalTurn();
            target = playerStack;
            duration = Globals.turnSpeed;
        }
        else
        {
            avatarOf(player - 1)?.signalTurn();
            target = aiStacks[player - 1];
            duration = 1f;
        }
        Sequence seq = App.Tweens.Sequence();
        seq.SetLink(turnIndicator);
        // The change of turn ends every move: at the instant speed it holds the move's end state in view.
        seq.Insert(0f, turnIndicator.MoveTo(target.WorldPosition, TableSpeed.moveEnd(duration, tableClock)));
        seq.Insert(0f, turnIndicator.RotateTo(Quaternion.Concatenate(target.WorldRotation, Rotations.AboutZ(180f)), TableSpeed.moveEnd(Globals.turnSpeed, tableClock)));
        if (animationCallback != null)
        {
            seq.OnComplete(animationCallback);
        }
        _turnTween = seq;
        turnChanged?.Invoke(player);
    }

    private AvatarController? avatarOf(int opponent) => opponent >= 0 && opponent < avatars.Count ? avatars[opponent] : null;
}
