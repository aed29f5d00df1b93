using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Platform.Input;

/// <summary>
/// Routes key presses: shortcuts first (such as a fullscreen key), then a focused text field keeps its own keys,
/// then the key handlers from the top of the screen down. Also holds the keyboard focus of the interface,
/// which is dropped as soon as its element is hidden.
/// </summary>
public sealed class KeyRouter
{
    private readonly App _app;
    private readonly List<Func<KeyEvent, bool>> _shortcuts = new();
    private readonly List<IKeyHandler> _handlers = new();
    private UiElement? _focused;

    internal KeyRouter(App app)
    {
        _app = app;
    }

    /// <summary>The interface element holding the keyboard focus, or null.</summary>
    public UiElement? Focused
    {
        get => _focused;
        set => _focused = value != null && FocusNavigation.IsFocusable(value) ? value : null;
    }

    /// <summary>True when the player's last input was a key rather than the pointer.</summary>
    public bool LastInputWasKeyboard { get; internal set; }

    /// <summary>Number of keys pressed so far.</summary>
    public int PressCount { get; private set; }

    /// <summary>Adds a shortcut that sees every key before anything else; it returns true to keep the key.</summary>
    public void AddShortcut(Func<KeyEvent, bool> shortcut)
    {
        ArgumentNullException.ThrowIfNull(shortcut);
        _shortcuts.Add(shortcut);
    }

    /// <summary>Removes a shortcut.</summary>
    public void RemoveShortcut(Func<KeyEvent, bool> shortcut) => _shortcuts.Remove(shortcut);

    /// <summary>A key was pressed.</summary>
    public void Press(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        var e = new KeyEvent(key, modifiers);
        PressCount++;
        LastInputWasKeyboard = true;
        Guard(() => Route(e));
    }

    /// <summary>Drops the focus when its element is no longer shown; run every frame.</summary>
    public void Validate()
    {
        if (_focused != null && !FocusNavigation.IsFocusable(_focused))
        {
            _focused = null;
        }
    }

    private void Route(KeyEvent e)
    {
        foreach (Func<KeyEvent, bool> shortcut in _shortcuts.ToArray())
        {
            if (shortcut(e))
            {
                return;
            }
        }
        TextField? field = _app.Pointer.FocusedField;
        if (field != null && (!field.ActiveInHierarchy || field.IsDestroyed))
        {
            _app.Pointer.FocusedField = field = null;
        }
        if (field != null)
        {
            switch (e.Key)
            {
                case Key.Backspace:
                    field.Backspace();
                    return;
                case Key.Enter:
                    field.Submit();
                    return;
                case Key.Escape:
                    _app.Pointer.FocusedField = null;
                    return;
                case Key.Tab or Key.Up or Key.Down or Key.F11:
                    _app.Pointer.FocusedField = null;
                    break;
                default:
                    // Letters, digits, space and the arrows along the line belong to the field.
                    return;
            }
        }
        Validate();
        CollectHandlers();
        foreach (IKeyHandler handler in _handlers)
        {
            if (handler is Node { IsDestroyed: false, ActiveInHierarchy: true } && handler.OnKey(e))
            {
                break;
            }
        }
        _handlers.Clear();
    }

    // Top-down: the topmost canvas first; within a tree, later siblings and children before what they cover.
    private void CollectHandlers()
    {
        _handlers.Clear();
        var canvases = _app.Canvases.Select((c, n) => (Canvas: c, Order: n)).OrderByDescending(x => x.Canvas.SortOrder).ThenByDescending(x => x.Order).Select(x => x.Canvas).ToList();
        foreach (Canvas canvas in canvases)
        {
            if (canvas.ActiveInHierarchy && !canvas.IsDestroyed)
            {
                Visit(canvas);
            }
        }
    }

    private void Visit(Node node)
    {
        IReadOnlyList<Node> children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            Node child = children[i];
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                Visit(child);
            }
        }
        if (node is IKeyHandler handler)
        {
            _handlers.Add(handler);
        }
    }

    private static void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Key");
        }
    }
}
