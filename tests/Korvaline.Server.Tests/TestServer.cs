/*
 * Starts a real server for the tests and gives them what they need around it: a temp folder, an
 * HTTP client, form and post helpers, a reader for the hit table and a captured log. StartAsync
 * builds the options, lets the caller change them, starts the host and only then creates the
 * TestServer. LogCapture is plugged in as the sole log provider and collects entries until the
 * test reads them. DisposeAsync undoes the start in reverse and deletes the folder only if
 * StartAsync made it.
 */
using System.Collections.Concurrent;
using Korvaline.Server;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Korvaline.Server.Tests;

/// <summary>A real server on loopback with its own temp folder, client and captured log.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly bool _ownsFolder;

    private TestServer(KorvalineServerHost host, string folder, bool ownsFolder, LogCapture logs)
    {
        _ownsFolder = ownsFolder;
        Host = host;
        Folder = folder;
        Logs = logs;
        Client = new HttpClient { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
    }

    public KorvalineServerHost Host { get; }

    public HttpClient Client { get; }

    public string Folder { get; }

    public LogCapture Logs { get; }

    /// <summary>
    /// Must name the same file as DatabasePath in StartAsync; when a caller changes that option,
    /// this still points to the default file.
    /// </summary>
    public string DatabaseFile => Path.Combine(Folder, "hits.db");

    /// <param name="folder">Folder for the database; a caller that passes one owns it and deletes it.</param>
    public static async Task<TestServer> StartAsync(Action<ServerOptions>? configure = null, string? folder = null)
    {
        // Taken before the next line fills in a folder; afterwards it would always be false and no
        // folder would be deleted.
        bool owns = folder is null;
        folder ??= NewFolder();
        var logs = new LogCapture();
        var options = new ServerOptions
        {
            DatabasePath = Path.Combine(folder, "hits.db"),
            ConfigureLogging = b =>
            {
                b.ClearProviders();
                b.AddProvider(logs);
            },
        };
        // Runs last, so the caller can replace any default set above, logging included.
        configure?.Invoke(options);
        try
        {
            return new TestServer(await KorvalineServerHost.StartAsync(options), folder, owns, logs);
        }
        catch
        {
            // No TestServer exists after a failed start, so nobody else could delete the folder.
            if (owns)
            {
                DeleteFolder(folder);
            }

            throw;
        }
    }

    public static string NewFolder()
    {
        // The new GUID keeps tests that run in parallel out of each other's databases.
        string folder = Path.Combine(Path.GetTempPath(), "korvaline-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Keeps repeated keys and their order, which the "twice" rows rely on; without fields it gives
    /// an empty body that still has the form content type.
    /// </summary>
    public static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    /// <summary>
    /// The slug is not escaped here, so tests can pass percent-encoded text.
    /// </summary>
    public Task<HttpResponseMessage> PostGateAsync(HttpContent content, string slug = "korvel") =>
        Client.PostAsync("veritabani/" + slug + "/login.php", content);

    public Task<HttpResponseMessage> PostHitAsync(HttpContent content, string query = "?makale-link=korvel") =>
        Client.PostAsync("onlinesay/makale.php" + query, content);

    /// <summary>Rows of the hit table read through a connection of our own, not the server's.</summary>
    public static List<(string Slug, string GameName, string HitAt)> ReadHits(string databaseFile)
    {
        // ReadOnly makes a missing file an error instead of creating an empty database. Without
        // pooling, closing the connection also closes the file, so the folder can be deleted
        // afterwards.
        string cs = new SqliteConnectionStringBuilder { DataSource = databaseFile, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var c = new SqliteConnection(cs);
        c.Open();
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT slug, game_name, hit_at FROM hits ORDER BY id;";
        using SqliteDataReader r = cmd.ExecuteReader();
        var rows = new List<(string, string, string)>();
        while (r.Read())
        {
            rows.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
        }

        return rows;
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        // The host must stop before the folder goes, since it uses the database inside.
        await Host.DisposeAsync();
        if (_ownsFolder)
        {
            DeleteFolder(Folder);
        }
    }

    public static void DeleteFolder(string folder)
    {
        try
        {
            // A folder that is already gone raises DirectoryNotFoundException, which is an
            // IOException and so is ignored as well.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Leftover temp files are harmless.
        }
    }
}

public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Requests log from several threads at once, so the queue must allow concurrent writers; it
    /// also keeps the order of arrival.
    /// </summary>
    private readonly ConcurrentQueue<(string Category, LogLevel Level, string Message)> _entries = new();

    public IReadOnlyCollection<(string Category, LogLevel Level, string Message)> Entries => _entries;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Nothing to release, and the entries stay readable after the host has disposed its providers.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The message of an exception is added after " | ", so "failed" with "disk full" becomes
        /// "failed | disk full"; tests that compare the whole message match only entries without
        /// one.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._entries.Enqueue((category, logLevel, formatter(state, exception) + (exception is null ? "" : " | " + exception.Message)));
    }
}
