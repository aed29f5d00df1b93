/*
 * Round-trips a window placement through a key-value store, checks that Load gives null when the
 * stored record is incomplete, empty or has no width, and decides which command lines let the
 * placement be kept. The storage tests build their own in-memory stores, so no case sees another's
 * keys. The command-line test needs no store: it sends arguments through the parser and asks
 * WindowRunner about the resulting options.
 */
using Lastcard.Desktop.CommandLine;
using Lastcard.Desktop.Launch;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Storage;

namespace Lastcard.Desktop.Tests;

public sealed class WindowProfileTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_window_kept_in_the_profile_comes_back_the_same(bool fullscreen)
    {
        var store = new MemoryKeyValueStore();
        // The negative x, as on a screen left of the main one, must survive the round trip.
        var placement = new WindowPlacement(new ScreenRect(-1200, 40, 1024, 700), fullscreen);
        WindowProfile.Save(store, placement);
        Assert.Equal(placement, WindowProfile.Load(store));
    }

    [Theory]
    [InlineData(WindowProfile.XKey)]
    [InlineData(WindowProfile.HeightKey)]
    public void A_profile_without_a_whole_window_record_opens_the_standard_window(string missing)
    {
        var store = new MemoryKeyValueStore();
        WindowProfile.Save(store, new WindowPlacement(new ScreenRect(1, 2, 800, 600), false));
        store.DeleteKey(missing);
        Assert.Null(WindowProfile.Load(store));
        Assert.Null(WindowProfile.Load(new MemoryKeyValueStore()));
    }

    [Fact]
    public void A_record_with_no_area_is_not_used_and_an_unchanged_window_changes_nothing()
    {
        var store = new MemoryKeyValueStore();
        var placement = new WindowPlacement(new ScreenRect(1, 2, 800, 600), false);
        WindowProfile.Save(store, placement);
        // Flush clears the dirty mark of the first save, so the assertion below sees only what the
        // second, equal save does.
        store.Flush();
        WindowProfile.Save(store, placement);
        Assert.False(store.IsDirty);
        store.SetInt(WindowProfile.WidthKey, 0);
        Assert.Null(WindowProfile.Load(store));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false, "--seconds", "5")]
    [InlineData(false, "--screenshot", "a.png")]
    [InlineData(false, "--frame-stats")]
    [InlineData(true, "--local", "--autoplay")]
    public void Only_open_ended_runs_keep_the_window_where_the_player_left_it(bool keeps, params string[] args)
    {
        LaunchOptions options = CommandLineParser.Parse(args).Options!;
        Assert.Equal(keeps, WindowRunner.KeepsWindowPlacement(options));
    }
}
