using System.Diagnostics;
using Korvaline.Desktop;
using Korvaline.Engine;

namespace Korvaline.Tests.Shell;

public class DesktopServerTests
{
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
        string folder = Path.Combine(Path.GetTempPath(), "korvaline-local-server", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using (var setup = WebServerSetup.Install(CommandLine.Parse(Array.Empty<string>()), Path.Combine(folder, "hits.db")))
            {
                Assert.True(setup.HostsLocalServer);
                var (t, gate) = GateHost();
                using var _ = t;
                Assert.StartsWith("http://127.0.0.1:", gate.loginlink);
                Assert.EndsWith("/veritabani/korvel/login.php", gate.loginlink);
                gate.ipgonder();
                var clock = Stopwatch.StartNew();
                while (t.Host.Scenes.ActiveSceneIndex == 0 && clock.Elapsed < TimeSpan.FromSeconds(20)) { t.Frame(); Thread.Sleep(1); }
                Assert.Equal(1, t.Host.Scenes.ActiveSceneIndex);
            }
            Assert.Null(WebServer.Fallback);
        }
        finally
        {
            WebServer.CommandLineAddress = null;
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_server_on_the_command_line_is_used_as_given_and_nothing_is_hosted()
    {
        try
        {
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
