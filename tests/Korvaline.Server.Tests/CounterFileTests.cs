/*
 * Runs real servers on a hits.db in a temporary folder, spoils or deletes that file, and checks
 * the replies, the log and what is left on disk. Each test makes its own folder and removes it in
 * a finally block, after the servers started inside the try have been disposed. A second server
 * started on the same folder shows what was really stored, since it shares no memory with the
 * first.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Korvaline.Server;
using Microsoft.Extensions.Logging;

namespace Korvaline.Server.Tests;

/// <summary>The counter file as a user or a disk leaves it: not a database, damaged, deleted while the server runs.</summary>
public sealed class CounterFileTests
{
    /// <summary>
    /// The string only labels the case in failure messages. The third case starts with SQLite's
    /// genuine 16-byte signature (16 + 8176 = 8192 bytes), so looking at the signature alone would
    /// not reveal the damage.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "text", Encoding.ASCII.GetBytes("this is not a database\n" + new string('x', 5000)) },
        { "random bytes", RandomBytes(8192) },
        { "SQLite header over garbage", [.. Encoding.ASCII.GetBytes("SQLite format 3\0"), .. RandomBytes(8176)] },
    };

    /// <summary>
    /// The fixed seed yields the same bytes on every run, so a failure can be repeated.
    /// </summary>
    static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(7).NextBytes(b);
        return b;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_file_that_is_not_a_database_is_moved_aside_and_a_fresh_counter_answers(string why, byte[] content)
    {
        string folder = TestServer.NewFolder();
        try
        {
            string db = Path.Combine(folder, "hits.db");
            File.WriteAllBytes(db, content);
            await using (TestServer server = await TestServer.StartAsync(folder: folder))
            {
                using HttpResponseMessage hit = await server.PostHitAsync(TestServer.Form(("oyunadi", "Korvaline")));
                Assert.True(HttpStatusCode.OK == hit.StatusCode, why);
                Assert.Equal("1", await hit.Content.ReadAsStringAsync());
                string aside = Assert.Single(Directory.GetFiles(folder, "hits.db.corrupt-*"));
                // The bad file must survive byte for byte: it is renamed, not repaired or
                // truncated.
                Assert.Equal(content, File.ReadAllBytes(aside));
                Assert.Contains(server.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("is not a usable SQLite database") && e.Message.Contains(aside));
            }

            // The stand-alone server's start goes the same way and does not stop on it.
            File.WriteAllBytes(db, content);
            // The first server is disposed by now, and the bad bytes have replaced its fresh
            // database. Port 0 lets the system pick a free port, so parallel tests do not collide.
            await using KorvalineServerHost host = await KorvalineServerHost.StartAsync(
                ["--urls", "http://127.0.0.1:0", "--Counter:DatabasePath", db, "--Logging:LogLevel:Default", "None"]);
            Assert.Equal(0, host.GetHitCount("korvel"));
            // Two files, because the second move must not overwrite the one set aside earlier.
            Assert.Equal(2, Directory.GetFiles(folder, "hits.db.corrupt-*").Length);
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }

    [Fact]
    public async Task A_file_deleted_between_hits_is_recreated_and_keeps_every_later_hit()
    {
        string folder = TestServer.NewFolder();
        try
        {
            string db = Path.Combine(folder, "hits.db");
            await using (TestServer server = await TestServer.StartAsync(folder: folder))
            {
                for (int i = 0; i < 5; i++)
                {
                    using HttpResponseMessage r = await server.PostHitAsync(TestServer.Form(("oyunadi", "Korvaline")));
                    Assert.Equal(HttpStatusCode.OK, r.StatusCode);
                }

                File.Delete(db);
                for (int i = 0; i < 7; i++)
                {
                    using HttpResponseMessage r = await server.PostHitAsync(TestServer.Form(("oyunadi", "Korvaline")));
                    Assert.Equal(HttpStatusCode.OK, r.StatusCode);
                    // Counting restarts at 1 after the deletion; the five earlier hits went with
                    // the old file.
                    Assert.Equal((i + 1).ToString(), await r.Content.ReadAsStringAsync());
                }

                // told once, for the one deletion, not on every later hit
                Assert.Single(server.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("is gone; starting a fresh counter"));
                // Reads the file while the server still runs, so the seven hits must already be on
                // disk and not just in memory.
                Assert.Equal(7, TestServer.ReadHits(db).Count);
            }

            await using TestServer again = await TestServer.StartAsync(folder: folder);
            Assert.Equal(7, again.Host.GetHitCount("korvel"));
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }

    [Fact]
    public async Task A_file_deleted_while_hits_pour_in_loses_no_hit_acknowledged_after_it()
    {
        string folder = TestServer.NewFolder();
        try
        {
            string db = Path.Combine(folder, "hits.db");
            var clock = Stopwatch.StartNew();
            var acknowledged = new List<TimeSpan>();
            // Until the deletion is done, no acknowledgement counts as later than it.
            TimeSpan deletedAt = TimeSpan.MaxValue;
            await using (TestServer server = await TestServer.StartAsync(folder: folder))
            {
                var deleter = Task.Run(async () =>
                {
                    await Task.Delay(300);
                    File.Delete(db);
                    // Taken once the delete has returned, so a hit answered in between counts as
                    // earlier although it may be in the new file.
                    deletedAt = clock.Elapsed;
                });
                // Posts for at least 1.2 s and until the deletion at about 0.3 s is over, so hits
                // fall on both sides of it.
                while (clock.Elapsed < TimeSpan.FromSeconds(1.2) || !deleter.IsCompleted)
                {
                    using HttpResponseMessage r = await server.PostHitAsync(TestServer.Form(("oyunadi", "Korvaline")));
                    Assert.True(r.StatusCode == HttpStatusCode.OK, string.Join("\n", server.Logs.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)));
                    acknowledged.Add(clock.Elapsed);
                }

                // Rethrows a failed delete, and guarantees that deletedAt is set before it is read
                // below.
                await deleter;
            }

            int after = acknowledged.Count(t => t > deletedAt);
            // With only a handful of later hits the range check below would prove little. For 100
            // of them it accepts 99 to 101.
            Assert.True(after > 20, $"only {after} hits after the deletion");
            await using TestServer again = await TestServer.StartAsync(folder: folder);
            long kept = again.Host.GetHitCount("korvel");
            // Every hit answered after the deletion is in the file now at the path. The one request in flight
            // as the file went may fall either side: stored in the old file and answered just before, or
            // written again into the new one.
            Assert.InRange(kept, after - 1, after + 1);
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }
}
