using Lastcard.Platform.UI;

namespace Lastcard.Game.Online;

/// <summary>A stand-in avatar view: remembers the code and runs its tap action; draws nothing.</summary>
public sealed class PlainAvatarView : UiElement, IUiPressable
{
    /// <summary>Creates the view.</summary>
    public PlainAvatarView(string? name = null) : base(name)
    {
        RaycastTarget = true;
    }

    /// <summary>The code shown.</summary>
    public string shownCode = string.Empty;

    /// <summary>What a tap does.</summary>
    public Action? onClick;

    /// <inheritdoc />
    public void OnPress()
    {
    }

    /// <inheritdoc />
    public void OnRelease(bool inside)
    {
        if (inside)
        {
            onClick?.Invoke();
        }
    }
}
