using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Korvaline.Server;

/// <summary>
/// Player-online hits kept in SQLite, one row per hit. The file is opened afresh for every request (no
/// pooled connections), so a counter file that is deleted or replaced while the server runs is recreated
/// instead of being written through a stale handle into a file nobody will read again. A file that is not a
/// usable SQLite database is moved aside and replaced by a fresh counter.
/// </summary>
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

    // SQLite result codes that mean "this file is not a database we can use".
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    // A hit whose file vanished under it is written again into the recreated file; more than this many
    // vanishings in a row means something keeps deleting it, and the request fails instead of spinning.
    private const int MaxRewrites = 3;

    private readonly string _connectionString;
    private readonly object _gate = new();
    private readonly bool _isFile;

    // A shared-cache memory database lives only while some connection to it is open.
    private readonly SqliteConnection? _keepAlive;

    private HitStore(string displayPath, string connectionString, SqliteConnection? keepAlive, bool isFile)
    {
        DatabasePath = displayPath;
        _connectionString = connectionString;
        _keepAlive = keepAlive;
        _isFile = isFile;
    }

    /// <summary>Full path of the database file, or ":memory:".</summary>
    public string DatabasePath { get; }

    /// <summary>Receives one line for each repair of the counter file (moved aside, recreated).</summary>
    public Action<string>? Notice { get; set; }

    /// <summary>
    /// Opens (and creates when needed) the hit table. A file that is not a SQLite database is moved aside
    /// first (<paramref name="notices"/> says where). Throws when the location cannot be used at all.
    /// </summary>
    public static HitStore Open(string? path, List<string>? notices = null)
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
            var store = new HitStore(ServerOptions.InMemoryDatabase, memory, keepAlive, isFile: false);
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
            // A pooled connection keeps its file handle when the file is deleted or replaced.
            Pooling = false,
        }.ToString();
        var fileStore = new HitStore(full, cs, null, isFile: true);
        if (notices is not null)
        {
            fileStore.Notice = notices.Add;
        }

        using (SqliteConnection c = fileStore.OpenConnection())
        {
        }

        fileStore.Notice = null;
        return fileStore;
    }

    /// <summary>Adds one hit and returns the slug's total including it.</summary>
    public long RecordHit(string slug, string gameName, DateTimeOffset at)
    {
        lock (_gate)
        {
            for (int attempt = 0; ; attempt++)
            {
                using SqliteConnection c = OpenConnection();
                long total;
                try
                {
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

                    total = Count(c, tx, slug);
                    tx.Commit();
                }
                catch (SqliteException e) when (_isFile && attempt + 1 < MaxRewrites && HasMoved(c))
                {
                    // SQLite may refuse the write itself once it sees its file unlinked (SQLITE_READONLY_DBMOVED).
                    Notice?.Invoke($"The hit counter file '{DatabasePath}' was deleted or replaced while a hit was written ({e.Message}); writing the hit into the file now at that path.");
                    continue;
                }

                // The file may have gone between opening it and the commit; then this hit sits in a file that
                // is no longer at the path, so it is written again into the file that is.
                if (!_isFile || !HasMoved(c))
                {
                    return total;
                }

                if (attempt + 1 >= MaxRewrites)
                {
                    throw new SqliteException($"The hit counter file '{DatabasePath}' keeps disappearing while hits are written.", 1);
                }

                Notice?.Invoke($"The hit counter file '{DatabasePath}' was deleted or replaced while a hit was written; writing the hit again into the file now at that path.");
            }
        }
    }

    /// <summary>Number of hits recorded for <paramref name="slug"/>.</summary>
    public long CountHits(string slug)
    {
        lock (_gate)
        {
            using SqliteConnection c = OpenConnection();
            return Count(c, null, slug);
        }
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

    private bool _opened;

    /// <summary>
    /// A connection to the file now at the path, with the table in place: a missing file is recreated, and a
    /// file that is not a database is moved aside and replaced by a fresh one.
    /// </summary>
    private SqliteConnection OpenConnection()
    {
        if (!_isFile)
        {
            var m = new SqliteConnection(_connectionString);
            m.Open();
            return m;
        }

        if (_opened && !File.Exists(DatabasePath))
        {
            Notice?.Invoke($"The hit counter file '{DatabasePath}' is gone; starting a fresh counter there.");
        }

        for (int attempt = 0; ; attempt++)
        {
            var c = new SqliteConnection(_connectionString);
            try
            {
                c.Open();
                // WAL lets the count query read while a hit is being written.
                Execute(c, "PRAGMA journal_mode=WAL;");
                Execute(c, Schema);
                _opened = true;
                return c;
            }
            catch (SqliteException e) when (attempt == 0 && e.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt)
            {
                c.Dispose();
                string aside = MoveAside(DatabasePath);
                Notice?.Invoke($"The hit counter file '{DatabasePath}' is not a usable SQLite database ({e.Message}); moved it to '{aside}' and started a fresh counter.");
            }
            catch
            {
                c.Dispose();
                throw;
            }
        }
    }

    /// <summary>Renames the file (and its journal files) to "*.corrupt-&lt;UTC time&gt;"; returns the new name.</summary>
    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        File.Move(path, aside);
        foreach (string suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, aside + suffix);
            }
        }

        return aside;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // SQLite's own test of whether the file it has open is still the one at its path (unlinked or renamed).
    private const int FileControlHasMoved = 20;

    [DllImport("e_sqlite3", EntryPoint = "sqlite3_file_control")]
    private static extern int FileControl(IntPtr db, [MarshalAs(UnmanagedType.LPUTF8Str)] string dbName, int op, ref int result);

    private static bool _fileControlMissing;

    private bool HasMoved(SqliteConnection c)
    {
        if (!_fileControlMissing)
        {
            try
            {
                int moved = 0;
                if (FileControl(c.Handle!.DangerousGetHandle(), "main", FileControlHasMoved, ref moved) == 0)
                {
                    return moved != 0;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _fileControlMissing = true;
            }
        }

        // Without SQLite's test a deleted file is still noticed; a replaced one is not.
        return !File.Exists(DatabasePath);
    }
}
