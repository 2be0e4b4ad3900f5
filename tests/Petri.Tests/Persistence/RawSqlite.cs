/*
 * Reads and changes the prefs table of a save through separate SQLite connections. Execute and
 * ReadRows both connect through Open and close the connection before returning, so they leave no
 * handle on the file; a direct caller of Open owns the connection and has to close it.
 */
using Microsoft.Data.Sqlite;

namespace Petri.Tests.Persistence;

/// <summary>Direct access to a save file, bypassing the store, to plant or inspect what is on disk.</summary>
public static class RawSqlite
{
    public static void Execute(string file, string sql)
    {
        using SqliteConnection connection = Open(file, SqliteOpenMode.ReadWriteCreate);
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Every (key, kind, int_value, float_value) row of the prefs table, read-only.</summary>
    public static Dictionary<string, (long Kind, object Int, object Float)> ReadRows(string file)
    {
        using SqliteConnection connection = Open(file, SqliteOpenMode.ReadOnly);
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, int_value, float_value FROM prefs";
        using SqliteDataReader reader = command.ExecuteReader();
        var rows = new Dictionary<string, (long, object, object)>();
        while (reader.Read())
        {
            // GetValue returns an SQLite integer as a boxed long and NULL as DBNull, so callers
            // compare with literals such as 7L.
            rows[reader.GetString(0)] = (reader.GetInt64(1), reader.GetValue(2), reader.GetValue(3));
        }

        return rows;
    }

    public static SqliteConnection Open(string file, SqliteOpenMode mode)
    {
        // Without pooling, closing the connection really closes the file and drops its locks. A
        // command that meets a lock gives up after about one second.
        var builder = new SqliteConnectionStringBuilder { DataSource = file, Mode = mode, Pooling = false, DefaultTimeout = 1 };
        var connection = new SqliteConnection(builder.ConnectionString);
        connection.Open();
        return connection;
    }
}
