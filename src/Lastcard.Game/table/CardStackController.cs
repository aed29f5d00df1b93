using System.Numerics;
using Lastcard.Game.Common;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Tweening;

namespace Lastcard.Game.Table;

/// <summary>
/// An ordered group of cards laid out as one: a fanned hand, a face-down opponent hand, the neat stock or the
/// scattered discard pile, all by the same layout with different parameters. The cards are children of the
/// stack, so the stack's own position and rotation place the group. At most one layout runs at a time; a new
/// one kills the running one, whose completion then never runs.
/// </summary>
public class CardStackController : Node
{
    private readonly List<CardController> _cards = new(16);

    /// <summary>Creates a stack with its name label.</summary>
    public CardStackController(WorldLabel text) : base(nameof(CardStackController))
    {
        this.text = text ?? throw new ArgumentNullException(nameof(text));
        AddChild(text);
    }

    /// <summary>Distance between neighbouring cards along the stack's x axis.</summary>
    public float cardDistance;

    /// <summary>Uniform scale every card animates to.</summary>
    public float cardScale = 1f;

    /// <summary>Fan angle in degrees: the first card turns by +stackAngle, the last by -stackAngle; also the arc's height.</summary>
    public float stackAngle;

    /// <summary>
    /// The widest the row may be, from the first card's outer edge to the last card's (0: no limit). A longer row
    /// moves its cards closer together, so a hand stays inside the window.
    /// </summary>
    public float maxWidth;

    /// <summary>Runs at the start of every layout, before the targets are worked out (the table fits the hand to the window there).</summary>
    public Action? beforeLayout;

    /// <summary>Shift of the whole row along the stack's x axis (the hand keeps clear of the player's name).</summary>
    public float rowOffset;

    /// <summary>Largest random offset of a card in x and in y.</summary>
    public float positionVariance;

    /// <summary>Largest random extra turn of a card, in degrees.</summary>
    public float rotationVariance;

    /// <summary>The stack's name label.</summary>
    public readonly WorldLabel text;

    /// <summary>Cards added turn face up (true) or face down.</summary>
    public bool cardsVisible = true;

    /// <summary>Whether the name label shows.</summary>
    public bool nameVisible = true;

    /// <summary>The value given to each added card's <see cref="CardController.draggable"/>.</summary>
    public bool cardsDraggable;

    /// <summary>The running layout animation, or null.</summary>
    public Sequence? updateSequence;

    /// <summary>The cards, bottom (leftmost) first.</summary>
    public IReadOnlyList<CardController> cards => _cards;

    /// <summary>
    /// How the layout arranges the cards from left to right; as dealt by default. It changes only where the cards
    /// lie: <see cref="cards"/> keeps the order the cards came in.
    /// </summary>
    public HandOrder fanOrder = HandOrder.AsDealt;

    /// <summary>The cards as they lie from left to right (bottom to top).</summary>
    public IReadOnlyList<CardController> fannedCards
    {
        get
        {
            if (fanOrder == HandOrder.AsDealt)
            {
                return _cards;
            }
            int[] order = HandOrders.Arrange(fanOrder, _cards.Select(c => c.frontSpriteName).ToArray());
            var fanned = new CardController[order.Length];
            for (int k = 0; k < order.Length; k++)
            {
                fanned[k] = _cards[order[k]];
            }
            return fanned;
        }
    }

    /// <summary>True while a layout animation runs.</summary>
    public bool IsLayingOut => updateSequence is { IsActive: true };

    /// <summary>Starts an empty stack with the nine layout values; a hidden name switches the label off.</summary>
    public void init(float cardDistance, float cardScale, float stackAngle, float maxWidth, float positionVariance, float rotationVariance, bool cardsVisible, bool nameVisible, bool cardsDraggable)
    {
        _cards.Clear();
        this.cardDistance = cardDistance;
        this.cardScale = cardScale;
        this.stackAngle = stackAngle;
        this.maxWidth = maxWidth;
        this.positionVariance = positionVariance;
        this.rotationVariance = rotationVariance;
        this.cardsVisible = cardsVisible;
        this.nameVisible = nameVisible;
        this.cardsDraggable = cardsDraggable;
        if (!nameVisible)
        {
            text.SetActive(false);
        }
    }

    /// <summary>Sets the name label's text.</summary>
    public void setName(string name) => text.Text = name ?? string.Empty;

    /// <summary>Appends a card, keeping where it is in the world, turns it to the stack's face and sets its drag flag. No layout.</summary>
    public void addCard(CardController c)
    {
        ArgumentNullException.ThrowIfNull(c);
        _cards.Add(c);
        c.SetParent(this, keepWorldPosition: true);
        c.turnCard(cardsVisible);
        c.draggable = cardsDraggable;
    }

    /// <summary>Takes a card out of the stack; it stays where it is in the world, on the table beside the stack.</summary>
    public void removeCard(CardController c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (!_cards.Remove(c))
        {
            return;
        }
        // The card leaves the stack, not the table: it stays in the tree until its next stack takes it.
        c.SetParent(Parent ?? this, keepWorldPosition: true);
    }

    /// <summary>The card added last, or null for an empty stack.</summary>
    public CardController? getTopMostCard() => _cards.Count == 0 ? null : _cards[^1];

    /// <summary>The first card in list order with this id, or null.</summary>
    public CardController? findCard(int id)
    {
        foreach (CardController c in _cards)
        {
            if (c.id == id)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Destroys every card of the stack and empties it.</summary>
    public void removeAllCards()
    {
        foreach (CardController c in _cards)
        {
            c.Destroy();
        }
        _cards.Clear();
    }

    /// <summary>The layout target of position <paramref name="i"/> of <paramref name="n"/> cards, in the stack's space.</summary>
    public (Vector3 Position, float Turn) targetOf(int i, int n)
    {
        float step = n < 2 ? MathF.PI : MathF.PI / (n - 1);
        float w = n == 0 ? 0f : _cards[0].getSize().X;
        // The row is measured at the scale the cards are heading for, not at the one they have on their way.
        float d = spacing(n, n == 0 ? 0f : _cards[0].ColliderSize.X * cardScale);
        float x0 = w / 2f - (w + d * (n - 1)) / 2f + rowOffset;
        (float r, float dx, float dy) = StackScatter.Of(i, rotationVariance, positionVariance);
        float a = step * i;
        var pos = new Vector3(dx + x0 + d * i, dy + MathF.Sin(a) * stackAngle * 0.07f, Globals.stackStartHeight - 0.01f * i);
        return (pos, r + MathF.Cos(a) * stackAngle);
    }

    /// <summary>The distance between neighbouring cards of a row of <paramref name="n"/> cards <paramref name="w"/> wide.</summary>
    public float spacing(int n, float w)
    {
        if (maxWidth <= 0f || n < 2 || cardDistance * (n - 1) + w <= maxWidth)
        {
            return cardDistance;
        }
        return MathF.Max(0f, (maxWidth - w) / (n - 1));
    }

    /// <summary>
    /// Lays the stack out with animation; <paramref name="onComplete"/> runs when it has finished. An empty stack
    /// does nothing (and never completes). A running layout is killed: its completion never runs.
    /// </summary>
    public void updateCards(Action? onComplete = null)
    {
        int n = _cards.Count;
        if (n == 0)
        {
            return;
        }
        beforeLayout?.Invoke();
        updateSequence?.Kill();
        Sequence seq = App.Tweens.Sequence();
        seq.SetLink(this);
        var scale = new Vector3(cardScale, cardScale, cardScale);
        IReadOnlyList<CardController> fanned = fannedCards;
        for (int i = 0; i < n; i++)
        {
            CardController c = fanned[i];
            (Vector3 target, float turn) = targetOf(i, n);
            if (c.takeMove)
            {
                seq.Insert(0f, Move(c, target with { Z = Globals.aiLiftHeight }, Globals.updateTime));
                seq.Insert(Globals.updateTime, Move(c, target, 0.4f * Globals.updateTime));
            }
            else
            {
                seq.Insert(0f, Move(c, target, Globals.updateTime));
            }
            seq.Insert(0f, Turn(c, Rotations.AboutZ(turn)));
            seq.Insert(0f, Scale(c, scale));
        }
        seq.OnComplete(() =>
        {
            foreach (CardController c in _cards)
            {
                c.moveStartPos = c.WorldPosition;
                c.takeMove = false;
            }
            onComplete?.Invoke();
        });
        updateSequence = seq;
    }

    // A card that left the stack while its layout still runs belongs to another stack now: the old layout
    // must not drag it around in the wrong parent's coordinates until that stack lays it out.
    private ValueTween<Vector3> Move(CardController c, Vector3 target, float duration) =>
        Linked(c, App.Tweens.To(() => c.LocalPosition, v => { if (ReferenceEquals(c.Parent, this)) { c.LocalPosition = v; } }, target, duration));

    private ValueTween<Quaternion> Turn(CardController c, Quaternion target) =>
        Linked(c, App.Tweens.To(() => c.LocalRotation, v => { if (ReferenceEquals(c.Parent, this)) { c.LocalRotation = v; } }, target, Globals.updateTime));

    private ValueTween<Vector3> Scale(CardController c, Vector3 target) =>
        Linked(c, App.Tweens.To(() => c.LocalScale, v => { if (ReferenceEquals(c.Parent, this)) { c.LocalScale = v; } }, target, Globals.updateTime));

    private static ValueTween<T> Linked<T>(CardController c, ValueTween<T> t)
    {
        t.SetLink(c);
        return t;
    }
}
