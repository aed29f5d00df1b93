using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Lastcard.Core.Hashing;
using Lastcard.Platform.Audio;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Tweening;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Table;

/// <summary>The status pictures of special cards and the table's state hash.</summary>
public partial class GameController
{
    /// <summary>Size of a status picture on the interface layer, in reference pixels.</summary>
    public static readonly Vector2 StatusSize = new(200f, 200f);

    /// <summary>Raised when a status picture appears (code, seat; -1 for the centre copy).</summary>
    public event Action<int, int>? statusShown;

    /// <inheritdoc />
    public void showStatus(int status, int player)
    {
        if (status == 9)
        {
            reverseDirection();
        }
        logStatus(status, player);
        showStatus(status, player, false);
        showStatus(status, -1, true);
    }

    /// <inheritdoc />
    public void showOnPut(int status, int player) => onPutAction = () => showStatus(status, player);

    /// <summary>Fades <see cref="statusImage"/> out, then shows the status picture at the seat (or the centre for -1) for 2 s.</summary>
    public void showStatus(int status, int player, bool withSound)
    {
        // The seat is read now: an opponent that finishes during the fade moves the others down one index,
        // and the sign must still appear at the player the engine meant.
        Vector3? at = player == -1 ? null : seatAvatar(player).WorldPosition;
        statusImage.ColorTo(new Color(1f, 1f, 1f, 0f), 0.3f).OnComplete(() => popStatus(status, player, at, withSound));
    }

    private UiElement seatAvatar(int player) => player == 0 ? playerAvatar : (UiElement?)avatarOf(player - 1) ?? playerAvatar;

    /// <summary>The picture of a status code, or null for a code without one.</summary>
    public string? statusPicture(int status) => status switch
    {
        7 => plusTwoSprite,
        8 => skipPlayerSprite,
        9 => changeDirectionSprite,
        _ => null,
    };

    private void popStatus(int status, int player, Vector3? at, bool withSound)
    {
        var image = new Image("StatusPicture")
        {
            Texture = statusPicture(status),
            Size = StatusSize,
            PreserveAspect = true,
            RaycastTarget = false,
            Color = Color.White,
        };
        // A code without a picture would draw a plain square: keep it invisible but let it run its course.
        if (image.Texture == null)
        {
            image.Color = new Color(1f, 1f, 1f, 0f);
        }
        canvas.AddChild(image);
        // Just above the fixed status image: over the table's interface, under the chooser and the dialog.
        image.SetSiblingIndex(indexOnCanvas(statusImage) + 1);
        if (at is Vector3 seat)
        {
            image.WorldPosition = seat;
        }
        else
        {
            image.Anchor = Vector2.Zero;
            int w = (int)canvas.Size.X;
            int h = (int)canvas.Size.Y;
            image.LocalPosition = new Vector3(w / 2, h / 2 + 20, 0f);
        }
        image.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
        image.ScaleTo(Vector3.One, 2f);
        Sequence fade = App.Tweens.Sequence();
        fade.SetLink(image);
        fade.Append(image.ColorTo(image.Texture == null ? image.Color : Color.White, 0.5f));
        fade.Append(image.ColorTo(new Color(1f, 1f, 1f, 0f), 1.5f));
        fade.OnComplete(image.Destroy);
        if (withSound)
        {
            image.AddChild(new AudioSource("Pop")).Play(popClip);
        }
        statusShown?.Invoke(status, player);
    }

    private int indexOnCanvas(Node n)
    {
        IReadOnlyList<Node> children = canvas.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (ReferenceEquals(children[i], n))
            {
                return i;
            }
        }
        return children.Count - 1;
    }

    /// <inheritdoc />
    public string calculateStateHash(MD5 md5)
    {
        ArgumentNullException.ThrowIfNull(md5);
        int s = 0;
        foreach (CardStackController hand in aiStacks)
        {
            s += hand.cards.Count;
        }
        var ids = new int[playerStack.cards.Count];
        for (int i = 0; i < ids.Length; i++)
        {
            ids[i] = playerStack.cards[i].id;
        }
        byte[] digest = md5.ComputeHash(Encoding.UTF8.GetBytes(StateHash.Text(s, ids)));
        return Convert.ToHexString(digest, 0, 2);
    }
}
