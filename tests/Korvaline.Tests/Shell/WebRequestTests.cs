/*
 * Runs WebRequest posts from sequences on a TestHost and checks what a script gets back after a
 * success, a refused address and an HTTP error. The nested component suspends on SendWebRequest
 * and, once resumed, joins result, status, body and error into one string for the test to compare.
 * Tests that control the reply install a fake transport on the host's WebRequestSystem before the
 * sequence starts; the bad-address test keeps the default transport.
 */
using System.Collections;
using Korvaline.Engine;

namespace Korvaline.Tests.Shell;

public class WebRequestTests
{
    sealed class Poster : Component
    {
        public readonly List<string> Seen = new();
        public WebRequest? Request;
        /// <summary>
        /// Request is published before the yield so that a test can subscribe to Completed while
        /// the call is pending. The using disposes the request only after its fields are recorded.
        /// </summary>
        public IEnumerator Run(string url)
        {
            using var r = WebRequest.Post(url, new WebForm().AddField("k", "v"));
            Request = r;
            yield return r.SendWebRequest();
            Seen.Add($"{r.Result} {r.ResponseCode} {r.Text} {r.Error}");
        }
    }

    [Fact]
    public void Completion_arrives_on_the_main_thread_in_a_later_frame_and_once()
    {
        using var t = new TestHost();
        t.Host.MakeCurrent();
        var fake = new FakeHttpTransport { Hold = true, Respond = r => HttpTransportResult.Ok(200, "ok " + r.Url) };
        WebRequestSystem.For(t.Host).Transport = fake;
        var poster = new SceneObject("P").AddComponent<Poster>();
        int mainThread = Environment.CurrentManagedThreadId;
        int completions = 0, completedOn = -1;
        t.Frame();
        poster.StartSequence(poster.Run("http://x.test/a"));
        poster.Request!.Completed += _ => { completions++; completedOn = Environment.CurrentManagedThreadId; };
        t.Frames(5);
        // Five frames pass while the fake holds the reply, which shows the sequence really waits
        // for it.
        Assert.Empty(poster.Seen);
        Assert.False(poster.Request.IsDone);
        Assert.Equal("application/x-www-form-urlencoded", fake.Requests.Single().ContentType);
        fake.ReleaseAll();
        t.Frames(3);
        // The trailing space is the separator before an empty Error.
        Assert.Equal(new[] { "Success 200 ok http://x.test/a " }, poster.Seen);
        Assert.Equal(1, completions);
        Assert.Equal(mainThread, completedOn);
        Assert.Equal(0, WebRequestSystem.For(t.Host).PendingCount);
    }

    [Theory]
    [InlineData("", "Malformed URL: ")]
    [InlineData("file:///etc/passwd", "Malformed URL: file:///etc/passwd")]
    public void Bad_addresses_fail_without_touching_the_network(string url, string error)
    {
        using var t = new TestHost();
        t.Host.MakeCurrent();
        var poster = new SceneObject("P").AddComponent<Poster>();
        t.Frame();
        poster.StartSequence(poster.Run(url));
        // The refusal comes back through the background transport; give a loaded machine time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (poster.Seen.Count == 0 && clock.Elapsed.TotalSeconds < 20) { t.Frame(); Thread.Sleep(1); }
        // Status 0 and an empty body leave two spaces before the message.
        Assert.Equal(new[] { $"ConnectionError 0  {error}" }, poster.Seen);
    }

    [Fact]
    public void A_protocol_error_keeps_the_status_and_body()
    {
        using var t = new TestHost();
        t.Host.MakeCurrent();
        WebRequestSystem.For(t.Host).Transport = new FakeHttpTransport { Respond = _ => HttpTransportResult.Fail(WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found", 404, "nope") };
        var poster = new SceneObject("P").AddComponent<Poster>();
        t.Frame();
        poster.StartSequence(poster.Run("http://x.test/"));
        t.Frames(2);
        Assert.Equal(new[] { "ProtocolError 404 nope HTTP/1.1 404 Not Found" }, poster.Seen);
    }
}
