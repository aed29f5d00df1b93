using System.Globalization;
using System.Numerics;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Shell;

/// <summary>
/// A line chart drawn with plain interface pictures: two axes, one thin bar per segment between neighbouring
/// points, a dot at each point, and the lowest and highest value written beside the vertical axis.
/// </summary>
public sealed class LineChart : UiElement
{
    /// <summary>Colour of the line and its dots.</summary>
    public static readonly Color LineColor = new(1f, 0.84f, 0.36f, 1f);

    private static readonly Color AxisColor = new(1f, 1f, 1f, 0.35f);
    private const float Margin = 54f;
    private readonly UiElement _plot;
    private readonly Label _min;
    private readonly Label _max;
    private readonly Label _empty;

    /// <summary>Creates an empty chart of <paramref name="size"/>.</summary>
    public LineChart(string name, Vector2 size) : base(name)
    {
        Size = size;
        _plot = AddChild(new UiElement("Plot") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(size.X - Margin, size.Y - 12f), LocalPosition = new Vector3(Margin, 6f, 0f) });
        AddChild(bar("AxisY", new Vector2(Margin, 6f), new Vector2(Margin, size.Y - 6f), AxisColor, 2f));
        AddChild(bar("AxisX", new Vector2(Margin, 6f), new Vector2(size.X, 6f), AxisColor, 2f));
        _max = AddChild(UiKit.Place(UiKit.MakeLabel("Max", string.Empty, new Vector2(Margin - 6f, 20f), 15f), new Vector2(0f, 1f), new Vector2(0f, -2f)));
        _min = AddChild(UiKit.Place(UiKit.MakeLabel("Min", string.Empty, new Vector2(Margin - 6f, 20f), 15f), new Vector2(0f, 0f), new Vector2(0f, 4f)));
        _max.Align = _min.Align = TextAlign.Right;
        _empty = AddChild(UiKit.Place(UiKit.MakeLabel("Empty", "No games yet", new Vector2(size.X - Margin, 30f), 20f, "lblStatsNoGames"), new Vector2(0.5f, 0.5f), new Vector2(Margin / 2f, 0f)));
        _empty.Color = UiKit.TextColor.WithAlpha(0.6f);
    }

    /// <summary>The points shown now, in plot coordinates (pixels from the plot's bottom left).</summary>
    public IReadOnlyList<Vector2> points { get; private set; } = Array.Empty<Vector2>();

    /// <summary>Shows <paramref name="values"/>, left to right, scaled to fit between their lowest and highest value.</summary>
    public void setValues(IReadOnlyList<long> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var child in _plot.Children.ToArray())
        {
            child.Destroy();
        }
        _empty.SetActive(values.Count == 0);
        if (values.Count == 0)
        {
            points = Array.Empty<Vector2>();
            _min.Text = _max.Text = string.Empty;
            return;
        }
        long lo = values.Min();
        long hi = values.Max();
        _min.Text = lo.ToString(CultureInfo.InvariantCulture);
        _max.Text = hi.ToString(CultureInfo.InvariantCulture);
        Vector2 area = _plot.Size - new Vector2(12f, 12f);
        var pts = new Vector2[values.Count];
        for (int k = 0; k < values.Count; k++)
        {
            float x = values.Count == 1 ? area.X / 2f : area.X * k / (values.Count - 1);
            float y = hi == lo ? area.Y / 2f : area.Y * (values[k] - lo) / (hi - lo);
            pts[k] = new Vector2(x + 6f, y + 6f);
        }
        for (int k = 1; k < pts.Length; k++)
        {
            _plot.AddChild(bar("Segment" + k, pts[k - 1], pts[k], LineColor, 3f));
        }
        foreach (Vector2 p in pts)
        {
            _plot.AddChild(new Image("Dot") { Anchor = Vector2.Zero, Size = new Vector2(7f, 7f), Color = LineColor, LocalPosition = new Vector3(p, 0f), RaycastTarget = false });
        }
        points = pts;
    }

    /// <summary>A straight bar of <paramref name="width"/> from <paramref name="a"/> to <paramref name="b"/> in its parent's bottom-left space.</summary>
    public static Image bar(string name, Vector2 a, Vector2 b, Color color, float width)
    {
        Vector2 d = b - a;
        var image = new Image(name)
        {
            Anchor = Vector2.Zero,
            Size = new Vector2(d.Length() + width / 2f, width),
            Color = color,
            RaycastTarget = false,
            LocalPosition = new Vector3((a + b) / 2f, 0f),
        };
        image.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
        return image;
    }
}

/// <summary>A bar chart of wins and losses: one group per kind of play, a green and a red bar side by side, the figures above them.</summary>
public sealed class WinLossChart : UiElement
{
    /// <summary>Colour of the wins' bars.</summary>
    public static readonly Color WinColor = new(0.3f, 0.8f, 0.4f, 1f);

    /// <summary>Colour of the losses' bars.</summary>
    public static readonly Color LossColor = new(0.9f, 0.35f, 0.3f, 1f);

    private const float LabelHeight = 26f;
    private const float FigureHeight = 20f;

    /// <summary>Creates an empty chart of <paramref name="size"/>.</summary>
    public WinLossChart(string name, Vector2 size) : base(name)
    {
        Size = size;
    }

    /// <summary>The bars shown now: group label, wins' bar height, losses' bar height.</summary>
    public IReadOnlyList<(string Label, float Wins, float Losses)> bars { get; private set; } = Array.Empty<(string, float, float)>();

    /// <summary>Shows one group per entry of <paramref name="groups"/>, bar heights in proportion to the largest figure.</summary>
    public void setGroups(IReadOnlyList<(string Label, int Wins, int Losses)> groups)
    {
        ArgumentNullException.ThrowIfNull(groups);
        foreach (var child in Children.ToArray())
        {
            child.Destroy();
        }
        AddChild(LineChart.bar("Base", new Vector2(0f, LabelHeight), new Vector2(Size.X, LabelHeight), new Color(1f, 1f, 1f, 0.35f), 2f));
        int most = Math.Max(1, groups.Count == 0 ? 1 : groups.Max(g => Math.Max(g.Wins, g.Losses)));
        float slot = groups.Count == 0 ? Size.X : Size.X / groups.Count;
        float barWidth = Math.Min(40f, slot / 3f);
        float tallest = Size.Y - LabelHeight - FigureHeight - 4f;
        var shown = new List<(string, float, float)>();
        for (int k = 0; k < groups.Count; k++)
        {
            (string label, int wins, int losses) = groups[k];
            float centre = slot * (k + 0.5f);
            float hw = tallest * wins / most;
            float hl = tallest * losses / most;
            addBar("Wins" + k, centre - barWidth / 2f - 2f, hw, barWidth, WinColor, wins);
            addBar("Losses" + k, centre + barWidth / 2f + 2f, hl, barWidth, LossColor, losses);
            Label name = UiKit.MakeLabel("Group" + k, label, new Vector2(slot - 4f, LabelHeight), 16f);
            name.Anchor = Vector2.Zero;
            name.LocalPosition = new Vector3(centre, LabelHeight / 2f - 2f, 0f);
            AddChild(name);
            shown.Add((label, hw, hl));
        }
        bars = shown;
    }

    private void addBar(string name, float x, float height, float width, Color color, int figure)
    {
        float h = Math.Max(2f, height);
        AddChild(new Image(name) { Anchor = Vector2.Zero, Pivot = new Vector2(0.5f, 0f), Size = new Vector2(width, h), Color = color, LocalPosition = new Vector3(x, LabelHeight, 0f), RaycastTarget = false });
        Label text = UiKit.MakeLabel(name + "Figure", figure.ToString(CultureInfo.InvariantCulture), new Vector2(width + 20f, FigureHeight), 15f);
        text.Anchor = Vector2.Zero;
        text.Pivot = new Vector2(0.5f, 0f);
        text.LocalPosition = new Vector3(x, LabelHeight + h + 2f, 0f);
        AddChild(text);
    }
}
