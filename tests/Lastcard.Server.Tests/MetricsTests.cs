/*
 * One test drives a server into a known state with four bots (a game of two, one waiting in a
 * lobby, one refused) and reads the counts back from "/metrics" over HTTP. It then floods one
 * connection and reads the page again for the rate limit figures. Value finds a series by name and
 * label in the text, using the Series pattern.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Lastcard.Core.Protocol;

namespace Lastcard.Server.Tests;

/// <summary>"/metrics" answers in the Prometheus text format with the server's own figures.</summary>
public partial class MetricsTests
{
    [Fact]
    public async Task Metrics_during_a_game_count_connections_logins_the_game_and_its_moves()
    {
        // Three accounts are just enough for a, b and w, so the fourth bot is refused. At 0.01 per
        // second a spent message comes back only after 100 seconds, which makes the burst of 5 a
        // fixed allowance for the test.
        await using var server = await TestServer.StartAsync(o => o with { MaxNewAccountsPerHour = 3, RateLimitBurst = 5, RateLimitPerSecond = 0.01 });
        using var http = new HttpClient { BaseAddress = server.Server.Url };
        var a = await server.LoggedInBot("a", autoPlay: false);
        var b = await server.LoggedInBot("b", autoPlay: false);
        var waiting = await server.LoggedInBot("w", autoPlay: false);
        var refused = server.Bot("r");
        Assert.False(await refused.LoginAsync(new CancellationTokenSource(5000).Token));
        await a.SearchAsync(10);
        await b.SearchAsync(10);
        // Searching with 20 instead of 10 keeps this bot out of the lobby of the other two, so one
        // lobby is still waiting once their game runs.
        await waiting.SearchAsync(20);
        await a.SendAsync(ProtocolActions.ReadyUp);
        await b.SendAsync(ProtocolActions.ReadyUp);
        Assert.True(await a.WaitForAsync(ProtocolActions.ChangeTurn));
        Assert.True(await b.WaitForAsync(ProtocolActions.ChangeTurn));
        var mover = a.TurnPlayer == a.MyIndex ? a : b;
        await mover.SendAsync(ProtocolActions.TakeCard);
        // The move's reply must be in before the page is fetched, or the move counters could still
        // be at zero.
        Assert.True(await mover.WaitForAsync(ProtocolActions.MyPlayerTakeCard));

        var response = await http.GetAsync("/metrics");
        string text = await response.Content.ReadAsStringAsync();

        Assert.StartsWith("text/plain", response.Content.Headers.ContentType!.MediaType);
        Assert.Equal(1, Value(text, "lastcard_games_running"));
        Assert.Equal(1, Value(text, "lastcard_lobbies_waiting"));
        Assert.Equal(3, Value(text, "lastcard_connections", "state=\"logged_in\""));
        // The refused bot's connection is still open, so it counts here as not logged in.
        Assert.Equal(1, Value(text, "lastcard_connections", "state=\"not_logged_in\""));
        Assert.Equal(3, Value(text, "lastcard_logins_total", "account=\"new\""));
        Assert.Equal(1, Value(text, "lastcard_refusals_total", "reason=\"new_account_limit\""));
        Assert.True(Value(text, "lastcard_moves_total") >= 1, text);
        Assert.True(Value(text, "lastcard_move_latency_seconds_count") >= 1, text);
        Assert.Contains("lastcard_move_latency_seconds_bucket{", text);
        Assert.Contains("# TYPE lastcard_move_latency_seconds histogram", text);

        // Login and search took two of the five; the sixth message trips the limit.
        for (int i = 0; i < 4; i++)
        {
            await waiting.SendAsync(ProtocolActions.Ping, ("timestamp", "1"));
        }
        // The close is awaited before the second fetch; if it does not come within 5 seconds, this
        // throws and the test fails.
        await waiting.Closed.WaitAsync(TimeSpan.FromSeconds(5));
        text = await http.GetStringAsync("/metrics");
        Assert.Equal(1, Value(text, "lastcard_rate_limit_closes_total"));
        Assert.Equal(1, Value(text, "lastcard_refusals_total", "reason=\"rate_limit\""));
        await a.DisposeAsync();
        await b.DisposeAsync();
        await waiting.DisposeAsync();
        await refused.DisposeAsync();
    }

    /// <summary>The value of the series <paramref name="name"/> whose labels include <paramref name="label"/>; fails when it is missing.</summary>
    private static double Value(string text, string name, string label = "")
    {
        // The first match wins. An empty label is contained in any label text, so a call without
        // one takes the first series of that name.
        foreach (Match m in Series().Matches(text))
        {
            if (m.Groups["name"].Value == name && m.Groups["labels"].Value.Contains(label, StringComparison.Ordinal))
            {
                return double.Parse(m.Groups["value"].Value, CultureInfo.InvariantCulture);
            }
        }
        Assert.Fail($"No series {name}{{{label}}} in:\n{text}");
        return 0;
    }

    /// <summary>
    /// Multiline lets ^ match at each line start, and lines beginning with "#" do not match. The
    /// name allows no digits or capitals, so a metric named with them would not be found.
    /// </summary>
    [GeneratedRegex(@"^(?<name>[a-z_]+)(\{(?<labels>[^}]*)\})? (?<value>\S+)", RegexOptions.Multiline)]
    private static partial Regex Series();
}
