/*
 * Tests the start-up gate against a real loopback server, a refused port, a silent listener and a
 * stalled transport, and then the rules for forms and server addresses. Rig builds the host, sets
 * the address and transport, and loads the gate's scene last, because the gate takes its links as
 * it starts. A press is a call to ipgonder, and its outcome shows only after frames have run,
 * which RunUntilSettled takes care of. The server's answer and hit counter are shared through the
 * fixture, so tests that set the answer lock the fixture, and hits are compared with an earlier
 * count.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Korvaline.Engine;
using Korvaline.Server;
using Microsoft.Extensions.Logging;

namespace Korvaline.Tests.Shell;

/// <summary>A real Korvaline.Server on loopback with its own database file, shared by the tests of one class.</summary>
public sealed class GateServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished; xUnit awaits that before it runs the first test of
    /// the class.
    /// </summary>
    public KorvalineServerHost Server = null!;
    public string Folder = Path.Combine(Path.GetTempPath(), "korvaline-gate-tests", Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        Server = await KorvalineServerHost.StartAsync(new ServerOptions
        {
            DatabasePath = Path.Combine(Folder, "hits.db"),
            ConfigureLogging = b => b.ClearProviders(),
        });
    }

    public async Task DisposeAsync()
    {
        // The server has to close before the folder goes, because its database file lies inside.
        await Server.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>Forwards to the real network and remembers what was sent.</summary>
sealed class RecordingTransport : IHttpTransport
{
    /// <summary>
    /// Accepts entries from any thread and keeps their order, which the tests rely on when they
    /// compare requests by position.
    /// </summary>
    public readonly ConcurrentQueue<(string Url, string ContentType, string Body)> Sent = new();
    readonly IHttpTransport _inner;
    public RecordingTransport(IHttpTransport? inner = null) => _inner = inner ?? HttpClientTransport.Shared;

    public Task<HttpTransportResult> SendAsync(HttpTransportRequest request, CancellationToken ct)
    {
        // Recorded before forwarding, so a request that fails or is cancelled later still counts
        // as sent. ASCII is enough for the body because URL encoding leaves no other characters in
        // it.
        Sent.Enqueue((request.Url, request.ContentType, Encoding.ASCII.GetString(request.Body)));
        return _inner.SendAsync(request, ct);
    }
}

/// <summary>Never answers until told to; records cancellation.</summary>
sealed class StalledTransport : IHttpTransport
{
    /// <summary>
    /// Keeping the tokens lets a test check after a scene change whether each request was
    /// cancelled.
    /// </summary>
    public readonly List<CancellationToken> Tokens = new();
    public Task<HttpTransportResult> SendAsync(HttpTransportRequest request, CancellationToken ct)
    {
        Tokens.Add(ct);
        // Nobody keeps the completion source, so the task never ends, not even when the token is
        // cancelled. The caller has to let go of the request by itself.
        return new TaskCompletionSource<HttpTransportResult>().Task;
    }
}

[Collection(ServerAddressCollection.Name)]
public class GateTests : IClassFixture<GateServerFixture>
{
    readonly GateServerFixture _fx;
    public GateTests(GateServerFixture fx) => _fx = fx;

    /// <summary>
    /// One gate in scene 0 with recorders for browser and network. The tests read the outcome from
    /// the active scene, the opened addresses, the sent requests and the log.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly TestHost T;
        public readonly RecordingBrowser Browser = new();
        public readonly RecordingTransport Transport = new();
        /// <summary>
        /// Assigned by the builder of scene 0, so it is set once LoadNow in the constructor has
        /// run.
        /// </summary>
        public VeritabaniKontrol Gate = null!;

        public Rig(string baseAddress, IHttpTransport? inner = null)
        {
            var scenes = new SceneList();
            scenes.Add("Start", _ =>
            {
                var o = new SceneObject("Gate");
                Gate = o.AddComponent<VeritabaniKontrol>();
            });
            // Empty scenes up to index 5 give each answer a target to load; the answer "2" leads
            // to the last of them.
            for (int i = 1; i <= 5; i++) scenes.Add("Scene " + i, _ => { });
            T = new TestHost(scenes);
            T.Host.MakeCurrent();
            WebServer.SetBaseAddress(T.Host, baseAddress);
            PlatformServices.For(T.Host).Browser = Browser;
            // The field already holds a recorder over the shared HTTP transport; it is replaced
            // only when the test brings a transport of its own.
            if (inner != null) Transport = new RecordingTransport(inner);
            WebRequestSystem.For(T.Host).Transport = Transport;
            T.Host.Scenes.LoadNow(0);
            // Lets the gate start, so tests can read its links straight after construction.
            T.Frame();
        }

        /// <summary>Runs frames until no request is in flight (network work happens on other threads meanwhile).</summary>
        public void RunUntilSettled()
        {
            var web = WebRequestSystem.For(T.Host);
            var clock = Stopwatch.StartNew();
            while (web.PendingCount > 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                T.Frame();
                Thread.Sleep(1);
            }
            // Tells a finished run from one that merely hit the 20-second limit.
            Assert.Equal(0, web.PendingCount);
            // One more frame lets whatever the last answer set off, such as a scene change, take
            // effect before the test looks.
            T.Frame();
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// A "1" anywhere in the answer wins: "12" and "21" both lead to scene 1, and only "2" without
    /// a "1" leads to scene 5. With neither digit, as for "0" or an empty answer, the scene stays
    /// at 0 and the site opens in the browser.
    /// </summary>
    [Theory]
    [InlineData("1", 1)]
    [InlineData("2", 5)]
    [InlineData("12", 1)]
    [InlineData("21", 1)]
    [InlineData("0", 0)]
    [InlineData("", 0)]
    public void The_answer_picks_the_next_scene_or_opens_the_site(string answer, int expectedScene)
    {
        // The server holds a single answer for all its clients, so the lock lasts from setting it
        // to the last assertion.
        lock (_fx)
        {
            _fx.Server.GateAnswer = answer;
            string b = _fx.Server.BaseAddress.ToString();
            using var rig = new Rig(b);
            rig.Gate.ipgonder();
            rig.RunUntilSettled();
            Assert.Equal(expectedScene, rig.T.Host.Scenes.ActiveSceneIndex);
            Assert.True(rig.T.LogSink.Contains(Engine.LogLevel.Info, "Sorgu sonucu: " + answer));
            if (expectedScene == 0) Assert.Equal(new[] { b }, rig.Browser.Urls);
            else Assert.Empty(rig.Browser.Urls);
        }
    }

    [Fact]
    public void One_press_sends_both_forms_and_counts_one_hit_two_presses_two()
    {
        lock (_fx)
        {
            // With "0" the scene does not change, so the same gate is still there for the later
            // presses.
            _fx.Server.GateAnswer = "0";
            string b = _fx.Server.BaseAddress.ToString();
            long before = _fx.Server.GetHitCount("korvel");
            using var rig = new Rig(b);
            Assert.Equal(b + "veritabani/korvel/login.php", rig.Gate.loginlink);
            Assert.Equal(b + "onlinesay/makale.php?makale-link=korvel", rig.Gate.urlm);

            rig.Gate.ipgonder();
            rig.RunUntilSettled();
            var sent = rig.Transport.Sent.ToArray();
            Assert.Equal(2, sent.Length);
            // The order is part of the check: the login form goes out first and the counter form
            // second.
            Assert.Equal((b + "veritabani/korvel/login.php", "application/x-www-form-urlencoded", "unity=girisYapma&uzanti=korvel"), sent[0]);
            Assert.Equal((b + "onlinesay/makale.php?makale-link=korvel", "application/x-www-form-urlencoded", "oyunadi=Korvaline"), sent[1]);
            Assert.Equal(before + 1, _fx.Server.GetHitCount("korvel"));

            // Two presses with no frame between them must not merge. Two forms from the first
            // press and four from these make 6 sent, the hits rise from one to three above the
            // baseline, and the browser has opened three times.
            rig.Gate.ipgonder();
            rig.Gate.ipgonder();
            rig.RunUntilSettled();
            Assert.Equal(6, rig.Transport.Sent.Count);
            Assert.Equal(before + 3, _fx.Server.GetHitCount("korvel"));
            Assert.Equal(3, rig.Browser.Urls.Count);
            Assert.Equal(0, rig.T.Host.Scenes.ActiveSceneIndex);
        }
    }

    [Fact]
    public void A_refused_connection_is_logged_and_changes_nothing()
    {
        // Binding to port 0 makes the system pick a free port. Once the listener stops nothing
        // listens there, so a connection is refused at once rather than left to time out.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var rig = new Rig($"http://127.0.0.1:{port}/");
        rig.Gate.ipgonder();
        // The gate must report the query straight after the press, before any frame has run.
        Assert.True(rig.Gate.IsQuerying);
        rig.RunUntilSettled();
        Assert.False(rig.Gate.IsQuerying);
        Assert.Equal($"Cannot connect to destination host 127.0.0.1:{port}: connection refused", rig.Gate.LastError);
        Assert.Contains(rig.T.LogSink.Lines, l => l.Level == Engine.LogLevel.Error && l.Message == $"Cannot connect to destination host 127.0.0.1:{port}: connection refused");
        Assert.Equal(0, rig.T.Host.Scenes.ActiveSceneIndex);
        Assert.Empty(rig.Browser.Urls);
        Assert.DoesNotContain(rig.T.LogSink.Lines, l => l.Message.StartsWith("Sorgu sonucu"));
    }

    [Fact]
    public void A_server_that_never_answers_times_out_without_holding_up_frames()
    {
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<TcpClient>();
        // Accepts connections and never replies, so the client connects and then waits. The loop
        // ends when Stop makes the pending accept throw, and the catch takes that as the normal
        // way out.
        var accept = Task.Run(async () => { try { while (true) held.Add(await silent.AcceptTcpClientAsync()); } catch (Exception) { } });
        try
        {
            int port = ((IPEndPoint)silent.LocalEndpoint).Port;
            using var rig = new Rig($"http://127.0.0.1:{port}/");
            // Set before the press, so that the requests it starts run under the short limit.
            WebRequestSystem.For(rig.T.Host).DefaultTimeoutSeconds = 0.5f;
            rig.Gate.ipgonder();
            int frames = 0;
            var web = WebRequestSystem.For(rig.T.Host);
            var clock = Stopwatch.StartNew();
            while (web.PendingCount > 0 && clock.Elapsed < TimeSpan.FromSeconds(20)) { rig.T.Frame(); frames++; Thread.Sleep(1); }
            // If a frame blocked on the request, the wait would be over within a few frames; more
            // than ten shows that they kept running.
            Assert.True(frames > 10, "frames kept running while the request waited");
            rig.T.Frame();
            Assert.True(rig.T.LogSink.Contains(Engine.LogLevel.Error, "Request timeout after 0.5 s"));
            Assert.Equal(0, rig.T.Host.Scenes.ActiveSceneIndex);
            Assert.Empty(rig.Browser.Urls);
        }
        finally
        {
            silent.Stop();
            // The held connections are closed only at the end, since closing one earlier would
            // give the client an error instead of silence.
            foreach (var c in held) c.Dispose();
        }
    }

    [Fact]
    public void A_huge_answer_is_refused_as_a_failure()
    {
        lock (_fx)
        {
            // 70,000 one-byte characters go over the limit of 65,536 bytes. They are all "1", so
            // an answer that was cut short instead of refused would wrongly lead to scene 1.
            _fx.Server.GateAnswer = new string('1', 70_000);
            try
            {
                using var rig = new Rig(_fx.Server.BaseAddress.ToString());
                rig.Gate.ipgonder();
                rig.RunUntilSettled();
                Assert.True(rig.T.LogSink.Contains(Engine.LogLevel.Error, "Response body is larger than 65536 bytes"));
                // The restored answer in the finally below matters to later tests, which share
                // this server.
                Assert.Equal(0, rig.T.Host.Scenes.ActiveSceneIndex);
            }
            finally { _fx.Server.GateAnswer = "1"; }
        }
    }

    [Fact]
    public void An_answer_with_line_breaks_and_escape_codes_is_logged_as_one_short_line_and_still_decides()
    {
        lock (_fx)
        {
            // The deciding "1" comes last, after 60,000 filler characters but still under the size
            // limit. The gate therefore has to decide on the whole text while the log shows only
            // its beginning.
            string answer = "0\n[error] forged line\u001b[2J\u202Eevil\u2028" + new string('x', 60_000) + "1";
            _fx.Server.GateAnswer = answer;
            try
            {
                using var rig = new Rig(_fx.Server.BaseAddress.ToString());
                rig.Gate.ipgonder();
                rig.RunUntilSettled();
                Assert.Equal(1, rig.T.Host.Scenes.ActiveSceneIndex);   // the answer's logic reads the whole text
                var line = Assert.Single(rig.T.LogSink.Lines, l => l.Message.StartsWith("Sorgu sonucu: "));
                // Breaks and control codes must appear as visible escapes: the line feed as a
                // backslash and n, the others as a backslash, u and four hex digits.
                Assert.StartsWith("Sorgu sonucu: 0\\n[error] forged line\\u001B[2J\\u202Eevil\\u2028xxx", line.Message);
                Assert.EndsWith(" more characters)", line.Message);
                Assert.True(line.Message.Length < 300, $"{line.Message.Length} characters");
                // The two characters are named separately because char.IsControl returns false for
                // them: one is a format character, the other a line separator.
                Assert.DoesNotContain(line.Message, c => char.IsControl(c) || c is '\u202E' or '\u2028');
            }
            finally { _fx.Server.GateAnswer = "1"; }
        }
    }

    [Fact]
    public void Leaving_the_screen_releases_requests_still_on_their_way()
    {
        var stalled = new StalledTransport();
        using var rig = new Rig("http://127.0.0.1:9/", stalled);
        rig.Gate.ipgonder();
        rig.T.Frames(3);
        // One press gives two tokens, one for each form.
        Assert.Equal(2, stalled.Tokens.Count);
        Assert.All(stalled.Tokens, t => Assert.False(t.IsCancellationRequested));
        // The change takes effect in the frame that follows. Leaving the scene must cancel both
        // requests and take them off the pending list, although the transport never completes
        // them.
        rig.T.Host.Scenes.LoadScene(1);
        rig.T.Frame();
        Assert.All(stalled.Tokens, t => Assert.True(t.IsCancellationRequested));
        Assert.Equal(0, WebRequestSystem.For(rig.T.Host).PendingCount);
    }

    [Fact]
    public void Without_a_server_address_the_gate_says_so_and_a_press_fails_cleanly()
    {
        var scenes = new SceneList().Add("Start", _ => new SceneObject("Gate").AddComponent<VeritabaniKontrol>());
        using var t = new TestHost(scenes);
        t.Host.MakeCurrent();
        WebServer.SetBaseAddress(t.Host, null);
        var web = WebRequestSystem.For(t.Host);
        // The empty address is written straight into the host's system, after SetBaseAddress and
        // before the scene loads, so it is what the gate finds when it starts.
        t.Host.GetSystem<WebServerAddress>()!.BaseAddress = "";
        t.Host.Scenes.LoadNow(0);
        t.Frame();
        var gate = SceneObject.FindObjectOfType<VeritabaniKontrol>()!;
        Assert.True(t.LogSink.Contains(Engine.LogLevel.Warning, "[Gate] no web server address is set; the gate cannot reach a server"));
        gate.ipgonder();
        var clock = Stopwatch.StartNew();
        while (web.PendingCount > 0 && clock.Elapsed < TimeSpan.FromSeconds(20)) { t.Frame(); Thread.Sleep(1); }
        t.Frame();
        // With an empty base the link is just its relative path, which the request system reports
        // as an ordinary failure; the exception count below stays at zero.
        Assert.True(t.LogSink.Contains(Engine.LogLevel.Error, "Malformed URL: veritabani/korvel/login.php"));
        Assert.Equal(0, t.Host.Scenes.ActiveSceneIndex);
        Assert.Equal(0, t.Host.ExceptionCount);
    }

    /// <summary>
    /// Spaces become plus signs and reserved characters are percent-encoded. Other text is encoded
    /// by its UTF-8 bytes, two for "ş" and four for the car. A field with an empty value keeps its
    /// name and equals sign.
    /// </summary>
    [Fact]
    public void Forms_are_url_encoded_in_field_order()
    {
        var f = new WebForm().AddField("b name", "x&y=z/ş").AddField("a", "").AddField("emoji", "🚗");
        Assert.Equal("b+name=x%26y%3Dz%2F%C5%9F&a=&emoji=%F0%9F%9A%97", f.Encode());
    }

    /// <summary>
    /// The first usable candidate wins, and blank or unusable ones are passed over. The result ends
    /// in a slash even when the input does not, and it is null when no candidate is left.
    /// </summary>
    [Theory]
    [InlineData("http://cli/", "http://env/", "http://settings/", "http://cli/")]
    [InlineData(null, "http://env", "http://settings/", "http://env/")]
    [InlineData("", " ", "https://settings.example:8443", "https://settings.example:8443/")]
    [InlineData("not a url", "ftp://env/", "http://settings/", "http://settings/")]
    [InlineData(null, null, "", null)]
    public void The_server_address_comes_from_command_line_then_environment_then_settings(string? cli, string? env, string? settings, string? expected)
    {
        var problems = new List<string>();
        Assert.Equal(expected, WebServer.Choose(cli, env, settings, problems));
        // The malformed command-line text and the ftp address from the environment each add a
        // problem; the accepted settings address adds none.
        if (cli == "not a url") Assert.Equal(2, problems.Count);
    }

    /// <summary>
    /// A null expected value marks a refusal, and the reason is the start of its message. A bare
    /// "?" or "#" is refused even with nothing after it. Accepted addresses are trimmed, get a
    /// lower-case host and end in a slash.
    /// </summary>
    [Theory]
    [InlineData("http://h/?x=", null, "has a query")]
    [InlineData("http://h/base?", null, "has a query")]
    [InlineData("http://h/#top", null, "has a fragment")]
    [InlineData("http://h/base#", null, "has a fragment")]
    [InlineData("http://user:secret@h/", null, "carries a user name or password")]
    [InlineData("http://user@h:8080/", null, "carries a user name or password")]
    [InlineData("ftp://h/", null, "is not an http(s) address")]
    [InlineData("http://", null, "is not an http(s) address")]
    [InlineData("http://h", "http://h/", "")]
    [InlineData("  https://Gate.Example.org:8443/base  ", "https://gate.example.org:8443/base/", "")]
    public void Server_addresses_with_credentials_a_query_or_a_fragment_are_refused_with_the_reason(string url, string? expected, string reason)
    {
        Assert.Equal(expected != null, WebServer.TryNormalize(url, out var normalized, out var problem));
        if (expected != null) { Assert.Equal(expected, normalized); return; }
        Assert.StartsWith(reason, problem);
        var problems = new List<string>();
        // With no other candidate, a refused address leaves nothing to choose, and the single
        // problem must name its source and show the address in its masked form.
        Assert.Null(WebServer.Choose(url, null, null, problems));
        Assert.Equal($"Ignoring the server address from --server: \"{WebServer.Redact(url)}\" {problem}", Assert.Single(problems));
        Assert.DoesNotContain("secret", problems[0]);
    }

    /// <summary>
    /// Masking covers the text from the first colon of the user part up to the "@", so "a:b:c"
    /// becomes "a:***". It looks only between "://" and the path or query, which is why an "@"
    /// further on leaves a port untouched. An empty user name or a missing scheme name does not
    /// prevent it.
    /// </summary>
    [Theory]
    [InlineData("http://user:secret@h/", "http://user:***@h/")]
    [InlineData("https://a:b:c@h:8443/", "https://a:***@h:8443/")]
    [InlineData("http://:secret@h/", "http://:***@h/")]
    [InlineData("://user:secret@h", "://user:***@h")]
    [InlineData("http://user@h:8080/", "http://user@h:8080/")]   // no password; the colon is the port's
    [InlineData("http://h:80/a@b", "http://h:80/a@b")]           // the @ is in the path
    [InlineData("http://h:80?a@b", "http://h:80?a@b")]
    [InlineData("user:secret@h", "user:secret@h")]               // no scheme: not an address to take apart
    [InlineData("http://h/", "http://h/")]
    public void A_password_in_an_address_is_masked_for_messages_and_nothing_else_is_changed(string url, string shown)
    {
        Assert.Equal(shown, WebServer.Redact(url));
    }
}
