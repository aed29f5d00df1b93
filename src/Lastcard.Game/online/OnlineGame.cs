using System.Globalization;
using System.Text.Json;
using Lastcard.Core.Cards;
using Lastcard.Core.Protocol;
using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Game.Table;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Scene;

namespace Lastcard.Game.Online;

/// <summary>
/// The engine of an online game: it decides nothing. It turns the server's messages into operations of the
/// table, the local player's actions on the table into requests, translates server indexes into seats and
/// compares the table's state hash with the server's at every turn. It lives with the game screen; its
/// handlers are registered with it as their owner, so they never act once the screen has closed.
/// </summary>
public sealed class OnlineGame : Node
{
    /// <summary>The table.</summary>
    public readonly GameDelegate gameDelegate;

    /// <summary>The server connection.</summary>
    public readonly OnlineManager om;

    /// <summary>The local player's server index, from "startGame".</summary>
    public int playerIndex = -1;

    /// <summary>The number of players, from "startGame".</summary>
    public int playerCount;

    /// <summary>Seat of each server index.</summary>
    public int[] playerIndexMapping = Array.Empty<int>();

    /// <summary>Server index of the player to move, from the latest "changeTurn".</summary>
    public int turnPlayer = -1;

    /// <summary>Set when a state from the server lists no opponent.</summary>
    public bool gameFinished;

    private readonly OnlineAutoplay? _autoplay;
    private bool _counted;
    private bool _setUp;
    private bool _resuming;
    private bool _ended;
    private Rejoiner? _rejoin;

    /// <summary>
    /// Set by the main menu when the player takes up the offer to rejoin: the next online game asks the server
    /// for the held seat ("resumeGame") instead of searching for a game.
    /// </summary>
    public static bool resumeRequested;

    /// <summary>
    /// Creates the engine for a table; the server connection must be running. <paramref name="sceneHooks"/> are the
    /// screen's controls the game drives (by default they only log).
    /// </summary>
    public OnlineGame(GameDelegate gameDelegate, OnlineSceneHooks? sceneHooks = null) : base(nameof(OnlineGame))
    {
        this.gameDelegate = gameDelegate ?? throw new ArgumentNullException(nameof(gameDelegate));
        this.sceneHooks = sceneHooks ?? new OnlineSceneHooks();
        om = OnlineManager.i ?? throw new InvalidOperationException("The server connection is not running.");
        if (OnlineAutoplay.enabled)
        {
            _autoplay = new OnlineAutoplay(this);
        }
    }

    /// <summary>The screen's controls this game drives.</summary>
    public OnlineSceneHooks sceneHooks { get; }

    /// <summary>Raised when an end dialog of an online game has been confirmed (the app may quit then).</summary>
    public static event Action<OnlineGameResult>? onlineGameEnded;

    static OnlineGame() => ProcessStatics.Register(resetStatics);

    private static void resetStatics()
    {
        onlineGameEnded = null;
        resumeRequested = false;
    }

    /// <summary>Brings the game back after a dropped connection.</summary>
    public Rejoiner? rejoin => _rejoin;

    /// <summary>The lobby this game uses.</summary>
    public LobbyController? lobby { get; private set; }

    /// <summary>The hand as the server reported it (for autoplay), in hand order.</summary>
    public readonly List<Card> hand = new();

    /// <summary>The discard pile's top card as last reported, or null.</summary>
    public Card? topCard { get; private set; }

    /// <summary>The wished suit in force, or null.</summary>
    public string? wish { get; private set; }

    /// <summary>True when the last "changeTurn" named the local player.</summary>
    public bool isMyTurn => turnPlayer != -1 && turnPlayer == playerIndex;

    /// <summary>Makes the factory the table calls when it opens in online mode.</summary>
    public static Func<GameDelegate, Node> factory => table => new OnlineGame(table);

    /// <inheritdoc />
    protected override void OnReady()
    {
        _rejoin = AddChild(new Rejoiner(om, resumeAfterLogin));
        App.Quitting += rememberSeat;
        bool resume = resumeRequested;
        lobby = LobbyController.ensure(App);
        if (!resume)
        {
            lobby.fadeIn(true);
        }
        om.onLogin(setUp);
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (Tree != null)
        {
            App.Quitting -= rememberSeat;
        }
        if (om.dropTakenOver == takeOverDrop)
        {
            om.dropTakenOver = null;
        }
        // The lobby outlives the screen; left open it would cover the next one and offer a dead ready action.
        if (lobby != null && lobby.IsAlive)
        {
            lobby.fadeOut(false);
            lobby.readyUpAction = null;
            lobby.removePlayers();
        }
    }

    /// <summary>True while a game is under way: leaving now forfeits the stake (not in the lobby, not after the end).</summary>
    public bool stakeAtRisk => playerIndex >= 0 && !_ended && !gameFinished;

    /// <summary>Subscribes to the table, registers the handlers and asks for a game.</summary>
    private void setUp()
    {
        if (!IsAlive || _setUp)
        {
            return;
        }
        _setUp = true;
        gameDelegate.putCard += putCard;
        gameDelegate.takeCard += takeCard;
        sceneHooks.setExitConfirmAction(() =>
        {
            // Leaving a game under way forfeits the stake: the statistics count it as a lost game.
            if (stakeAtRisk)
            {
                recordStatistics(false);
            }
            _ended = true;
            RejoinOffer.forget(App.Store);
            send(new ServerMessage(ProtocolActions.Cancel));
            ScreenManager.i?.changeScreen(ScreenManager.Screen.Home);
        });
        if (ExitButtonController.i is { IsDestroyed: false } exit)
        {
            exit.stakeAtRisk = () => IsAlive && stakeAtRisk;
        }
        om.dropTakenOver = takeOverDrop;
        registerHandlers();
        if (resumeRequested)
        {
            resumeRequested = false;
            askForSeat();
        }
        else
        {
            send(new ServerMessage(ProtocolActions.SearchGame, "stake", Globals.currentCredit.ToString(CultureInfo.InvariantCulture)));
        }
        if (lobby != null)
        {
            lobby.readyUpAction = () =>
            {
                Log.Info("Ready Up Pressed");
                send(new ServerMessage(ProtocolActions.ReadyUp));
            };
        }
    }

    // Every closed connection clears the dispatch table, so a rejoin registers the handlers again.
    private void registerHandlers()
    {
        register(ProtocolActions.StartGame, startGame);
        register(ProtocolActions.InvalidMove, invalidMove);
        register(ProtocolActions.WiggleStack, _ => gameDelegate.shakeTakeStack());
        register(ProtocolActions.Impatience, impatience);
        register(ProtocolActions.PlayerPutCard, playerPutCard);
        register(ProtocolActions.PlayerTakeCard, playerTakeCard);
        register(ProtocolActions.MyPlayerTakeCard, myPlayerTakeCard);
        register(ProtocolActions.ChangeTurn, changeTurn);
        register(ProtocolActions.PlayerLeft, playerLeft);
        register(ProtocolActions.UpdateState, updateState);
        register(ProtocolActions.PromptColorSwitch, promptColorSwitch);
        register(ProtocolActions.ShowState, showState);
        register(ProtocolActions.PlayerFinished, _ => endDialog("headingPlayerWon", true, OnlineGameResult.Finished));
        register(ProtocolActions.PlayerLost, _ => endDialog("headingGameOver", false, OnlineGameResult.Lost));
        register(ProtocolActions.LobbyState, lobbyState);
        register(ProtocolActions.ColorChanged, colorChanged);
        register(ProtocolActions.NoGame, noGame);
    }

    /// <summary>The connection dropped on this screen: a game under way is rejoined; otherwise the usual notice shows.</summary>
    private bool takeOverDrop()
    {
        if (!IsAlive || _ended || playerIndex < 0 || _rejoin == null || _rejoin.gaveUp)
        {
            return false;
        }
        _rejoin.begin();
        return true;
    }

    /// <summary>Logged in again after a drop: ask for the held seat.</summary>
    private void resumeAfterLogin()
    {
        if (!IsAlive || _ended)
        {
            return;
        }
        registerHandlers();
        askForSeat();
    }

    private void askForSeat()
    {
        _resuming = true;
        Log.Info("ASKING FOR THE HELD SEAT");
        send(new ServerMessage(ProtocolActions.ResumeGame));
    }

    private void noGame(ServerMessage m)
    {
        _resuming = false;
        _ended = true;
        RejoinOffer.forget(App.Store);
        if (_rejoin is { active: true })
        {
            _rejoin.giveUp("the server holds no seat");
        }
        else
        {
            om.showDisconnectedDialog();
        }
    }

    // A player who quits mid-game may come back within the grace period; the main menu then offers the seat
    // (not when the server stops with the app: the seat is gone then).
    private void rememberSeat()
    {
        if (playerIndex >= 0 && !_ended && Rejoiner.seatOutlivesQuit())
        {
            RejoinOffer.remember(App.Store, App.UnixTimeSeconds + (long)Rejoiner.graceSeconds);
        }
    }

    /// <summary>The table's putCard event: sends the card during the own turn, otherwise sends it back.</summary>
    public void putCard(int cardId)
    {
        if (!isMyTurn)
        {
            gameDelegate.putCardCallback(cardId, null);
            return;
        }
        sendFromTable(new ServerMessage(ProtocolActions.PutCard, "id", cardId.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>The table's takeCard event: asks for a card during the own turn.</summary>
    public void takeCard()
    {
        if (isMyTurn)
        {
            sendFromTable(new ServerMessage(ProtocolActions.TakeCard));
        }
    }

    /// <summary>The seat of server index <paramref name="serverIndex"/>.</summary>
    public int seatOf(int serverIndex)
    {
        if (serverIndex < 0 || serverIndex >= playerIndexMapping.Length)
        {
            throw new PayloadFieldException(playerIndexMapping.Length == 0
                ? $"Server index {serverIndex} arrived before the seats were known."
                : $"Server index {serverIndex} is outside the {playerIndexMapping.Length} seats.");
        }
        return playerIndexMapping[serverIndex];
    }

    private int opponentOf(int serverIndex)
    {
        int seat = seatOf(serverIndex);
        return seat > 0 ? seat - 1 : throw new PayloadFieldException($"Server index {serverIndex} is the local player, not an opponent.");
    }

    private void register(string action, Action<ServerMessage> handler) => om.dispatchAction(action, handler, oneShot: false, owner: this);

    private void send(ServerMessage m) => om.sendMessage(m);

    // A table event must not take the table's input handling down; the failed send ends this step only.
    private void sendFromTable(ServerMessage m)
    {
        try
        {
            om.sendMessage(m);
        }
        catch (InvalidOperationException ex)
        {
            Log.Error($"\"{m.action}\" was not sent: {ex.Message}");
        }
    }

    private void startGame(ServerMessage m)
    {
        _creditsBefore = PersistanceManager.credits;
        lobby?.fadeOut(false);
        sceneHooks.showLoadingIndicator();
        playerIndex = m.getInt("playerIndex");
        Log.Info("MY PLAYER INDEX: " + playerIndex);
        int count = m.getInt("playerCount");
        if (count < 1 || playerIndex < 0 || playerIndex >= count)
        {
            throw new PayloadFieldException($"A game of {count} players cannot seat server index {playerIndex}.");
        }
        playerCount = count;
        var mapping = new int[count];
        for (int i = 0; i < count; i++)
        {
            mapping[(i + playerIndex) % count] = i;
        }
        playerIndexMapping = mapping;
        // A resumed seat's table and turn come with the answer itself.
        if (!_resuming)
        {
            send(new ServerMessage(ProtocolActions.GetGameState));
        }
    }

    private void updateState(ServerMessage m)
    {
        gameDelegate.removeAllCards();
        hand.Clear();
        JsonElement playerCards = m.getArray("playerCards");
        JsonElement opponents = m.getArray("opponentsCardsCount");
        JsonElement putAway = m.getArray("putAwayCards");
        if (playerCount < 1)
        {
            throw new PayloadFieldException("\"updateState\" arrived before the seats were known.");
        }
        var opponentCounts = new OpponentCardCount[playerCount - 1];
        for (int k = 0; k < opponentCounts.Length; k++)
        {
            opponentCounts[k] = new OpponentCardCount(string.Empty, 0);
        }
        int takeCardsCount = m.getInt("takeCardsCount");
        Card[] handCards = readCards(playerCards, "playerCards");
        Card[] discard = readCards(putAway, "putAwayCards");
        var names = new string[playerCount];
        var avatarCodes = new string[playerCount];
        Array.Fill(names, string.Empty);
        Array.Fill(avatarCodes, string.Empty);
        names[0] = PersistanceManager.userName;
        avatarCodes[0] = PersistanceManager.avatarCode;
        Log.Info("PLAYERS COUNT: " + playerCount);
        for (int s = 0; s < playerCount; s++)
        {
            Log.Info("PLAYER INDEX " + s + " MAPPING: " + playerIndexMapping[s]);
        }
        int entries = 0;
        foreach (JsonElement o in opponents.EnumerateArray())
        {
            int seat = seatOf(ServerMessage.toInt(ServerMessage.requireField(o, "index"), "index"));
            if (seat == 0)
            {
                throw new PayloadFieldException("An opponent entry names the local player's server index.");
            }
            string player = ServerMessage.toText(ServerMessage.requireField(o, "player"), "player");
            int cardCount = ServerMessage.toInt(ServerMessage.requireField(o, "cardCount"), "cardCount");
            string avatar = ServerMessage.toText(ServerMessage.requireField(o, "avatar"), "avatar");
            opponentCounts[seat - 1] = new OpponentCardCount(player, cardCount);
            names[seat] = player;
            avatarCodes[seat] = avatar;
            Log.Info("PLAYER AVATAR WITH INDEX: " + seat + " IS: " + avatar);
            entries++;
        }
        Log.Info("OPPONENT CARDS COUNT: " + entries);
        if (entries == 0)
        {
            gameFinished = true;
        }
        gameDelegate.startGame(names, avatarCodes);
        gameDelegate.dealCards(handCards, opponentCounts, takeCardsCount, discard);
        hand.AddRange(handCards);
        topCard = discard.Length > 0 ? discard[^1] : null;
        if (_resuming)
        {
            // The wish from before the drop may be over; one still in force follows as "colorChanged".
            wish = null;
            _resuming = false;
            _rejoin?.resumed();
        }
    }

    private void changeTurn(ServerMessage m)
    {
        turnPlayer = m.getInt("turnPlayer");
        string serverHash = m.getText("state");
        int seat = seatOf(turnPlayer);
        Log.Info("CHANGING TURN TO: " + turnPlayer + " MAPPING: " + seat);
        gameDelegate.changeTurn(seat, null);
        // Our own server says how long the player has; a server without it shows no countdown.
        if (gameDelegate is ITurnClockTable clock)
        {
            clock.showTurnClock(seat, m.requirePayload().TryGetProperty("turnSeconds", out JsonElement limit) ? ServerMessage.toInt(limit, "turnSeconds") : 0);
        }
        string clientHash = gameDelegate.calculateStateHash(om.md5);
        Log.Info("SERVER HASH: " + serverHash + " CLIENT HASH: " + clientHash);
        sceneHooks.closeSuitChooser();
        sceneHooks.hideLoadingIndicator();
        rememberSeat();
        OnlineGameStats.hashChecks++;
        if (!string.Equals(serverHash, clientHash, StringComparison.Ordinal))
        {
            OnlineGameStats.hashMismatches++;
            send(new ServerMessage(ProtocolActions.GetGameState));
        }
        _autoplay?.turnChanged();
    }

    private void playerPutCard(ServerMessage m)
    {
        int index = m.getInt("playerIndex");
        Card card = m.getCard("card");
        Log.Info("PLAYER PUT CARD! playerID: " + index + " playerIndex: " + playerIndex);
        if (index == playerIndex)
        {
            gameDelegate.putCardCallback(card.id, () => { });
            hand.RemoveAll(c => c.id == card.id);
        }
        else
        {
            gameDelegate.oppenentPutCard(opponentOf(index), card.id, card.name, null);
        }
        topCard = card;
        wish = null;
    }

    private void invalidMove(ServerMessage m)
    {
        int id = m.getInt("id");
        gameDelegate.putCardCallback(id, null);
        _autoplay?.moveRefused(id);
    }

    private void playerTakeCard(ServerMessage m) => gameDelegate.opponentTakeCard(opponentOf(m.getInt("playerIndex")), null);

    private void myPlayerTakeCard(ServerMessage m)
    {
        m.getInt("playerIndex");
        Card card = m.getCard("card");
        gameDelegate.takeCardCallback(card.id, card.name, null);
        hand.Add(card);
        _autoplay?.cardTaken();
    }

    private void impatience(ServerMessage m)
    {
        switch (m.getInt("immediacy"))
        {
            case 0:
                gameDelegate.shakePlayerCards();
                break;
            case 1:
                gameDelegate.shakePlayerCards();
                App.Device.Vibrate();
                break;
        }
    }

    private void promptColorSwitch(ServerMessage m)
    {
        Action<string> choose = color =>
        {
            if (!IsAlive)
            {
                return;
            }
            Log.Info("PREFERRED COLOR: " + color);
            send(new ServerMessage(ProtocolActions.SetColor, "color", color));
        };
        sceneHooks.openSuitChooser(choose);
        _autoplay?.chooseSuit(choose);
    }

    private void colorChanged(ServerMessage m)
    {
        string color = m.getText("colorChanged");
        gameDelegate.changeStackTopCard(color);
        wish = color;
    }

    private void showState(ServerMessage m)
    {
        int status = m.getInt("card");
        gameDelegate.showStatus(status, seatOf(m.getInt("player")));
    }

    private void playerLeft(ServerMessage m)
    {
        string name = m.getText("name");
        m.getText("reason");
        Log.Info("PLAYER " + name + " LEEEFFT");
        ModalPanelController dialog = requireDialog();
        if (gameFinished || playerCount <= 2)
        {
            _ended = true;
            RejoinOffer.forget(App.Store);
        }
        dialog.fadeIn(App.Localization.Get("headingPlayerLeft"), PlayerLeftText.compose(name, App.Localization.Get("txtPlayerLeft")), () =>
        {
            if (gameFinished || playerCount <= 2)
            {
                ScreenManager.i?.changeScreen(ScreenManager.Screen.Home);
                onlineGameEnded?.Invoke(OnlineGameResult.Abandoned);
            }
        }, null, true);
        _autoplay?.confirmSoon(dialog);
        send(new ServerMessage(ProtocolActions.GetGameState));
    }

    private void endDialog(string headingKey, bool won, OnlineGameResult result)
    {
        recordStatistics(result == OnlineGameResult.Finished);
        _ended = true;
        RejoinOffer.forget(App.Store);
        ModalPanelController dialog = requireDialog();
        // Nobody's time runs any more.
        (gameDelegate as ITurnClockTable)?.showTurnClock(0, 0f);
        string? winner = won ? null : (gameDelegate as GameController)?.winnerName;
        string text = EndTexts.join(EndTexts.online(won, winner, Globals.currentCredit), lookupText);
        dialog.fadeIn(App.Localization.Get(headingKey), text, () =>
        {
            ScreenManager.i?.changeScreen(ScreenManager.Screen.Home);
            onlineGameEnded?.Invoke(result);
        }, null, true);
        _autoplay?.confirmSoon(dialog);
        askBalance(dialog, text, won);
    }

    // The balance as the profile held it when the game started (the server takes the stake as it starts).
    private string _creditsBefore = string.Empty;

    private string lookupText(string key) => App.Localization.Has(key) ? App.Localization.Get(key) : key;

    // The server settles the game before it says who won; the new balance then completes the dialog's text.
    private void askBalance(ModalPanelController dialog, string text, bool won)
    {
        if (!Globals.isLoggedIn)
        {
            return;
        }
        string before = _creditsBefore;
        om.dispatchAction(ProtocolActions.UserDataResponse, m =>
        {
            StatusWidgetController? widget = StatusWidgetController.i;
            if (widget != null && widget.IsAlive)
            {
                widget.updateMe(m);
            }
            string after = m.getText("credits");
            PersistanceManager.credits = after;
            if (dialog.IsAlive && dialog.contentText.Text == text)
            {
                dialog.contentText.Text = EndTexts.join(EndTexts.online(won, won ? null : (gameDelegate as GameController)?.winnerName, Globals.currentCredit).Concat(EndTexts.balance(won, before, after)), lookupText);
            }
        }, oneShot: true, owner: this);
        send(new ServerMessage(ProtocolActions.GetUserData));
    }

    // The winner takes the pot (every seat's stake); a loser's stake is gone. The balance after the game is
    // reckoned from the one before it until the server's next profile reply gives the real figure.
    private void recordStatistics(bool won)
    {
        if (_counted)
        {
            return;
        }
        _counted = true;
        long stake = Globals.currentCredit;
        long change = won ? stake * Math.Max(1, playerCount - 1) : -stake;
        long? after = long.TryParse(PersistanceManager.credits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long before) ? before + change : null;
        PlayerStatistics.update(App.Store, s => s.recordOnline(won, change, after));
    }

    private void lobbyState(ServerMessage m)
    {
        LobbyController lob = lobby ?? throw new InvalidOperationException("The online game has no lobby.");
        // The old list goes first: a reply that cannot be read leaves an empty lobby, not a stale one.
        lob.removePlayers();
        JsonElement players = m.getArray("players");
        int ready = 0, count = 0;
        foreach (JsonElement p in players.EnumerateArray())
        {
            string name = ServerMessage.toText(ServerMessage.requireField(p, "name"), "name");
            int id = ServerMessage.toInt(ServerMessage.requireField(p, "id"), "id");
            string avatar = ServerMessage.toText(ServerMessage.requireField(p, "avatar"), "avatar");
            bool isReady = ServerMessage.toBool(ServerMessage.requireField(p, "isReady"), "isReady");
            lob.addPlayer(name, id, avatar, isReady);
            count++;
            if (isReady)
            {
                ready++;
            }
        }
        if (ready >= 2 && ready >= count)
        {
            sceneHooks.showLoadingIndicator();
        }
        lob.showFill(m.requirePayload().TryGetProperty("fillSeconds", out JsonElement fill) ? ServerMessage.toInt(fill, "fillSeconds") : null);
        _autoplay?.lobbyShown(lob);
    }

    private ModalPanelController requireDialog()
    {
        ModalPanelController? dialog = ModalPanelController.Instance();
        return dialog != null && dialog.IsAlive ? dialog : throw new InvalidOperationException("The game screen has no dialog.");
    }

    private static Card[] readCards(JsonElement array, string key)
    {
        var cards = new List<Card>();
        foreach (JsonElement c in array.EnumerateArray())
        {
            cards.Add(ServerMessage.toCard(c, key));
        }
        return cards.ToArray();
    }
}
