/*
 * Tests the random shake of a node's position. Run plays a whole shake on a fresh app and returns
 * the offset from Origin after each frame, and the tests check those offsets for size, turning
 * angle, snapping, fading and repeatability. The app's seed decides the random directions, so
 * equal arguments give equal lists. The last test drives a Rig directly, because its shake is far
 * too long to play to the end.
 */
using System.Numerics;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Tweening;

namespace Lastcard.Platform.Tests;

public sealed class ShakeTests
{
    /// <summary>
    /// Away from zero, so a shake that forgot its starting place would show. The whole coordinates
    /// also matter: subtracting them leaves snapped offsets whole.
    /// </summary>
    private static readonly Vector3 Origin = new(3, -2, 1);

    /// <summary>Runs a shake on a fresh app and returns the offsets from the origin at every frame.</summary>
    private static (List<Vector3> Offsets, ShakeTween Shake, Node Node) Run(
        int seed, float duration, Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut, double frame = 0.01)
    {
        var rig = new Rig(seed: seed, frameSeconds: frame);
        var node = rig.Add(new Node("light") { LocalPosition = Origin });
        ShakeTween shake = node.ShakePosition(duration, strength, vibrato, randomness, snapping, fadeOut);
        var offsets = new List<Vector3>();
        // Ends only when the shake does, so the duration must be finite. Entry i holds the offset
        // after i + 1 frames.
        while (shake.IsActive)
        {
            rig.Host.Step();
            offsets.Add(node.LocalPosition - Origin);
        }
        return (offsets, shake, node);
    }

    public static TheoryData<Vector3, int, float, bool> Shapes => new()
    {
        { new Vector3(1, 1, 0), 1, 70f, false },
        { new Vector3(2, 0.5f, 0), 10, 90f, true },
        { new Vector3(0.5f, 0.5f, 0.5f), 5, 180f, false },
        { new Vector3(1, 0, 0), 3, 30f, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheShakeStaysWithinItsStrengthAndReturnsToItsOrigin(Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        (List<Vector3> offsets, _, Node node) = Run(3, 4f, strength, vibrato, randomness, false, fadeOut);

        const float eps = 1e-4f;
        Assert.All(offsets, o =>
        {
            Assert.InRange(MathF.Abs(o.X), 0f, strength.X + eps);
            Assert.InRange(MathF.Abs(o.Y), 0f, strength.Y + eps);
            Assert.InRange(MathF.Abs(o.Z), 0f, strength.Z + eps);
        });
        // Guards against a shake that hardly moves, which would pass the range checks above.
        Assert.Contains(offsets, o => o.Length() > 0.3f * strength.Length());
        // Compared exactly: the end must restore the starting position itself, not something close
        // to it.
        Assert.Equal(Origin, node.LocalPosition);
    }

    /// <summary>The light wobble: one offset per second, each turned at most 70 degrees from the one before.</summary>
    [Theory]
    [InlineData(70f, 1)]
    [InlineData(30f, 2)]
    [InlineData(120f, 9)]
    public void EachOffsetTurnsFromThePreviousOneByAtMostTheRandomness(float randomness, int seed)
    {
        const float duration = 30f;
        (List<Vector3> offsets, ShakeTween shake, _) = Run(seed, duration, new Vector3(1, 1, 0), 1, randomness, false, false);
        // One offset per second for 30 seconds.
        Assert.Equal(30, shake.Segments);

        // Frames of 0.01 s: the offsets are reached at the ends of whole seconds.
        var reached = new List<Vector2>();
        // Leaves out the last segment, which leads back to the origin: a zero offset has no
        // direction, and normalizing it would give NaN.
        for (int s = 1; s < shake.Segments; s++)
        {
            // For s = 1 this is entry 99, the state after 100 frames or 1.00 s.
            Vector3 o = offsets[s * 100 - 1];
            reached.Add(new Vector2(o.X, o.Y));
        }
        float largest = 0f;
        for (int i = 1; i < reached.Count; i++)
        {
            float cos = Vector2.Dot(Vector2.Normalize(reached[i - 1]), Vector2.Normalize(reached[i]));
            // Rounding can push the cosine of two equal directions slightly above 1, where Acos
            // returns NaN, hence the clamp. The result is an unsigned angle from 0 to 180 degrees.
            float turn = MathF.Acos(Math.Clamp(cos, -1f, 1f)) / Rotations.Deg2Rad;
            largest = MathF.Max(largest, turn);
            Assert.True(turn <= randomness + 0.5f, $"offset {i} turned {turn:F1} degrees from the one before");
        }
        // A shake that kept a single direction would meet the upper limit too, so at 70 degrees
        // some turn has to exceed about 23.
        Assert.True(largest > randomness / 3f, "the directions should change");
        // Without fading every offset reaches the full strength.
        Assert.All(reached, r => Assert.Equal(1f, r.Length(), 2));
    }

    [Fact]
    public void SnappingKeepsEveryCoordinateOnWholeUnits()
    {
        (List<Vector3> offsets, _, _) = Run(5, 3f, new Vector3(3, 3, 0), 4, 90f, snapping: true, fadeOut: false);

        Assert.All(offsets, o =>
        {
            Assert.Equal(MathF.Round(o.X), o.X);
            Assert.Equal(MathF.Round(o.Y), o.Y);
        });
        // All-zero offsets are whole numbers as well, so some movement is required.
        Assert.Contains(offsets, o => o != Vector3.Zero);
    }

    [Fact]
    public void FadingOutShrinksTheOffsetsTowardsTheEnd()
    {
        var strength = new Vector3(1, 1, 0);
        (List<Vector3> faded, _, _) = Run(4, 4f, strength, 10, 90f, false, fadeOut: true);
        (List<Vector3> steady, _, _) = Run(4, 4f, strength, 10, 90f, false, fadeOut: false);

        static float Largest(List<Vector3> o, int from, int to) => o.Skip(from).Take(to - from).Max(v => v.Length());
        // Both runs have the same duration and frame length, so one count serves to cut both into
        // quarters. They also share a seed, which leaves fadeOut as the only difference.
        int n = faded.Count;
        Assert.True(Largest(faded, 3 * n / 4, n) < 0.35f * Largest(faded, 0, n / 4));
        // The last quarter includes the way back to the origin, but its largest offset still has
        // to be near full strength.
        Assert.True(Largest(steady, 3 * n / 4, n) > 0.9f * Largest(steady, 0, n / 4));
    }

    [Fact]
    public void TheSameSeedGivesTheSameShake()
    {
        var strength = new Vector3(1, 1, 0);
        (List<Vector3> a, _, _) = Run(11, 2f, strength, 5, 70f, false, true);
        (List<Vector3> b, _, _) = Run(11, 2f, strength, 5, 70f, false, true);
        (List<Vector3> c, _, _) = Run(12, 2f, strength, 5, 70f, false, true);

        // Compares the lists element by element without a tolerance, so the repeat has to match to
        // the last bit.
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void ALongWobbleMakesOneOffsetPerSecondAndIsKilledWithItsNode()
    {
        var rig = new Rig();
        var light = rig.Add(new Node("light"));
        ShakeTween shake = light.ShakePosition(6000f, new Vector3(1, 1, 0), 1, 70f, false, false);

        rig.Host.RunFor(10);
        // The number of segments is known from the start, 6000 s at one a second, though only 10 s
        // have been played.
        Assert.Equal(6000, shake.Segments);
        Assert.True(shake.IsActive);

        light.Destroy();
        rig.Host.Step();
        // Nothing in the test stops the shake, so its end comes from the node being destroyed.
        Assert.True(shake.IsKilled);
    }
}
