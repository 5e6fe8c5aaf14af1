/*
 * Checks the hit counter over real HTTP: a form post to onlinesay/makale.php must add one row and
 * answer the new total. The server tests start a TestServer, send requests through its helpers,
 * then compare the HTTP answer with Host.GetHitCount or with the rows that ReadHits takes from the
 * database file. Refused hits must leave that table empty. The restart test passes in its own
 * folder, so the database outlives the first server. The slug rules are also checked directly,
 * without a server.
 */
using System.Net;
using Korvaline.Server;

namespace Korvaline.Server.Tests;

public sealed class CounterTests
{
    [Fact]
    public async Task Hits_are_stored_in_sqlite_and_survive_a_restart()
    {
        // The test owns this folder because it passes it to StartAsync, so disposing the first
        // server leaves hits.db in place for the second.
        string folder = TestServer.NewFolder();
        await using (TestServer first = await TestServer.StartAsync(folder: folder))
        {
            // One second of slack here, and again at the upper bound, lets a stored time that was
            // rounded still fall in range.
            DateTime before = DateTime.UtcNow.AddSeconds(-1);
            using HttpResponseMessage one = await first.PostHitAsync(TestServer.Form(("oyunadi", "Korvaline")));
            using HttpResponseMessage two = await first.PostHitAsync(TestServer.Form(("oyunadi", "Korvaline Beta")));
            using HttpResponseMessage three = await first.PostHitAsync(TestServer.Form(("oyunadi", "Korvaline Türkçe — 🚗")));
            Assert.Equal("3", await three.Content.ReadAsStringAsync());

            Assert.Equal(HttpStatusCode.OK, one.StatusCode);
            Assert.Equal("1", await one.Content.ReadAsStringAsync());
            Assert.Equal("2", await two.Content.ReadAsStringAsync());
            // The count is read in-process and then over HTTP; both must agree with the total that
            // the third post answered.
            Assert.Equal(3, first.Host.GetHitCount("korvel"));
            Assert.Equal("3", await first.Client.GetStringAsync("onlinesay/count?makale-link=korvel"));

            var rows = TestServer.ReadHits(first.DatabaseFile);
            // ReadHits orders by id, so this checks the order of the rows too, and that the
            // non-ASCII name came through form encoding and storage unchanged.
            Assert.Equal([("korvel", "Korvaline"), ("korvel", "Korvaline Beta"), ("korvel", "Korvaline Türkçe — 🚗")], rows.Select(r => (r.Slug, r.GameName)));
            // RoundtripKind keeps a time marked as UTC in UTC. A plain Parse would convert it to
            // local time, and the range check would fail wherever local time is not UTC.
            Assert.All(rows, r => Assert.InRange(DateTime.Parse(r.HitAt, null, System.Globalization.DateTimeStyles.RoundtripKind), before, DateTime.UtcNow.AddSeconds(1)));
            // Only the second hit fits this text: its name is quoted and the total stood at 2 when
            // it was logged.
            Assert.Contains(first.Logs.Entries, e => e.Message == "Counter hit for korvel from game \"Korvaline Beta\"; 2 hits in all");
        }

        // The second server is declared inside the try, so it is disposed, and has let go of the
        // database, before the finally block deletes the folder.
        try
        {
            await using TestServer second = await TestServer.StartAsync(folder: folder);
            // No hit has reached this server yet, so the 3 must come from what the first one
            // stored.
            Assert.Equal(3, second.Host.GetHitCount("korvel"));
            using HttpResponseMessage four = await second.PostHitAsync(TestServer.Form(("oyunadi", "Korvaline")));
            Assert.Equal("4", await four.Content.ReadAsStringAsync());
            Assert.Equal(4, TestServer.ReadHits(second.DatabaseFile).Count);
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }

    [Fact]
    public async Task Concurrent_hits_are_all_counted()
    {
        await using TestServer server = await TestServer.StartAsync();
        const int hits = 32;

        // Select is lazy; WhenAll enumerates it and so starts all 32 posts before any is awaited.
        // Awaiting them in a loop would send them one by one and test no concurrency.
        HttpResponseMessage[] responses = await Task.WhenAll(Enumerable.Range(0, hits)
            .Select(_ => server.PostHitAsync(TestServer.Form(("oyunadi", "Korvaline")))));

        Assert.All(responses, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        // Every insert saw a distinct total: no two hits were merged or lost.
        string[] totals = await Task.WhenAll(responses.Select(r => r.Content.ReadAsStringAsync()));
        // Requests finish in any order, so the totals are sorted first, and as numbers: as text,
        // "10" would come before "2". The result must be exactly 1 to 32.
        Assert.Equal(Enumerable.Range(1, hits).Select(i => i.ToString()), totals.OrderBy(int.Parse));
        Assert.Equal(hits, TestServer.ReadHits(server.DatabaseFile).Count);
    }

    /// <summary>
    /// Each row holds a label, the query string, the body and the expected status. The length rows
    /// sit one past the limits: 101 characters for a name, 65 for a slug. Malformed slugs give 400,
    /// while "other" is well formed but no product and gives 404. The empty ByteArrayContent
    /// carries no content type, hence 415 and not 400.
    /// </summary>
    public static TheoryData<string, string, HttpContent, HttpStatusCode> BadHits => new()
    {
        { "oyunadi missing", "?makale-link=korvel", TestServer.Form(("oyun", "Korvaline")), HttpStatusCode.BadRequest },
        { "oyunadi empty", "?makale-link=korvel", TestServer.Form(("oyunadi", "")), HttpStatusCode.BadRequest },
        { "oyunadi blank", "?makale-link=korvel", TestServer.Form(("oyunadi", "   ")), HttpStatusCode.BadRequest },
        { "oyunadi twice", "?makale-link=korvel", TestServer.Form(("oyunadi", "Korvaline"), ("oyunadi", "Korvaline")), HttpStatusCode.BadRequest },
        { "oyunadi with line break", "?makale-link=korvel", TestServer.Form(("oyunadi", "Korvaline\ninfo: forged")), HttpStatusCode.BadRequest },
        { "oyunadi with escape code", "?makale-link=korvel", TestServer.Form(("oyunadi", "Korvaline\u001b[2J")), HttpStatusCode.BadRequest },
        { "oyunadi with right-to-left override", "?makale-link=korvel", TestServer.Form(("oyunadi", "Korvaline\u202Eenilavrok")), HttpStatusCode.BadRequest },
        { "oyunadi with line separator", "?makale-link=korvel", TestServer.Form(("oyunadi", "Korvaline\u2028info: forged")), HttpStatusCode.BadRequest },
        { "oyunadi with zero-width space", "?makale-link=korvel", TestServer.Form(("oyunadi", "Korva\u200Bline")), HttpStatusCode.BadRequest },
        { "oyunadi with a lone surrogate", "?makale-link=korvel", TestServer.Form(("oyunadi", "Korvaline\uD83D")), HttpStatusCode.BadRequest },
        { "oyunadi too long", "?makale-link=korvel", TestServer.Form(("oyunadi", new string('k', 101))), HttpStatusCode.BadRequest },
        { "slug missing", "", TestServer.Form(("oyunadi", "Korvaline")), HttpStatusCode.BadRequest },
        { "slug empty", "?makale-link=", TestServer.Form(("oyunadi", "Korvaline")), HttpStatusCode.BadRequest },
        { "slug twice", "?makale-link=korvel&makale-link=korvel", TestServer.Form(("oyunadi", "Korvaline")), HttpStatusCode.BadRequest },
        { "slug too long", "?makale-link=" + new string('k', 65), TestServer.Form(("oyunadi", "Korvaline")), HttpStatusCode.BadRequest },
        { "slug upper case", "?makale-link=Korvel", TestServer.Form(("oyunadi", "Korvaline")), HttpStatusCode.BadRequest },
        { "slug with quote", "?makale-link=korvel%27%3B--", TestServer.Form(("oyunadi", "Korvaline")), HttpStatusCode.BadRequest },
        { "slug with path", "?makale-link=..%2Fkorvel", TestServer.Form(("oyunadi", "Korvaline")), HttpStatusCode.BadRequest },
        { "slug with right-to-left override", "?makale-link=korvel%E2%80%AE", TestServer.Form(("oyunadi", "Korvaline")), HttpStatusCode.BadRequest },
        { "slug with line separator", "?makale-link=korvel%E2%80%A8", TestServer.Form(("oyunadi", "Korvaline")), HttpStatusCode.BadRequest },
        { "slug not a product", "?makale-link=other", TestServer.Form(("oyunadi", "Korvaline")), HttpStatusCode.NotFound },
        { "json body", "?makale-link=korvel", new StringContent("{\"oyunadi\":\"Korvaline\"}", System.Text.Encoding.UTF8, "application/json"), HttpStatusCode.UnsupportedMediaType },
        { "no body", "?makale-link=korvel", new ByteArrayContent([]), HttpStatusCode.UnsupportedMediaType },
    };

    [Theory]
    [MemberData(nameof(BadHits))]
    public async Task Bad_hits_are_refused_and_not_stored(string why, string query, HttpContent content, HttpStatusCode expected)
    {
        // A new server for each row starts with an empty table, so the last assertion speaks of
        // this request alone.
        await using TestServer server = await TestServer.StartAsync();

        using HttpResponseMessage response = await server.PostHitAsync(content, query);

        // Assert.True is used for its message: a failure names the row and the status received.
        Assert.True(expected == response.StatusCode, $"{why}: got {(int)response.StatusCode}");
        Assert.Empty(TestServer.ReadHits(server.DatabaseFile));
    }

    /// <summary>
    /// Reading the count applies the same slug rules as posting a hit: missing or malformed gives
    /// 400, well formed but unknown gives 404.
    /// </summary>
    [Theory]
    [InlineData("", HttpStatusCode.BadRequest)]
    [InlineData("?makale-link=Korvel", HttpStatusCode.BadRequest)]
    [InlineData("?makale-link=other", HttpStatusCode.NotFound)]
    public async Task Count_query_checks_the_slug(string query, HttpStatusCode expected)
    {
        await using TestServer server = await TestServer.StartAsync();
        using HttpResponseMessage response = await server.Client.GetAsync("onlinesay/count" + query);
        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task In_memory_database_counts_without_a_file()
    {
        // The callback runs after StartAsync has set its default file path, so this value replaces
        // it.
        await using TestServer server = await TestServer.StartAsync(o => o.DatabasePath = ServerOptions.InMemoryDatabase);

        for (int i = 0; i < 3; i++)
        {
            using HttpResponseMessage r = await server.PostHitAsync(TestServer.Form(("oyunadi", "Korvaline")));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }

        Assert.Equal(3, server.Host.GetHitCount("korvel"));
        // In-process, a well-formed slug without hits counts as 0; the HTTP query answers 404 for
        // the same slug.
        Assert.Equal(0, server.Host.GetHitCount("other"));
        Assert.Equal(ServerOptions.InMemoryDatabase, server.Host.DatabasePath);
        // TestServer still creates its folder, so finding it empty shows that no database file was
        // written.
        Assert.Empty(Directory.EnumerateFileSystemEntries(server.Folder));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(100)]
    public async Task Names_up_to_the_limit_are_counted(int length)
    {
        await using TestServer server = await TestServer.StartAsync();
        // Length 1 gives just "K"; length 100 gives "K" and 99 times "k". With the refused
        // 101-character name in BadHits, this pins the limit from both sides.
        string name = "K" + new string('k', length - 1);

        using HttpResponseMessage response = await server.PostHitAsync(TestServer.Form(("oyunadi", name)));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal([("korvel", name)], TestServer.ReadHits(server.DatabaseFile).Select(r => (r.Slug, r.GameName)));
    }

    /// <summary>
    /// The texts are compared whole, so changing the wording or the limits quoted in them means
    /// changing these rows too.
    /// </summary>
    [Theory]
    [InlineData("?makale-link=korvel", "oyunadi", "", "field 'oyunadi' must be 1..100 printable characters")]
    [InlineData("?makale-link=Korvel", "oyunadi", "Korvaline", "query 'makale-link' must be one slug of 1..64 of [a-z0-9-_]")]
    public async Task Refusals_say_what_was_wrong(string query, string field, string value, string expected)
    {
        await using TestServer server = await TestServer.StartAsync();

        using HttpResponseMessage response = await server.PostHitAsync(TestServer.Form((field, value)), query);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(expected, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public void Slugs_are_1_to_64_lower_case_letters_digits_dashes_and_underscores()
    {
        // the ends of every allowed range, and the characters just outside them
        foreach (string ok in new[] { "a", "z", "0", "9", "-", "_", "rally-2_z9", new string('z', Slugs.MaxLength) })
        {
            Assert.True(Slugs.IsValid(ok), ok);
        }

        // In ASCII, the backtick comes just before "a" and "{" just after "z"; "/" comes just
        // before "0" and ":" just after "9". A range check that is off by one lets one of them
        // through.
        foreach (string bad in new[] { "", new string('a', Slugs.MaxLength + 1), "`", "{", "/", ":", "A", "Z", "korvel.", "kör", " korvel" })
        {
            Assert.False(Slugs.IsValid(bad), bad);
        }

        // Null is an invalid slug, not an error: IsValid must return false and not throw.
        Assert.False(Slugs.IsValid(null));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Korvel")]
    [InlineData("korvel'; DROP TABLE hits; --")]
    public async Task GetHitCount_refuses_malformed_slugs(string slug)
    {
        await using TestServer server = await TestServer.StartAsync();
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentNullException would fail the test.
        Assert.Throws<ArgumentException>(() => server.Host.GetHitCount(slug));
    }
}
