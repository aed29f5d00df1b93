using System.Numerics;
using Lastcard.Game.Common;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Table;

/// <summary>
/// The table fitted to the window: the hands are kept inside the visible table and the player's hand clear of
/// the player's avatar, name and move-log button, whatever the window's shape. Runs when players are seated and
/// whenever the window changes size.
/// </summary>
public partial class GameController
{
    /// <summary>Widest row of an opponent's hand at the sides, in the hand's own units (seven cards fit as they are).</summary>
    public const float SideHandWidth = 4.1f;

    /// <summary>Widest row of the opponent's hand at the top.</summary>
    public const float TopHandWidth = 5f;

    /// <summary>Space kept between the player's hand and the window's edge or the player's corner, in reference pixels.</summary>
    public const float HandMargin = 18f;

    // Most of a long name is shown; the corner does not grow without end.
    private const float MaxNameWidth = 260f;

    private (int W, int H) _laidOutFor;

    // Which of the seats laid out for the names each hand took, and for how many names: a finished opponent's
    // neighbours keep their places when the window changes.
    private readonly List<int> _seatSlots = new(3);
    private int _seatNames;

    /// <summary>The visible table's half width at the table's plane, in world units.</summary>
    public float visibleHalfWidth() => MathF.Abs(gameCamera.ScreenToWorldPoint(new Vector3(App.Screen.Width, App.Screen.Height, -10f)).X);

    // World x at the table's plane of a point of the interface layer (reference pixels from the left edge).
    private float worldX(float canvasX) => (canvasX / MathF.Max(1f, canvas.Size.X) - 0.5f) * 2f * visibleHalfWidth();

    /// <summary>Right edge of the player's corner (avatar, name, move-log button) in reference pixels.</summary>
    public float playerCornerRight()
    {
        float right = playerAvatar.LocalPosition.X + TableTemplates.AvatarSide / 2f;
        if (playerNameTag != null)
        {
            float name = MathF.Min(MaxNameWidth, App.TextMeasurer.Measure(playerNameTag.Text, playerNameTag.FontSize, playerNameTag.Bold).X);
            right = MathF.Max(right, playerNameTag.LocalPosition.X + name);
        }
        if (moveLogButton != null)
        {
            right = MathF.Max(right, moveLogButton.LocalPosition.X + moveLogButton.Size.X);
        }
        return right;
    }

    /// <summary>Fits the hands to the window as it is now.</summary>
    public void fitToWindow()
    {
        _laidOutFor = (App.Screen.Width, App.Screen.Height);
        canvas.Fit();
        foreach (CardStackController hand in aiStacks)
        {
            // Side seats are turned more than 90° from the top one.
            bool side = MathF.Abs(Vector3.Transform(Vector3.UnitY, hand.LocalRotation).Y) < 0.9f;
            hand.maxWidth = side ? SideHandWidth : TopHandWidth;
        }
        fitPlayerHand();
    }

    private void fitPlayerHand()
    {
        int n = playerStack.cards.Count;
        float w = TableTemplates.CardSize.X * playerStack.cardScale;
        // The fan's outer cards are turned a little, which widens the row by about a tenth of a card.
        float natural = n == 0 ? 0f : playerStack.cardDistance * (n - 1) + w * 1.1f;
        float left = worldX(playerCornerRight() + HandMargin) - playerStack.LocalPosition.X;
        float right = worldX(canvas.Size.X - HandMargin) - playerStack.LocalPosition.X;
        float room = right - left;
        if (natural <= room)
        {
            playerStack.maxWidth = 0f;
            // Centred when it fits so, else moved right just far enough to clear the corner.
            playerStack.rowOffset = Math.Clamp(0f, left + natural / 2f, MathF.Max(left + natural / 2f, right - natural / 2f));
        }
        else
        {
            playerStack.maxWidth = room / 1.1f;
            playerStack.rowOffset = (left + right) / 2f;
        }
    }

    /// <summary>Moves the opponents' hands to their seats at the window's current shape, and their avatars over them.</summary>
    public void reseat()
    {
        if (_seatNames < 2)
        {
            return;
        }
        float xLeft = gameCamera.ScreenToWorldPoint(new Vector3(App.Screen.Width, App.Screen.Height, -10f)).X;
        (Vector3 Pos, float Angle)[] seats = seatsFor(_seatNames, xLeft);
        for (int i = 0; i < aiStacks.Count && i < _seatSlots.Count; i++)
        {
            aiStacks[i].LocalPosition = seats[_seatSlots[i]].Pos;
            if (i < avatars.Count)
            {
                placeOver(holderOf(avatars[i]), aiStacks[i].WorldPosition);
            }
        }
        // A marker at rest points at its seat's new place.
        if (!turnMoving && turnSeat >= 0)
        {
            CardStackController? at = turnSeat == 0 ? playerStack : turnSeat - 1 < aiStacks.Count ? aiStacks[turnSeat - 1] : null;
            if (at != null)
            {
                turnIndicator.WorldPosition = at.WorldPosition;
            }
        }
    }

    // The window changed shape, or the hand its size: fit again and lay the hands out where they now belong.
    private void keepFitted()
    {
        if (_laidOutFor != (App.Screen.Width, App.Screen.Height))
        {
            canvas.Fit();
            reseat();
            fitToWindow();
            foreach (CardStackController hand in aiStacks)
            {
                hand.updateCards();
            }
            relayPlayerHand();
        }
    }

    private int _fittedHandCount = -1;

    /// <summary>Fits the player's hand for its current number of cards before it is laid out.</summary>
    public void fitHandBeforeLayout()
    {
        if (playerStack.cards.Count != _fittedHandCount)
        {
            _fittedHandCount = playerStack.cards.Count;
            fitPlayerHand();
        }
    }

    private void relayPlayerHand()
    {
        _fittedHandCount = -1;
        fitHandBeforeLayout();
        if (!playerStack.IsLayingOut)
        {
            playerStack.updateCards();
        }
    }
}
