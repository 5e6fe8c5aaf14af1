using System.Collections;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The start-up gate: asks the web server where to send the player and reports one player hit. Runs when
/// the bound control calls <see cref="ipgonder"/>.
/// </summary>
public sealed class VeritabaniKontrol : OyunBilgi
{
    /// <summary>Full address of the online counter (set on the first frame).</summary>
    public string urlm { get; private set; } = "";
    /// <summary>Full address of the gate query (set on the first frame).</summary>
    public string loginlink { get; private set; } = "";

    /// <summary>Largest gate answer accepted; a real answer is a few characters.</summary>
    const int MaxAnswerBytes = 64 * 1024;

    /// <summary>Seconds a press waits for the program's own server to come up before it fails.</summary>
    public float localServerWait = WebServer.LocalServerWaitSeconds;

    [NonSerialized] int _querying;
    [NonSerialized] bool _addressesBuilt;

    /// <summary>A gate query is on its way, or waiting for the server to come up (for status displays).</summary>
    public bool IsQuerying => _querying > 0;

    /// <summary>Error text of the last gate query that failed; null after one that succeeded.</summary>
    public string? LastError { get; private set; }

    protected override void OnStart()
    {
        // While the program's own server is still starting, the addresses are built when a press finds it up.
        if (WebServer.TryGetBaseAddress(out var b)) BuildAddresses(b);
    }

    void BuildAddresses(string b)
    {
        if (b.Length == 0) Log.Warning($"[{Name}] no web server address is set; the gate cannot reach a server");
        urlm = b + "onlinesay/makale.php?makale-link=" + uzanti;
        loginlink = b + "veritabani/" + uzanti + "/login.php";
        _addressesBuilt = true;
    }

    /// <summary>Sends the gate query and the counter hit, side by side.</summary>
    public void ipgonder()
    {
        if (!IsActiveAndEnabled) return;
        StartSequence(girisyap());
        StartSequence(GirisBilgiGonder());
    }

    /// <summary>Waits frame by frame until the server address is known; false (and a log line when asked) on time-out.</summary>
    IEnumerator WaitForAddress(bool[] ready, bool report)
    {
        float waited = 0f;
        while (!_addressesBuilt)
        {
            if (WebServer.TryGetBaseAddress(out var b)) { BuildAddresses(b); break; }
            if (waited >= localServerWait)
            {
                if (report)
                {
                    LastError = $"The local web server for the start-up gate is not up after {localServerWait:0.#} s; the gate stays offline";
                    Log.Error(LastError);
                }
                yield break;
            }
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }
        ready[0] = true;
    }

    /// <summary>The gate query: "1" in the answer opens scene 1, else "2" opens scene 5, else the site opens in the browser.</summary>
    public IEnumerator girisyap()
    {
        var ready = new bool[1];
        _querying++;
        try
        {
            yield return WaitForAddress(ready, report: true);
        }
        finally
        {
            _querying--;
        }
        if (!ready[0]) yield break;

        var form = new WebForm();
        form.AddField("unity", "girisYapma");
        form.AddField("uzanti", uzanti);
        using var www = WebRequest.Post(loginlink, form);
        www.MaxResponseBytes = MaxAnswerBytes;
        _querying++;
        try
        {
            yield return www.SendWebRequest();
        }
        finally
        {
            _querying--;
        }

        if (www.Result == WebRequestResult.Success)
        {
            LastError = null;
            string body = www.Text;
            // The answer is the server's to choose: its control characters and length stay out of the log.
            Log.Info("Sorgu sonucu: " + LogText.Clean(body));
            if (body.Contains('1')) Scenes.LoadScene(1);
            else if (body.Contains('2')) Scenes.LoadScene(5);
            else OpenInBrowser(BaseAddress);
        }
        else
        {
            LastError = www.Error ?? "Request failed";
            Log.Error(LogText.Clean(LastError));
        }
    }

    /// <summary>The counter hit; its outcome is ignored.</summary>
    public IEnumerator GirisBilgiGonder()
    {
        var ready = new bool[1];
        yield return WaitForAddress(ready, report: false);
        if (!ready[0]) yield break;
        var form = new WebForm();
        form.AddField("oyunadi", oyun);
        using var www = WebRequest.Post(urlm, form);
        yield return www.SendWebRequest();
    }
}
