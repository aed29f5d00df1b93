using System.Numerics;
using Lastcard.Game.Common;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Tweening;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Table;

/// <summary>
/// Hints for the local player: during the player's move the cards that may be laid rise a little and the others
/// dim; the card under the pointer rises; a refused card, a card drawn that may be laid and the start of the
/// player's turn are explained in one line above the hand. The look lives on each card (its picture's offset
/// and brightness), so it keeps to whatever order the hand is laid out in.
/// </summary>
public partial class GameController
{
    /// <summary>How far a card that may be laid rises (card space, along the card's own up).</summary>
    public static readonly Vector3 HintLift = new(0f, 0.3f, 0f);

    /// <summary>How far the card under the pointer rises, on top of a hint's lift; a little nearer too, over its neighbours.</summary>
    public static readonly Vector3 HoverLift = new(0f, 0.35f, -0.05f);

    /// <summary>Seconds a hint line stays before it fades.</summary>
    public const float HintSeconds = 2f;

    /// <summary>Name of the picture offset of a hint.</summary>
    public const string HintOffset = "hint";

    /// <summary>Name of the picture offset of the pointer.</summary>
    public const string HoverOffset = "hover";

    /// <summary>The line above the hand that explains (a refused card, a drawn card, the player's turn).</summary>
    public Label hintLabel = null!;

    /// <summary>The text the hint line shows, or null when it is empty or fading.</summary>
    public TableText? shownHint { get; private set; }

    /// <summary>The card under the pointer that is lifted for it, or null.</summary>
    public CardController? hoveredCard { get; private set; }

    // The player laid a card in this turn: the move is made, and the rest of the turn belongs to the engine.
    private bool _playerLaid;

    // The player asked for a card from the stock in this turn (a forced draw is no such request).
    private bool _drawAsked;

    private Tween? _hintFade;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private int _hoverCheckFrames;

    /// <summary>True during the local player's own move: the turn is theirs and they have not laid a card yet.</summary>
    public bool playersMove => turnSeat == 0 && !_playerLaid;

    /// <summary>The top card of the discard pile as the player sees it, or null.</summary>
    public string? topCardName => putAwayStack?.getTopMostCard()?.frontSpriteName;

    private void buildHintLine()
    {
        hintLabel = new Label("HintLine")
        {
            Anchor = new Vector2(0.5f, 0f),
            Pivot = new Vector2(0f, 0.5f),
            Size = new Vector2(560f, 36f),
            FontSize = 26f,
            Bold = true,
            Shadow = true,
            Align = TextAlign.Left,
            Color = new Color(1f, 0.9f, 0.55f, 0f),
            // A hint is read in the app's time, whatever the table's speed or pause.
            TweenClock = TweenClock.RealTime,
        };
        // Right of the turn marker, between the piles and the hand.
        hintLabel.LocalPosition = new Vector3(60f, 300f, 0f);
        addUnderPanels(hintLabel);
    }

    /// <summary>Shows one hint line for <see cref="HintSeconds"/> (nothing while hints are off).</summary>
    public void showHint(TableText text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!PersistanceManager.hintsEnabled || hintLabel == null)
        {
            return;
        }
        shownHint = text;
        _hintFade = showFading(hintLabel, text, _hintFade, HintSeconds, 0.3f, () => shownHint = null);
    }

    // Shows a line at full strength in place of the one before, then fades it out; the fade is returned so the next line can cut it short.
    private Sequence showFading(Label label, TableText text, Tween? before, float seconds, float fadeSeconds, Action faded)
    {
        label.Text = text.format(App.Localization);
        before?.Kill();
        label.Color = label.Color.WithAlpha(1f);
        Sequence seq = App.Tweens.Sequence();
        seq.SetLink(label);
        seq.AppendInterval(seconds);
        seq.Append(label.ColorTo(label.Color.WithAlpha(0f), fadeSeconds));
        seq.OnComplete(faded);
        return seq;
    }

    private void hintsAtTurn(int player)
    {
        _playerLaid = false;
        _drawAsked = false;
        if (player == 0)
        {
            showHint(new TableText("hintYourTurn"));
        }
    }

    private void hintsAtRefusal(CardController c)
    {
        if (c.frontSpriteName != null && HandHints.reason(c.frontSpriteName, topCardName, shownWish, playersMove) is { } why)
        {
            showHint(why);
        }
    }

    private void hintsAtDraw(CardController c)
    {
        if (!_drawAsked)
        {
            return;
        }
        _drawAsked = false;
        if (!playersMove || topCardName is not { } top)
        {
            return;
        }
        // After a draw any card that fits must be laid, not only the drawn one.
        bool drawnFits = c.frontSpriteName != null && HandHints.playable(c.frontSpriteName, top, shownWish);
        bool otherFits = playerStack.cards.Any(o => !ReferenceEquals(o, c) && o.frontSpriteName is { } name && HandHints.playable(name, top, shownWish));
        if (otherFits)
        {
            showHint(new TableText("hintPlayAfterDraw"));
        }
        else if (drawnFits)
        {
            showHint(new TableText("hintPlayDrawn"));
        }
    }

    private void askedToDraw()
    {
        if (playersMove)
        {
            _drawAsked = true;
        }
    }

    // A card leaving the hand takes none of the hand's looks along.
    private static void plainLook(CardController c)
    {
        c.setViewOffset(HintOffset, Vector3.Zero);
        c.setViewOffset(HoverOffset, Vector3.Zero);
        c.setDimmed(false);
    }

    /// <inheritdoc />
    protected override void OnUpdate(float dt)
    {
        if (playerStack == null)
        {
            return;
        }
        keepFitted();
        updateHandLook();
        updateMarks();
    }

    /// <summary>Lifts the cards that may be laid and dims the rest during the player's move; lifts the card under the pointer.</summary>
    public void updateHandLook()
    {
        bool hints = PersistanceManager.hintsEnabled;
        string? top = topCardName;
        bool active = hints && playersMove && top != null && !turnMoving;
        IReadOnlyList<CardController> hand = playerStack.cards;
        for (int i = 0; i < hand.Count; i++)
        {
            CardController c = hand[i];
            bool lift = active && c.frontSpriteName != null && HandHints.playable(c.frontSpriteName, top!, shownWish);
            Vector3 want = lift ? HintLift : Vector3.Zero;
            if (c.viewOffset(HintOffset) != want)
            {
                c.setViewOffset(HintOffset, want);
            }
            c.setDimmed(active && !lift);
        }
        updateHover(hints);
    }

    private void updateHover(bool hints)
    {
        Vector2 pointer = App.Pointer.Position;
        // The pointer's card changes when the pointer moves or the hand moves under it: look again then, or now and then.
        if (pointer == _lastPointer && ++_hoverCheckFrames < 10)
        {
            return;
        }
        _hoverCheckFrames = 0;
        _lastPointer = pointer;
        CardController? over = null;
        if (hints && !App.Pointer.IsDown && !App.Pointer.IsOverUi(pointer)
            && App.Pointer.RaycastWorld(pointer) is CardController c && ReferenceEquals(c.Parent, playerStack))
        {
            over = c;
        }
        if (ReferenceEquals(over, hoveredCard))
        {
            return;
        }
        if (hoveredCard is { IsAlive: true } old)
        {
            old.setViewOffset(HoverOffset, Vector3.Zero);
        }
        hoveredCard = over;
        over?.setViewOffset(HoverOffset, HoverLift);
    }
}
