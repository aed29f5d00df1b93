/*
 * Tests which object gets pointer input and how the camera converts between world and screen
 * points. The pointer tests place Card nodes in front of the table camera, turn world points into
 * screen points with ScreenOf, and feed those to the app's pointer. The camera tests compare
 * conversions with each other and with sizes worked out from the viewing angle. The camera stands
 * at z = -10 and looks towards positive z, so a smaller z is nearer to it.
 */
using System.Numerics;
using Lastcard.Platform.Input;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Platform.Tests;

public sealed class PointerAndCameraTests
{
    /// <summary>
    /// Logs pointer calls in order and keeps the release events so that OverUi can be read
    /// afterwards. Its LocalPosition serves as its world position, because Rig's World node is left
    /// at its default place.
    /// </summary>
    private sealed class Card : Node, IPointerTarget
    {
        public Card(string name, Vector3 at) : base(name)
        {
            LocalPosition = at;
        }

        public List<string> Events { get; } = new();

        public List<PointerEvent> Ups { get; } = new();

        public Vector3 ColliderSize { get; set; } = new(1, 1.5f, 0.02f);

        public bool PointerEnabled { get; set; } = true;

        public void OnPointerDown(PointerEvent e) => Events.Add("down");

        public void OnPointerDrag(PointerEvent e) => Events.Add("drag");

        public void OnPointerUp(PointerEvent e)
        {
            Events.Add("up");
            Ups.Add(e);
        }
    }

    private static Vector2 ScreenOf(Camera cam, Vector3 world)
    {
        Vector3 s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APressGoesToTheNearestCardUnderThePointer(bool nearerAddedFirst)
    {
        var rig = new Rig();
        Camera cam = rig.AddTableCamera();
        var far = new Card("far", new Vector3(0.3f, 0.2f, -0.2f));
        var near = new Card("near", new Vector3(0, 0, -2.5f));
        // Nearer to the camera than the other two but 4 units to the side, so it must lose:
        // distance counts only among the cards that the ray hits.
        var aside = new Card("aside", new Vector3(4, 0, -3f));
        foreach (Card c in nearerAddedFirst ? new[] { near, aside, far } : new[] { far, aside, near })
        {
            rig.Add(c);
        }

        // The ray to this point passes z = -2.5 at about (0.15, 0.08), inside the near card's half
        // size of 0.5 by 0.75, and then meets the far card 0.1 off its centre on both axes.
        Vector2 overlap = ScreenOf(cam, new Vector3(0.2f, 0.1f, -0.2f));
        Assert.Same(near, rig.App.Pointer.RaycastWorld(overlap));

        near.PointerEnabled = false;
        Assert.Same(far, rig.App.Pointer.RaycastWorld(overlap));
        // The parent is Rig's World node, so this turns off every card at once and the far card
        // must stop being hit although its own PointerEnabled is still true.
        far.Parent!.SetActive(false);
        Assert.Null(rig.App.Pointer.RaycastWorld(overlap));
    }

    [Fact]
    public void ThePressedCardGetsTheDragsAndTheReleaseWhereverThePointerGoes()
    {
        var rig = new Rig();
        Camera cam = rig.AddTableCamera();
        var card = rig.Add(new Card("card", new Vector3(-3, -2, -0.2f)));
        var other = rig.Add(new Card("other", new Vector3(3, 2, -0.2f)));
        var pointer = rig.App.Pointer;

        pointer.Press(ScreenOf(cam, card.WorldPosition));
        pointer.Move(new Vector2(640, 360));
        pointer.Move(ScreenOf(cam, other.WorldPosition));
        pointer.Release(ScreenOf(cam, other.WorldPosition));
        // The release has ended the capture, so this move must not add a third drag.
        pointer.Move(new Vector2(5, 5));

        Assert.Equal(["down", "drag", "drag", "up"], card.Events);
        Assert.Empty(other.Events);
        Assert.False(card.Ups[0].OverUi);
        Assert.Null(pointer.Captured);
    }

    [Fact]
    public void TheInterfaceTakesPressesFirstAndAReleaseOverItIsMarked()
    {
        var rig = new Rig();
        Camera cam = rig.AddTableCamera();
        // The collider reaches 15 units each way, more than the roughly 10 by 5.7 visible from the
        // centre, so the card lies under every screen point used here and only the avatar can keep
        // a press from it.
        var card = rig.Add(new Card("card", new Vector3(0, 0, -0.2f)) { ColliderSize = new Vector3(30, 30, 0.02f) });
        var avatar = rig.Add(new Canvas()).AddChild(new Image("avatar") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = new(100, 100) });
        var pointer = rig.App.Pointer;

        pointer.Click(new Vector2(50, 50));
        Assert.Empty(card.Events);

        pointer.Press(new Vector2(640, 360));
        pointer.Release(new Vector2(50, 50));
        pointer.Press(new Vector2(640, 360));
        pointer.Release(new Vector2(300, 300));

        // Both presses began on the card, so it gets both releases; only the one at (50, 50) falls
        // inside the avatar's 100 by 100 square.
        Assert.Equal([true, false], card.Ups.Select(u => u.OverUi));
        Assert.True(avatar.ActiveInHierarchy);
    }

    public static TheoryData<int, int, Vector3> RoundTrips => new()
    {
        { 1280, 720, new Vector3(0, 0, 0) },
        { 1280, 720, new Vector3(-7.5f, 3.2f, -0.2f) },
        { 1280, 720, new Vector3(4, -5, -2.5f) },
        { 1920, 1080, new Vector3(9, 4, 1) },
        { 1024, 768, new Vector3(-6, -4, -0.5f) },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void WorldAndScreenPointsConvertBothWays(int w, int h, Vector3 world)
    {
        var rig = new Rig(screen: (w, h));
        Camera cam = rig.AddTableCamera();

        Vector3 screen = cam.WorldToScreenPoint(world);
        Vector3 back = cam.ScreenToWorldPoint(screen);

        // Screen Z is the depth in front of the camera, not a world coordinate: a point at z =
        // -2.5 has depth 7.5. ScreenToWorldPoint needs that depth to find the way back.
        Assert.Equal(world.Z + 10f, screen.Z, 4);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void TheTopRightCornerBehindTheCameraGivesTheLeftEdgeOfTheTable(int w, int h)
    {
        var rig = new Rig(screen: (w, h));
        Camera cam = rig.AddTableCamera();
        // Half of a 60 degree vertical view at distance 10, about 5.77 units. The width follows
        // from the aspect ratio, about 10.26 at 1280 by 720.
        float halfHeight = 10f * MathF.Tan(30f * Rotations.Deg2Rad);
        float halfWidth = halfHeight * w / h;

        // A negative depth carries the point through the camera to the other side, which flips
        // both axes: the top right corner comes out at the left and bottom extents of the view.
        Vector3 mirrored = cam.ScreenToWorldPoint(new Vector3(w, h, -10f));
        Vector3 centre = cam.ScreenToWorldPoint(new Vector3(w / 2f, h / 2f, 10f));
        Vector3 leftEdge = cam.ScreenToWorldPoint(new Vector3(0, h / 2f, 10f));

        Assert.Equal(-halfWidth, mirrored.X, 3);
        Assert.Equal(-halfHeight, mirrored.Y, 3);
        Assert.Equal(-halfWidth, leftEdge.X, 3);
        Assert.True(centre.Length() < 1e-4f);
        Vector3 s = cam.WorldToScreenPoint(new Vector3(halfWidth, halfHeight, 0));
        Assert.Equal(w, s.X, 1);
        Assert.Equal(h, s.Y, 1);
    }
}
