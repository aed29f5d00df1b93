/*
 * Loads every file named in the content folder's manifest through a live host while the bench
 * scene is drawn, so a missing or unreadable asset shows up in one run. The checks run in the
 * callback given to WindowRun.Run, where the host is at hand, and only add to a shared problem
 * list; the assertions come after the run, so one bad path does not stop the rest from being
 * checked. Table also collects the texts that the glyph check reads next.
 */
using Lastcard.Platform.Localization;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Resources;
using Raylib_cs;

namespace Lastcard.Platform.Raylib.Tests;

[Trait("Category", "Window")]
[Collection(WindowTests.Name)]
public class ContentWindowTests
{
    [SkippableFact]
    public void EveryContentFileLoadsAndTheBenchTableDrawsAFullPicture()
    {
        Skip.IfNot(DisplayCheck.HasDisplay(), WindowRun.NoDisplay);
        string? root = WindowRun.ContentRoot();
        Skip.If(root == null, "No content folder found (set LASTCARD_CONTENT).");
        var resources = new FileResourceProvider(root!);
        string[] manifest = File.ReadAllLines(Path.Combine(root!, "manifest.txt")).Where(l => l.Length > 0).ToArray();
        Assert.NotEmpty(manifest);
        var problems = new List<string>();
        using LogCapture log = Log.Capture();

        var (_, shot, worldItems) = WindowRun.Run(() => RenderBenchScene.Build(), 1280, 720, 0.3, resources, host =>
        {
            var texts = new List<string>();
            foreach (string path in manifest)
            {
                // The part before the first slash picks the check, so "fonts/x" gives "fonts". A
                // line without a slash would throw here, and an unknown folder is reported as a
                // problem.
                string kind = path[..path.IndexOf('/')];
                bool ok = kind switch
                {
                    "Graphics" => host.PreloadPicture(path),
                    "Sounds" => SoundReadable(resources, path) && (!host.Audio.IsReady || host.Audio.Preload(path)),
                    "fonts" => resources.Resolve(path, ResourceKind.Font) != null,
                    "localization" => Table(resources, path, texts),
                    _ => false,
                };
                if (!ok)
                {
                    problems.Add(path);
                }
            }
            foreach (string text in texts)
            {
                foreach (char c in text)
                {
                    // Control characters such as line breaks are not drawn, and half a surrogate
                    // pair is not a character by itself.
                    if (!char.IsControl(c) && !char.IsSurrogate(c) && !host.TextMeasurer.HasGlyph(c))
                    {
                        problems.Add($"no glyph for U+{(int)c:X4} '{c}'");
                    }
                }
            }
        });

        Assert.Empty(problems.Distinct());
        Assert.DoesNotContain(log.Messages, m => m.Contains("could not be loaded", StringComparison.Ordinal) || m.Contains("not found", StringComparison.Ordinal));
        Assert.True(worldItems >= 60, $"Only {worldItems} sprites and labels were drawn.");
        Assert.True(shot.DistinctColors() > 1000, $"The frame looks blank: {shot.DistinctColors()} colours.");
    }

    /// <summary>
    /// Decodes the file without the audio device, so a machine without sound still checks it; the
    /// caller preloads only when audio is ready. The wave holds native memory, so it is unloaded
    /// once both conditions have been read.
    /// </summary>
    private static bool SoundReadable(IResourceProvider resources, string path)
    {
        string? file = resources.Resolve(path, ResourceKind.Sound);
        if (file == null)
        {
            return false;
        }
        Wave wave = Raylib_cs.Raylib.LoadWave(file);
        bool ok = Raylib_cs.Raylib.IsWaveValid(wave) && wave.SampleCount > 0;
        Raylib_cs.Raylib.UnloadWave(wave);
        return ok;
    }

    private static bool Table(IResourceProvider resources, string path, List<string> texts)
    {
        string? content = resources.ReadText(path);
        if (content == null)
        {
            return false;
        }
        Dictionary<string, string> table = TextTable.Parse(content);
        texts.AddRange(table.Values);
        return table.Count > 0;
    }
}
