using Lastcard.Core.Cards;
using Lastcard.Core.Rules;
using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Game.Table;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Scene;

namespace Lastcard.Game.Rules;

/// <summary>
/// The local game: the local player against computer opponents, every rule decided here. It drives the table
/// only through <see cref="GameDelegate"/> and is a chain of continuations: each animated step hands the table
/// the next step, which runs when the animation ends. It lives in the game scene; its timers are linked to it,
/// so they die with the scene. Set-up runs when it enters the tree, after the table has set <see cref="gameDelegate"/>.
/// </summary>
public sealed partial class AIGame : Node
{
    /// <summary>Seconds between the two cards of a forced draw.</summary>
    public const float takeTwoDelay = 0.1f;

    /// <summary>Seconds from a finished put (or a fruitless take) to the end of the local player's turn.</summary>
    public const float turnEndDelay = 0.5f;

    /// <summary>The opponents' names by seat 1 to 3.</summary>
    public static readonly IReadOnlyList<string> opponentNames = new[] { "Herbert", "Karli", "Schurli" };

    /// <summary>The opponents' avatar codes by seat 1 to 3.</summary>
    public static readonly IReadOnlyList<string> opponentAvatars = new[] { "080505050410140604", "070705050312120002", "040701050212270600" };

    /// <summary>Names by seat as at the start of the game (finished opponents keep theirs); rewritten at every set-up.</summary>
    public static string[] playerNames = new string[4];

    /// <summary>Avatar codes by seat as at the start of the game; rewritten at every set-up.</summary>
    public static string[] playerAvatars = new string[4];

    static AIGame() => ProcessStatics.Register(resetStatics);

    private static void resetStatics()
    {
        playerNames = new string[4];
        playerAvatars = new string[4];
    }

    /// <summary>The table; set by the table before the game enters the scene.</summary>
    public GameDelegate? gameDelegate;

    /// <summary>The deck: card names by card id, built by <see cref="startGame"/>.</summary>
    public string[] allCards = Array.Empty<string>();

    /// <summary>The stock; its last card is drawn first. A refill replaces the list.</summary>
    public List<Card> getCardStack = new();

    /// <summary>The discard pile; its last card is the one every move is matched against.</summary>
    public List<Card> putAwayCardStack = new();

    /// <summary>The local hand in the order received; none once the local player has finished.</summary>
    public List<Card>? playerCardStack = new();

    /// <summary>The opponents' hands: element k is the hand at seat k + 1.</summary>
    public List<List<Card>> aiPlayersStack = new();

    /// <summary>The seat whose turn it is.</summary>
    public int turnPlayer;

    /// <summary>False: ascending seat order; true: descending.</summary>
    public bool direction;

    /// <summary>The next advance skips one player.</summary>
    public bool skipNext;

    /// <summary>The next player draws two cards at the start of its turn.</summary>
    public bool takeTwoNext;

    /// <summary>The wished suit code, or none.</summary>
    public string? preferredColor;

    /// <summary>Opponent indices at the moment of finishing, in order of finishing.</summary>
    public List<int> finishedPlayers = new();

    /// <summary>The local player's state: 0 turn start, 1 after taking, 2 end of turn.</summary>
    public int playerState;

    /// <summary>The opponent's state: 0 choose, 1 put, 2 draw, 3 choose after drawing, 4 after putting.</summary>
    public int aiState;

    /// <summary>What a put event of the table does now; none ignores it.</summary>
    public Action<int>? putCard;

    /// <summary>What a take event of the table does now; none ignores it.</summary>
    public Action? takeCard;

    /// <summary>The reaction to a put outside the local player's move: the card goes back.</summary>
    public Action<int> defaultPutCard;

    // Set while the turn that ends is that of an opponent who has just finished: its follower moved into its seat.
    private bool _finisherLeft;

    /// <summary>Creates the game; it sets itself up when it enters the scene.</summary>
    public AIGame() : base(nameof(AIGame))
    {
        defaultPutCard = id => Table.putCardCallback(id, null);
    }

    /// <summary>Makes the generator of each shuffle; when unset, the app's random source (seeded runs repeat).</summary>
    public Func<Random>? GeneratorSource { get; set; }

    /// <summary>Gives the deck (card names by id) instead of a shuffled one, for games played from a fixed deck order.</summary>
    public Func<string[]>? DeckSource { get; set; }

    /// <summary>Makes the keys of the refill shuffle; when unset, the app's random source.</summary>
    public Func<Guid>? GuidSource { get; set; }

    private GameDelegate Table => gameDelegate
        ?? throw new InvalidOperationException("AIGame has no table: gameDelegate must be set before the game enters the scene.");

    /// <inheritdoc />
    protected override void OnReady()
    {
        GameDelegate table = Table;
        aiPlayersStack = new List<List<Card>>();
        playerCardStack = new List<Card>();
        putAwayCardStack = new List<Card>();
        getCardStack = new List<Card>();
        finishedPlayers = new List<int>();

        // The subscriptions never change; the local player's moves re-route through the two handler fields.
        table.putCard += id => putCard?.Invoke(id);
        table.takeCard += () => takeCard?.Invoke();
        defaultPutCard = id => Table.putCardCallback(id, null);

        if (string.IsNullOrEmpty(PersistanceManager.userName))
        {
            PersistanceManager.userName = "Player";
        }
        if (string.IsNullOrEmpty(PersistanceManager.avatarCode))
        {
            PersistanceManager.avatarCode = AvatarController.getRandomAvatar();
        }
        playerNames = new[] { PersistanceManager.userName, opponentNames[0], opponentNames[1], opponentNames[2] };
        playerAvatars = new[] { PersistanceManager.avatarCode, opponentAvatars[0], opponentAvatars[1], opponentAvatars[2] };

        startGame(3);
        setUpLevel();
        table.changeTurn(turnPlayer, null);
        changePlayerState(0, null);
    }

    /// <summary>A random permutation of 0 to <paramref name="count"/> - 1, from a new generator.</summary>
    public int[] shuffleCards(int count) => Deck.shuffleCards(count, NewGenerator());

    /// <summary>Builds the deck, deals seven cards to everyone by consecutive blocks of ids, and tells the table.</summary>
    public void startGame(int numAIPlayers)
    {
        if (numAIPlayers < 1 || GameRules.MinDeck(numAIPlayers + 1) + 1 > Deck.Size)
        {
            throw new ArgumentOutOfRangeException(nameof(numAIPlayers), numAIPlayers, "The local game seats one to three opponents.");
        }
        allCards = DeckSource?.Invoke() ?? Deck.build(shuffleCards(Deck.Size));
        int players = numAIPlayers + 1;
        if (allCards.Length < GameRules.MinDeck(players))
        {
            throw new InvalidOperationException($"A deck of {allCards.Length} cards cannot be dealt to {players} players.");
        }
        for (int seat = 1; seat < players; seat++)
        {
            aiPlayersStack.Add(dealtHand(seat, players));
        }
        playerCardStack = dealtHand(0, players);
        getCardStack = cardsWithIds(GameRules.StockStart(players), allCards.Length - 2);
        // The first open card has no effect, whatever its type.
        putAwayCardStack = cardsWithIds(allCards.Length - 1, allCards.Length - 1);

        Table.startGame(playerNames, playerAvatars);
        Table.dealCards(playerCardStack.ToArray(), opponentCounts(), getCardStack.Count, putAwayCardStack.ToArray());
    }

    private List<Card> dealtHand(int seat, int players)
    {
        int first = GameRules.HandStart(seat, players);
        return cardsWithIds(first, first + GameRules.HandSize - 1);
    }

    private List<Card> cardsWithIds(int first, int last)
    {
        var cards = new List<Card>(last - first + 1);
        for (int id = first; id <= last; id++)
        {
            cards.Add(new Card(id, allCards[id]));
        }
        return cards;
    }

    private OpponentCardCount[] opponentCounts()
    {
        var counts = new OpponentCardCount[aiPlayersStack.Count];
        for (int i = 0; i < counts.Length; i++)
        {
            counts[i] = new OpponentCardCount("Player " + i, aiPlayersStack[i].Count);
        }
        return counts;
    }

    private Random NewGenerator() => GeneratorSource?.Invoke() ?? App.Random.NewGenerator();

    private Guid NewGuid() => GuidSource?.Invoke() ?? App.Random.NewGuid();

    private void after(float seconds, Action action) => App.Tweens.Delay(seconds, action, this);

    /// <summary>The computer players' level, as the statistics name it.</summary>
    public string levelName = PlayerStatistics.DefaultLevel;

    // Both end dialogs lead home; nothing else happens until the player confirms. The game counts in the
    // statistics as soon as it is decided, whether or not the player confirms.
    private void endGame(string headingKey, string contentKey)
    {
        bool won = headingKey == "headingFinished";
        PlayerStatistics.update(App.Store, s => s.recordLocal(won, levelName));
        ModalPanelController dialog = ModalPanelController.instance
            ?? throw new InvalidOperationException("The game scene has no dialog to end the game with.");
        // A loss names the opponent who finished first, when the table saw it.
        string content = EndTexts.local(contentKey, (gameDelegate as GameController)?.winnerName).format(App.Localization);
        dialog.fadeIn(App.Localization.Get(headingKey), content, goHome, null, true);
    }

    private static void goHome()
    {
        ScreenManager screens = ScreenManager.i ?? throw new InvalidOperationException("No screen manager to return home with.");
        screens.changeScreen(ScreenManager.Screen.Home);
    }

    private static void logHand(int playerState, IReadOnlyList<Card>? hand)
    {
        if (!Log.IsEnabled(LogLevel.Info))
        {
            return;
        }
        Log.Info("Player State changed: " + playerState + " PLAYER CARDS: ");
        if (hand != null)
        {
            foreach (Card c in hand)
            {
                Log.Info("CARD: " + c.name + " | ID: " + c.id);
            }
        }
        Log.Info(" ");
    }
}
