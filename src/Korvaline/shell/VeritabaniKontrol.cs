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
    public string urlm = "";
    /// <summary>Full address of the gate query (set on the first frame).</summary>
    public string loginlink = "";

    /// <summary>Largest gate answer accepted; a real answer is a few characters.</summary>
    const int MaxAnswerBytes = 64 * 1024;

    [NonSerialized] int _querying;

    /// <summary>A gate query is on its way (for status displays).</summary>
    public bool IsQuerying => _querying > 0;

    /// <summary>Error text of the last gate query that failed; null after one that succeeded.</summary>
    public string? LastError { get; private set; }

    protected override void OnStart()
    {
        string b = BaseAddress;
        if (b.Length == 0) Log.Warning($"[{Name}] no web server address is set; the gate cannot reach a server");
        urlm = b + "onlinesay/makale.php?makale-link=" + uzanti;
        loginlink = b + "veritabani/" + uzanti + "/login.php";
    }

    /// <summary>Sends the gate query and the counter hit, side by side.</summary>
    public void ipgonder()
    {
        if (!IsActiveAndEnabled) return;
        StartSequence(girisyap());
        StartSequence(GirisBilgiGonder());
    }

    /// <summary>The gate query: "1" in the answer opens scene 1, else "2" opens scene 5, else the site opens in the browser.</summary>
    public IEnumerator girisyap()
    {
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
            Log.Info("Sorgu sonucu: " + body);
            if (body.Contains('1')) Scenes.LoadScene(1);
            else if (body.Contains('2')) Scenes.LoadScene(5);
            else OpenInBrowser(BaseAddress);
        }
        else
        {
            LastError = www.Error ?? "Request failed";
            Log.Error(LastError);
        }
    }

    /// <summary>The counter hit; its outcome is ignored.</summary>
    public IEnumerator GirisBilgiGonder()
    {
        var form = new WebForm();
        form.AddField("oyunadi", oyun);
        using var www = WebRequest.Post(urlm, form);
        yield return www.SendWebRequest();
    }
}
