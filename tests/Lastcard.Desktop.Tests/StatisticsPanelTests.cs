using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Platform.Input;
using Lastcard.Platform.Storage;

namespace Lastcard.Desktop.Tests;

/// <summary>The statistics panel of the real main menu.</summary>
public sealed class StatisticsPanelTests
{
    // These screens need no server: the menu's connection request does nothing (no built-in server is started).
    private static void Offline() => Lastcard.Game.Shell.MainMenuController.connectAndLogin = () => { };

    [Fact]
    public void The_panel_shows_the_figures_and_charts_and_resets_only_after_a_yes()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("isFirstStart", 0);
        var stats = new PlayerStatistics();
        stats.recordLocal(true);
        stats.recordLocal(false, "Hard");
        stats.recordLocal(true);
        stats.recordOnline(true, 150, 1150);
        stats.recordOnline(false, -50, 1100);
        stats.recordOnline(false, -50, 1050);
        stats.save(store);
        using var rig = new DesktopRig(store, beforeStart: Offline);
        StatisticsPanelController panel = rig.App.Tree.CurrentScene!.FindInChildren<StatisticsPanelController>()!;

        rig.Menu.statisticsPressed();
        rig.Host.RunFor(0.7);
        Assert.True(panel.IsShown);
        Assert.Equal(("3", "3"), (panel.figure(0, online: false), panel.figure(0, online: true)));
        Assert.Equal(("67 %", "33 %"), (panel.figure(3, online: false), panel.figure(3, online: true)));
        Assert.Equal(("1", "0"), (panel.figure(4, online: false), panel.figure(4, online: true)));
        Assert.Equal(("150", "100"), (panel.figure(6, online: true), panel.figure(7, online: true)));
        // One point per online game, the first highest; bars for each local level and online, scaled to the largest.
        Assert.Equal(3, panel.balanceChart.points.Count);
        Assert.True(panel.balanceChart.points[0].Y > panel.balanceChart.points[2].Y);
        Assert.Equal(new[] { "Offline · Hard", "Offline · Normal", "Online" }, panel.winLossChart.bars.Select(b => b.Label));
        Assert.Equal(panel.winLossChart.bars[1].Wins, panel.winLossChart.bars[2].Losses, 3);
        Assert.Equal(panel.winLossChart.bars[1].Wins / 2f, panel.winLossChart.bars[0].Losses, 3);

        ModalPanelController dialog = ModalPanelController.Instance()!;
        panel.resetButton.Click();
        Assert.True(dialog.IsShown);
        Assert.Equal("Reset statistics?", dialog.headingText.Text);
        dialog.noButton.Click();
        rig.Host.RunFor(0.5);
        Assert.Equal(3, PlayerStatistics.load(store).local.games);

        // By keyboard: the question opens with the focus on no; yes is one step away.
        rig.App.Keys.Focused = panel.resetButton;
        rig.Host.PressKey(Key.Enter);
        Assert.Same(dialog.noButton, rig.App.Keys.Focused);
        rig.Host.PressKey(Key.Tab, KeyModifiers.Shift);
        Assert.Same(dialog.yesButton, rig.App.Keys.Focused);
        rig.Host.PressKey(Key.Enter);
        Assert.False(store.HasKey(PlayerStatistics.StoreKey));
        Assert.Equal("0", panel.figure(0, online: false));
        Assert.Empty(panel.balanceChart.points);
        Assert.True(panel.IsShown);
    }
}
