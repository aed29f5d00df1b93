/*
 * Checks the drawing rules that can be computed without a window: which card face shows, the depth
 * flip, draw order, light and aspect fitting. The tests call WorldMath, WorldItemOrder and
 * UiRenderer.Fit directly with small hand-computed values.
 */
using System.Numerics;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Raylib.Drawing;
using Lastcard.Platform.Scene;

namespace Lastcard.Platform.Raylib.Tests;

public class WorldRulesTests
{
    /// <summary>
    /// The viewer stands on the negative Z side, so an unturned card shows it its front.
    /// </summary>
    private static readonly Vector3 Eye = new(0f, 0f, -10f);

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(89f)]
    [InlineData(91f)]
    [InlineData(180f)]
    [InlineData(270f)]
    [InlineData(-135f)]
    public void ExactlyOneFaceOfATurningCardShows(float yDegrees)
    {
        Matrix4x4 card = Matrix4x4.CreateFromQuaternion(Rotations.AboutY(yDegrees)) * Matrix4x4.CreateTranslation(0f, 1f, 0f);
        Matrix4x4 front = card;
        // With row vectors the left matrix applies first: the back is given its half turn in the
        // card's own space, then follows the card's turn and position.
        Matrix4x4 back = Matrix4x4.CreateFromQuaternion(Rotations.AboutY(180f)) * card;

        bool frontShows = WorldMath.FacesViewer(front, Eye);
        bool backShows = WorldMath.FacesViewer(back, Eye);

        Assert.NotEqual(frontShows, backShows);
        // On the camera's axis the front shows exactly while it is turned less than a quarter.
        Assert.Equal(MathF.Cos(yDegrees * MathF.PI / 180f) > 0f, frontShows);
    }

    [Fact]
    public void GameDepthFlipsIntoRaylibSpaceKeepingXAndY()
    {
        Assert.Equal(new Vector3(1f, 2f, -3f), WorldMath.ToRaylib(new Vector3(1f, 2f, 3f)));
    }

    [Fact]
    public void FartherDrawsFirstThenSortOrderThenTreeOrder()
    {
        var items = new[]
        {
            Item(depth: 9f, order: 0, seq: 0),
            Item(depth: 10f, order: 5, seq: 1),
            Item(depth: 10f, order: 1, seq: 2),
            Item(depth: 10f, order: 1, seq: 3),
            Item(depth: 11f, order: -3, seq: 4),
        };
        // Span sorting is not stable, so the equal items 2 and 3 keep their order only because the
        // comparison goes on to Sequence.
        items.AsSpan().Sort(WorldItemOrder.ByDepthComparison);
        Assert.Equal([4, 2, 3, 1, 0], items.Select(i => i.Sequence));

        // Order now comes before depth: -3 (item 4), 0 (item 0), the two 1s (items 2 and 3), then
        // 5 (item 1).
        items.AsSpan().Sort(WorldItemOrder.ByOrderComparison);
        Assert.Equal([4, 0, 2, 3, 1], items.Select(i => i.Sequence));
    }

    /// <summary>
    /// Half the range gives (1 - 0.5²)² = 0.5625. At or past the range the light is 0, and so it is
    /// for a range of 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 6f, 1f)]
    [InlineData(3f, 6f, 0.5625f)]
    [InlineData(6f, 6f, 0f)]
    [InlineData(9f, 6f, 0f)]
    [InlineData(1f, 0f, 0f)]
    public void LightFadesSmoothlyToItsRange(float distance, float range, float expected)
    {
        Assert.Equal(expected, WorldMath.Falloff(distance, range), 5);
    }

    [Fact]
    public void LightAddsToAmbientAndSaturatesAtWhite()
    {
        var ambient = new Color(0.5f, 0.4f, 0.3f);
        LightSample[] lights = [new(Vector3.Zero, new Vector3(0.8f, 0.2f, 0f), 4f)];

        // At the light itself red would be 0.5 + 0.8 = 1.3 and is cut to 1, while green is 0.4 +
        // 0.2 = 0.6.
        Assert.Equal(new Vector3(1f, 0.6f, 0.3f), WorldMath.LightAt(Vector3.Zero, ambient, lights));
        // Distance 5 lies outside the light's range of 4, which leaves the ambient colour alone.
        Assert.Equal(new Vector3(0.5f, 0.4f, 0.3f), WorldMath.LightAt(new Vector3(5f, 0f, 0f), ambient, lights));
    }

    /// <summary>
    /// Aspect is width over height: a square in 200x100 becomes 100x100, with 50 left free on
    /// either side.
    /// </summary>
    [Theory]
    [InlineData(200f, 100f, 2f, 0f, 0f, 200f, 100f)]
    [InlineData(200f, 100f, 1f, 50f, 0f, 150f, 100f)]
    [InlineData(100f, 200f, 1f, 0f, 50f, 100f, 150f)]
    public void PreservedAspectIsCentredInTheRectangle(float w, float h, float aspect, float minX, float minY, float maxX, float maxY)
    {
        (Vector2 min, Vector2 max) = UiRenderer.Fit(Vector2.Zero, new Vector2(w, h), aspect);
        Assert.Equal(new Vector2(minX, minY), min);
        Assert.Equal(new Vector2(maxX, maxY), max);
    }

    private static WorldItem Item(float depth, int order, int seq) => new() { Depth = depth, Order = order, Sequence = seq };
}
