using System.Diagnostics;
using System.Numerics;
using Korvaline.Engine;
using RL = Raylib_cs;

namespace Korvaline.Desktop.RaylibBackend.Passes;

/// <summary>
/// Screenshots: one asked for by frame number (the command line's --screenshot), or F12 at any time. After an
/// F12 shot a short notice with the file's path shows at the top of the screen, clear of the dashboard (it is not in the picture:
/// the picture is taken before the notice is drawn).
/// </summary>
internal sealed class Screenshots
{
    /// <summary>Seconds the notice stays, the last of them fading out.</summary>
    public const float ToastSeconds = 3.5f;

    string? _path;
    int _frame;
    Action<string, bool>? _done;
    string? _toast;
    bool _toastOk;
    readonly Stopwatch _toastClock = new();

    public bool Pending => _path != null;

    /// <summary>The notice shown now, or null (tests).</summary>
    public string? Toast => _toast != null && _toastClock.Elapsed.TotalSeconds < ToastSeconds ? _toast : null;

    public void Request(string path, int frame, Action<string, bool>? done)
    {
        _path = path;
        _frame = frame;
        _done = done;
    }

    /// <summary>An F12 shot into <paramref name="folder"/> with a time-stamped name; the notice follows.</summary>
    public void RequestNow(string folder)
    {
        if (_path != null) return;
        string name = "Korvaline-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png";
        Request(Path.Combine(folder, name), 0, (p, ok) =>
        {
            if (ok) Log.Info("Screenshot saved: " + p);
            ShowToast(ok ? "Screenshot saved: " + p : "Screenshot could not be saved: " + p, ok);
        });
    }

    public void ShowToast(string text, bool ok)
    {
        _toast = text;
        _toastOk = ok;
        _toastClock.Restart();
    }

    /// <summary>Takes the asked-for picture of what has been drawn this frame, when its frame has come.</summary>
    public void TakePending(GameHost host)
    {
        if (_path == null || host.TimeState.FrameCount < _frame) return;
        string path = _path;
        var done = _done;
        _path = null;
        _done = null;
        bool ok = Save(path, out string full);
        done?.Invoke(full, ok);
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG file.</summary>
    static bool Save(string path, out string full)
    {
        full = path;
        try
        {
            full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            RL.Rlgl.DrawRenderBatchActive();
            var img = RL.Raylib.LoadImageFromScreen();
            bool ok = RL.Raylib.ExportImage(img, full);
            RL.Raylib.UnloadImage(img);
            if (!ok) Log.Error($"Screenshot could not be written to \"{full}\"");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot could not be written to \"{path}\": {e.Message}");
            return false;
        }
    }

    /// <summary>Draws the notice, if one is showing, centred near the top of a <paramref name="sw"/>×<paramref name="sh"/> screen.</summary>
    public void DrawToast(int sw, int sh)
    {
        if (_toast == null) return;
        float t = (float)_toastClock.Elapsed.TotalSeconds;
        if (t >= ToastSeconds) { _toast = null; return; }
        float alpha = Math.Clamp((ToastSeconds - t) / 0.6f, 0f, 1f);
        float size = Math.Clamp(sh / 40f, 14f, 22f);
        float w = Ui.UiDrawer.MeasureLabel(_toast, size);
        float maxW = sw - 40f;
        // a path too long for the screen: smaller letters rather than a cut-off name
        if (w > maxW && w > 0f) { size *= maxW / w; w = maxW; }
        float pad = size * 0.6f;
        float x = (sw - w) * 0.5f, y = size * 2.6f;
        RL.Raylib.DrawRectangleRounded(new RL.Rectangle(x - pad, y - pad * 0.7f, w + 2f * pad, size * 1.3f + pad * 1.4f), 0.35f, 6,
            new RL.Color((byte)10, (byte)12, (byte)16, (byte)(200 * alpha)));
        var c = _toastOk ? new Color(0.85f, 1f, 0.85f, alpha) : new Color(1f, 0.72f, 0.65f, alpha);
        Ui.UiDrawer.DrawLabel(_toast, new Vector2(x, y), size, c);
    }
}
