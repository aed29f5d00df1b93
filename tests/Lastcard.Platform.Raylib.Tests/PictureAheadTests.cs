using System.Numerics;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Resources;
using Lastcard.Platform.Scene;

namespace Lastcard.Platform.Raylib.Tests;

/// <summary>
/// A card face that is turned away is decoded on another core before it shows; when it turns round it must look
/// exactly as a face loaded the moment it is first seen, and a face that cannot be found must still be reported
/// once, when it is needed.
/// </summary>
[Trait("Category", "Window")]
[Collection(WindowTests.Name)]
public class PictureAheadTests
{
    private const float Frame = 1f / 60f;

    // The same file under two names, so one can be decoded ahead and the other on first sight without sharing the cache.
    private sealed class TwoNames(IResourceProvider inner) : IResourceProvider
    {
        public bool Exists(string path, ResourceKind kind) => Resolve(path, kind) != null;

        public string? Resolve(string path, ResourceKind kind) =>
            inner.Resolve(path is "Ahead" or "OnSight" ? "Graphics/Game/cards/KR12" : path, kind);

        public string? ReadText(string path) => inner.ReadText(path);
    }

    [SkippableFact]
    public void A_face_decoded_while_turned_away_shows_the_same_pixels_as_one_loaded_when_first_seen()
    {
        Skip.IfNot(DisplayCheck.HasDisplay(), WindowRun.NoDisplay);
        string? root = WindowRun.ContentRoot();
        Skip.If(root == null, "No content folder found (set LASTCARD_CONTENT).");
        var resources = new TwoNames(new FileResourceProvider(root!));
        using LogCapture log = Log.Capture();
        using var host = new RaylibHost(new RaylibHostOptions { VSync = false, Resources = resources, Seconds = 1.0 });
        var app = new App(new AppServices { Audio = host.Audio, TextMeasurer = host.TextMeasurer, Resources = resources, Seed = 5 });
        Sprite ahead = null!, onSight = null!, missing = null!;
        app.Scenes.Register("Faces", () =>
        {
            var scene = new Node("Faces");
            scene.AddChild(new Camera("Camera") { FieldOfView = 60f, SortByDepth = true }).LocalPosition = new Vector3(0f, 0f, -10f);
            // Felt behind, so the card's opaque core hides part of it (the core must come with the early decode).
            scene.AddChild(new Sprite("Felt") { Texture = "Graphics/Game/table", Size = new Vector2(28f, 15.75f) }).LocalPosition = new Vector3(0f, 0f, 0.1f);
            Sprite Card(string name, string texture)
            {
                var s = new Sprite(name) { Texture = texture, Size = new Vector2(1.75f, 2.5f), Lit = false };
                s.LocalPosition = new Vector3(0.3f, -0.2f, 0f);
                s.LocalRotation = Rotations.AboutZ(9f) * Rotations.AboutY(180f);
                return scene.AddChild(s);
            }
            ahead = Card("Ahead", "Ahead");
            onSight = Card("OnSight", "OnSight");
            onSight.SetActive(false);
            missing = Card("Missing", "Graphics/Game/cards/NOSUCH");
            return scene;
        });
        app.Scenes.Load("Faces");
        host.Step(app, Frame);

        // Turned away: drawn as nothing, but both findable faces are on their way; the missing one waits to be needed.
        host.DrawBothWays(app);
        Assert.Equal(1, host.PendingPictures);
        Assert.DoesNotContain(log.Messages, m => m.Contains("NOSUCH", StringComparison.Ordinal));

        ahead.LocalRotation = Rotations.AboutZ(9f);
        missing.SetActive(false);
        host.Step(app, Frame);
        byte[] early = host.DrawBothWays(app).Skipping;
        Assert.Equal(0, host.PendingPictures);

        ahead.SetActive(false);
        onSight.SetActive(true);
        onSight.LocalRotation = Rotations.AboutZ(9f);
        host.Step(app, Frame);
        byte[] late = host.DrawBothWays(app).Skipping;

        Assert.Equal(late.Length, early.Length);
        int differing = 0;
        for (int i = 0; i < late.Length; i++)
        {
            differing += late[i] != early[i] ? 1 : 0;
        }
        Assert.True(differing == 0, $"{differing} bytes differ between the face decoded ahead and the one loaded on sight");

        missing.SetActive(true);
        missing.LocalRotation = Rotations.AboutZ(9f);
        host.Step(app, Frame);
        host.DrawBothWays(app);
        Assert.Single(log.Messages, m => m.Contains("\"Graphics/Game/cards/NOSUCH\" not found", StringComparison.Ordinal));
    }
}
