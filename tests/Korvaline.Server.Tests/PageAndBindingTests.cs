/*
 * Checks the HTML pages, the routing and headers common to the answers, and the addresses the
 * server listens on. PageTests gives each test case a server with a second product whose name and
 * link need HTML encoding, and sends requests through its client. BindingTests starts servers with
 * different options, because there the start itself is under test. It compares what the host
 * reports with the socket table of the kernel where /proc offers one, and checks that a taken port
 * and a disposed server behave as they should.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Korvaline.Server;

namespace Korvaline.Server.Tests;

public sealed class PageTests : IAsyncLifetime
{
    private TestServer _server = null!;

    /// <summary>
    /// The name holds angle brackets and the link an ampersand, so a page that inserts either one
    /// unencoded fails the review page test.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o =>
        o.Products["bus-sim"] = new ProductInfo("Bus <Sim>", "https://reviews.example.org/bus?x=1&y=2"));

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Site_root_is_an_html_page_about_korvaline()
    {
        using HttpResponseMessage response = await _server.Client.GetAsync("");
        string html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.StartsWith("<!DOCTYPE html>", html);
        Assert.Contains("<title>Korvaline", html);
        Assert.Contains("<h1>Korvaline</h1>", html);
        // Single also fails if the header is sent twice.
        Assert.Contains("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single());
    }

    [Fact]
    public async Task Review_page_names_and_links_the_review_target()
    {
        string html = await _server.Client.GetStringAsync("yonlen/korvel/index.php");
        // The port differs from run to run, so the expected link is built from the running host.
        // For korvel, which gets no target here, the review link leads to the root of the server
        // itself.
        string root = _server.Host.BaseAddress.AbsoluteUri;
        Assert.Contains("<h1>Korvaline</h1>", html);
        Assert.Contains($"href=\"{WebEncode(root)}\"", html);
        Assert.Contains(_server.Host.BaseAddress.Authority, html);

        // Configured names and targets are HTML-encoded, never pasted raw.
        string other = await _server.Client.GetStringAsync("yonlen/bus-sim/index.php");
        Assert.Contains("Bus &lt;Sim&gt;", other);
        Assert.DoesNotContain("<Sim>", other);
        Assert.Contains("href=\"https://reviews.example.org/bus?x=1&amp;y=2\"", other);
        Assert.Contains("reviews.example.org", other);
    }

    /// <summary>
    /// A known path with the wrong method gives 405, an unknown path 404. Slugs in paths are
    /// case-sensitive, so KORVEL is unknown, and "yonlen/korvel" without a page name is no route
    /// either.
    /// </summary>
    [Theory]
    [InlineData("GET", "yonlen/other/index.php", HttpStatusCode.NotFound)]
    [InlineData("GET", "yonlen/KORVEL/index.php", HttpStatusCode.NotFound)]
    [InlineData("GET", "yonlen/korvel/other.php", HttpStatusCode.NotFound)]
    [InlineData("GET", "yonlen/korvel", HttpStatusCode.NotFound)]
    [InlineData("GET", "veritabani/other/index.php", HttpStatusCode.NotFound)]
    [InlineData("GET", "index.php", HttpStatusCode.NotFound)]
    [InlineData("GET", "favicon.ico", HttpStatusCode.NotFound)]
    [InlineData("GET", "veritabani/korvel/login.php", HttpStatusCode.MethodNotAllowed)]
    [InlineData("POST", "", HttpStatusCode.MethodNotAllowed)]
    public async Task Other_paths_and_methods_are_refused(string method, string path, HttpStatusCode expected)
    {
        // The relative path is resolved against the client's BaseAddress; an empty one means the
        // site root.
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        using HttpResponseMessage response = await _server.Client.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
    }

    [Theory]
    [InlineData("", "text/html")]
    [InlineData("yonlen/korvel/index.php", "text/html")]
    [InlineData("onlinesay/count?makale-link=korvel", "text/plain")]
    public async Task Head_is_answered_like_get_without_a_body(string path, string type)
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, path);
        using HttpResponseMessage response = await _server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The content type must match that of a GET on the same path, even though no body follows.
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The rows mix successes with a 400 and a 404, because headers set only in the page handlers
    /// would be missing from refusals and unmatched paths.
    /// </summary>
    [Theory]
    [InlineData("GET", "", HttpStatusCode.OK)]
    [InlineData("GET", "yonlen/korvel/index.php", HttpStatusCode.OK)]
    [InlineData("GET", "onlinesay/count?makale-link=korvel", HttpStatusCode.OK)]
    [InlineData("POST", "veritabani/korvel/login.php", HttpStatusCode.OK)]
    [InlineData("POST", "onlinesay/makale.php?makale-link=Korvel", HttpStatusCode.BadRequest)]
    [InlineData("GET", "favicon.ico", HttpStatusCode.NotFound)]
    public async Task Every_answer_forbids_type_sniffing_and_referrers_and_names_no_server(string method, string path, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (method == "POST")
        {
            // One form serves both POST routes: the gate reads "unity" and "uzanti", the counter
            // "oyunadi". The gate row expects 200, so extra fields must not cause a refusal.
            request.Content = TestServer.Form(("unity", "girisYapma"), ("uzanti", "korvel"), ("oyunadi", "Korvaline"));
        }

        using HttpResponseMessage response = await _server.Client.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        // Assert.Single returns the only value and fails if there are several, so this also rules
        // out a repeated header.
        Assert.Equal("nosniff", Assert.Single(response.Headers.GetValues("X-Content-Type-Options")));
        Assert.Equal("no-referrer", Assert.Single(response.Headers.GetValues("Referrer-Policy")));
        Assert.False(response.Headers.Contains("Server"), string.Join(", ", response.Headers.Server));
    }

    private static string WebEncode(string s) => System.Text.Encodings.Web.HtmlEncoder.Default.Encode(s);
}

public sealed class BindingTests
{
    /// <summary>
    /// Two rows hold unusable values: a bind address that is no IP address, and port 70,000, above
    /// the highest port 65,535. The server must still start, on loopback, and not fail or listen
    /// more widely.
    /// </summary>
    public static TheoryData<string, Action<ServerOptions>> Setups => new()
    {
        { "defaults", _ => { } },
        { "address not an IP", o => o.BindAddress = "all-interfaces" },
        { "port out of range", o => o.Port = 70_000 },
        { "explicit urls", o => o.Urls = "http://127.0.0.1:0" },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public async Task Listens_on_ipv4_loopback_only(string why, Action<ServerOptions> setup)
    {
        await using TestServer server = await TestServer.StartAsync(setup);
        Uri b = server.Host.BaseAddress;

        Assert.Equal("http", b.Scheme);
        Assert.Equal("127.0.0.1", b.Host);
        // A requested port of 0 must be reported as the real one that the system assigned, or no
        // client could connect.
        Assert.NotEqual(0, b.Port);
        Assert.EndsWith("/", b.AbsoluteUri);
        Assert.Equal("/", b.AbsolutePath);
        Assert.All(server.Host.ListenAddresses, a => Assert.True(IPAddress.Parse(a.Host.Trim('[', ']')).Equals(IPAddress.Loopback), $"{why}: {a}"));

        // The kernel's own socket table agrees: every listener on the port is bound to 127.0.0.1.
        if (File.Exists("/proc/net/tcp"))
        {
            var listeners = ListeningSockets(b.Port);
            Assert.NotEmpty(listeners);
            Assert.All(listeners, l => Assert.Equal("0100007F", l));
        }

        using HttpResponseMessage r = await server.PostGateAsync(TestServer.Form(("unity", "girisYapma"), ("uzanti", "korvel")));
        Assert.Equal("1", await r.Content.ReadAsStringAsync());
        // The two setups with unusable values must log a message that starts with "Configuration:
        // ". For explicit urls, any log entry is enough.
        if (why != "defaults")
        {
            Assert.Contains(server.Logs.Entries, e => e.Message.StartsWith("Configuration: ", StringComparison.Ordinal) || why == "explicit urls");
        }
    }

    [Fact]
    public async Task A_taken_port_fails_the_start_and_leaves_the_first_server_running()
    {
        await using TestServer first = await TestServer.StartAsync();
        int port = first.Host.BaseAddress.Port;

        // The failed start never yields a TestServer, so StartAsync deletes the new temp folder
        // itself before the exception arrives here.
        await Assert.ThrowsAsync<IOException>(() => TestServer.StartAsync(o => o.Port = port));

        using HttpResponseMessage r = await first.PostGateAsync(TestServer.Form(("unity", "girisYapma"), ("uzanti", "korvel")));
        Assert.Equal("1", await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Dispose_stops_listening()
    {
        // No await using here, because disposing is the step under test. The port is read first,
        // while the server is still up.
        TestServer server = await TestServer.StartAsync();
        int port = server.Host.BaseAddress.Port;
        await server.DisposeAsync();

        // A bare socket shows the refusal as a SocketError; HttpClient would wrap it in an
        // exception of its own.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var error = Assert.Throws<SocketException>(() => socket.Connect(IPAddress.Loopback, port));
        Assert.Equal(SocketError.ConnectionRefused, error.SocketErrorCode);
    }

    // Local addresses (hex, as the kernel writes them) of LISTEN sockets on a port, IPv4 and IPv6.
    private static List<string> ListeningSockets(int port)
    {
        var result = new List<string>();
        // IPv6 sockets are listed only in tcp6, so a server listening on every interface through
        // IPv6 would be missed by reading tcp alone.
        foreach (string table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
        {
            if (!File.Exists(table))
            {
                continue;
            }

            // The first line of each table holds the column titles.
            foreach (string line in File.ReadLines(table).Skip(1))
            {
                // The columns are padded with spaces; dropping empty entries keeps the local
                // address at index 1 and the state at index 3.
                string[] cols = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                string[] local = cols[1].Split(':');
                // 0A is the LISTEN state. Without this test, open connections on the same port
                // would be counted as listeners.
                bool listening = cols[3] == "0A";
                // The port is hexadecimal: "1F90" is 8080.
                if (listening && int.Parse(local[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture) == port)
                {
                    result.Add(local[0]);
                }
            }
        }

        return result;
    }
}
