using Lastcard.Server.Storage;
using Npgsql;

namespace Lastcard.Server.Tests;

/// <summary>
/// The PostgreSQL ledger hands out at most as many connections at once as its pool holds, and every way out of a
/// call gives its place back: with a pool of one, a single place lost would leave every later caller waiting for good.
/// </summary>
public sealed class PostgresPoolTests
{
    [SkippableFact]
    public async Task Every_call_gives_its_connection_back_even_when_it_fails_and_callers_beyond_the_pool_all_get_one()
    {
        string database = TestPostgres.NewDatabase();
        string onePlace = new NpgsqlConnectionStringBuilder(database) { MaxPoolSize = 1, Timeout = 5 }.ConnectionString;
        using var store = new PostgresAccountStore(onePlace);
        await store.LoginOrCreateAsync("poor-a", 5, () => ("A", "010101010101010101"));
        await store.LoginOrCreateAsync("poor-b", 5, () => ("B", "010101010101010101"));

        // Failing inside the transaction: the escrow is refused.
        for (int i = 0; i < 3; i++)
        {
            Assert.Throws<InsufficientCreditException>(() => store.OpenGame($"g{i}", 10, ["poor-a", "poor-b"]));
        }
        // Failing to open at all, then inside a command: the database goes, and comes back empty.
        string name = new NpgsqlConnectionStringBuilder(database).Database!;
        string admin = new NpgsqlConnectionStringBuilder(database) { Database = "postgres", Pooling = false }.ConnectionString;
        Admin(admin, $"DROP DATABASE {name} WITH (FORCE);");
        for (int i = 0; i < 3; i++)
        {
            Assert.ThrowsAny<NpgsqlException>(() => store.Find("poor-a"));
            await Assert.ThrowsAnyAsync<NpgsqlException>(() => store.FindAsync("poor-a"));
        }
        Admin(admin, $"CREATE DATABASE {name};");
        for (int i = 0; i < 3; i++)
        {
            Assert.ThrowsAny<NpgsqlException>(() => store.Find("poor-a"));
        }
        using (new PostgresAccountStore(database))
        {
            // Makes the tables again.
        }

        // Sixteen callers share the one connection in turn, some waiting with a thread held and some without.
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var threads = Enumerable.Range(0, 16).Select(t => new Thread(() =>
        {
            try
            {
                for (int i = 0; i < 5; i++)
                {
                    store.LoginOrCreateAsync($"device-{t}", 100, () => ("N", "010101010101010101")).GetAwaiter().GetResult();
                    store.SetName($"device-{t}", $"Name {t}");
                    Assert.Equal($"Name {t}", store.Find($"device-{t}")!.Name);
                    Assert.Equal($"Name {t}", store.FindAsync($"device-{t}").GetAwaiter().GetResult()!.Name);
                }
            }
            catch (Exception ex)
            {
                failures.Enqueue(ex);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(60)), "a caller never got a connection"));
        Assert.Empty(failures);
    }

    private static void Admin(string connectionString, string sql)
    {
        using var c = new NpgsqlConnection(connectionString);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }
}
