using System.Numerics;

namespace Lastcard.Platform.Input;

/// <summary>A pointer event delivered to a world object.</summary>
/// <param name="ScreenPosition">Pixels, origin bottom left, y up.</param>
/// <param name="OverUi">True when the point lies over an element of the interface layer.</param>
public readonly record struct PointerEvent(Vector2 ScreenPosition, bool OverUi);
