/*
 * Compares one screenshot, held by the ProbeScene fixture, with the colours, size, text extent and
 * placeholder picture the scene should have produced. xUnit builds the fixture once and hands it
 * to a new test object for each case, so the tests share one picture and must not change it. Each
 * test first skips if the fixture has no Shot.
 */
using Raylib_cs;

namespace Lastcard.Platform.Raylib.Tests;

[Trait("Category", "Window")]
[Collection(WindowTests.Name)]
public class ProbeSceneTests : IClassFixture<ProbeScene>
{
    /// <summary>
    /// Largest difference allowed per colour channel, inclusive: an expected 128 passes from 116 to
    /// 140.
    /// </summary>
    private const int Tolerance = 12;

    private readonly ProbeScene _scene;

    public ProbeSceneTests(ProbeScene scene)
    {
        _scene = scene;
    }

    [SkippableTheory]
    [InlineData("plain red sprite", 255, 0, 0)]
    [InlineData("nearest of three stacked sprites", 0, 255, 0)]
    [InlineData("middle sprite around the nearest", 0, 0, 255)]
    [InlineData("card turned face down shows its back", 0, 255, 255)]
    [InlineData("card face up shows its front", 255, 255, 255)]
    [InlineData("lit sprite under grey ambient", 128, 128, 128)]
    [InlineData("unlit sprite ignores ambient", 255, 255, 255)]
    [InlineData("additive green over red", 255, 255, 0)]
    [InlineData("half-transparent sprite over black", 128, 128, 128)]
    [InlineData("interface image bottom-left", 255, 255, 0)]
    [InlineData("image in half-opaque panel", 128, 128, 128)]
    [InlineData("sprite beside the interface image", 255, 0, 0)]
    [InlineData("sky between shapes stays black", 0, 0, 0)]
    public void PixelShowsWhatTheSceneDrewThere(string probe, int r, int g, int b)
    {
        // Skip.If ends the test by throwing, which is why Shot can be used with a null-forgiving
        // operator further down.
        Skip.If(_scene.Shot == null, WindowRun.NoDisplay);
        var p = _scene.Points[probe];
        Color c = _scene.Shot!.AtScreen(p.X, p.Y);
        Assert.True(Math.Abs(c.R - r) <= Tolerance && Math.Abs(c.G - g) <= Tolerance && Math.Abs(c.B - b) <= Tolerance,
            $"{probe} at ({p.X:0},{p.Y:0}): expected ({r},{g},{b}), got ({c.R},{c.G},{c.B}).");
    }

    [SkippableFact]
    public void ScreenshotHasTheWindowSize()
    {
        Skip.If(_scene.Shot == null, WindowRun.NoDisplay);
        Assert.Equal((ProbeScene.Width, ProbeScene.Height), (_scene.Shot!.Width, _scene.Shot.Height));
        Assert.Equal((ProbeScene.Width, ProbeScene.Height), (_scene.App!.Screen.Width, _scene.App.Screen.Height));
    }

    [SkippableFact]
    public void TextInkSpansTheMeasuredWidth()
    {
        Skip.If(_scene.Shot == null, WindowRun.NoDisplay);
        Shot shot = _scene.Shot!;
        int top = (int)_scene.LabelTopFromTop;
        // Font sizes are in units of a 720-high layout, so they are scaled to window pixels: size
        // 20 in a 360-high window gives 20 * 1.2 * 0.5 = 12 rows.
        int bottom = top + (int)(ProbeScene.LabelFontSize * 1.2f * ProbeScene.Height / 720f);
        // These start values let the first ink pixel set both edges; with no ink, right stays -1
        // and the first assertion fails.
        int left = int.MaxValue;
        int right = -1;
        for (int y = top; y <= bottom; y++)
        {
            // The scan covers the left half of the picture, so the label has to end there.
            for (int x = 0; x < shot.Width / 2; x++)
            {
                if (shot.At(x, y).G > 128)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        }
        Assert.True(right > 0, "No text was drawn.");
        Assert.InRange(left, _scene.LabelLeft - 1, _scene.LabelLeft + 4);
        Assert.InRange(right, _scene.LabelLeft + _scene.LabelWidth - 5, _scene.LabelLeft + _scene.LabelWidth + 1);
    }

    [SkippableFact]
    public void MissingPictureWarnsOnceAndDrawsTheChecker()
    {
        Skip.If(_scene.Shot == null, WindowRun.NoDisplay);
        Assert.Single(_scene.Warnings, m => m.Contains(ProbeScene.MissingPicture, StringComparison.Ordinal));
        bool magenta = false;
        bool black = false;
        var c0 = _scene.MissingCenter;
        // Takes eleven samples along a slanted line, from (-15, -7.5) to (15, 7.5) around the
        // centre, and needs at least one of each checker colour among them.
        for (int dx = -15; dx <= 15; dx += 3)
        {
            Color c = _scene.Shot!.AtScreen(c0.X + dx, c0.Y + dx / 2f);
            magenta |= c.R > 200 && c.G < 40 && c.B > 200;
            black |= c.R < 30 && c.G < 30 && c.B < 30;
        }
        Assert.True(magenta && black, "The placeholder checker is not visible.");
    }
}
