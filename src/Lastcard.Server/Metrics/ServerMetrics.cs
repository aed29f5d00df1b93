using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Lastcard.Server.Metrics;

/// <summary>
/// The server's meters. The names and units are stable: dashboards and alerts are built on them
/// (see "Running the server" in the README for what each one means).
/// </summary>
internal sealed class ServerMetrics : IDisposable
{
    /// <summary>The meter every instrument belongs to.</summary>
    public const string MeterName = "Lastcard.Server";

    private readonly Meter meter;
    private readonly Counter<long> logins;
    private readonly Counter<long> refusals;
    private readonly Counter<long> settled;
    private readonly Counter<long> refunded;
    private readonly Counter<long> moves;
    private readonly Histogram<double> moveLatency;
    private readonly Counter<long> rateLimitCloses;

    public ServerMetrics(Func<int> loggedIn, Func<int> pending, Func<int> lobbiesWaiting, Func<int> gamesRunning)
    {
        meter = new Meter(MeterName);
        meter.CreateObservableUpDownCounter("lastcard.connections", () => new[]
        {
            new Measurement<int>(loggedIn(), new KeyValuePair<string, object?>("state", "logged_in")),
            new Measurement<int>(pending(), new KeyValuePair<string, object?>("state", "not_logged_in")),
        }, "{connection}", "Open connections, by whether they have logged in");
        logins = meter.CreateCounter<long>("lastcard.logins", "{login}", "Accepted logins, by whether the account is new");
        refusals = meter.CreateCounter<long>("lastcard.refusals", "{refusal}", "Refused or closed connections and logins, by reason");
        meter.CreateObservableUpDownCounter("lastcard.lobbies.waiting", lobbiesWaiting, "{lobby}", "Lobbies waiting for players");
        meter.CreateObservableUpDownCounter("lastcard.games.running", gamesRunning, "{game}", "Games being played");
        settled = meter.CreateCounter<long>("lastcard.games.settled", "{game}", "Games ended with the pot paid out");
        refunded = meter.CreateCounter<long>("lastcard.games.refunded", "{game}", "Games ended with every stake returned");
        moves = meter.CreateCounter<long>("lastcard.moves", "{move}", "Cards laid and drawn, by people and computer players");
        moveLatency = meter.CreateHistogram<double>("lastcard.move.latency", "s", "From a move message's arrival to its answers being queued to every player",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1] });
        rateLimitCloses = meter.CreateCounter<long>("lastcard.rate_limit.closes", "{connection}", "Connections closed for sending too fast");
    }

    public void Login(bool newAccount) => logins.Add(1, new KeyValuePair<string, object?>("account", newAccount ? "new" : "known"));

    /// <summary>Counts one refusal; <paramref name="reason"/> is one of a few fixed words, never peer text.</summary>
    public void Refused(string reason) => refusals.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void GameSettled() => settled.Add(1);

    public void GameRefunded() => refunded.Add(1);

    public void Move() => moves.Add(1);

    public void MoveAnswered(long receivedAt, TimeProvider time) => moveLatency.Record(time.GetElapsedTime(receivedAt).TotalSeconds);

    /// <summary>A connection closed for a refused message; rate-limit closes are counted on their own as well.</summary>
    public void MessageRefused(string reason)
    {
        Refused(reason);
        if (reason == "rate_limit")
        {
            rateLimitCloses.Add(1);
        }
    }

    public void Dispose() => meter.Dispose();
}
