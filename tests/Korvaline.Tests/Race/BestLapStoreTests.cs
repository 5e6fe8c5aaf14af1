/*
 * Puts the in-memory and the SQLite best-lap stores through the same rules, then checks what only
 * the file can meet: reopening, damage, a newer layout and foreign rows. Open picks the store and
 * Lap builds a record with a fixed date. The file tests close one store before they change the
 * file or open the next, so what the second one finds can only have come from disk. Log lines and
 * files left in the folder show which way the opening went.
 */
using Korvaline.Desktop.Storage;
using Korvaline.Engine;
using Microsoft.Data.Sqlite;

namespace Korvaline.Tests.Race;

/// <summary>The best-lap stores: the same rules in memory and in the SQLite file, and the file's failure cases.</summary>
public sealed class BestLapStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives every case an empty
    /// folder of its own.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "korvaline-bestlaps-" + Guid.NewGuid().ToString("N"));
    readonly TestHost _t = new();

    public BestLapStoreTests()
    {
        Directory.CreateDirectory(_dir);
        // The stores are opened without being given a host, so this one is made current for their
        // log lines to arrive in its LogSink.
        _t.Host.MakeCurrent();
    }

    public void Dispose()
    {
        _t.Dispose();
        // A pooled connection can keep the database file open, and on Windows an open file cannot
        // be deleted, so the pools are emptied first. A folder that still resists is left behind
        // without failing the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// This method hides System.IO.File inside the class, which is why the file calls below are
    /// written out in full.
    /// </summary>
    string File(string name = "bestlaps.db") => Path.Combine(_dir, name);

    IBestLapStore Open(string kind) => kind == "memory" ? new MemoryBestLapStore() : SqliteBestLapStore.Open(File());

    /// <summary>
    /// Without splits the record gets an empty array. The fixed UTC date lets a reopened record be
    /// compared exactly.
    /// </summary>
    static BestLapRecord Lap(string car, float time, string route = "town-loop@1234abcd", params float[] splits) =>
        new(route, car, time, splits, new DateTime(2025, 5, 1, 12, 0, 0, DateTimeKind.Utc));

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Only_a_faster_lap_replaces_the_kept_one_per_route_and_car(string kind)
    {
        using var s = Open(kind);
        Assert.Null(s.Find("town-loop@1234abcd", "Sedan"));
        // The rule is strictly faster: after 140.5 both 141 and another 140.5 are refused, and
        // 138.75 is accepted.
        Assert.True(s.Submit(Lap("Sedan", 140.5f, splits: new[] { 45f, 92f })));
        Assert.False(s.Submit(Lap("Sedan", 141f)));
        Assert.False(s.Submit(Lap("Sedan", 140.5f)));
        Assert.True(s.Submit(Lap("Sports Car", 131.25f)));
        Assert.True(s.Submit(Lap("Sedan", 138.75f, splits: new[] { 44f, 90f })));
        // Slower than the kept 138.75, yet accepted, because the part after the @ differs and
        // makes this another route.
        Assert.True(s.Submit(Lap("Sedan", 150f, route: "town-loop@ffff0000")));

        var sedan = s.Find("town-loop@1234abcd", "Sedan")!;
        Assert.Equal(138.75f, sedan.LapTime);
        // The splits are replaced together with the time, so they belong to the 138.75 lap and not
        // to the first one.
        Assert.Equal(new[] { 44f, 90f }, sedan.Splits);
        Assert.Equal(150f, s.Find("town-loop@ffff0000", "Sedan")!.LapTime);
        // Fastest first: 131.25 comes before 138.75, and the lap on the other route is not listed.
        Assert.Equal(new[] { "Sports Car", "Sedan" }, s.ForRoute("town-loop@1234abcd").Select(l => l.Car));
        Assert.Empty(s.ForRoute("nowhere"));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Laps_that_make_no_sense_are_refused_and_bad_splits_dropped(string kind)
    {
        using var s = Open(kind);
        Assert.False(s.Submit(Lap("Sedan", 0f)));
        Assert.False(s.Submit(Lap("Sedan", -3f)));
        // Every comparison with NaN is false, so a plain test for zero or less would let it
        // through; it has to be refused in its own right.
        Assert.False(s.Submit(Lap("Sedan", float.NaN)));
        Assert.False(s.Submit(Lap("Sedan", float.PositiveInfinity)));
        Assert.False(s.Submit(Lap("", 100f)));
        Assert.False(s.Submit(Lap("Sedan", 100f, route: " ")));
        // All the refusals above must also have left nothing behind.
        Assert.Null(s.Find("town-loop@1234abcd", "Sedan"));
        // splits out of order, or past the lap's end, are not kept; the lap is
        Assert.True(s.Submit(Lap("Sedan", 100f, splits: new[] { 60f, 40f })));
        Assert.Empty(s.Find("town-loop@1234abcd", "Sedan")!.Splits);
        // 120 lies past the lap time of 100. One bad split drops the whole list, the valid 40
        // included.
        Assert.True(s.Submit(Lap("Pickup", 100f, splits: new[] { 40f, 120f })));
        Assert.Empty(s.Find("town-loop@1234abcd", "Pickup")!.Splits);
    }

    [Fact]
    public void The_file_keeps_laps_between_runs_and_names_with_quotes_are_only_data()
    {
        using (var s = SqliteBestLapStore.Open(File()))
        {
            Assert.IsType<SqliteBestLapStore>(s);
            // The name would end the statement if it were pasted into the SQL text. The times are
            // exact in binary, so they can be compared without tolerance after the trip through
            // the file.
            Assert.True(s.Submit(Lap("O'Brien's \"car\"); DROP TABLE best_laps;--", 99.125f, splits: new[] { 33.5f, 66.25f })));
            Assert.True(s.Submit(Lap("Sedan", 140f)));
        }
        using (var s = SqliteBestLapStore.Open(File()))
        {
            var odd = s.Find("town-loop@1234abcd", "O'Brien's \"car\"); DROP TABLE best_laps;--")!;
            Assert.Equal(99.125f, odd.LapTime);
            Assert.Equal(new[] { 33.5f, 66.25f }, odd.Splits);
            Assert.Equal(new DateTime(2025, 5, 1, 12, 0, 0, DateTimeKind.Utc), odd.SetAtUtc);
            // Both laps are still there, so the table survived the odd name.
            Assert.Equal(2, s.ForRoute("town-loop@1234abcd").Count);
        }
        // Reopening a sound file must not take the path for damaged ones, which logs an error.
        Assert.DoesNotContain(_t.LogSink.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("text")]
    [InlineData("truncated")]
    public void A_corrupt_file_is_moved_aside_with_a_log_line_and_a_new_store_takes_its_place(string damage)
    {
        if (damage == "text") System.IO.File.WriteAllText(File(), "these are not the laps you are looking for\n");
        else
        {
            using (var s = SqliteBestLapStore.Open(File())) s.Submit(Lap("Sedan", 140f));
            // The pooled connection has to let go of the file before its companions are deleted
            // and its bytes rewritten.
            SqliteConnection.ClearAllPools();
            // SQLite keeps its write-ahead log in these side files. Left in place, they could
            // supply good pages and hide the damage.
            foreach (var extra in new[] { "-wal", "-shm" }) if (System.IO.File.Exists(File() + extra)) System.IO.File.Delete(File() + extra);
            // The SQLite header fills the first 100 bytes. Overwriting from index 100 leaves a
            // file that still passes for a database and only fails once its pages are read.
            var bytes = System.IO.File.ReadAllBytes(File());
            // a valid header over garbage pages
            for (int i = 100; i < bytes.Length; i++) bytes[i] = (byte)(i * 31);
            System.IO.File.WriteAllBytes(File(), bytes);
        }
        byte[] before = System.IO.File.ReadAllBytes(File());

        using (var s = SqliteBestLapStore.Open(File()))
        {
            Assert.IsType<SqliteBestLapStore>(s);
            // The new store starts empty; nothing is carried over from the damaged file.
            Assert.Null(s.Find("town-loop@1234abcd", "Sedan"));
            Assert.True(s.Submit(Lap("Sedan", 150f)));
        }
        // Side files may be moved along with the database, so they are left out before counting.
        var aside = Directory.GetFiles(_dir, "bestlaps.db.corrupt-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToArray();
        Assert.Single(aside);
        // The damaged file is kept byte for byte, so whatever it holds can still be examined.
        Assert.Equal(before, System.IO.File.ReadAllBytes(aside[0]));
        Assert.Contains(_t.LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("moved it to") && l.Message.Contains(aside[0]));
        // Opening once more shows that the replacement was a real file and not a store in memory.
        using (var s = SqliteBestLapStore.Open(File())) Assert.Equal(150f, s.Find("town-loop@1234abcd", "Sedan")!.LapTime);
    }

    [Fact]
    public void A_file_from_a_newer_game_is_left_alone_and_the_session_keeps_its_laps_in_memory()
    {
        // Pooling is off so that disposing the connection really closes the file, which is read
        // directly afterwards.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = File(), Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The file gets a user_version of 7 and an extra column, so it stands for a layout
            // this store does not know.
            cmd.CommandText = "CREATE TABLE best_laps (route TEXT, car TEXT, lap_time REAL, splits TEXT, set_at TEXT, tyre TEXT); PRAGMA user_version = 7;";
            cmd.ExecuteNonQuery();
        }
        byte[] before = System.IO.File.ReadAllBytes(File());
        using (var s = SqliteBestLapStore.Open(File()))
        {
            // Open does not fail here but hands back a memory store, so laps still count until the
            // session ends.
            Assert.IsType<MemoryBestLapStore>(s);
            Assert.True(s.Submit(Lap("Sedan", 140f)));
            Assert.Equal(140f, s.Find("town-loop@1234abcd", "Sedan")!.LapTime);
        }
        Assert.Equal(before, System.IO.File.ReadAllBytes(File()));
        Assert.Contains(_t.LogSink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("newer Korvaline"));
        // Too new is not the same as damaged: the file is neither changed nor moved aside.
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    [Fact]
    public void Rows_that_were_not_written_by_the_game_are_skipped()
    {
        // The store creates the table itself, so the rows added by hand below go into the real
        // layout.
        using (var s = SqliteBestLapStore.Open(File())) s.Submit(Lap("Sedan", 140f));
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = File(), Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The first two rows have no usable lap time, one being text and the other negative.
            // The third has a valid 120 with unreadable splits, so it stays in the list with no
            // splits, even though its date is unreadable too.
            cmd.CommandText = "INSERT INTO best_laps VALUES ('town-loop@1234abcd', 'Pickup', 'fast', '', 'x'), ('town-loop@1234abcd', 'Bus', -5, '', 'x'), ('town-loop@1234abcd', 'Bike', 120, '1;oops', 'x');";
            cmd.ExecuteNonQuery();
        }
        using (var s = SqliteBestLapStore.Open(File()))
        {
            Assert.Equal(new[] { "Bike", "Sedan" }, s.ForRoute("town-loop@1234abcd").Select(l => l.Car));
            Assert.Empty(s.Find("town-loop@1234abcd", "Bike")!.Splits);
            Assert.Null(s.Find("town-loop@1234abcd", "Pickup"));
        }
    }

    [Fact]
    public void The_store_lives_in_the_configured_data_folder_and_a_host_without_one_keeps_laps_in_memory()
    {
        Assert.Equal(_dir, BestLapStores.DataFolder(_dir));
        // Null and blank both mean not configured and lead to the same platform folder, whose last
        // part is the game's name.
        string platform = BestLapStores.DataFolder(null);
        Assert.Equal("Korvaline", Path.GetFileName(platform));
        Assert.Equal(platform, BestLapStores.DataFolder("  "));
        // no factory installed (headless, tests): in memory, one store per host, closed with it
        Assert.IsType<MemoryBestLapStore>(BestLapStores.For(_t.Host).Store);
        // Asking twice gives the same store, and Current finds it through the host made current in
        // the constructor.
        Assert.Same(BestLapStores.For(_t.Host).Store, BestLapStores.Current);
    }
}
