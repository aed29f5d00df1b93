using Lastcard.Game.Shell;
using Lastcard.Platform.Input;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Table;

/// <summary>
/// Keyboard play on the table: Left/Right (or Tab) move a visible focus over the hand as it is fanned out,
/// Enter or Space plays the focused card, D or Down draws from the stock and Escape asks whether to leave.
/// It sits behind every other control of the table's interface layer, so an open suit chooser or dialog gets
/// the keys first. Cards reach the engine exactly as a tap would send them.
/// </summary>
public sealed class TableKeyboard : UiElement, IKeyHandler
{
    private readonly GameController _table;
    private CardController? _focused;
    private int _focusIndex = -1;

    /// <summary>Creates the keyboard for <paramref name="table"/>.</summary>
    public TableKeyboard(GameController table) : base(nameof(TableKeyboard))
    {
        _table = table ?? throw new ArgumentNullException(nameof(table));
        RaycastTarget = false;
        Size = System.Numerics.Vector2.Zero;
    }

    /// <summary>The hand card holding the keyboard focus, or null.</summary>
    public CardController? focusedCard => _focused;

    /// <inheritdoc />
    public bool OnKey(KeyEvent e)
    {
        if (_table.playerStack == null)
        {
            return false;
        }
        switch (e.Key)
        {
            case Key.Left:
                move(-1);
                return true;
            case Key.Right:
                move(1);
                return true;
            case Key.Tab:
                move(e.Shift ? -1 : 1);
                return true;
            case Key.Enter or Key.Space:
                if (_focused == null)
                {
                    move(1);
                }
                else
                {
                    _focused.onClicked?.Invoke();
                }
                return true;
            case Key.D or Key.Down:
                _table.takeCardStack?.getTopMostCard()?.onClicked?.Invoke();
                return true;
            case Key.Escape:
                ExitButtonController.i?.ButtonPressed();
                return true;
            default:
                return false;
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate(float dt)
    {
        // A card that left the hand hands the focus to the one now at its place, so play can go on from there.
        if (_focused != null && (_focused.IsDestroyed || !_table.playerStack.cards.Contains(_focused)))
        {
            IReadOnlyList<CardController> fanned = _table.playerStack.fannedCards;
            setFocus(fanned.Count == 0 ? null : fanned[Math.Clamp(_focusIndex, 0, fanned.Count - 1)]);
        }
        // While the suit chooser or a dialog holds the keys, one focus shows: theirs; the card's comes back after.
        if (_focused != null && !_focused.IsDestroyed && _focused.keyFocused != showsFocus)
        {
            _focused.setKeyFocus(showsFocus);
        }
    }

    private bool showsFocus => App.Keys.Focused == null;

    private void move(int step)
    {
        IReadOnlyList<CardController> fanned = _table.playerStack.fannedCards;
        if (fanned.Count == 0)
        {
            setFocus(null);
            return;
        }
        int at = _focused == null ? -1 : indexOf(fanned, _focused);
        int next = at < 0 ? (step >= 0 ? 0 : fanned.Count - 1) : ((at + step) % fanned.Count + fanned.Count) % fanned.Count;
        setFocus(fanned[next]);
    }

    private void setFocus(CardController? card)
    {
        if (ReferenceEquals(card, _focused))
        {
            return;
        }
        if (_focused != null && !_focused.IsDestroyed)
        {
            _focused.setKeyFocus(false);
        }
        _focused = card;
        if (card != null)
        {
            card.setKeyFocus(showsFocus);
            _focusIndex = indexOf(_table.playerStack.fannedCards, card);
        }
    }

    private static int indexOf(IReadOnlyList<CardController> list, CardController c)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], c))
            {
                return i;
            }
        }
        return -1;
    }
}
