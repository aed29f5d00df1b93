using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Storage;

namespace Lastcard.Game.Common;

/// <summary>Games, wins, losses and winning streaks of one kind of play.</summary>
public sealed class PlayRecord
{
    /// <summary>Games played to their end.</summary>
    public int games { get; set; }

    /// <summary>Games won.</summary>
    public int wins { get; set; }

    /// <summary>Games lost.</summary>
    public int losses { get; set; }

    /// <summary>Wins in a row up to the last game (0 after a loss).</summary>
    public int streak { get; set; }

    /// <summary>The longest run of wins so far.</summary>
    public int bestStreak { get; set; }

    /// <summary>Share of games won, 0 to 1; 0 before the first game.</summary>
    [JsonIgnore]
    public double winRate => games == 0 ? 0.0 : (double)wins / games;

    /// <summary>Counts one finished game.</summary>
    public void add(bool won)
    {
        games++;
        if (won)
        {
            wins++;
            streak++;
            bestStreak = Math.Max(bestStreak, streak);
        }
        else
        {
            losses++;
            streak = 0;
        }
    }

    internal bool isConsistent =>
        games >= 0 && wins >= 0 && losses >= 0 && streak >= 0 && wins + losses == games
        && streak <= wins && bestStreak >= streak && bestStreak <= wins;
}

/// <summary>
/// The player's statistics, kept in the profile store under "statistics": local play (in all and per computer
/// level), online play with the credits won and lost, and the online balance after each game. Statistics that
/// cannot be read start again empty, with a log line.
/// </summary>
public sealed class PlayerStatistics
{
    /// <summary>Key of the statistics in the profile store.</summary>
    public const string StoreKey = "statistics";

    /// <summary>The level of local games that name none (the computer players' usual strength).</summary>
    public const string DefaultLevel = "Normal";

    /// <summary>How many balances the chart keeps (the oldest go first).</summary>
    public const int MaxBalances = 200;

    /// <summary>Local games of every level together.</summary>
    public PlayRecord local { get; set; } = new();

    /// <summary>Local games per level name.</summary>
    public SortedDictionary<string, PlayRecord> localByLevel { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Online games.</summary>
    public PlayRecord online { get; set; } = new();

    /// <summary>Credits won in online games, in all.</summary>
    public long creditsWon { get; set; }

    /// <summary>Credits lost in online games, in all.</summary>
    public long creditsLost { get; set; }

    /// <summary>The online balance after each online game, oldest first.</summary>
    public List<long> balances { get; set; } = new();

    /// <summary>The last balance is the game's own reckoning, waiting for the server's figure.</summary>
    public bool balancePending { get; set; }

    /// <summary>Counts a local game at <paramref name="level"/> (the usual level when none is named).</summary>
    public void recordLocal(bool won, string? level = null)
    {
        local.add(won);
        string key = string.IsNullOrWhiteSpace(level) ? DefaultLevel : level;
        if (!localByLevel.TryGetValue(key, out PlayRecord? byLevel))
        {
            localByLevel[key] = byLevel = new PlayRecord();
        }
        byLevel.add(won);
    }

    /// <summary>
    /// Counts an online game that changed the balance by <paramref name="creditsChange"/> (won: positive);
    /// <paramref name="balanceAfter"/>, when known, goes on the balance chart until the server's figure replaces it.
    /// </summary>
    public void recordOnline(bool won, long creditsChange, long? balanceAfter)
    {
        online.add(won);
        if (creditsChange > 0)
        {
            creditsWon += creditsChange;
        }
        else
        {
            creditsLost -= creditsChange;
        }
        if (balanceAfter is long b)
        {
            balances.Add(b);
            if (balances.Count > MaxBalances)
            {
                balances.RemoveRange(0, balances.Count - MaxBalances);
            }
            balancePending = true;
        }
    }

    /// <summary>The server reported <paramref name="balance"/>: it replaces the reckoned balance of the last game. True when it did.</summary>
    public bool confirmBalance(long balance)
    {
        if (!balancePending || balances.Count == 0)
        {
            return false;
        }
        balances[^1] = balance;
        balancePending = false;
        return true;
    }

    /// <summary>The one-line summary of <c>--stats</c>.</summary>
    public string summaryLine() => string.Format(CultureInfo.InvariantCulture,
        "local games={0} wins={1} losses={2} streak={3} best={4} online games={5} wins={6} losses={7} credits_won={8} credits_lost={9}",
        local.games, local.wins, local.losses, local.streak, local.bestStreak, online.games, online.wins, online.losses, creditsWon, creditsLost);

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

    /// <summary>The statistics in <paramref name="store"/>; empty when there are none, and empty with a log line when they cannot be read.</summary>
    public static PlayerStatistics load(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.HasKey(StoreKey))
        {
            return new PlayerStatistics();
        }
        string text = store.GetString(StoreKey);
        try
        {
            PlayerStatistics? s = JsonSerializer.Deserialize<PlayerStatistics>(text, Json);
            if (s == null || !s.isConsistent)
            {
                throw new InvalidDataException("the figures do not add up");
            }
            return s;
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or NotSupportedException)
        {
            Log.Warn($"The statistics in the profile could not be read ({ex.Message}); starting again with empty statistics.");
            return new PlayerStatistics();
        }
    }

    /// <summary>Writes the statistics to <paramref name="store"/>.</summary>
    public void save(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetString(StoreKey, JsonSerializer.Serialize(this, Json));
    }

    /// <summary>Loads, changes with <paramref name="change"/> and saves the statistics of <paramref name="store"/>.</summary>
    public static PlayerStatistics update(IKeyValueStore store, Action<PlayerStatistics> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        PlayerStatistics s = load(store);
        change(s);
        s.save(store);
        return s;
    }

    /// <summary>Deletes the statistics of <paramref name="store"/>.</summary>
    public static void clear(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.DeleteKey(StoreKey);
    }

    private bool isConsistent =>
        local != null && online != null && localByLevel != null && balances != null
        && local.isConsistent && online.isConsistent && creditsWon >= 0 && creditsLost >= 0
        && localByLevel.Values.All(r => r != null && r.isConsistent) && localByLevel.Values.Sum(r => r.games) == local.games;
}
