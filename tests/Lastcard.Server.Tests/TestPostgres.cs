using Npgsql;

namespace Lastcard.Server.Tests;

/// <summary>
/// The PostgreSQL the tests may use: LASTCARD_TEST_POSTGRES names it (.ci/run starts a throw-away one).
/// Each caller gets a database of its own, so ledgers and cluster tables of different tests never meet.
/// </summary>
internal static class TestPostgres
{
    public const string Variable = "LASTCARD_TEST_POSTGRES";

    /// <summary>A new empty database's connection string; skips the test when no PostgreSQL is set up (fails in CI, where one must be).</summary>
    public static string NewDatabase()
    {
        string? server = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(server))
        {
            if (Environment.GetEnvironmentVariable("CI") == "true")
            {
                throw new InvalidOperationException($"CI runs the PostgreSQL tests, but {Variable} is not set: .ci/run starts the instance and sets it.");
            }
            throw new SkipException($"Needs PostgreSQL: set {Variable} to a connection string of a server the tests may create databases on (.ci/run starts one).");
        }
        string name = "lastcard_test_" + Guid.NewGuid().ToString("N");
        using (var admin = new NpgsqlConnection(server))
        {
            admin.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name};", admin);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }
}
