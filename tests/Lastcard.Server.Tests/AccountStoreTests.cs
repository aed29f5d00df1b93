using Lastcard.Server.Storage;

namespace Lastcard.Server.Tests;

/// <summary>First logins that arrive together share commits; none may be lost, doubled or mixed up.</summary>
public sealed class AccountStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lastcard-store-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(48, 0)]
    [InlineData(48, 16)]
    public void Concurrent_first_logins_each_get_their_own_committed_account_and_one_grant(int devices, int repeats)
    {
        string db = Path.Combine(_dir, "accounts.db");
        var store = new SqliteAccountStore(db);
        string[] callers = Enumerable.Range(0, devices).Select(i => $"device-{i:D3}")
            .Concat(Enumerable.Range(0, repeats).Select(i => $"device-{i * 3 % devices:D3}")).ToArray();
        using var start = new Barrier(callers.Length);
        var results = new Account[callers.Length];
        var threads = callers.Select((id, k) => new Thread(() =>
        {
            start.SignalAndWait();
            results[k] = store.LoginOrCreate(id, 1000, () => ("Name of " + id, "010101010101010101"));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(60)), "a login never returned"));

        for (int k = 0; k < callers.Length; k++)
        {
            Assert.Equal(callers[k], results[k].DeviceId);
            Assert.Equal("Name of " + callers[k], results[k].Name);
            Assert.Equal(1000, results[k].Balance);
        }
        // A store opened afresh on the same file (as after a crash) finds every account a caller was given.
        var reopened = new SqliteAccountStore(db);
        Assert.All(callers.Distinct(), id => Assert.NotNull(reopened.Find(id)));
        LedgerAudit audit = reopened.Audit();
        Assert.Equal(devices * 1000L, audit.Granted);
        Assert.Equal(devices * 1000L, audit.Balances);
    }
}
