using System.Net;
using System.Net.Sockets;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>Fills every text tagged "yorum" with the same random review sentence, prefixed with the product name.</summary>
public sealed class RandomText : OyunBilgi
{
    /// <summary>The review screen (panel).</summary>
    public SceneObject? YorumEkrani;
    public List<string> yorumlar = new(ReviewTexts.All);

    protected override void OnStart()
    {
        // The tagged texts are found only while active, so the screen is shown first.
        if (YorumEkrani == null) Log.Warning($"[{Name}] RandomText without YorumEkrani");
        YorumEkrani?.SetActive(true);
        var found = SceneObject.FindObjectsWithTag("yorum");
        if (yorumlar == null || yorumlar.Count == 0 || found.Length == 0) return;
        int r = Rng.Range(0, yorumlar.Count);
        foreach (var o in found)
        {
            var text = o.GetComponent<Text>();
            if (text == null) continue;
            text.Value = oyun + " " + yorumlar[r];
            YorumEkrani?.SetActive(false);
        }
    }
}

/// <summary>Copies the shown review to the clipboard and opens the maker's review redirect page.</summary>
public sealed class Kopyala : OyunBilgi
{
    public SceneObject? YorumEkrani;
    public Text? yorumText;

    public void YorumKopyalaveGit()
    {
        if (yorumText == null)
        {
            Log.Warning("yorumText is not assigned.");
            return;
        }
        string text = yorumText.Value;
        var services = PlatformServices.Current;
        string? error = "no platform services";
        bool copied = services != null && services.Clipboard.TrySetText(text, out error);
        if (copied) Log.Info("Yorum Kopyalandı: " + text);
        else Log.Error("Could not copy the review to the clipboard: " + error);
        OpenInBrowser(BaseAddress + "yonlen/" + uzanti + "/index.php");
        // Without a copy the player still needs the text on screen to type it in.
        if (copied) YorumEkrani?.SetActive(false);
    }
}

/// <summary>Shows the device's local IPv4 address.</summary>
public sealed class ShowIp : Component
{
    public const string KnownAddressLabel = "This is the workshop test PC";

    public Text? ipText;
    public Text? infoText;

    protected override void OnStart()
    {
        string a = GetIPAddress();
        string shown = "IP Address: " + a;
        if (ipText != null) ipText.Value = shown;
        if (shown == "IP Address: 192.168.1.210" && infoText != null) infoText.Value = KnownAddressLabel;
    }

    /// <summary>The first IPv4 address the device's own host name resolves to; "" when there is none or the look-up fails.</summary>
    public string GetIPAddress()
    {
        var names = PlatformServices.Current?.HostNames ?? new DnsHostNames();
        try
        {
            var addresses = names.GetHostAddresses(names.GetHostName());
            foreach (var ip in addresses)
                if (ip.AddressFamily == AddressFamily.InterNetwork) return ip.ToString();
            return "";
        }
        catch (Exception e) when (e is SocketException or ArgumentException or InvalidOperationException)
        {
            Log.Error("IP Address retrieval error: " + e.Message);
            return "";
        }
    }
}
