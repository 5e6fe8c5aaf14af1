/*
 * Checks the gate query, a form post to veritabani/{slug}/login.php that answers a configured text
 * once the fields "unity" and "uzanti" are right. xUnit makes a new instance of the class for each
 * test case, so InitializeAsync gives each its own server and a changed GateAnswer cannot leak
 * into another. Most tests set the answer on the running host, post a form and compare status and
 * body. The last two start KorvalineServerHost themselves, from configuration and from
 * command-line arguments, and so must clean up their own folder.
 */
using System.Net;
using Korvaline.Server;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Korvaline.Server.Tests;

public sealed class GateTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs; the null never reaches
    /// a test.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The answer is free text and not a number from a fixed set: even the empty string must come
    /// back as a 200 with an empty body.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    [InlineData("12")]
    [InlineData("0")]
    [InlineData("")]
    public async Task Answers_the_configured_text_and_logs_it(string answer)
    {
        // Changed after the server has started, so the host must read the value for each request
        // and not keep a copy from startup.
        _server.Host.GateAnswer = answer;

        using HttpResponseMessage response = await _server.PostGateAsync(TestServer.Form(("unity", "girisYapma"), ("uzanti", "korvel")));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // MediaType leaves out parameters such as the charset, so this holds with or without one.
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(answer, await response.Content.ReadAsStringAsync());
        Assert.Contains(_server.Logs.Entries, e => e.Level == LogLevel.Information && e.Message == $"Gate query for korvel answered \"{answer}\"");
    }

    /// <summary>
    /// An empty form still carries the form content type, so it fails on its fields with 400; the
    /// JSON, text and multipart bodies fail on their type with 415. The value "girisyapma" differs
    /// only in case, so the comparison must be case-sensitive. The 40,000-character pad exceeds the
    /// limit on the whole body and gives 413, where the 5,000-character value exceeds only the
    /// limit for one value and gives 400.
    /// </summary>
    public static TheoryData<string, HttpContent, HttpStatusCode> BadQueries => new()
    {
        { "no fields", TestServer.Form(), HttpStatusCode.BadRequest },
        { "unity missing", TestServer.Form(("uzanti", "korvel")), HttpStatusCode.BadRequest },
        { "unity wrong", TestServer.Form(("unity", "girisyapma"), ("uzanti", "korvel")), HttpStatusCode.BadRequest },
        { "unity twice", TestServer.Form(("unity", "girisYapma"), ("unity", "girisYapma"), ("uzanti", "korvel")), HttpStatusCode.BadRequest },
        { "uzanti missing", TestServer.Form(("unity", "girisYapma")), HttpStatusCode.BadRequest },
        { "uzanti other slug", TestServer.Form(("unity", "girisYapma"), ("uzanti", "other")), HttpStatusCode.BadRequest },
        { "uzanti empty", TestServer.Form(("unity", "girisYapma"), ("uzanti", "")), HttpStatusCode.BadRequest },
        { "json body", new StringContent("{\"unity\":\"girisYapma\",\"uzanti\":\"korvel\"}", System.Text.Encoding.UTF8, "application/json"), HttpStatusCode.UnsupportedMediaType },
        { "plain text body", new StringContent("unity=girisYapma&uzanti=korvel"), HttpStatusCode.UnsupportedMediaType },
        { "multipart body", new MultipartFormDataContent { { new StringContent("girisYapma"), "unity" }, { new StringContent("korvel"), "uzanti" } }, HttpStatusCode.UnsupportedMediaType },
        { "too many fields", TestServer.Form(Enumerable.Range(0, 40).Select(i => ("f" + i, "x")).ToArray()), HttpStatusCode.BadRequest },
        { "over-long value", TestServer.Form(("unity", new string('a', 5000)), ("uzanti", "korvel")), HttpStatusCode.BadRequest },
        { "body over size limit", TestServer.Form(("unity", "girisYapma"), ("uzanti", "korvel"), ("pad", new string('a', 40_000))), HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public async Task Rejects_malformed_queries_without_giving_the_answer(string why, HttpContent content, HttpStatusCode expected)
    {
        // A distinctive answer: a digit such as "1" could turn up in an error text by chance and
        // make the check below meaningless.
        _server.Host.GateAnswer = "SECRET-1";

        using HttpResponseMessage response = await _server.PostGateAsync(content);

        Assert.True(expected == response.StatusCode, $"{why}: got {(int)response.StatusCode}");
        Assert.DoesNotContain("SECRET-1", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Pins the text of each kind of refusal. The form limits are passed by exactly one: 2 + 15 =
    /// 17 fields against 16, a value of 1025 against 1024, a key of 65 against 64.
    /// </summary>
    public static TheoryData<string, HttpContent, HttpStatusCode, string> Refusals => new()
    {
        { "unity wrong", TestServer.Form(("unity", "girisyapma"), ("uzanti", "korvel")), HttpStatusCode.BadRequest, "field 'unity' must be 'girisYapma'" },
        { "uzanti other slug", TestServer.Form(("unity", "girisYapma"), ("uzanti", "other")), HttpStatusCode.BadRequest, "field 'uzanti' must repeat the slug of the path" },
        { "json body", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"), HttpStatusCode.UnsupportedMediaType, "body must be application/x-www-form-urlencoded" },
        // a well-formed query beside what breaks the form limits: the limits hold, not the field checks
        { "17 fields", TestServer.Form([("unity", "girisYapma"), ("uzanti", "korvel"), .. Enumerable.Range(0, 15).Select(i => ("f" + i, "x"))]), HttpStatusCode.BadRequest, "form body is malformed or over the size limits" },
        { "value of 1025", TestServer.Form(("unity", "girisYapma"), ("uzanti", "korvel"), ("pad", new string('a', 1025))), HttpStatusCode.BadRequest, "form body is malformed or over the size limits" },
        { "key of 65", TestServer.Form(("unity", "girisYapma"), ("uzanti", "korvel"), (new string('k', 65), "x")), HttpStatusCode.BadRequest, "form body is malformed or over the size limits" },
        { "body over 16 KiB", TestServer.Form(("unity", "girisYapma"), ("uzanti", "korvel"), ("pad", new string('a', 40_000))), HttpStatusCode.RequestEntityTooLarge, "request body rejected" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refusals_say_what_was_wrong(string why, HttpContent content, HttpStatusCode status, string text)
    {
        _server.Host.GateAnswer = "SECRET-1";

        using HttpResponseMessage response = await _server.PostGateAsync(content);

        Assert.True(status == response.StatusCode, $"{why}: got {(int)response.StatusCode}");
        Assert.Equal(text, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_form_limits_still_let_a_full_query_through()
    {
        // Counterpart to the limit rows in Refusals: 4 fields here plus 12 generated ones make
        // exactly 16, and the whole body stays well below 16 KiB.
        _server.Host.GateAnswer = "7";
        // 16 fields, a 1024-character value and a 64-character key are all within the limits
        using HttpResponseMessage response = await _server.PostGateAsync(TestServer.Form(
            [("unity", "girisYapma"), ("uzanti", "korvel"), ("pad", new string('a', 1024)), (new string('k', 64), "x"), .. Enumerable.Range(0, 12).Select(i => ("f" + i, "x"))]));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("7", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The slug goes into the path as it stands, but Form encodes its percent sign again. For the
    /// escaped rows the field therefore differs from the decoded path, and 404 instead of 400 shows
    /// that the path is judged first.
    /// </summary>
    [Theory]
    [InlineData("other")]   // well-formed, not a product of this server
    [InlineData("KORVEL")]  // slugs are lower case
    [InlineData("korvel%20x")]
    [InlineData("korvel%E2%80%AE")]
    [InlineData("korvel%E2%80%A8")]
    public async Task Unknown_slug_paths_are_404(string slug)
    {
        using HttpResponseMessage response = await _server.PostGateAsync(TestServer.Form(("unity", "girisYapma"), ("uzanti", slug)), slug);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Answer_and_products_come_from_configuration()
    {
        string folder = TestServer.NewFolder();
        // in a folder that does not exist yet: the server makes it
        string db = Path.Combine(folder, "counter", "configured.db");
        // A colon separates configuration levels, so the slug of a product is itself a key:
        // "rally-2" is the slug and "Name" its setting.
        IConfiguration config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Gate:Answer"] = "21",
            ["Counter:DatabasePath"] = db,
            ["Products:rally-2:Name"] = "Rally Two",
        }).Build();
        ServerOptions options = ServerOptions.FromConfiguration(config);
        // Removes the log providers, so that the host writes nothing to the test output.
        options.ConfigureLogging = b => b.ClearProviders();

        // Host and client are disposed on leaving the try block, before the finally block deletes
        // the folder with the database in it.
        try
        {
            await using KorvalineServerHost host = await KorvalineServerHost.StartAsync(options);
            using var client = new HttpClient { BaseAddress = host.BaseAddress };

            using HttpResponseMessage korvel = await client.PostAsync("veritabani/korvel/login.php", TestServer.Form(("unity", "girisYapma"), ("uzanti", "korvel")));
            using HttpResponseMessage rally = await client.PostAsync("veritabani/rally-2/login.php", TestServer.Form(("unity", "girisYapma"), ("uzanti", "rally-2")));

            // The configuration names only rally-2, yet korvel still answers: configured products
            // add to the built-in one. Both give the same text because the answer belongs to the
            // server, not to a product.
            Assert.Equal("21", await korvel.Content.ReadAsStringAsync());
            Assert.Equal("21", await rally.Content.ReadAsStringAsync());
            // The host must use the configured path unchanged and must have created the missing
            // "counter" folder.
            Assert.Equal(db, host.DatabasePath);
            Assert.True(File.Exists(db));
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }

    [Fact]
    public async Task Stand_alone_start_reads_the_command_line()
    {
        string folder = TestServer.NewFolder();
        string db = Path.Combine(folder, "cli.db");
        try
        {
            // This overload takes command-line arguments, as name and value pairs. Port 0 lets the
            // system pick a free port, so the client below must take its address from
            // host.BaseAddress.
            await using KorvalineServerHost host = await KorvalineServerHost.StartAsync(
            [
                "--urls", "http://127.0.0.1:0",
                "--Gate:Answer", "2",
                "--Counter:DatabasePath", db,
                "--Logging:LogLevel:Default", "None",
            ]);
            using var client = new HttpClient { BaseAddress = host.BaseAddress };

            using HttpResponseMessage gate = await client.PostAsync("veritabani/korvel/login.php", TestServer.Form(("unity", "girisYapma"), ("uzanti", "korvel")));
            using HttpResponseMessage hit = await client.PostAsync("onlinesay/makale.php?makale-link=korvel", TestServer.Form(("oyunadi", "Korvaline")));

            Assert.Equal("127.0.0.1", host.BaseAddress.Host);
            Assert.Equal("2", await gate.Content.ReadAsStringAsync());
            Assert.Equal(HttpStatusCode.OK, hit.StatusCode);
            // One accepted hit must be one row in the file named on the command line, which shows
            // that the path argument was used.
            Assert.Single(TestServer.ReadHits(db));
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }
}
