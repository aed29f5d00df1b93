using System.Numerics;
using Lastcard.Platform.Audio;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Tweening;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Table;

/// <summary>
/// State that lasts on the table: card counts on the opponents' avatars with a "last card" mark and chime, a
/// notice when an opponent finishes, the direction of play around the piles and the wished suit beside the pile.
/// </summary>
public partial class GameController
{
    /// <summary>The last-card chime.</summary>
    public string lastCardClip = "Sounds/lastcard";

    /// <summary>Seconds a notice stays before it fades.</summary>
    public const float NoticeSeconds = 2.5f;

    /// <summary>The ring of arrows around the piles: clockwise while play goes up the seats, mirrored when it goes down.</summary>
    public Sprite directionRing = null!;

    /// <summary>The wished suit beside the discard pile, shown while the wish holds.</summary>
    public Image wishMark = null!;

    /// <summary>A short line in the middle of the table ("Karli is out").</summary>
    public Label noticeLabel = null!;

    /// <summary>The notice shown now, or null.</summary>
    public TableText? shownNotice { get; private set; }

    /// <summary>False while play goes up the seats (the local player, then the left, top and right opponents); true after an odd number of reversals.</summary>
    public bool directionReversed { get; private set; }

    /// <summary>The first opponent who finished in this game, or null.</summary>
    public string? firstOut { get; private set; }

    /// <summary>The last opponent whose hand the table saw empty, or null.</summary>
    public string? lastEmptied { get; private set; }

    /// <summary>The opponent the table knows to have finished first, or null.</summary>
    public string? winnerName => firstOut ?? lastEmptied;

    /// <summary>Raised when an opponent's hand comes down to one card (opponent index).</summary>
    public event Action<int>? lastCardShown;

    private AudioSource _chime = null!;
    private Tween? _noticeFade;
    private Tween? _directionTurn;
    private string? _wishShown;

    /// <summary>Size of the direction ring in world units.</summary>
    public static readonly Vector2 DirectionRingSize = new(2.6f, 2.6f);

    private void buildMarks()
    {
        directionRing = AddChild(new Sprite("DirectionRing") { Texture = "Graphics/UI/direction", Size = DirectionRingSize, DoubleSided = true, Color = new Color(1f, 1f, 1f, 0.6f) });
        // On the felt between the stock and the pile, under every card.
        directionRing.LocalPosition = new Vector3(0f, 0.7f, 0.05f);
        wishMark = addUnderPanels(new Image("WishMark") { Size = new Vector2(64f, 64f), PreserveAspect = true, Anchor = Vector2.Zero, RaycastTarget = false });
        wishMark.SetActive(false);
        noticeLabel = addUnderPanels(new Label("Notice")
        {
            Anchor = Vector2.Zero,
            Size = new Vector2(600f, 44f),
            FontSize = 32f,
            Bold = true,
            Shadow = true,
            Color = new Color(1f, 1f, 1f, 0f),
            TweenClock = TweenClock.RealTime,
        });
        _chime = AddChild(new AudioSource("Chime"));
    }

    /// <summary>
    /// Puts a table element on the interface layer just above the status picture: over the table, under the
    /// exit button, the suit chooser, the dialog and the loading indicator, which must cover it.
    /// </summary>
    private T addUnderPanels<T>(T element) where T : UiElement
    {
        canvas.AddChild(element);
        element.SetSiblingIndex(indexOnCanvas(statusImage) + 1);
        return element;
    }

    /// <summary>Shows a notice in the middle of the table for <see cref="NoticeSeconds"/>.</summary>
    public void showNotice(TableText text)
    {
        ArgumentNullException.ThrowIfNull(text);
        shownNotice = text;
        _noticeFade = showFading(noticeLabel, text, _noticeFade, NoticeSeconds, 0.4f, () => shownNotice = null);
    }

    private void reverseDirection()
    {
        directionReversed = !directionReversed;
        _directionTurn?.Kill();
        // Turned over about the vertical axis: the arrows then run the other way round.
        _directionTurn = directionRing.RotateLocalTo(Rotations.AboutY(directionReversed ? 180f : 0f), 0.6f);
    }

    private void noteFinished(int opponent)
    {
        string name = aiStacks[opponent].text.Text;
        firstOut ??= name;
        showNotice(new TableText("noticeOut", name));
    }

    private void noteEmptied(int opponent)
    {
        if (aiStacks[opponent].cards.Count == 0)
        {
            lastEmptied = aiStacks[opponent].text.Text;
        }
    }

    /// <summary>Brings the avatars' counts, the wish beside the pile and the notice's place up to date.</summary>
    public void updateMarks()
    {
        string lastCard = null!;
        for (int i = 0; i < avatars.Count && i < aiStacks.Count; i++)
        {
            SeatMarks? marks = marksOf(i);
            if (marks == null)
            {
                continue;
            }
            int count = aiStacks[i].cards.Count;
            if (count == marks.shownCount)
            {
                continue;
            }
            lastCard ??= new TableText("lblLastCard").format(App.Localization);
            if (marks.show(count, lastCard))
            {
                _chime.Play(lastCardClip);
                lastCardShown?.Invoke(i);
            }
        }
        bool wish = shownWish != null && putAwayStack.getTopMostCard() != null;
        if (wish != wishMark.ActiveSelf)
        {
            wishMark.SetActive(wish);
        }
        if (wish)
        {
            if (_wishShown != shownWish)
            {
                // Looked up once per wish, not every frame.
                _wishShown = shownWish;
                wishMark.Texture = "Graphics/UI/suit_" + shownWish;
            }
            placeOver(wishMark, putAwayStack.WorldPosition + new Vector3(1.15f, -0.45f, 0f));
        }
        noticeLabel.LocalPosition = new Vector3(canvas.Size.X / 2f, canvas.Size.Y / 2f + 158f, 0f);
    }

    /// <summary>The countdown ring of a seat's avatar, or null.</summary>
    public TurnClock? turnClockOf(int seat) =>
        seat == 0 ? playerAvatar.FindInChildren<TurnClock>() : seat - 1 < avatars.Count && seat >= 1 ? holderOf(avatars[seat - 1]).FindInChildren<TurnClock>() : null;

    /// <inheritdoc />
    public void showTurnClock(int seat, float seconds)
    {
        for (int s = 0; s <= avatars.Count; s++)
        {
            turnClockOf(s)?.stop();
        }
        if (seconds > 0f)
        {
            turnClockOf(seat)?.start(seconds);
        }
    }

    /// <summary>The marks on an opponent's avatar, or null.</summary>
    public SeatMarks? marksOf(int opponent) =>
        opponent >= 0 && opponent < avatars.Count ? holderOf(avatars[opponent]).FindInChildren<SeatMarks>() : null;
}
