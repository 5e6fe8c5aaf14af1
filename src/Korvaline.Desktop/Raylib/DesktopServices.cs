using System.Diagnostics;
using Korvaline.Engine;
using RL = Raylib_cs;

namespace Korvaline.Desktop.RaylibBackend;

/// <summary>The system clipboard through the window library (needs an open window).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public bool TrySetText(string text, out string? error)
    {
        if (!RL.Raylib.IsWindowReady()) { error = "no window is open"; return false; }
        RL.Raylib.SetClipboardText(text ?? "");
        error = null;
        return true;
    }

    public string? GetText() => RL.Raylib.IsWindowReady() ? RL.Raylib.GetClipboardText_() : null;
}

/// <summary>
/// Opens http and https addresses in the user's browser by starting the platform's opener with the address as
/// its single argument (no shell, so nothing in the address is ever run as a command). Other schemes are refused.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    /// <summary>Starts the process; replaced in tests.</summary>
    public Func<ProcessStartInfo, bool> Start = static psi =>
    {
        using var p = Process.Start(psi);
        return p != null;
    };

    public bool TryOpenUrl(string url, out string? error)
    {
        if (!IsWebAddress(url, out var uri))
        {
            error = $"not a web address: \"{url}\"";
            return false;
        }
        var psi = CreateStartInfo(uri!.AbsoluteUri);
        try
        {
            if (Start(psi)) { error = null; return true; }
            error = "the browser could not be started";
            return false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            error = $"the browser could not be started ({psi.FileName}: {e.Message})";
            return false;
        }
    }

    /// <summary>Only absolute http(s) addresses are opened.</summary>
    public static bool IsWebAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    public static ProcessStartInfo CreateStartInfo(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "rundll32" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        if (OperatingSystem.IsWindows()) psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        psi.ArgumentList.Add(url);
        return psi;
    }
}
