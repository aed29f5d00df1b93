/*
 * Tests the interface layer through a Rig that supplies an app and a host to step: layout, group
 * opacity, fades, hit testing and the button, toggle and text field controls. Elements are added
 * under a Canvas, then driven by resizing the screen, running host time or sending pointer calls
 * in screen coordinates with the origin at the bottom left. With the Rig's default screen one
 * layout unit is one pixel, so expected positions can be worked out on a 1280x720 layout. The hit
 * test and button tests share the nested Screen arrangement, built afresh for each case.
 */
using System.Numerics;
using Lastcard.Platform.Tweening;
using Lastcard.Platform.UI;

namespace Lastcard.Platform.Tests;

public sealed class InterfaceTests
{
    /// <summary>
    /// Carries the two corners of the local rectangle to screen space. They remain minimum and
    /// maximum only while the element is neither rotated nor mirrored, which holds for the layouts
    /// here.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) ScreenRect(UiElement e)
    {
        (Vector2 min, Vector2 max) = e.LocalRect;
        Vector3 a = Vector3.Transform(new Vector3(min, 0), e.WorldMatrix);
        Vector3 b = Vector3.Transform(new Vector3(max, 0), e.WorldMatrix);
        return (new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    /// <summary>
    /// Positions pass through float matrices, so they are compared by distance and not for
    /// equality.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The anchor is a fraction of the parent and the pivot a fraction of the element. In the first
    /// row both are the top right, so the corner is (1280 - 100, 720 - 50) = (1180, 670).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2> Layouts => new()
    {
        // anchor, pivot, offset, size -> bottom-left corner on a 1280x720 layout
        { new(1, 1), new(1, 1), Vector2.Zero, new(100, 50), new(1180, 670) },
        { new(0, 0), new(0, 0), new(10, 20), new(100, 50), new(10, 20) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new(540, 310) },
        { new(0, 1), new(0, 1), new(15, -15), new(64, 64), new(15, 641) },
        { new(0.5f, 0), new(0.5f, 0), new(0, 40), new(300, 80), new(490, 40) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void AnchorsAndPivotsPlaceElementsAndTheCanvasFollowsTheWindow(Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size, Vector2 corner)
    {
        var rig = new Rig();
        var canvas = rig.Add(new Canvas());
        var e = canvas.AddChild(new Image("e") { Anchor = anchor, Pivot = pivot, LocalPosition = new Vector3(offset, 0), Size = size });

        Near(corner, ScreenRect(e).Min);
        Near(corner + size, ScreenRect(e).Max);
        Assert.True(e.Contains(corner + size / 2));
        // One unit down and left of the corner is already outside, so the hit area has no margin
        // that large.
        Assert.False(e.Contains(corner - Vector2.One));

        rig.App.Screen.Resize(1920, 1080);
        // The step after the resize lets the canvas take in the new window size before it is
        // measured.
        rig.Host.Step();

        // The scale follows the height, 1080 / 720 = 1.5. The layout size stays the same, and
        // screen positions grow by that factor.
        Assert.Equal(1.5f, canvas.PixelScale, 4);
        Assert.Equal(new Vector2(1280, 720), canvas.Size);
        Near(corner * 1.5f, ScreenRect(e).Min);
        Near((corner + size) * 1.5f, ScreenRect(e).Max);
        Assert.True(e.Contains((corner + size / 2) * 1.5f));
    }

    [Fact]
    public void AWiderOrNarrowerWindowChangesTheLayoutWidthNotItsHeight()
    {
        // The height stays 720 in layout units, so the scale is 768 / 720 and the width becomes
        // 1024 * 720 / 768 = 960.
        var rig = new Rig(screen: (1024, 768));
        var canvas = rig.Add(new Canvas());
        var exit = canvas.AddChild(new Button("exit") { Anchor = new(1, 1), Pivot = new(1, 1), Size = new(60, 60) });

        Near(new Vector2(960, 720), canvas.Size);
        Near(new Vector2(1024, 768), ScreenRect(exit).Max);
        // Local coordinates start at the pivot; this button's pivot is its top right corner, which
        // sits in the corner of the window.
        Vector2 local = exit.ScreenToLocal(new Vector2(1024, 768));
        Near(Vector2.Zero, local);
    }

    [Fact]
    public void GroupOpacityMultipliesThroughNestedPanels()
    {
        var rig = new Rig();
        var canvas = rig.Add(new Canvas());
        var outer = canvas.AddChild(new Panel("outer") { Opacity = 0.5f });
        var inner = outer.AddChild(new Panel("inner") { Opacity = 0.4f });
        var image = inner.AddChild(new Image("image"));
        var loose = canvas.AddChild(new Image("loose"));

        // An element's own opacity counts too: 0.5 * 0.4 * 1 = 0.2 for the image. The loose image
        // has no panel above it and keeps 1.
        Assert.Equal(0.2f, image.GroupOpacity, 5);
        Assert.Equal(0.4f * 0.5f, inner.GroupOpacity, 5);
        Assert.Equal(1f, loose.GroupOpacity);
    }

    [Fact]
    public void PanelsFadeWithTheTweeningLibrary()
    {
        var rig = new Rig();
        var panel = rig.Add(new Canvas()).AddChild(new Panel("dialog") { Opacity = 0f });
        bool hidden = false;

        panel.FadeTo(1f, 0.6f);
        rig.Host.RunFor(0.3);
        // Halfway through the fade the value is 0.75 and not 0.5, so the default easing runs fast
        // at first and slows towards the end.
        Assert.Equal(0.75f, panel.Opacity, 2);
        // Brings the total to 0.61 seconds, just past the 0.6 of the fade, so rounding of frame
        // times cannot leave it unfinished.
        rig.Host.RunFor(0.31);
        Assert.Equal(1f, panel.Opacity);

        // Hiding the panel belongs in the completion callback: done at once, it would vanish
        // before the fade could be seen.
        panel.FadeTo(0f, 0.3f).OnComplete(() => { panel.SetActive(false); hidden = true; });
        rig.Host.RunFor(0.31);
        Assert.True(hidden);
        Assert.Equal(0f, panel.Opacity);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// Overlapping elements for pointer tests. Those without an anchor are centred on (640, 360):
    /// the panel spans x 440 to 840, back 540 to 740 and front 590 to 690, while front covers y 310
    /// to 410.
    /// </summary>
    private sealed class Screen
    {
        public Screen(Rig rig)
        {
            Canvas = rig.Add(new Canvas());
            Background = Canvas.AddChild(new Image("background") { Size = new(1280, 720) });
            Panel = Canvas.AddChild(new Panel("panel") { Size = new(400, 300) });
            Back = Panel.AddChild(new Image("back") { Size = new(200, 200) });
            Front = Panel.AddChild(new Button("front") { Size = new(100, 100) });
            // The higher SortOrder puts this canvas above the first one, so the badge wins over
            // the background at (10, 10).
            Overlay = rig.Add(new Canvas("overlay") { SortOrder = 1 });
            Badge = Overlay.AddChild(new Image("badge") { Anchor = new(0, 0), Pivot = new(0, 0), Size = new(50, 50) });
        }

        public Canvas Canvas { get; }
        public Image Background { get; }
        public Panel Panel { get; }
        public Image Back { get; }
        public Button Front { get; }
        public Canvas Overlay { get; }
        public Image Badge { get; }
    }

    /// <summary>
    /// Rows give a change, a point and the name expected there. For example, x = 720 is right of
    /// front's edge at 690 but still within back, which ends at 740; x = 820 touches only the panel
    /// and the background.
    /// </summary>
    public static TheoryData<string, float, float, string?> Hits => new()
    {
        { "nothing changed", 640, 360, "front" },
        { "nothing changed", 640 + 80, 360, "back" },
        { "nothing changed", 640 + 180, 360, null },
        { "nothing changed", 10, 10, "badge" },
        { "nothing changed", 100, 600, "background" },
        { "panel inactive", 640, 360, "background" },
        { "panel not interactable", 640, 360, "background" },
        { "panel transparent", 640, 360, "background" },
        { "front inactive", 640, 360, "back" },
        { "front not a target", 640, 360, "back" },
        { "overlay inactive", 10, 10, "background" },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void TheHitTestPicksTheTopmostElementThatTakesThePointer(string change, float x, float y, string? expected)
    {
        var rig = new Rig();
        var s = new Screen(rig);
        // The panel itself is taken out of the hit test, so a point on its bare area can fall
        // through to what lies behind.
        s.Panel.RaycastTarget = false;
        // "nothing changed" matches no case and leaves the arrangement as built.
        switch (change)
        {
            case "panel inactive": s.Panel.SetActive(false); break;
            case "panel not interactable": s.Panel.Interactable = false; break;
            case "panel transparent": s.Panel.Opacity = 0f; break;
            case "front inactive": s.Front.SetActive(false); break;
            case "front not a target": s.Front.RaycastTarget = false; break;
            case "overlay inactive": s.Overlay.SetActive(false); break;
        }
        // The background fills the whole layout, so a miss is possible only once it stops taking
        // the pointer.
        if (expected == null)
        {
            s.Background.RaycastTarget = false;
        }

        UiElement? hit = rig.App.Pointer.HitTestUi(new Vector2(x, y));

        Assert.Equal(expected, hit?.Name);
        // IsOverUi has to agree with the hit test for the same point.
        Assert.Equal(expected != null, rig.App.Pointer.IsOverUi(new Vector2(x, y)));
    }

    /// <summary>
    /// The second row moves between two points within front and still clicks. The last two begin or
    /// end at (900, 600), outside the button, and must not.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 640, 360, 1)]
    [InlineData(620, 340, 680, 390, 1)]
    [InlineData(640, 360, 900, 600, 0)]
    [InlineData(900, 600, 640, 360, 0)]
    public void AButtonClicksOnAPressAndReleaseInside(float px, float py, float rx, float ry, int clicks)
    {
        var rig = new Rig();
        var s = new Screen(rig);
        int clicked = 0;
        s.Front.Clicked += () => clicked++;

        rig.App.Pointer.Press(new Vector2(px, py));
        rig.App.Pointer.Move(new Vector2(rx, ry));
        rig.App.Pointer.Release(new Vector2(rx, ry));

        Assert.Equal(clicks, clicked);
        // The pressed state has to clear even when the pointer is released elsewhere.
        Assert.False(s.Front.IsPressed);
    }

    [Fact]
    public void ADisabledButtonDoesNotClick()
    {
        var rig = new Rig();
        var s = new Screen(rig);
        int clicked = 0;
        s.Front.Clicked += () => clicked++;
        s.Front.Interactable = false;

        rig.App.Pointer.Click(new Vector2(640, 360));
        // Calling Click directly is blocked as well, so Interactable guards more than the pointer
        // route.
        s.Front.Click();

        Assert.Equal(0, clicked);
    }

    [Fact]
    public void AToggleFlipsOnEachClickAndCanBeSetSilently()
    {
        var rig = new Rig();
        var sound = rig.Add(new Canvas()).AddChild(new Toggle("sound") { Size = new(80, 40) });
        var changes = new List<bool>();
        sound.ValueChanged += changes.Add;

        rig.App.Pointer.Click(new Vector2(640, 360));
        rig.App.Pointer.Click(new Vector2(640, 360));
        rig.App.Pointer.Click(new Vector2(640, 360));
        // Sets the value without raising ValueChanged, which is why the list below ends with three
        // entries although the toggle changed a fourth time.
        sound.SetIsOnWithoutNotify(false);

        Assert.Equal([true, false, true], changes);
        Assert.False(sound.IsOn);
    }

    [Fact]
    public void ATextFieldTakesTypingOnceClicked()
    {
        var rig = new Rig();
        var canvas = rig.Add(new Canvas());
        var name = canvas.AddChild(new TextField("name") { Size = new(300, 40), MaxLength = 6 });
        string? submitted = null;
        name.Submitted += t => submitted = t;
        var pointer = rig.App.Pointer;

        // Without focus a typed character is dropped.
        pointer.TypeChar('x');
        Assert.Equal("", name.Text);

        pointer.Click(new Vector2(640, 360));
        Assert.True(name.IsFocused);
        // The escape takes exactly four hex digits, so the "a" after it is a letter. The control
        // character is refused and uses up no length, which leaves "Anna-M" at the limit of 6, and
        // the rest is ignored.
        foreach (char c in "Ann\u0007a-Marie")
        {
            pointer.TypeChar(c);
        }
        Assert.Equal("Anna-M", name.Text);
        // Two backspaces remove "M" and "-", so "Anna" is submitted.
        pointer.Backspace();
        pointer.Backspace();
        pointer.Submit();
        Assert.Equal("Anna", submitted);

        // This point lies outside the field, so the click takes the focus away but keeps the text.
        pointer.Click(new Vector2(10, 10));
        pointer.TypeChar('!');
        Assert.False(name.IsFocused);
        Assert.Equal("Anna", name.Text);
    }
}
