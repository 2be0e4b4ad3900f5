using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Petri.Engine;

// Reading a file that may not be ours: check what it is before a single row is trusted, with SQLite told not to run
// anything the file asks for, and with a bound on how much work it may cost.
public sealed partial class SqlitePreferenceStore
{
    /// <summary>What a look at a database file found.</summary>
    internal enum FileVerdict
    {
        /// <summary>A save of this game in the known format.</summary>
        Sound,

        /// <summary>An empty database (a zero-byte file, or one killed before its first write): no progress in it.</summary>
        Empty,

        /// <summary>Not a save of this game, or one whose bytes or shape are broken.</summary>
        Damaged,

        /// <summary>A save of this game written by a newer version, in a format this one does not know.</summary>
        Newer,

        /// <summary>A save of this game in the known format holding far more keys than any save: damaged, but the game's own keys can be read from it.</summary>
        Crowded,
    }

    /// <summary>How many thousand steps of SQLite's machine reading one file may take; a save needs a few hundred.</summary>
    internal const long MaxReadKilosteps = 200_000;

    // SQLite's result code for a statement stopped by the progress handler.
    private const int SqliteInterrupt = 9;

    /// <summary>
    /// Sets a connection to a file that may come from anywhere so that the file can only be read as data: no function
    /// named in its schema runs unless it is harmless, and no statement can corrupt the file's structure.
    /// </summary>
    internal static void Harden(SqliteConnection connection)
    {
        raw.sqlite3_db_config(connection.Handle, raw.SQLITE_DBCONFIG_DEFENSIVE, 1, out _);
        raw.sqlite3_db_config(connection.Handle, raw.SQLITE_DBCONFIG_TRUSTED_SCHEMA, 0, out _);
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA trusted_schema = OFF; PRAGMA cell_size_check = ON";
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Stops every statement on the connection once it has run <see cref="MaxReadKilosteps"/> thousand steps in all
    /// (an endless query hidden in a file then fails with an interrupt instead of spinning for ever). Dispose to lift it.
    /// </summary>
    internal sealed class StepLimit : IDisposable
    {
        private readonly SqliteConnection connection;
        private readonly delegate_progress handler;
        private long kilosteps;

        public StepLimit(SqliteConnection connection, long maxKilosteps = MaxReadKilosteps)
        {
            this.connection = connection;
            handler = _ => ++kilosteps > maxKilosteps ? 1 : 0;
            raw.sqlite3_progress_handler(connection.Handle, 1000, handler, null);
        }

        public void Dispose() => raw.sqlite3_progress_handler(connection.Handle, 0, null, null);
    }

    /// <summary>Whether an exception is SQLite's answer to a statement the step limit stopped.</summary>
    internal static bool IsStepLimit(Exception e) => e is SqliteException { SqliteErrorCode: SqliteInterrupt };

    internal static string StepLimitReason => "reading it took far more work than any save of this game needs";

    /// <summary>
    /// Looks at an open database and says what it is. <paramref name="extras"/> lists the schema objects beside the
    /// game's table (triggers, views, indexes, other tables), which no save of this game holds. Throws what SQLite
    /// throws for a file that cannot be read.
    /// </summary>
    internal static FileVerdict Verify(SqliteConnection connection, out string reason, out List<(string Type, string Name)> extras)
    {
        reason = "";
        extras = [];
        string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), CultureInfo.InvariantCulture) ?? "";
        if (check != "ok")
        {
            reason = $"integrity check failed: {check}";
            return FileVerdict.Damaged;
        }

        long applicationId = Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        long version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        long objects = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);
        if (applicationId == 0 && objects == 0)
        {
            return FileVerdict.Empty;
        }

        if (applicationId != ApplicationId)
        {
            reason = $"not a save file of this game (application id {applicationId})";
            return FileVerdict.Damaged;
        }

        if (version > SchemaVersion)
        {
            reason = $"it was written by a newer version of the game (save format {version}; this version reads format {SchemaVersion})";
            return FileVerdict.Newer;
        }

        if (version != SchemaVersion)
        {
            reason = $"unknown save format version {version}";
            return FileVerdict.Damaged;
        }

        using (SqliteCommand command = connection.CreateCommand())
        {
            command.CommandText = "SELECT type, name FROM sqlite_schema WHERE name <> 'prefs' AND name NOT LIKE 'sqlite\\_%' ESCAPE '\\' ORDER BY name";
            using SqliteDataReader reader = command.ExecuteReader();
            while (reader.Read())
            {
                extras.Add((reader.IsDBNull(0) ? "?" : reader.GetString(0), reader.IsDBNull(1) ? "?" : reader.GetString(1)));
            }
        }

        // A view or a virtual table named prefs would run whatever query it hides at every read.
        string? prefsType = Convert.ToString(Scalar(connection, "SELECT type FROM sqlite_schema WHERE name = 'prefs'"), CultureInfo.InvariantCulture);
        string? prefsSql = Convert.ToString(Scalar(connection, "SELECT sql FROM sqlite_schema WHERE name = 'prefs'"), CultureInfo.InvariantCulture);
        if (prefsType != "table" || prefsSql is null || prefsSql.StartsWith("CREATE VIRTUAL", StringComparison.OrdinalIgnoreCase) || !HasExpectedColumns(connection))
        {
            reason = "the prefs table is missing or has unexpected columns";
            return FileVerdict.Damaged;
        }

        long rows = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM prefs"), CultureInfo.InvariantCulture);
        if (rows > MaxRows)
        {
            reason = string.Create(CultureInfo.InvariantCulture, $"it holds {rows} keys, far more than any save of this game (at most {MaxRows})");
            return FileVerdict.Crowded;
        }

        return FileVerdict.Sound;
    }

    /// <summary>The game's table exactly: its four columns of their types, the key its primary key, key and kind never null.</summary>
    private static bool HasExpectedColumns(SqliteConnection connection)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT name, type, \"notnull\", pk FROM pragma_table_info('prefs') ORDER BY cid";
        using SqliteDataReader reader = command.ExecuteReader();
        int index = 0;
        while (reader.Read())
        {
            bool mustBeNotNull = index < 2;
            bool mustBeKey = index == 0;
            if (index >= ExpectedColumns.Length
                || reader.IsDBNull(0) || reader.IsDBNull(1)
                || !string.Equals(reader.GetString(0), ExpectedColumns[index].Name, StringComparison.Ordinal)
                || !string.Equals(reader.GetString(1), ExpectedColumns[index].Type, StringComparison.OrdinalIgnoreCase)
                || (mustBeNotNull && reader.GetInt64(2) != 1)
                || (reader.GetInt64(3) == 1) != mustBeKey)
            {
                return false;
            }

            index++;
        }

        return index == ExpectedColumns.Length;
    }

    /// <summary>
    /// Reads every row of a verified file. A row the game could not have written (a value of the wrong type, a key
    /// too long to be one of the game's) is named in a warning and read as missing, so that its default applies.
    /// </summary>
    private static void ReadRows(SqliteConnection connection, Action<string, PreferenceValue> adopt, Action<string> warn)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = RowQuery;
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            ReadRow(reader, adopt, warn);
        }
    }

    /// <summary>Reads only the rows of <paramref name="keys"/>, one lookup each, whatever else the table holds.</summary>
    private static void ReadRows(SqliteConnection connection, IEnumerable<string> keys, Action<string, PreferenceValue> adopt, Action<string> warn)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = RowQuery + " WHERE key = $key";
        SqliteParameter key = command.Parameters.Add("$key", SqliteType.Text);
        foreach (string k in keys)
        {
            key.Value = k;
            using SqliteDataReader reader = command.ExecuteReader();
            if (reader.Read())
            {
                ReadRow(reader, adopt, warn);
            }
        }
    }

    private const string RowQuery = "SELECT key, kind, int_value, float_value, typeof(key), typeof(kind), typeof(int_value), typeof(float_value) FROM prefs";

    private static void ReadRow(SqliteDataReader reader, Action<string, PreferenceValue> adopt, Action<string> warn)
    {
        if (reader.GetString(4) != "text")
        {
            warn($"The save holds a key stored as {reader.GetString(4)} rather than text; reading it as missing.");
            return;
        }

        string key = reader.GetString(0);
        if (key.Length > MaxKeyLength)
        {
            warn($"Saved key '{key[..40]}…' is {key.Length} characters long; reading it as missing.");
            return;
        }

        if (reader.GetString(5) != "integer")
        {
            warn($"Saved key '{key}' has a value kind stored as {reader.GetString(5)}; reading it as missing.");
            return;
        }

        long kind = reader.GetInt64(1);
        if (kind == (long)PreferenceKind.Int)
        {
            string type = reader.GetString(6);
            if (type != "integer")
            {
                warn($"Saved key '{key}' holds {Describe(type)} where a whole number belongs; reading it as missing.");
                return;
            }

            long stored = reader.GetInt64(2);
            if (stored is < int.MinValue or > int.MaxValue)
            {
                warn($"Saved key '{key}' does not hold a 32-bit integer; reading it as missing.");
                return;
            }

            adopt(key, PreferenceValue.FromInt((int)stored));
        }
        else if (kind == (long)PreferenceKind.Float)
        {
            string type = reader.GetString(7);
            if (type is not ("real" or "integer" or "null"))
            {
                warn($"Saved key '{key}' holds {Describe(type)} where a number belongs; reading it as missing.");
                return;
            }

            // NaN is stored as NULL, and a double beyond the float range narrows to infinity.
            float stored = type == "null" ? float.NaN : (float)reader.GetDouble(3);
            if (!float.IsFinite(stored))
            {
                warn($"Saved key '{key}' holds a float that is not finite; reading it as missing.");
                return;
            }

            adopt(key, PreferenceValue.FromFloat(stored));
        }
        else
        {
            warn($"Saved key '{key}' has an unknown value kind {kind}; reading it as missing.");
        }
    }

    private static string Describe(string sqliteType) => sqliteType switch
    {
        "text" => "text",
        "blob" => "raw bytes",
        "null" => "nothing",
        "real" => "a fraction",
        _ => sqliteType,
    };
}
