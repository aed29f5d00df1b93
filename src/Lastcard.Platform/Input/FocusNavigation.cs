using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Platform.Input;

/// <summary>
/// Moving the keyboard focus among the focusable elements below a scope (a panel, a menu), in the order the
/// layout builds them (a column of buttons top to bottom, a panel's left column before its right one).
/// Hidden, inactive or disabled elements never take the focus.
/// </summary>
public static class FocusNavigation
{
    /// <summary>True when <paramref name="element"/> can hold the focus now: alive, active, taking input and not fading away.</summary>
    public static bool IsFocusable(UiElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (element is not IFocusable f || element.IsDestroyed || element.Tree == null || !element.ActiveInHierarchy || !f.CanFocus)
        {
            return false;
        }
        for (Node? n = element; n != null; n = n.Parent)
        {
            if (n is Panel { Interactable: false })
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The focusable elements below <paramref name="scope"/>, in tree order.</summary>
    public static List<UiElement> Collect(UiElement scope)
    {
        ArgumentNullException.ThrowIfNull(scope);
        var found = new List<UiElement>();
        Gather(scope, found);
        return found;
    }

    /// <summary>
    /// Moves the focus <paramref name="step"/> places (negative: backwards) among the focusable elements of
    /// <paramref name="scope"/>, wrapping around; from no focus it goes to the first (or last). Returns the element focused.
    /// </summary>
    public static UiElement? Move(KeyRouter keys, UiElement scope, int step)
    {
        ArgumentNullException.ThrowIfNull(keys);
        List<UiElement> all = Collect(scope);
        if (all.Count == 0)
        {
            keys.Focused = null;
            return null;
        }
        int at = keys.Focused == null ? -1 : all.IndexOf(keys.Focused);
        int next = at < 0 ? (step >= 0 ? 0 : all.Count - 1) : ((at + step) % all.Count + all.Count) % all.Count;
        keys.Focused = all[next];
        return keys.Focused;
    }

    /// <summary>
    /// The usual keys of a panel or menu: Tab and the arrows move the focus, Enter and Space activate the focused
    /// element (or focus the first one when none is). The focused element sees the key first. True when used.
    /// With nothing focused, the first of these keys focuses <paramref name="defaultFocus"/> when it is given and focusable.
    /// </summary>
    public static bool HandleNavigation(KeyRouter keys, UiElement scope, KeyEvent e, UiElement? defaultFocus = null)
    {
        ArgumentNullException.ThrowIfNull(keys);
        UiElement? focused = keys.Focused;
        if (focused != null && !IsInside(focused, scope))
        {
            focused = keys.Focused = null;
        }
        if (focused is IFocusable own && own.OnFocusedKey(e))
        {
            return true;
        }
        if (focused == null && defaultFocus != null && IsFocusable(defaultFocus)
            && e.Key is Key.Tab or Key.Down or Key.Right or Key.Up or Key.Left or Key.Enter or Key.Space)
        {
            keys.Focused = defaultFocus;
            return true;
        }
        switch (e.Key)
        {
            case Key.Tab:
                Move(keys, scope, e.Shift ? -1 : 1);
                return true;
            case Key.Down or Key.Right:
                Move(keys, scope, 1);
                return true;
            case Key.Up or Key.Left:
                Move(keys, scope, -1);
                return true;
            case Key.Enter or Key.Space:
                if (focused is IFocusable f)
                {
                    f.Activate();
                }
                else
                {
                    Move(keys, scope, 1);
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>True when <paramref name="element"/> lies below (or is) <paramref name="scope"/>.</summary>
    public static bool IsInside(Node element, Node scope)
    {
        for (Node? n = element; n != null; n = n.Parent)
        {
            if (ReferenceEquals(n, scope))
            {
                return true;
            }
        }
        return false;
    }

    private static void Gather(Node node, List<UiElement> found)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }
        if (node is UiElement e && node is IFocusable && IsFocusable(e))
        {
            found.Add(e);
        }
        foreach (Node child in node.Children)
        {
            Gather(child, found);
        }
    }
}
