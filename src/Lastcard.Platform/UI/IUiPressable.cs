namespace Lastcard.Platform.UI;

/// <summary>An interface element that reacts to a press and release of the pointer on it.</summary>
public interface IUiPressable
{
    /// <summary>The pointer went down on the element.</summary>
    void OnPress();

    /// <summary>The pointer came up; <paramref name="inside"/> tells whether it was still over the element (a click).</summary>
    void OnRelease(bool inside);
}
