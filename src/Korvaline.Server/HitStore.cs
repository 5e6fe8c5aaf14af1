using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Korvaline.Server;

/// <summary>Player-online hits kept in SQLite, one row per hit.</summary>
internal sealed class HitStore : IDisposable
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS hits (
            id        INTEGER PRIMARY KEY,
            slug      TEXT NOT NULL,
            game_name TEXT NOT NULL,
            hit_at    TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS ix_hits_slug ON hits (slug);
        """;

    private readonly string _connectionString;

    // A shared-cache memory database lives only while some connection to it is open.
    private readonly SqliteConnection? _keepAlive;

    private HitStore(string displayPath, string connectionString, SqliteConnection? keepAlive)
    {
        DatabasePath = displayPath;
        _connectionString = connectionString;
        _keepAlive = keepAlive;
    }

    /// <summary>Full path of the database file, or ":memory:".</summary>
    public string DatabasePath { get; }

    /// <summary>Opens (and creates when needed) the hit table. Throws when the file cannot be used.</summary>
    public static HitStore Open(string? path)
    {
        if (path == ServerOptions.InMemoryDatabase)
        {
            var memory = new SqliteConnectionStringBuilder
            {
                DataSource = "korvaline-hits-" + Guid.NewGuid().ToString("N"),
                Mode = SqliteOpenMode.Memory,
                Cache = SqliteCacheMode.Shared,
            }.ToString();
            var keepAlive = new SqliteConnection(memory);
            keepAlive.Open();
            var store = new HitStore(ServerOptions.InMemoryDatabase, memory, keepAlive);
            Execute(keepAlive, Schema);
            return store;
        }

        string full = Path.GetFullPath(string.IsNullOrWhiteSpace(path) ? ServerOptions.DefaultDatabasePath() : path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        string cs = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Writers that meet a lock wait this long before giving up.
            DefaultTimeout = 10,
        }.ToString();
        var fileStore = new HitStore(full, cs, null);
        using (SqliteConnection c = fileStore.OpenConnection())
        {
            // WAL lets the count query read while a hit is being written.
            Execute(c, "PRAGMA journal_mode=WAL;");
            Execute(c, Schema);
        }

        return fileStore;
    }

    /// <summary>Adds one hit and returns the slug's total including it.</summary>
    public long RecordHit(string slug, string gameName, DateTimeOffset at)
    {
        using SqliteConnection c = OpenConnection();
        using SqliteTransaction tx = c.BeginTransaction();

        using (SqliteCommand insert = c.CreateCommand())
        {
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO hits (slug, game_name, hit_at) VALUES ($slug, $name, $at);";
            insert.Parameters.AddWithValue("$slug", slug);
            insert.Parameters.AddWithValue("$name", gameName);
            insert.Parameters.AddWithValue("$at", at.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
            insert.ExecuteNonQuery();
        }

        long total = Count(c, tx, slug);
        tx.Commit();
        return total;
    }

    /// <summary>Number of hits recorded for <paramref name="slug"/>.</summary>
    public long CountHits(string slug)
    {
        using SqliteConnection c = OpenConnection();
        return Count(c, null, slug);
    }

    public void Dispose()
    {
        _keepAlive?.Dispose();
        // Pooled connections would keep the file open after the host is gone.
        using var probe = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(probe);
    }

    private static long Count(SqliteConnection c, SqliteTransaction? tx, string slug)
    {
        using SqliteCommand count = c.CreateCommand();
        count.Transaction = tx;
        count.CommandText = "SELECT COUNT(*) FROM hits WHERE slug = $slug;";
        count.Parameters.AddWithValue("$slug", slug);
        return Convert.ToInt64(count.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private SqliteConnection OpenConnection()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
