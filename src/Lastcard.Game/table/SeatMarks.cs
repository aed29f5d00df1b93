using System.Globalization;
using System.Numerics;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Table;

/// <summary>
/// What an opponent's avatar carries besides the face: a badge with the number of cards in the hand and,
/// at one card, a "last card" mark. The table tells it the count every frame; it changes only when the count does.
/// </summary>
public sealed class SeatMarks : UiElement
{
    /// <summary>The badge's picture.</summary>
    public const string BadgeTexture = "Graphics/UI/badge";

    private readonly Image _badge;
    private readonly Label _count;
    private readonly Label _lastCard;

    /// <summary>Makes the marks for an avatar of side <paramref name="avatarSide"/> (reference pixels).</summary>
    public SeatMarks(float avatarSide) : base(nameof(SeatMarks))
    {
        Size = new Vector2(avatarSide, avatarSide);
        _badge = AddChild(new Image("CountBadge") { Texture = BadgeTexture, Size = new Vector2(42f, 42f), Anchor = new Vector2(1f, 0f), PreserveAspect = true });
        // Low on the avatar's right: the names stand above the avatars.
        _badge.LocalPosition = new Vector3(-4f, 8f, 0f);
        _count = _badge.AddChild(new Label("Count") { Size = new Vector2(42f, 42f), FontSize = 22f, Bold = true, Color = Color.White });
        _lastCard = AddChild(new Label("LastCard") { Size = new Vector2(170f, 30f), Anchor = new Vector2(0.5f, 0f), FontSize = 20f, Bold = true, Shadow = true, Color = new Color(1f, 0.85f, 0.3f, 1f) });
        _lastCard.LocalPosition = new Vector3(0f, -14f, 0f);
        _lastCard.SetActive(false);
    }

    /// <summary>The count shown, or -1 before the first.</summary>
    public int shownCount { get; private set; } = -1;

    /// <summary>True while the "last card" mark shows.</summary>
    public bool lastCardShown => _lastCard.ActiveSelf;

    /// <summary>The badge (for placing and checking it).</summary>
    public Image badge => _badge;

    /// <summary>The "last card" mark.</summary>
    public Label lastCardMark => _lastCard;

    /// <summary>Shows <paramref name="count"/>; true when the hand has just come down to its last card.</summary>
    public bool show(int count, string lastCardText)
    {
        if (count == shownCount)
        {
            return false;
        }
        bool downToOne = count == 1 && shownCount > 1;
        shownCount = count;
        _count.Text = count.ToString(CultureInfo.InvariantCulture);
        _lastCard.Text = lastCardText;
        _lastCard.SetActive(count == 1);
        return downToOne;
    }
}
