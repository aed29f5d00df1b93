using System.Numerics;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Platform.Input;

/// <summary>
/// Routes pointer input: interface elements first (topmost hit), else the nearest world object whose
/// collision box the pointer ray meets. The object pressed receives the drags and the release.
/// Keyboard text goes to the focused text field.
/// </summary>
public sealed class PointerRouter
{
    private readonly App _app;
    private IUiPressable? _uiCapture;
    private UiElement? _uiCaptureElement;
    private IPointerTarget? _worldCapture;

    internal PointerRouter(App app)
    {
        _app = app;
    }

    /// <summary>The pointer's last known position.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>True between a press and its release.</summary>
    public bool IsDown { get; private set; }

    /// <summary>The text field that receives typed characters, or null.</summary>
    public TextField? FocusedField { get; set; }

    /// <summary>The world object holding the current press, if any.</summary>
    public IPointerTarget? Captured => _worldCapture;

    /// <summary>The pointer went down at <paramref name="screen"/>.</summary>
    public void Press(Vector2 screen)
    {
        Position = screen;
        IsDown = true;
        _app.Keys.LastInputWasKeyboard = false;
        _uiCapture = null;
        _uiCaptureElement = null;
        _worldCapture = null;
        UiElement? hit = HitTestUi(screen);
        if (hit != null)
        {
            if (FocusedField != null && !ReferenceEquals(hit, FocusedField))
            {
                FocusedField = null;
            }
            // Someone playing with the keys who clicks a control carries on from there with the keys.
            if (_app.Keys.Focused != null && hit is IFocusable && FocusNavigation.IsFocusable(hit))
            {
                _app.Keys.Focused = hit;
            }
            if (hit is IUiPressable pressable)
            {
                _uiCapture = pressable;
                _uiCaptureElement = hit;
                Guard(pressable.OnPress, "Press");
            }
            return;
        }
        FocusedField = null;
        IPointerTarget? target = RaycastWorld(screen);
        if (target != null)
        {
            _worldCapture = target;
            var e = new PointerEvent(screen, false);
            Guard(() => target.OnPointerDown(e), "Pointer down");
        }
    }

    /// <summary>The pointer moved to <paramref name="screen"/>.</summary>
    public void Move(Vector2 screen)
    {
        if (screen == Position)
        {
            return;
        }
        Position = screen;
        if (IsDown && _worldCapture != null)
        {
            IPointerTarget target = _worldCapture;
            var e = new PointerEvent(screen, false);
            Guard(() => target.OnPointerDrag(e), "Pointer drag");
        }
    }

    /// <summary>The pointer came up at <paramref name="screen"/>.</summary>
    public void Release(Vector2 screen)
    {
        Position = screen;
        IsDown = false;
        if (_uiCapture != null)
        {
            IUiPressable pressable = _uiCapture;
            bool inside = _uiCaptureElement != null && _uiCaptureElement.ActiveInHierarchy && _uiCaptureElement.Contains(screen)
                && ReferenceEquals(HitTestUi(screen), _uiCaptureElement);
            _uiCapture = null;
            _uiCaptureElement = null;
            Guard(() => pressable.OnRelease(inside), "Release");
            return;
        }
        if (_worldCapture != null)
        {
            IPointerTarget target = _worldCapture;
            _worldCapture = null;
            var e = new PointerEvent(screen, IsOverUi(screen));
            Guard(() => target.OnPointerUp(e), "Pointer up");
        }
    }

    /// <summary>A press and release at the same point.</summary>
    public void Click(Vector2 screen)
    {
        Press(screen);
        Release(screen);
    }

    /// <summary>A typed character for the focused text field.</summary>
    public void TypeChar(char c) => FocusedField?.Type(c);

    /// <summary>Backspace in the focused text field.</summary>
    public void Backspace() => FocusedField?.Backspace();

    /// <summary>Enter in the focused text field.</summary>
    public void Submit() => FocusedField?.Submit();

    /// <summary>True when the point lies over an interface element that catches the pointer.</summary>
    public bool IsOverUi(Vector2 screen) => HitTestUi(screen) != null;

    /// <summary>The topmost interface element under the point that catches the pointer, or null.</summary>
    public UiElement? HitTestUi(Vector2 screen)
    {
        List<Canvas> canvases = _app.Canvases;
        UiElement? best = null;
        int bestOrder = int.MinValue;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            Canvas canvas = canvases[c];
            if (!canvas.ActiveInHierarchy || canvas.SortOrder < bestOrder)
            {
                continue;
            }
            UiElement? hit = HitTest(canvas, screen);
            if (hit != null && (best == null || canvas.SortOrder > bestOrder))
            {
                best = hit;
                bestOrder = canvas.SortOrder;
            }
        }
        return best;
    }

    /// <summary>The nearest world object under the point that takes the pointer, or null.</summary>
    public IPointerTarget? RaycastWorld(Vector2 screen)
    {
        Camera? cam = _app.Tree.MainCamera;
        if (cam == null || !cam.ActiveInHierarchy)
        {
            return null;
        }
        Ray ray = cam.ScreenPointToRay(screen);
        IPointerTarget? best = null;
        float bestDistance = float.PositiveInfinity;
        Visit(_app.Tree.Root, ray, ref best, ref bestDistance);
        return best;
    }

    private static void Visit(Node node, Ray ray, ref IPointerTarget? best, ref float bestDistance)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }
        if (node is IPointerTarget target && target.PointerEnabled)
        {
            float? d = Intersect(node, target.ColliderSize, ray);
            if (d.HasValue && d.Value < bestDistance)
            {
                bestDistance = d.Value;
                best = target;
            }
        }
        IReadOnlyList<Node> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i], ray, ref best, ref bestDistance);
        }
    }

    private static float? Intersect(Node node, Vector3 size, Ray ray)
    {
        Matrix4x4 world = node.WorldMatrix;
        if (!Matrix4x4.Invert(world, out Matrix4x4 inv))
        {
            return null;
        }
        Vector3 o = Vector3.Transform(ray.Origin, inv);
        Vector3 d = Vector3.TransformNormal(ray.Direction, inv);
        Vector3 half = size / 2f;
        float tMin = float.NegativeInfinity;
        float tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float ha = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -ha || oa > ha)
                {
                    return null;
                }
                continue;
            }
            float t1 = (-ha - oa) / da;
            float t2 = (ha - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return null;
            }
        }
        if (tMax < 0)
        {
            return null;
        }
        float tLocal = tMin >= 0 ? tMin : tMax;
        Vector3 hitWorld = Vector3.Transform(o + d * tLocal, world);
        return Vector3.Distance(ray.Origin, hitWorld);
    }

    private static UiElement? HitTest(UiElement element, Vector2 screen)
    {
        if (!element.ActiveSelf || element.IsDestroyed)
        {
            return null;
        }
        if (element is Panel { Interactable: false } || element is Panel { Opacity: <= 0f })
        {
            return null;
        }
        IReadOnlyList<Node> children = element.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (children[i] is UiElement child)
            {
                UiElement? hit = HitTest(child, screen);
                if (hit != null)
                {
                    return hit;
                }
            }
        }
        if (element.RaycastTarget && element.Contains(screen))
        {
            return element;
        }
        return null;
    }

    private static void Guard(Action a, string what)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, what);
        }
    }
}
