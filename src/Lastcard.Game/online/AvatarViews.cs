using System.Numerics;
using Lastcard.Game.Table;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Online;

/// <summary>
/// How the online panels make and drive avatar views. The table's avatar view is plugged in here by the app;
/// the default is a bare element that only remembers the code it shows, so the panels work (and can be tested)
/// before the table's view is available.
/// </summary>
public static class AvatarViews
{
    /// <summary>Makes an avatar view of the given side length.</summary>
    public static Func<string, float, UiElement> create = null!;

    /// <summary>Shows a code in a view.</summary>
    public static Action<UiElement, string> show = null!;

    /// <summary>Animates a change (shows <c>avatar</c> if given, else a new random code) and hands the new random code on.</summary>
    public static Action<UiElement, Action<string>?, string?> animateChange = null!;

    /// <summary>Sets what a tap on the view does.</summary>
    public static Action<UiElement, Action?> setOnClick = null!;

    /// <summary>The code a view shows now, as far as it is known.</summary>
    public static Func<UiElement, string> shownCode = null!;

    static AvatarViews()
    {
        reset();
        ProcessStatics.Register(reset);
    }

    /// <summary>Back to the plain views.</summary>
    public static void reset()
    {
        create = (name, side) => new PlainAvatarView(name) { Size = new Vector2(side, side) };
        show = (view, code) => ((PlainAvatarView)view).shownCode = code;
        animateChange = (view, callback, avatar) =>
        {
            string random = AvatarController.getRandomAvatar();
            ((PlainAvatarView)view).shownCode = avatar ?? random;
            callback?.Invoke(random);
        };
        setOnClick = (view, action) => ((PlainAvatarView)view).onClick = action;
        shownCode = view => ((PlainAvatarView)view).shownCode;
    }
}
