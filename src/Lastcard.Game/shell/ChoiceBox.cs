using System.Numerics;
using Lastcard.Platform.Input;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Shell;

/// <summary>
/// A setting with a few named values: the value between a "previous" and a "next" arrow. A click on an arrow
/// (or Left/Right while it holds the keyboard focus) steps through the values, wrapping round; Enter steps on.
/// Each value's caption is a text key, so it follows the language.
/// </summary>
public sealed class ChoiceBox : UiElement, IFocusable
{
    private readonly (string Key, string Fallback)[] _options;

    /// <summary>Creates a choice of <paramref name="options"/> (text key and the text shown without a table) in a box of <paramref name="size"/>.</summary>
    public ChoiceBox(string name, IReadOnlyList<(string Key, string Fallback)> options, Vector2 size) : base(name)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Count == 0)
        {
            throw new ArgumentException("A choice needs at least one value.", nameof(options));
        }
        _options = options.ToArray();
        Size = size;
        RaycastTarget = false;
        float arrow = size.Y;
        Previous = UiKit.MakeButton("Previous", null, "‹", new Vector2(arrow, arrow), 30f);
        Previous.Focusable = false;
        Previous.Clicked += () => step(-1);
        AddChild(UiKit.Place(Previous, new Vector2(0f, 0.5f), Vector2.Zero));
        Next = UiKit.MakeButton("Next", null, "›", new Vector2(arrow, arrow), 30f);
        Next.Focusable = false;
        Next.Clicked += () => step(1);
        AddChild(UiKit.Place(Next, new Vector2(1f, 0.5f), Vector2.Zero));
        ValueLabel = UiKit.MakeLabel("Value", _options[0].Fallback, new Vector2(size.X - 2f * arrow - 8f, size.Y), 22f, _options[0].Key);
        AddChild(UiKit.Place(ValueLabel, new Vector2(0.5f, 0.5f), Vector2.Zero));
    }

    /// <summary>The arrow to the previous value.</summary>
    public Button Previous { get; }

    /// <summary>The arrow to the next value.</summary>
    public Button Next { get; }

    /// <summary>The caption of the chosen value.</summary>
    public Label ValueLabel { get; }

    /// <summary>The chosen value's position in the list.</summary>
    public int Selected { get; private set; }

    /// <summary>Number of values.</summary>
    public int Count => _options.Length;

    /// <summary>Raised when the player picks another value, with its position.</summary>
    public event Action<int>? ValueChanged;

    /// <inheritdoc />
    public bool CanFocus => true;

    /// <summary>Shows value <paramref name="index"/> without raising <see cref="ValueChanged"/> (showing a stored setting).</summary>
    public void SetSelectedWithoutNotify(int index)
    {
        Selected = Math.Clamp(index, 0, _options.Length - 1);
        (string key, string fallback) = _options[Selected];
        ValueLabel.LocalizationKey = key;
        ValueLabel.Text = Tree != null ? UiKit.ScreenText(App.Localization, key, fallback) : fallback;
    }

    /// <summary>Moves <paramref name="by"/> values on (negative: back), wrapping round, as the player would.</summary>
    public void step(int by)
    {
        int n = _options.Length;
        SetSelectedWithoutNotify(((Selected + by) % n + n) % n);
        ValueChanged?.Invoke(Selected);
    }

    /// <inheritdoc />
    public void Activate() => step(1);

    /// <inheritdoc />
    public bool OnFocusedKey(KeyEvent e)
    {
        switch (e.Key)
        {
            case Key.Left:
                step(-1);
                return true;
            case Key.Right:
                step(1);
                return true;
            default:
                return false;
        }
    }
}
