using Lastcard.Core.Cards;
using Lastcard.Core.Rules;
using Lastcard.Game.Shell;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;

namespace Lastcard.Game.Online;

/// <summary>
/// Lets the local player play an online game by itself (for unattended runs): it readies up through the
/// lobby's button, moves by the computer players' policy (<see cref="ComputerPolicy"/>) through the same entry
/// points the table's clicks use, and confirms the end dialogs. Timers are linked to
/// the game, so nothing runs after the screen has closed.
/// </summary>
public sealed class OnlineAutoplay
{
    private readonly OnlineGame _game;
    private readonly HashSet<int> _refused = new();
    private Stage _stage = Stage.Idle;
    private bool _readySent;

    /// <summary>Creates the autoplayer of one online game.</summary>
    public OnlineAutoplay(OnlineGame game)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
    }

    /// <summary>Set by the app (--autoplay): the local player plays by itself.</summary>
    public static bool enabled;

    /// <summary>
    /// Players the lobby must list before the autoplayer presses ready (1: at once). Several unattended
    /// clients meant for one table wait for each other this way instead of starting a smaller game.
    /// </summary>
    public static int readyAt = 1;

    /// <summary>Game seconds the autoplayer waits before each action, so animations can be followed.</summary>
    public static float thinkSeconds = 0.8f;

    static OnlineAutoplay() => ProcessStatics.Register(resetStatics);

    private static void resetStatics()
    {
        enabled = false;
        readyAt = 1;
        thinkSeconds = 0.8f;
    }

    private enum Stage
    {
        Idle,
        Choosing,
        AwaitingTake,
        AfterTake,
    }

    /// <summary>A turn began; on the own turn a move follows after a pause.</summary>
    public void turnChanged()
    {
        _refused.Clear();
        if (!_game.isMyTurn)
        {
            _stage = Stage.Idle;
            return;
        }
        _stage = Stage.Choosing;
        later(() => move(afterTake: false));
    }

    /// <summary>The server refused a card: try another, or draw.</summary>
    public void moveRefused(int cardId)
    {
        _refused.Add(cardId);
        if (_stage == Stage.Choosing)
        {
            later(() => move(afterTake: false));
        }
    }

    /// <summary>A card came into the hand; after an own draw, play it if it fits.</summary>
    public void cardTaken()
    {
        if (_stage == Stage.AwaitingTake)
        {
            _stage = Stage.AfterTake;
            later(() => move(afterTake: true));
        }
    }

    /// <summary>The server asks for a suit: the one the hand holds most of.</summary>
    public void chooseSuit(Action<string> choose)
    {
        // A move planned for this turn (a rejoined turn is announced before its pending choice) is not made.
        _stage = Stage.Idle;
        later(() =>
        {
            // The wish card has been laid already: it lies on top of the discard pile and counts with the hand.
            IEnumerable<string> held = _game.hand.Select(c => c.name);
            if (_game.topCard is { } top)
            {
                held = held.Append(top.name);
            }
            string suit = ComputerPolicy.ChooseSuit(held.Where(n => CardFaces.TryNumberOf(n, out _)));
            choose(suit);
            _game.sceneHooks.closeSuitChooser();
        });
    }

    /// <summary>The lobby list was shown: press ready once, when it lists at least <see cref="readyAt"/> players.</summary>
    public void lobbyShown(LobbyController lobby)
    {
        if (_readySent || lobby.players.Count < readyAt)
        {
            return;
        }
        _readySent = true;
        later(() =>
        {
            if (lobby.IsAlive)
            {
                if (lobby.readyButton != null)
                {
                    lobby.readyButton.Click();
                }
                else
                {
                    lobby.readyUpPressed();
                }
            }
        });
    }

    /// <summary>Confirms a dialog shortly, unless another showing replaced it.</summary>
    public void confirmSoon(ModalPanelController dialog) => confirmLater(dialog);

    /// <summary>Confirms a dialog shortly, unless another showing replaced it (for dialogs no game owns).</summary>
    public static void confirmLater(ModalPanelController dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        string heading = dialog.headingText.Text;
        dialog.App.Tweens.Delay(Math.Max(thinkSeconds, 1.5f), () =>
        {
            if (dialog.IsAlive && dialog.ActiveSelf && !dialog.IsFadingOut && dialog.headingText.Text == heading)
            {
                dialog.yesButton.Click();
            }
        }, dialog);
    }

    private void move(bool afterTake)
    {
        if (!_game.IsAlive || !_game.isMyTurn || _stage == Stage.Idle)
        {
            return;
        }
        Card? playable = null;
        if (_game.topCard is { } top)
        {
            IReadOnlyList<Card> hand = _game.hand;
            int i = ComputerPolicy.FirstPlayable(hand, c => _refused.Contains(c.id) ? CardTypes.NotPlayable : MatchRule.Check(top.name, c.name, _game.wish));
            playable = i >= 0 ? hand[i] : null;
        }
        if (playable != null)
        {
            Log.Info("AUTOPLAY PUTS " + playable.name);
            _game.putCard(playable.id);
            return;
        }
        if (!afterTake && _stage == Stage.Choosing)
        {
            Log.Info("AUTOPLAY TAKES A CARD");
            _stage = Stage.AwaitingTake;
            _game.takeCard();
        }
    }

    private void later(Action action) => _game.App.Tweens.Delay(thinkSeconds, () =>
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Error($"Autoplay step failed: {ex.GetType().Name}: {ex.Message}");
        }
    }, _game);
}
