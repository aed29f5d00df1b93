using System.Globalization;
using System.Numerics;
using System.Text;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Tweening;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Table;

/// <summary>
/// Shows a layered avatar described by an avatar code (nine two-digit layer values), flashes its ring when its
/// player's turn begins, animates a change of avatar and reports presses on itself through its button.
/// </summary>
public partial class AvatarController : UiElement
{
    /// <summary>Folder of the layer pictures: "Graphics/Avatar/" + layer + "/" + index.</summary>
    public const string PicturePath = "Graphics/Avatar/";

    /// <summary>Creates an avatar from its layer images (drawn in order), its ring and its button.</summary>
    public AvatarController(Image[] layers, Image? circle, Button button) : base(nameof(AvatarController))
    {
        this.layers = layers ?? throw new ArgumentNullException(nameof(layers));
        this.circle = circle;
        this.button = button ?? throw new ArgumentNullException(nameof(button));
        // Nine layers cost nine fills a frame; composed, the avatar costs one until its code changes.
        ComposedLayers = layers.Length;
        foreach (Image layer in layers)
        {
            layer.RaycastTarget = false;
            AddChild(layer);
            // A layer the code has not set yet has no picture and would draw as a plain square.
            layer.SetActive(layer.Texture != null);
        }
        if (circle != null)
        {
            circle.RaycastTarget = false;
            AddChild(circle);
        }
        // Last child: on top, so presses anywhere on the avatar reach it.
        AddChild(button);
        button.Clicked += () => onClick?.Invoke();
        // The keyboard reaches an avatar only where a tap does something (the settings' new-avatar tap).
        button.Focusable = false;
    }

    /// <summary>One image per layer, in layer order.</summary>
    public readonly Image[] layers;

    /// <summary>The ring that flashes at the start of a turn, or null.</summary>
    public readonly Image? circle;

    /// <summary>The button over the avatar.</summary>
    public readonly Button button;

    /// <summary>Runs when the avatar is pressed, if set.</summary>
    public Action? onClick;

    /// <summary>The last code shown, or empty.</summary>
    public string shownCode { get; private set; } = string.Empty;

    /// <summary>Shows a code; an empty code and "00" pairs leave layers unchanged.</summary>
    public void setAvatar(string code)
    {
        Log.Info("AVATAR CODE: " + code);
        if (string.IsNullOrEmpty(code))
        {
            return;
        }
        for (int k = 0; k < layers.Length && 2 * k + 1 < code.Length; k++)
        {
            int v = int.Parse(code.AsSpan(2 * k, 2), NumberStyles.None, CultureInfo.InvariantCulture);
            if (v != 0)
            {
                layers[k].Texture = PicturePath + k.ToString(CultureInfo.InvariantCulture) + "/" + (v - 1).ToString(CultureInfo.InvariantCulture);
                layers[k].SetActive(true);
            }
        }
        shownCode = code;
    }

    /// <summary>
    /// Shrinks the avatar in 1 s, shows <paramref name="avatar"/> (or a newly drawn random code when none is given),
    /// grows back in 1 s; as the growing starts, <paramref name="callback"/> gets the newly drawn random code.
    /// </summary>
    public void animateChange(Action<string>? callback, string? avatar)
    {
        Vector3 scale = LocalScale;
        string random = getRandomAvatar();
        Sequence seq = App.Tweens.Sequence();
        seq.SetLink(this);
        seq.Append(this.ScaleTo(new Vector3(0.01f, 0.01f, 0.01f), 1f));
        seq.AppendCallback(() =>
        {
            setAvatar(string.IsNullOrEmpty(avatar) ? random : avatar);
            callback?.Invoke(random);
        });
        seq.Append(this.ScaleTo(scale, 1f));
    }

    /// <summary>Flashes the ring: red in 0.5 s, back to white in 2.5 s. Without a ring nothing happens.</summary>
    public void signalTurn()
    {
        if (circle == null)
        {
            return;
        }
        Sequence seq = App.Tweens.Sequence();
        seq.SetLink(circle);
        seq.Append(circle.ColorTo(Color.Red, 0.5f));
        seq.Append(circle.ColorTo(Color.White, 2.5f));
    }

    private static readonly (int Min, int Max)[] LayerRanges =
    {
        (1, 8), (1, 7), (0, 6), (1, 11), (1, 11), (0, 12), (0, 31), (0, 9), (0, 5),
    };

    /// <summary>The generator random avatar codes draw from; the app seeds it at start.</summary>
    public static Random random = new();

    static AvatarController() => ProcessStatics.Register(resetStatics);

    private static void resetStatics() => random = new Random();

    /// <summary>A new random avatar code: nine values, each uniform in its layer's range, two digits each.</summary>
    public static string getRandomAvatar()
    {
        var sb = new StringBuilder(18);
        foreach ((int min, int max) in LayerRanges)
        {
            sb.Append(random.Next(min, max + 1).ToString("D2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
