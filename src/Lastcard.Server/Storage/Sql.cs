using System.Data.Common;

namespace Lastcard.Server.Storage;

/// <summary>The few ADO.NET steps both account stores take, written once over the provider-neutral types.</summary>
internal static class Sql
{
    /// <summary>A command on <paramref name="c"/> in <paramref name="tx"/> with its parameters bound; the caller disposes it.</summary>
    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>Runs <paramref name="sql"/> and returns the rows it changed.</summary>
    public static int Exec(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>Runs <paramref name="sql"/> without holding a thread while the database works; returns the rows it changed.</summary>
    public static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>The first column of the first row, null when there is no row or it holds NULL.</summary>
    public static object? Scalar(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        object? v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    /// <summary>Every row of <paramref name="sql"/>, each made by <paramref name="row"/>.</summary>
    public static List<T> Rows<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> row, params (string Name, object Value)[] args)
    {
        var result = new List<T>();
        using var cmd = Command(c, tx, sql, args);
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            result.Add(row(r));
        }
        return result;
    }

    /// <summary>An account from a row of device_id, name, avatar, balance.</summary>
    public static Account ReadAccount(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3));
}
