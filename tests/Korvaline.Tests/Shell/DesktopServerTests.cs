/*
 * Checks how the start-up gate gets its server address: from a server the program hosts, from one
 * that is slow or never comes up, and from the command line. Each test builds a two-scene host in
 * which arriving at scene 1 means that the press got through. WebServer.LocalServer and
 * WebServer.CommandLineAddress are shared by the whole process, so they are set before scene 0
 * loads and reset in finally blocks. Tests that rely on a local server return early when the
 * environment variable names one.
 */
using System.Diagnostics;
using Korvaline.Desktop;
using Korvaline.Engine;
using Microsoft.Extensions.Logging;
using LogLevel = Korvaline.Engine.LogLevel;

namespace Korvaline.Tests.Shell;

/// <summary>Tests that set or read the process's server address (<see cref="WebServer.LocalServer"/>, <see cref="WebServer.CommandLineAddress"/>) take turns.</summary>
[CollectionDefinition(Name)]
public sealed class ServerAddressCollection { public const string Name = "Server address"; }

/// <summary>
/// Membership in the collection keeps xUnit from running this class in parallel with GateTests,
/// which belongs to it too.
/// </summary>
[Collection(ServerAddressCollection.Name)]
public class DesktopServerTests
{
    /// <summary>
    /// The scene's builder assigns the gate, so it is null until LoadNow has run; the frame after
    /// that lets the gate start before a test reads its links. The caller owns the host and must
    /// dispose it.
    /// </summary>
    static (TestHost T, VeritabaniKontrol Gate) GateHost()
    {
        VeritabaniKontrol gate = null!;
        var scenes = new SceneList().Add("Start", _ => gate = new SceneObject("Gate").AddComponent<VeritabaniKontrol>()).Add("Menu", _ => { });
        var t = new TestHost(scenes);
        t.Host.Scenes.LoadNow(0);
        t.Frame();
        return (t, gate);
    }

    [Fact]
    public void With_no_address_anywhere_the_program_hosts_the_server_on_loopback_and_the_gate_gets_through()
    {
        if (Environment.GetEnvironmentVariable(WebServer.EnvironmentVariable) != null) return; // the environment picks the server here
        // The fresh folder name gives each run its own hit database, so counts from an earlier run
        // cannot leak in.
        string folder = Path.Combine(Path.GetTempPath(), "korvaline-local-server", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The nested block sets the order of teardown: the test host goes first, then the
            // setup with its server, and only then the folder that holds the database.
            using (var setup = WebServerSetup.Install(CommandLine.Parse(Array.Empty<string>()), Path.Combine(folder, "hits.db")))
            {
                Assert.True(setup.HostsLocalServer);
                var (t, gate) = GateHost();
                using var _ = t;
                gate.ipgonder();
                var clock = Stopwatch.StartNew();
                while (t.Host.Scenes.ActiveSceneIndex == 0 && clock.Elapsed < TimeSpan.FromSeconds(20)) { t.Frame(); Thread.Sleep(1); }
                Assert.Equal(1, t.Host.Scenes.ActiveSceneIndex);
                Assert.StartsWith("http://127.0.0.1:", gate.loginlink);
                Assert.EndsWith("/veritabani/korvel/login.php", gate.loginlink);
                Assert.True(t.LogSink.Lines.Exists(l => l.Message.StartsWith("Start-up gate uses the local web server at http://127.0.0.1:")));
            }
            // Disposing the setup must also clear the static task, or a later gate in this process
            // would look to a server that has stopped.
            Assert.Null(WebServer.LocalServer);
        }
        finally
        {
            WebServer.CommandLineAddress = null;
            // A database file that is still held makes the delete throw; ignoring that keeps a
            // cleanup problem from replacing the test's own result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>A gate on a start screen with its status line and spinner, while the program's own server starts.</summary>
    static (TestHost T, VeritabaniKontrol Gate, GateStatus Status, Text Text, SceneObject Spinner) StartingGate(Task<string?> localServer)
    {
        // Must be set before the scene loads, since the gate created there looks for its address
        // from its first frame. The caller sets it back to null.
        WebServer.LocalServer = localServer;
        VeritabaniKontrol gate = null!;
        GateStatus status = null!;
        var scenes = new SceneList().Add("Start", _ =>
        {
            var canvas = UiFactory.CreateCanvas();
            var o = new SceneObject("Gate", canvas.Transform);
            gate = o.AddComponent<VeritabaniKontrol>();
            gate.localServerWait = 0.5f;
            // The status is wired to its gate, text and spinner inside the builder, so the links
            // are complete before the first frame runs.
            status = o.AddComponent<GateStatus>();
            status.gate = gate;
            status.text = UiFactory.CreateText("Status", canvas.Transform, "");
            status.spinner = UiFactory.CreateImage("Spinner", canvas.Transform, Color.White).Object;
        }).Add("Menu", _ => { });
        var t = new TestHost(scenes);
        t.Host.Scenes.LoadNow(0);
        t.Frame();
        return (t, gate, status, status.text!, status.spinner!);
    }

    [Fact]
    public void The_gate_never_waits_on_a_frame_for_the_local_server_a_press_waits_with_the_spinner_and_then_goes_through()
    {
        if (Environment.GetEnvironmentVariable(WebServer.EnvironmentVariable) != null) return;
        string folder = Path.Combine(Path.GetTempPath(), "korvaline-local-server", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Stands for the server's start-up: the task stays pending until SetResult, so the test
        // decides when the address becomes known.
        var up = new TaskCompletionSource<string?>();
        try
        {
            var (t, gate, _, text, spinner) = StartingGate(up.Task);
            using var _t = t;
            Assert.Equal("", gate.loginlink);        // not known yet, and the first frame did not wait for it
            Assert.False(spinner.ActiveSelf);
            gate.ipgonder();
            var clock = Stopwatch.StartNew();
            t.Frames(10);
            // Measures real time. The task is still pending here, so a frame that blocked on it
            // would push the ten frames past the limit.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"10 frames took {clock.Elapsed}");
            Assert.True(gate.IsQuerying);
            Assert.True(spinner.ActiveSelf);
            Assert.Equal(GateStatus.Connecting, text.Value);

            // The server comes up (a real one), and the waiting press goes through.
            using var server = Korvaline.Server.KorvalineServerHost.StartAsync(new Korvaline.Server.ServerOptions
            {
                DatabasePath = Path.Combine(folder, "hits.db"),
                ConfigureLogging = b => b.ClearProviders(),
            }).Result.AsDisposable();
            // Completing the task is enough: the press made earlier is still waiting and goes on
            // by itself, with no second call to ipgonder.
            up.SetResult(server.Host.BaseAddress.ToString());
            clock.Restart();
            while (t.Host.Scenes.ActiveSceneIndex == 0 && clock.Elapsed < TimeSpan.FromSeconds(20)) { t.Frame(); Thread.Sleep(1); }
            Assert.Equal(1, t.Host.Scenes.ActiveSceneIndex);
            // the counter hit goes beside the gate's query, and may be answered after it
            clock.Restart();
            while (server.Host.GetHitCount("korvel") == 0 && clock.Elapsed < TimeSpan.FromSeconds(20)) { t.Frame(); Thread.Sleep(5); }
            // Exactly one hit shows that the time spent waiting did not make the press send its
            // counter form more than once.
            Assert.Equal(1, server.Host.GetHitCount("korvel"));
        }
        finally
        {
            WebServer.LocalServer = null;
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_local_server_that_never_comes_up_times_out_with_one_logged_failure_and_a_later_press_tries_again()
    {
        if (Environment.GetEnvironmentVariable(WebServer.EnvironmentVariable) != null) return;
        // This task is never completed, so only the gate's own time limit can end the wait.
        var never = new TaskCompletionSource<string?>();
        try
        {
            var (t, gate, _, text, spinner) = StartingGate(never.Task);
            using var _t = t;
            gate.ipgonder();
            // The limit was set to 0.5 s in StartingGate. Twenty frames stay inside it and forty
            // go beyond it, so the two checks sit on either side of the timeout.
            t.Frames(20);
            Assert.True(gate.IsQuerying);
            t.Frames(20);                              // past 0.5 s
            Assert.False(gate.IsQuerying);
            Assert.False(spinner.ActiveSelf);
            Assert.Equal(GateStatus.Offline, text.Value);
            // The count matters as much as the text: frames keep running after the timeout, and
            // they must not repeat the message.
            Assert.Equal(1, t.LogSink.Lines.Count(l => l.Level == LogLevel.Error && l.Message == "The local web server for the start-up gate is not up after 0.5 s; the gate stays offline"));
            Assert.Equal(0, WebRequestSystem.For(t.Host).PendingCount);   // nothing was sent to an empty address
            Assert.Equal(0, t.Host.Scenes.ActiveSceneIndex);

            // After a timeout the gate must accept a new press. The status goes from Offline back
            // to Connecting although the same task is still pending.
            gate.ipgonder();
            t.Frame();
            Assert.True(gate.IsQuerying);
            Assert.Equal(GateStatus.Connecting, text.Value);
        }
        finally { WebServer.LocalServer = null; }
    }

    [Fact]
    public void A_server_on_the_command_line_is_used_as_given_and_nothing_is_hosted()
    {
        try
        {
            // The address has a path and no final slash. The gate's links must keep /base and add
            // their own paths after it, rather than replace it. The gate is not pressed, so the
            // test only compares links.
            using var setup = WebServerSetup.Install(CommandLine.Parse(new[] { "--server", "https://gate.example.org/base" }));
            Assert.False(setup.HostsLocalServer);
            var (t, gate) = GateHost();
            using var _ = t;
            Assert.Equal("https://gate.example.org/base/veritabani/korvel/login.php", gate.loginlink);
            Assert.Equal("https://gate.example.org/base/onlinesay/makale.php?makale-link=korvel", gate.urlm);
        }
        finally { WebServer.CommandLineAddress = null; }
    }
}

static class ServerHostExtensions
{
    /// <summary>
    /// Lets a synchronous test hold the server in a using declaration, although the host itself is
    /// closed asynchronously. The wrapper takes over the duty to dispose the host.
    /// </summary>
    public sealed class Owned(Korvaline.Server.KorvalineServerHost host) : IDisposable
    {
        public Korvaline.Server.KorvalineServerHost Host => host;
        /// <summary>
        /// Blocks until shutdown ends, for ten seconds at most. When the time runs out Wait returns
        /// false and the test goes on; a shutdown that fails within that time throws here.
        /// </summary>
        public void Dispose() => host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
    }

    public static Owned AsDisposable(this Korvaline.Server.KorvalineServerHost host) => new(host);
}
