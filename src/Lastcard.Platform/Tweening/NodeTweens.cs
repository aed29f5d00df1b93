using System.Numerics;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Platform.Tweening;

/// <summary>
/// Tweens of node properties. Each is linked to its node, so destroying the node kills the tween
/// without running its completion.
/// </summary>
public static class NodeTweens
{
    /// <summary>Moves the node to a world position.</summary>
    public static ValueTween<Vector3> MoveTo(this Node node, Vector3 world, float duration) =>
        Link(node, node.App.Tweens.To(() => node.WorldPosition, v => node.WorldPosition = v, world, duration));

    /// <summary>Moves the node to a position in its parent's space.</summary>
    public static ValueTween<Vector3> MoveLocalTo(this Node node, Vector3 local, float duration) =>
        Link(node, node.App.Tweens.To(() => node.LocalPosition, v => node.LocalPosition = v, local, duration));

    /// <summary>Turns the node to a world orientation by the shorter way.</summary>
    public static ValueTween<Quaternion> RotateTo(this Node node, Quaternion world, float duration) =>
        Link(node, node.App.Tweens.To(() => node.WorldRotation, v => node.WorldRotation = v, world, duration));

    /// <summary>Turns the node to an orientation in its parent's space by the shorter way.</summary>
    public static ValueTween<Quaternion> RotateLocalTo(this Node node, Quaternion local, float duration) =>
        Link(node, node.App.Tweens.To(() => node.LocalRotation, v => node.LocalRotation = v, local, duration));

    /// <summary>
    /// Turns the node by <paramref name="degrees"/> about a local axis, on top of its rotation at each moment;
    /// several such turns running at once add up.
    /// </summary>
    public static ValueTween<float> RotateBy(this Node node, Vector3 axis, float degrees, float duration)
    {
        Vector3 unit = Vector3.Normalize(axis);
        float applied = 0f;
        return Link(node, node.App.Tweens.To(() => 0f, a =>
        {
            float delta = a - applied;
            applied = a;
            node.LocalRotation = Quaternion.Normalize(Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(unit, delta * Rotations.Deg2Rad), node.LocalRotation));
        }, degrees, duration));
    }

    /// <summary>Scales the node.</summary>
    public static ValueTween<Vector3> ScaleTo(this Node node, Vector3 scale, float duration) =>
        Link(node, node.App.Tweens.To(() => node.LocalScale, v => node.LocalScale = v, scale, duration));

    /// <summary>Changes a sprite's colour.</summary>
    public static ValueTween<Color> ColorTo(this Sprite sprite, Color color, float duration) =>
        Link(sprite, sprite.App.Tweens.To(() => sprite.Color, c => sprite.Color = c, color, duration));

    /// <summary>Changes an image's colour.</summary>
    public static ValueTween<Color> ColorTo(this Image image, Color color, float duration) =>
        Link(image, image.App.Tweens.To(() => image.Color, c => image.Color = c, color, duration));

    /// <summary>Changes a label's colour.</summary>
    public static ValueTween<Color> ColorTo(this Label label, Color color, float duration) =>
        Link(label, label.App.Tweens.To(() => label.Color, c => label.Color = c, color, duration));

    /// <summary>Fades a sprite's opacity.</summary>
    public static ValueTween<float> FadeTo(this Sprite sprite, float alpha, float duration) =>
        Link(sprite, sprite.App.Tweens.To(() => sprite.Color.A, a => sprite.Color = sprite.Color.WithAlpha(a), alpha, duration));

    /// <summary>Fades an image's opacity.</summary>
    public static ValueTween<float> FadeTo(this Image image, float alpha, float duration) =>
        Link(image, image.App.Tweens.To(() => image.Color.A, a => image.Color = image.Color.WithAlpha(a), alpha, duration));

    /// <summary>Fades a panel's group opacity.</summary>
    public static ValueTween<float> FadeTo(this Panel panel, float opacity, float duration) =>
        Link(panel, panel.App.Tweens.To(() => panel.Opacity, a => panel.Opacity = a, opacity, duration));

    /// <summary>Changes an element's size.</summary>
    public static ValueTween<Vector2> SizeTo(this UiElement element, Vector2 size, float duration) =>
        Link(element, element.App.Tweens.To(() => element.Size, s => element.Size = s, size, duration));

    /// <summary>
    /// Shakes the node's local position around where it is: <paramref name="vibrato"/> new offsets per second,
    /// each up to <paramref name="strength"/> per axis, turning by at most <paramref name="randomness"/> degrees
    /// from the previous direction; optionally snapped to whole units and fading out towards the end.
    /// The node returns to its start when the shake completes.
    /// </summary>
    public static ShakeTween ShakePosition(this Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var shake = new ShakeTween(() => node.LocalPosition, p => node.LocalPosition = p, duration, strength, vibrato, randomness, snapping, fadeOut, node.App.Random.NewGenerator());
        shake.SetLink(node);
        return node.App.Tweens.Add(shake);
    }

    private static T Link<T>(Node node, T tween) where T : Tween
    {
        tween.SetLink(node);
        return tween;
    }
}
