using System.Numerics;
using Lastcard.Core.Cards;
using Lastcard.Core.Rules;
using Lastcard.Game.Rules;
using Lastcard.Game.Shell;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Table;

/// <summary>
/// Plays the local player's side by itself, through real pointer input on the real table: it drags a hand card
/// onto the discard pile, clicks the stock, clicks a suit in the chooser and confirms the end dialog, at a
/// human-ish pace. Its policy is the computer players' (<see cref="ComputerPolicy"/>): the first playable card in
/// hand order, else a draw; after a draw the first playable card; a wish for the suit held most. It acts only while the table shows the
/// local player's turn at rest (and, with the local engine, while that engine waits for the player).
/// It lives across scenes and binds to each new table; it can start the next game itself.
/// </summary>
public sealed class TableAutoPlayer : Node
{
    private readonly HashSet<int> _refused = new();
    private GameController? _table;
    private bool _drew;
    private bool _laid;
    private bool _clickedStock;
    private bool _outcomeRecorded;
    private double _readySince = -1;
    private double _awaitUntil;
    private double _unboundSince = -1;
    private int _turnsAtBind;
    private int _refillsAtBind;

    private Vector2 _dragFrom;
    private Vector2 _dragTo;
    private double _dragElapsed = -1;

    /// <summary>Creates an autoplayer; add it to the app's persistent nodes (see <see cref="install"/>).</summary>
    public TableAutoPlayer() : base(nameof(TableAutoPlayer))
    {
    }

    /// <summary>Seconds of thought before each action.</summary>
    public float thinkSeconds = 0.6f;

    /// <summary>Seconds a drag takes from the hand to the discard pile.</summary>
    public float dragSeconds = 0.45f;

    /// <summary>Seconds without any call from the engine after which a game counts as stalled and is abandoned.</summary>
    public float stallSeconds = 30f;

    /// <summary>Games to play before stopping; 0 plays on without end.</summary>
    public int gamesToPlay;

    /// <summary>Start the next local game when a game has ended and the menu shows.</summary>
    public bool startNextGame = true;

    /// <summary>Ask the app to quit once <see cref="gamesToPlay"/> games have been played.</summary>
    public bool quitWhenDone;

    /// <summary>What was played so far.</summary>
    public readonly AutoPlayStats stats = new();

    /// <summary>Raised when a game has ended.</summary>
    public event Action<GameOutcome>? gameFinished;

    /// <summary>Raised once when <see cref="gamesToPlay"/> games have been played.</summary>
    public event Action<AutoPlayStats>? allGamesPlayed;

    /// <summary>The table being played, or null between games.</summary>
    public GameController? table => _table;

    /// <summary>Adds an autoplayer that survives scene changes.</summary>
    public static TableAutoPlayer install(Lastcard.Platform.Hosting.App app, TableAutoPlayer? player = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        return app.Tree.Persistent.AddChild(player ?? new TableAutoPlayer());
    }

    private bool done => gamesToPlay > 0 && stats.games >= gamesToPlay;

    /// <inheritdoc />
    protected override void OnUpdate(float dt)
    {
        double now = App.Clock.Time;
        if (_dragElapsed >= 0)
        {
            advanceDrag(dt);
            return;
        }
        if (_table != null && _table.IsDestroyed)
        {
            unbind(now);
        }
        if (_table == null)
        {
            GameController? found = App.Tree.CurrentScene?.FindInChildren<GameController>();
            if (found != null && found.IsReady && !found.IsDestroyed)
            {
                bind(found);
            }
            else
            {
                maybeStartNext(now);
                return;
            }
        }
        if (now < _awaitUntil)
        {
            return;
        }
        GameController t = _table!;
        if (dialogOpen(out ModalPanelController? dialog))
        {
            if (!ready(now))
            {
                return;
            }
            recordOutcome(won: t.playerStack.cards.Count == 0, stalled: false);
            if (App.QuitRequested)
            {
                // The last game's dialog stays up for the run's last frame (and its picture).
                return;
            }
            App.Pointer.Click(centreOf(dialog!.yesButton));
            _awaitUntil = now + 1.0;
            return;
        }
        if (chooserOpen(out ChooseColorController? chooser))
        {
            if (!ready(now))
            {
                return;
            }
            string suit = ComputerPolicy.ChooseSuit(heldWithWishCard(t));
            Node? button = chooser!.FindChild("suit_" + suit);
            if (button is UiElement ui)
            {
                App.Pointer.Click(centreOf(ui));
            }
            else
            {
                chooser.buttonClicked(suit);
            }
            _awaitUntil = now + 0.5;
            return;
        }
        if (now - t.lastCallTime > stallSeconds && !_outcomeRecorded)
        {
            recordOutcome(won: false, stalled: true);
            goHome();
            return;
        }
        if (!myTurnAtRest(t))
        {
            _readySince = -1;
            return;
        }
        if (!ready(now))
        {
            return;
        }
        act(t, now);
    }

    // True once the same situation has lasted the thinking time.
    private bool ready(double now)
    {
        if (_readySince < 0)
        {
            _readySince = now;
        }
        if (now - _readySince < thinkSeconds)
        {
            return false;
        }
        _readySince = -1;
        return true;
    }

    private bool myTurnAtRest(GameController t)
    {
        if (t.turnSeat != 0 || t.turnMoving || _laid || t.playerStack.cards.Count == 0)
        {
            return false;
        }
        if (t.playerStack.IsLayingOut || t.putAwayStack.IsLayingOut || t.takeCardStack.IsLayingOut)
        {
            return false;
        }
        if (t.engine is AIGame game)
        {
            bool waits = game.takeCard != null || (game.playerState == 1 && game.putCard != null && !ReferenceEquals(game.putCard, game.defaultPutCard));
            return game.turnPlayer == 0 && waits;
        }
        return true;
    }

    private void act(GameController t, double now)
    {
        CardController? pick = firstPlayable(t);
        if (pick == null && _drew)
        {
            // The table's view of the pile may lag the engine (a wish survives a refill): try the rest once each.
            pick = t.playerStack.cards.FirstOrDefault(c => !_refused.Contains(c.id));
        }
        if (pick != null)
        {
            startDrag(t, pick);
            return;
        }
        if (!_drew)
        {
            CardController? top = t.takeCardStack.getTopMostCard();
            if (top != null && grabPoint(top) is Vector2 p)
            {
                _clickedStock = true;
                App.Pointer.Click(p);
                _awaitUntil = now + 1.5;
            }
        }
    }

    private CardController? firstPlayable(GameController t)
    {
        AIGame? game = t.engine as AIGame;
        string? top = t.putAwayStack.getTopMostCard()?.frontSpriteName;
        IReadOnlyList<CardController> hand = t.playerStack.cards;
        int i = ComputerPolicy.FirstPlayable(hand, c =>
            _refused.Contains(c.id) || c.frontSpriteName == null ? CardTypes.NotPlayable
            : game != null ? game.checkCard(c.id, false)
            : top != null ? MatchRule.Check(top, c.frontSpriteName, t.shownWish)
            : CardTypes.NotPlayable);
        return i >= 0 ? hand[i] : null;
    }

    // The policy counts the hand with the wish card. The local engine's hand still holds it; online (and after a
    // put at the start of a turn) the table has already laid it, on top of the discard pile.
    private static IEnumerable<string> heldWithWishCard(GameController t)
    {
        if (t.engine is AIGame { playerCardStack: { } hand })
        {
            return hand.Select(c => c.name);
        }
        IEnumerable<string?> shown = t.playerStack.cards.Select(c => c.frontSpriteName).Append(t.putAwayStack.getTopMostCard()?.frontSpriteName);
        return shown.OfType<string>().Where(n => CardFaces.TryNumberOf(n, out _));
    }

    private void startDrag(GameController t, CardController card)
    {
        if (grabPoint(card) is not Vector2 from)
        {
            _refused.Add(card.id);
            return;
        }
        _dragFrom = from;
        _dragTo = screenOf(t.putAwayStack.WorldPosition);
        _dragElapsed = 0;
        App.Pointer.Press(from);
    }

    private void advanceDrag(float dt)
    {
        _dragElapsed += dt;
        float k = dragSeconds <= 0 ? 1f : (float)Math.Min(1.0, _dragElapsed / dragSeconds);
        // Ease in and out, as a hand would.
        float e = k * k * (3f - 2f * k);
        App.Pointer.Move(Vector2.Lerp(_dragFrom, _dragTo, e));
        if (k >= 1f)
        {
            App.Pointer.Release(_dragTo);
            _dragElapsed = -1;
            _awaitUntil = App.Clock.Time + 1.5;
        }
    }

    private void bind(GameController t)
    {
        _table = t;
        _outcomeRecorded = false;
        _turnsAtBind = 0;
        _refillsAtBind = 0;
        resetTurn();
        t.turnChanged += seat => resetTurn();
        t.putAnswered += (id, laid) =>
        {
            _awaitUntil = 0;
            if (laid)
            {
                _laid = true;
            }
            else
            {
                _refused.Add(id);
                stats.refused++;
            }
        };
        t.cardDrawn += id =>
        {
            if (_clickedStock)
            {
                _clickedStock = false;
                _drew = true;
                _awaitUntil = 0;
            }
        };
    }

    private void resetTurn()
    {
        _drew = false;
        _laid = false;
        _clickedStock = false;
        _refused.Clear();
        _readySince = -1;
    }

    private void unbind(double now)
    {
        if (_table != null && !_outcomeRecorded)
        {
            // Left without an end dialog (the exit button, or a scene change from outside).
            _outcomeRecorded = true;
        }
        _table = null;
        _unboundSince = now;
        _dragElapsed = -1;
    }

    private void recordOutcome(bool won, bool stalled)
    {
        if (_outcomeRecorded || _table == null)
        {
            return;
        }
        _outcomeRecorded = true;
        int turns = _table.turnCount - _turnsAtBind;
        int refills = _table.clearCount - _refillsAtBind;
        if (stalled)
        {
            stats.stalled++;
        }
        else if (won)
        {
            stats.won++;
        }
        else
        {
            stats.lost++;
        }
        stats.turns += turns;
        stats.refills += refills;
        gameFinished?.Invoke(new GameOutcome(won, stalled, turns, refills));
        if (done)
        {
            allGamesPlayed?.Invoke(stats);
            if (quitWhenDone)
            {
                App.Quit(0);
            }
        }
    }

    private void maybeStartNext(double now)
    {
        if (!startNextGame || done || App.Scenes.CurrentName == "GameScene")
        {
            return;
        }
        if (_unboundSince < 0)
        {
            _unboundSince = now;
        }
        if (now - _unboundSince < 1.0)
        {
            return;
        }
        _unboundSince = -1;
        if (ScreenManager.i is { IsAlive: true } screens)
        {
            screens.changeScreen(ScreenManager.Screen.OfflineGame);
        }
        else
        {
            ScreenManager.isOnlineGame = false;
            App.Scenes.Load("GameScene");
        }
    }

    private void goHome()
    {
        if (ScreenManager.i is { IsAlive: true } screens && App.Scenes.Has("MainMenuScene"))
        {
            screens.changeScreen(ScreenManager.Screen.Home);
        }
        else
        {
            App.Scenes.Load("GameScene");
        }
    }

    private static bool dialogOpen(out ModalPanelController? dialog)
    {
        dialog = ModalPanelController.instance;
        // The end dialogs have only the confirming button; a question (leave the game?) is not ours to answer.
        return dialog is { IsAlive: true } && dialog.ActiveInHierarchy && !dialog.IsFadingOut && dialog.Opacity >= 0.99f
            && dialog.yesButton.ActiveInHierarchy && !dialog.noButton.ActiveSelf;
    }

    private static bool chooserOpen(out ChooseColorController? chooser)
    {
        chooser = ChooseColorController.instance;
        return chooser is { IsAwaitingChoice: true } && chooser.ActiveInHierarchy && chooser.Opacity >= 0.99f;
    }

    private Vector2 screenOf(Vector3 world)
    {
        Camera cam = App.Tree.MainCamera ?? throw new InvalidOperationException("The table has no camera.");
        Vector3 s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static Vector2 centreOf(UiElement e)
    {
        (Vector2 min, Vector2 max) = e.LocalRect;
        Vector3 p = Vector3.Transform(new Vector3((min + max) / 2f, 0f), e.WorldMatrix);
        return new Vector2(p.X, p.Y);
    }

    private static readonly float[] GrabX = { 0f, -0.3f, 0.3f, -0.42f };
    private static readonly float[] GrabY = { 0.3f, 0f, -0.3f };

    // A point of the card that the pointer reaches (cards on top cover part of it), away from the interface.
    private Vector2? grabPoint(CardController card)
    {
        foreach (float fy in GrabY)
        {
            foreach (float fx in GrabX)
            {
                Vector3 local = new(fx * card.ColliderSize.X, fy * card.ColliderSize.Y, 0f);
                Vector2 p = screenOf(Vector3.Transform(local, card.WorldMatrix));
                if (ReferenceEquals(App.Pointer.RaycastWorld(p), card) && !App.Pointer.IsOverUi(p))
                {
                    return p;
                }
            }
        }
        return null;
    }
}
