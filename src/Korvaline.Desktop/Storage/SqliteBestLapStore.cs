using System.Globalization;
using Korvaline.Engine;
using Microsoft.Data.Sqlite;

namespace Korvaline.Desktop.Storage;

/// <summary>
/// Best laps in a SQLite file in the user's data folder: one row per route and car. A file that is not a readable
/// database is moved aside (logged, never deleted) and a new one started; a file from a newer game is left alone
/// and the session's laps are kept in memory. Every failure is logged; none stops the game.
/// </summary>
public sealed class SqliteBestLapStore : IBestLapStore
{
    /// <summary>The layout of the file this version writes (PRAGMA user_version).</summary>
    public const int SchemaVersion = 1;

    readonly SqliteConnection _connection;
    readonly string _path;
    bool _reported;

    SqliteBestLapStore(SqliteConnection connection, string path)
    {
        _connection = connection;
        _path = path;
    }

    public string FilePath => _path;

    /// <summary>The store in the user's data folder (KORVALINE_CONFIG_DIR when set).</summary>
    public static IBestLapStore OpenDefault() => Open(BestLapStores.DefaultPath());

    /// <summary>Opens (or creates) the store at <paramref name="path"/>; a memory store when the file cannot be used.</summary>
    public static IBestLapStore Open(string path)
    {
        try { Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Best laps: the folder of '{path}' cannot be made ({e.Message}); best laps of this session are kept in memory only");
            return new MemoryBestLapStore();
        }
        var store = TryOpen(path, out bool corrupt, out bool newer);
        if (store != null) return store;
        if (newer) return new MemoryBestLapStore();
        if (corrupt)
        {
            string aside = MoveAside(path);
            if (aside.Length == 0) return new MemoryBestLapStore();
            Log.Error($"Best laps: '{path}' is not a readable best-lap store; moved it to '{aside}' and started a new one");
            store = TryOpen(path, out _, out _);
            if (store != null) return store;
        }
        Log.Error($"Best laps: '{path}' cannot be used; best laps of this session are kept in memory only");
        return new MemoryBestLapStore();
    }

    static SqliteBestLapStore? TryOpen(string path, out bool corrupt, out bool newer)
    {
        corrupt = false;
        newer = false;
        // No pooling: the file is closed when the store is, and can be moved aside at once.
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 2 }.ToString();
        var c = new SqliteConnection(cs);
        try
        {
            c.Open();
            string check = Scalar(c, "PRAGMA quick_check;") as string ?? "";
            if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
            {
                corrupt = true;
                c.Dispose();
                return null;
            }
            long version = Convert.ToInt64(Scalar(c, "PRAGMA user_version;") ?? 0L, CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
            {
                Log.Warning($"Best laps: '{path}' was written by a newer Korvaline (layout {version}); it is left as it is and best laps of this session are kept in memory only");
                newer = true;
                c.Dispose();
                return null;
            }
            Execute(c, "PRAGMA journal_mode=WAL;");
            Execute(c, "PRAGMA synchronous=NORMAL;");
            Execute(c, @"CREATE TABLE IF NOT EXISTS best_laps (
                route TEXT NOT NULL,
                car TEXT NOT NULL,
                lap_time REAL NOT NULL,
                splits TEXT NOT NULL DEFAULT '',
                set_at TEXT NOT NULL,
                PRIMARY KEY (route, car));");
            Execute(c, $"PRAGMA user_version = {SchemaVersion};");
            return new SqliteBestLapStore(c, path);
        }
        catch (SqliteException e) when (IsCorrupt(e))
        {
            corrupt = true;
            c.Dispose();
            return null;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"Best laps: '{path}' could not be opened ({e.Message})");
            c.Dispose();
            return null;
        }
    }

    // SQLITE_CORRUPT (11) and SQLITE_NOTADB (26): the file is something, but not a database we can read.
    static bool IsCorrupt(SqliteException e) => e.SqliteErrorCode is 11 or 26;

    /// <summary>Renames a bad file (and its journal files) to "*.corrupt-{UTC time}"; the new name, or "" when that failed.</summary>
    static string MoveAside(string path)
    {
        string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 2; File.Exists(aside); n++) aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + n;
        try
        {
            File.Move(path, aside);
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Best laps: '{path}' is not readable and could not be moved aside ({e.Message}); best laps of this session are kept in memory only");
            return "";
        }
    }

    static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public BestLapRecord? Find(string route, string car)
    {
        try
        {
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = "SELECT route, car, lap_time, splits, set_at FROM best_laps WHERE route = $route AND car = $car;";
            cmd.Parameters.AddWithValue("$route", route);
            cmd.Parameters.AddWithValue("$car", car);
            using var r = cmd.ExecuteReader();
            return r.Read() ? Row(r) : null;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Failed("read", e);
            return null;
        }
    }

    public IReadOnlyList<BestLapRecord> ForRoute(string route)
    {
        var list = new List<BestLapRecord>();
        try
        {
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = "SELECT route, car, lap_time, splits, set_at FROM best_laps WHERE route = $route ORDER BY lap_time, car;";
            cmd.Parameters.AddWithValue("$route", route);
            using var r = cmd.ExecuteReader();
            while (r.Read())
                if (Row(r) is { } lap) list.Add(lap);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Failed("read", e);
        }
        return list;
    }

    public bool Submit(BestLapRecord lap)
    {
        if (lap == null || !lap.IsValid) return false;
        var splits = BestLapRecord.CleanSplits(lap.Splits, lap.LapTime);
        try
        {
            using var cmd = _connection.CreateCommand();
            // only a faster lap replaces the kept one
            cmd.CommandText = @"INSERT INTO best_laps (route, car, lap_time, splits, set_at) VALUES ($route, $car, $time, $splits, $at)
                ON CONFLICT (route, car) DO UPDATE SET lap_time = excluded.lap_time, splits = excluded.splits, set_at = excluded.set_at
                WHERE excluded.lap_time < best_laps.lap_time;";
            cmd.Parameters.AddWithValue("$route", lap.Route);
            cmd.Parameters.AddWithValue("$car", lap.Car);
            cmd.Parameters.AddWithValue("$time", (double)lap.LapTime);
            cmd.Parameters.AddWithValue("$splits", string.Join(";", splits.Select(s => s.ToString("R", CultureInfo.InvariantCulture))));
            cmd.Parameters.AddWithValue("$at", lap.SetAtUtc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
            return cmd.ExecuteNonQuery() > 0;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Failed("write", e);
            return false;
        }
    }

    // A row written by hand or by a broken build is skipped rather than trusted.
    static BestLapRecord? Row(SqliteDataReader r)
    {
        if (r.IsDBNull(0) || r.IsDBNull(1) || r.IsDBNull(2)) return null;
        var value = r.GetValue(2);
        if (value is not double and not long) return null;
        float time = (float)Convert.ToDouble(value, CultureInfo.InvariantCulture);
        string text = r.IsDBNull(3) ? "" : r.GetValue(3) as string ?? "";
        var parts = text.Length == 0 ? Array.Empty<string>() : text.Split(';');
        var splits = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out splits[i])) { splits = Array.Empty<float>(); break; }
        DateTime at = DateTime.TryParse(r.IsDBNull(4) ? "" : r.GetValue(4) as string, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d)
            ? d : DateTime.MinValue;
        var lap = new BestLapRecord(r.GetValue(0) as string ?? "", r.GetValue(1) as string ?? "", time, BestLapRecord.CleanSplits(splits, time), at);
        return lap.IsValid ? lap : null;
    }

    // One line per session: a locked or full disk must not fill the log lap after lap.
    void Failed(string what, Exception e)
    {
        if (_reported) return;
        _reported = true;
        Log.Error($"Best laps: could not {what} '{_path}' ({e.Message}); the race goes on without it");
    }

    public void Dispose() => _connection.Dispose();
}
