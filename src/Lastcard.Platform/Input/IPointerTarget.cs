using System.Numerics;

namespace Lastcard.Platform.Input;

/// <summary>
/// A world object with a collision box that takes the pointer: the nearest one under a press receives it,
/// then every drag and the release of that press.
/// </summary>
public interface IPointerTarget
{
    /// <summary>Size of the collision box in the node's own space, centred on the node.</summary>
    Vector3 ColliderSize { get; }

    /// <summary>Whether the object takes the pointer at the moment.</summary>
    bool PointerEnabled { get; }

    /// <summary>The pointer went down on the object.</summary>
    void OnPointerDown(PointerEvent e);

    /// <summary>The pointer moved while held after a press on the object.</summary>
    void OnPointerDrag(PointerEvent e);

    /// <summary>The pointer came up after a press on the object.</summary>
    void OnPointerUp(PointerEvent e);
}
