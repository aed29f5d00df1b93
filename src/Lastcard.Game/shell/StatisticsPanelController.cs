using System.Globalization;
using System.Numerics;
using Lastcard.Game.Common;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Shell;

/// <summary>
/// The statistics panel of the main menu: the figures of local and online play side by side, a line chart of the
/// online balance after each game, a bar chart of wins and losses per kind of play (local per level), and a reset
/// that asks first. It reads the profile store each time it opens.
/// </summary>
public sealed class StatisticsPanelController : FadingPanel
{
    /// <summary>Size of the panel; it fits a 4:3 window.</summary>
    public static readonly Vector2 PanelSize = new(900f, 620f);

    /// <summary>The figures' rows: text key, text without a table, and how each column shows it.</summary>
    private static readonly (string Key, string Fallback, Func<PlayerStatistics, PlayRecord, bool, string> Value)[] Rows =
    {
        ("lblStatsGames", "Games", (_, r, _) => text(r.games)),
        ("lblStatsWins", "Wins", (_, r, _) => text(r.wins)),
        ("lblStatsLosses", "Losses", (_, r, _) => text(r.losses)),
        ("lblStatsWinRate", "Win rate", (_, r, _) => r.games == 0 ? "–" : (r.winRate * 100).ToString("0", CultureInfo.InvariantCulture) + " %"),
        ("lblStatsStreak", "Streak", (_, r, _) => text(r.streak)),
        ("lblStatsBest", "Best streak", (_, r, _) => text(r.bestStreak)),
        ("lblStatsCreditsWon", "Credits won", (s, _, online) => online ? text(s.creditsWon) : "–"),
        ("lblStatsCreditsLost", "Credits lost", (s, _, online) => online ? text(s.creditsLost) : "–"),
    };

    private readonly List<(Label Local, Label Online)> _values = new();

    /// <summary>Creates an empty panel; <see cref="Build"/> makes the usual layout.</summary>
    public StatisticsPanelController() : base(nameof(StatisticsPanelController))
    {
    }

    /// <summary>The statistics shown now.</summary>
    public PlayerStatistics shown { get; private set; } = new();

    /// <summary>The online balance chart.</summary>
    public LineChart balanceChart { get; private set; } = null!;

    /// <summary>The wins and losses chart.</summary>
    public WinLossChart winLossChart { get; private set; } = null!;

    /// <summary>The reset button.</summary>
    public Button resetButton { get; private set; } = null!;

    /// <summary>The figure shown for row <paramref name="row"/> (0 games … 7 credits lost) in the local or online column.</summary>
    public string figure(int row, bool online) => online ? _values[row].Online.Text : _values[row].Local.Text;

    /// <summary>Lays out the panel.</summary>
    public static StatisticsPanelController Build()
    {
        var p = UiKit.Backdrop(new StatisticsPanelController { Size = PanelSize, RaycastTarget = true, ClosesOnEscape = true }, dimScreen: true);
        p.AddChild(UiKit.Place(UiKit.MakeHeading("Heading", "lblStatistics", "Statistics", new Vector2(PanelSize.X - 80f, 50f)), new Vector2(0.5f, 1f), new Vector2(0f, -28f)));

        // The figures: a column of names and two of values, on the left.
        const float top = -100f;
        const float pitch = 40f;
        p.AddChild(cell("LocalHeading", "lblStatsLocal", "Offline", 240f, top, 120f, bold: true));
        p.AddChild(cell("OnlineHeading", "lblStatsOnline", "Online", 350f, top, 120f, bold: true));
        for (int k = 0; k < Rows.Length; k++)
        {
            float y = top - (k + 1) * pitch;
            p.AddChild(cell("Name" + k, Rows[k].Key, Rows[k].Fallback, 40f, y, 200f, bold: false, left: true));
            Label local = p.AddChild(cell("Local" + k, null, "0", 240f, y, 120f, bold: false));
            Label online = p.AddChild(cell("Online" + k, null, "0", 350f, y, 120f, bold: false));
            p._values.Add((local, online));
        }

        // The charts, on the right: the balance over the games above the wins and losses.
        p.AddChild(cell("BalanceTitle", "lblStatsBalance", "Online balance after each game", 470f, -100f, 400f, bold: true, left: true));
        p.balanceChart = p.AddChild(new LineChart("BalanceChart", new Vector2(400f, 170f)) { Anchor = new Vector2(0f, 1f), Pivot = new Vector2(0f, 1f), LocalPosition = new Vector3(470f, -122f, 0f) });
        p.AddChild(cell("BarsTitle", "lblStatsBars", "Wins and losses", 470f, -322f, 400f, bold: true, left: true));
        p.winLossChart = p.AddChild(new WinLossChart("WinLossChart", new Vector2(400f, 170f)) { Anchor = new Vector2(0f, 1f), Pivot = new Vector2(0f, 1f), LocalPosition = new Vector3(470f, -344f, 0f) });

        p.resetButton = UiKit.MakeButton("ResetButton", "btnStatsReset", "Reset", new Vector2(200f, 64f));
        p.resetButton.Clicked += p.resetPressed;
        p.AddChild(UiKit.Place(p.resetButton, new Vector2(0.5f, 0f), new Vector2(-120f, 28f)));
        Button close = UiKit.MakeButton("CloseButton", "btnClose", "Close", new Vector2(200f, 64f));
        close.Clicked += () => p.fadeOut(true);
        p.AddChild(UiKit.Place(close, new Vector2(0.5f, 0f), new Vector2(120f, 28f)));
        p.DefaultFocus = close;
        return p;
    }

    /// <inheritdoc />
    public override void fadeIn(bool withAnimation)
    {
        refresh();
        base.fadeIn(withAnimation);
    }

    /// <summary>Reads the statistics from the profile store and shows them.</summary>
    public void refresh()
    {
        shown = Tree != null ? PlayerStatistics.load(App.Store) : new PlayerStatistics();
        for (int k = 0; k < Rows.Length; k++)
        {
            _values[k].Local.Text = Rows[k].Value(shown, shown.local, false);
            _values[k].Online.Text = Rows[k].Value(shown, shown.online, true);
        }
        balanceChart.setValues(shown.balances);
        var groups = new List<(string, int, int)>();
        string offline = Tree != null ? UiKit.ScreenText(App.Localization, "lblStatsLocal", "Offline") : "Offline";
        foreach ((string level, PlayRecord r) in shown.localByLevel)
        {
            groups.Add((offline + " · " + levelName(level), r.wins, r.losses));
        }
        if (shown.localByLevel.Count == 0)
        {
            groups.Add((offline, 0, 0));
        }
        groups.Add((Tree != null ? UiKit.ScreenText(App.Localization, "lblStatsOnline", "Online") : "Online", shown.online.wins, shown.online.losses));
        winLossChart.setGroups(groups);
    }

    /// <summary>The reset button: asks, and on yes empties the statistics.</summary>
    public void resetPressed()
    {
        ModalPanelController? dialog = ModalPanelController.Instance();
        if (dialog == null || !dialog.IsAlive || Tree == null)
        {
            return;
        }
        dialog.fadeIn(UiKit.ScreenText(App.Localization, "headingStatsReset", "Reset statistics?"),
            UiKit.ScreenText(App.Localization, "txtStatsReset", "All your statistics will be deleted. This cannot be undone."),
            () =>
            {
                PlayerStatistics.clear(App.Store);
                refresh();
            },
            () => { },
            true);
    }

    private string levelName(string level) =>
        Tree != null ? UiKit.ScreenText(App.Localization, "level" + level, level) : level;

    private static string text(long n) => n.ToString(CultureInfo.InvariantCulture);

    private static Label cell(string name, string? key, string fallback, float x, float y, float width, bool bold, bool left = false)
    {
        Label l = UiKit.MakeLabel(name, fallback, new Vector2(width, 34f), 22f, key, bold);
        l.Anchor = new Vector2(0f, 1f);
        l.Pivot = new Vector2(0f, 0.5f);
        l.Align = left ? TextAlign.Left : TextAlign.Center;
        l.LocalPosition = new Vector3(x, y, 0f);
        return l;
    }
}
