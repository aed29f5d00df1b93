using System.Numerics;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Resources;
using Lastcard.Platform.Scene;

namespace Lastcard.Platform.Raylib.Tests;

/// <summary>
/// The felt is drawn from a copy of the screen while it holds still. Every frame must show exactly what drawing the
/// felt would: the first frame after any change to it (tint, light, camera, place) draws the felt itself, and a
/// felt lit by a moving light is never copied. While the copy serves, the felt's own picture is given back.
/// </summary>
[Trait("Category", "Window")]
[Collection(WindowTests.Name)]
public class BackdropTests
{
    private const float Frame = 1f / 60f;

    public static TheoryData<string> Changes => new() { "tint", "ambient", "camera", "move" };

    [SkippableTheory]
    [MemberData(nameof(Changes))]
    public void A_changed_felt_shows_at_once_and_a_still_one_comes_from_the_copy_unchanged(string change)
    {
        Skip.IfNot(DisplayCheck.HasDisplay(), WindowRun.NoDisplay);
        string? root = WindowRun.ContentRoot();
        Skip.If(root == null, "No content folder found (set LASTCARD_CONTENT).");
        var resources = new FileResourceProvider(root!);
        using var host = new RaylibHost(new RaylibHostOptions { VSync = false, Resources = resources, Seconds = 1.0 });
        var app = new App(new AppServices { Audio = host.Audio, TextMeasurer = host.TextMeasurer, Resources = resources, Seed = 9 });
        Camera camera = null!;
        Sprite felt = null!;
        app.Scenes.Register("Felt", () =>
        {
            var scene = new Node("Felt");
            camera = scene.AddChild(new Camera("Camera") { FieldOfView = 60f, SortByDepth = true });
            camera.LocalPosition = new Vector3(0f, 0f, -10f);
            // Smaller than the screen, so the copy also holds the cleared border.
            felt = scene.AddChild(new Sprite("Felt") { Texture = "Graphics/Game/table", Size = new Vector2(16f, 9f) });
            felt.LocalPosition = new Vector3(0f, 0f, 0.1f);
            var card = scene.AddChild(new Sprite("Card") { Texture = "Graphics/Game/cards/BACK", Size = new Vector2(1.75f, 2.5f) });
            card.LocalRotation = Rotations.AboutZ(12f);
            return scene;
        });
        app.Scenes.Load("Felt");
        host.Step(app, Frame);

        AssertFrames(host, app, "still", expectCopy: [false, false, true, true]);
        // Shown from the copy for a while (the plain drawings above count as a use, so two spells), the felt's own
        // picture is given back; the change below loads it again.
        for (int i = 0; i < 2 * Drawing.Backdrop.ReleaseAfterFrames + 2; i++)
        {
            host.DrawUnshown(app, world: true, ui: false);
        }
        Assert.False(host.HoldsPicture("Graphics/Game/table"), "the felt's picture is still loaded while its copy serves");

        switch (change)
        {
            case "tint":
                felt.Color = new Color(0.9f, 1f, 0.95f, 1f);
                break;
            case "ambient":
                app.Tree.AmbientLight = new Color(0.5f, 0.5f, 0.5f, 1f);
                break;
            case "camera":
                camera.LocalPosition = new Vector3(0.01f, 0f, -10f);
                break;
            case "move":
                felt.LocalPosition = new Vector3(0f, 0.002f, 0.1f);
                break;
        }
        host.Step(app, Frame);
        AssertFrames(host, app, $"after a {change} change", expectCopy: [false, false, true]);

        // A light that moves every frame: the felt is never the same twice, so it is drawn every time.
        var light = felt.AddChild(new Light("Lamp") { Intensity = 1.3f, Range = 7f });
        for (int i = 0; i < 3; i++)
        {
            light.LocalPosition = new Vector3(0.3f * i, 0.1f, -1.5f);
            host.Step(app, Frame);
            AssertFrames(host, app, $"under a moving light ({i})", expectCopy: [false]);
        }
    }

    // Each frame drawn with the copy allowed must equal the same frame drawn plainly.
    private static void AssertFrames(RaylibHost host, App app, string when, bool[] expectCopy)
    {
        for (int i = 0; i < expectCopy.Length; i++)
        {
            (byte[] picture, bool fromCopy) = host.DrawOnce(app, savings: true);
            Assert.True(fromCopy == expectCopy[i], $"{when}, frame {i}: drawn from the copy {fromCopy}, expected {expectCopy[i]}");
            (byte[] plain, _) = host.DrawOnce(app, savings: false);
            Assert.True(plain.Distinct().Count() > 16, $"{when}: the frame is blank");
            int differing = 0;
            for (int k = 0; k < plain.Length; k++)
            {
                differing += plain[k] != picture[k] ? 1 : 0;
            }
            Assert.True(differing == 0, $"{when}, frame {i}: {differing} bytes differ from the felt drawn plainly");
        }
    }
}
