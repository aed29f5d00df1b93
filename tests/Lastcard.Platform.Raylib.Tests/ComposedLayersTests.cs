using System.Numerics;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Resources;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Tweening;
using Lastcard.Platform.UI;

namespace Lastcard.Platform.Raylib.Tests;

/// <summary>
/// Layered pictures drawn from their composed copy must give the very pixels of drawing every layer, at any
/// scale, sub-pixel offset and rotation, over a busy background; a changed layer must show at once; an animating
/// picture must not be recomposed every frame.
/// </summary>
[Trait("Category", "Window")]
[Collection(WindowTests.Name)]
public class ComposedLayersTests
{
    private const float Frame = 1f / 60f;

    // One window for every check (each extra window is another chance for a busy machine's GL driver to fail).
    [SkippableFact]
    public void Composed_avatars_match_their_layers_pixel_for_pixel_and_follow_every_change()
    {
        Skip.IfNot(DisplayCheck.HasDisplay(), WindowRun.NoDisplay);
        string? root = WindowRun.ContentRoot();
        Skip.If(root == null, "No content folder found (set LASTCARD_CONTENT).");
        var resources = new FileResourceProvider(root!);
        using var host = new RaylibHost(new RaylibHostOptions { VSync = false, Resources = resources, Seconds = 1.5 });
        var app = new App(new AppServices { Audio = host.Audio, TextMeasurer = host.TextMeasurer, Resources = resources, Seed = 3 });
        Canvas canvas = null!;
        UiElement[] avatars = null!;
        app.Scenes.Register("Avatars", () =>
        {
            var scene = new Node("Avatars");
            canvas = new Canvas();
            scene.AddChild(canvas);
            // The rims blend onto whatever lies below: a picture with detail, not a flat colour.
            canvas.AddChild(new Image("Felt") { Texture = "Graphics/Game/table", Size = new Vector2(4000f, 4000f), RaycastTarget = false });
            avatars =
            [
                Avatar("A", "010302030405060702", 88f, new Vector2(-420.37f, 160.61f), 0f),
                Avatar("B", "040101021009110303", 110f, new Vector2(13.5f, -201.25f), 7f),
                Avatar("C", "080203040805270200", 88f, new Vector2(390.12f, 170.83f), 0f),
            ];
            foreach (UiElement a in avatars)
            {
                canvas.AddChild(a);
            }
            return scene;
        });
        app.Scenes.Load("Avatars");
        host.Step(app, Frame);

        // Reference heights that scale the layout as 1280x720, 1920x1080 and 1024x768 windows would.
        foreach (float referenceHeight in new[] { 720f, 480f, 675f })
        {
            canvas.ReferenceHeight = referenceHeight;
            host.Step(app, Frame);
            AssertSamePixels(host, app, $"at reference height {referenceHeight}", composed: 3);
        }

        // A new layer picture and a move by a fraction of a pixel: both must show as the layers would.
        ((Image)avatars[0].Children[6]).Texture = "Graphics/Avatar/6/20";
        avatars[1].LocalPosition += new Vector3(0.37f, -0.21f, 0f);
        host.Step(app, Frame);
        AssertSamePixels(host, app, "after a layer and a position changed", composed: 3);

        // An avatar that keeps shrinking and growing is drawn layer by layer, not recomposed frame after frame.
        avatars[2].ScaleTo(new Vector3(0.6f, 0.6f, 1f), 0.25f).SetLoops(-1);
        int before = host.Composer.CompositionCount;
        Assert.Equal(0, host.Run(app));
        Assert.True(host.Composer.CompositionCount - before <= 1, $"{host.Composer.CompositionCount - before} compositions while one avatar animated");
        Assert.Equal(2, host.Composer.DrawnCount);
    }

    private static void AssertSamePixels(RaylibHost host, App app, string when, int composed)
    {
        (byte[] optimised, byte[] reference, _, int drawnComposed) = host.DrawBothWays(app);
        Assert.True(composed == drawnComposed, $"{when}: {drawnComposed} drawn composed, {host.Composer.CompositionCount} compositions, {host.Composer.Count} kept");
        Assert.True(reference.Distinct().Count() > 16, $"{when} the frame is blank");
        int differing = 0;
        for (int i = 0; i < reference.Length; i += 4)
        {
            if (!reference.AsSpan(i, 4).SequenceEqual(optimised.AsSpan(i, 4)))
            {
                differing++;
            }
        }
        Assert.True(differing == 0, $"{when} {differing} pixels differ");
    }

    // Nine layers from a code (two digits each, "00" leaves the layer empty), a ring over them that is not a layer.
    private static UiElement Avatar(string name, string code, float side, Vector2 at, float degrees)
    {
        var size = new Vector2(side, side);
        var avatar = new UiElement(name) { Size = size, LocalPosition = new Vector3(at, 0f), ComposedLayers = 9 };
        avatar.LocalRotation = Rotations.AboutZ(degrees);
        for (int k = 0; k < 9; k++)
        {
            int v = int.Parse(code.AsSpan(2 * k, 2), System.Globalization.CultureInfo.InvariantCulture);
            var layer = new Image("Layer" + k) { Size = size, PreserveAspect = true, RaycastTarget = false };
            if (v > 0)
            {
                layer.Texture = $"Graphics/Avatar/{k}/{v - 1}";
            }
            else
            {
                layer.SetActive(false);
            }
            avatar.AddChild(layer);
        }
        avatar.AddChild(new Image("Ring") { Texture = "Graphics/Avatar/ring", Size = size + new Vector2(12f, 12f), PreserveAspect = true, RaycastTarget = false });
        return avatar;
    }
}
