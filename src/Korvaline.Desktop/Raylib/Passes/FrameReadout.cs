using System.Diagnostics;
using RL = Raylib_cs;

namespace Korvaline.Desktop.RaylibBackend.Passes;

/// <summary>
/// The frame-rate read-out (F4): frames per second and milliseconds per frame over the same half second, so the
/// two always agree (60 FPS is 16.7 ms), and the draw calls of the last frame. Allocates nothing per frame.
/// </summary>
internal sealed unsafe class FrameReadout
{
    /// <summary>Seconds each shown figure averages over.</summary>
    public const double Window = 0.5;

    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly byte[] _text = new byte[64];
    double _last = -1, _windowStart, _windowSeconds;
    int _windowFrames;

    /// <summary>Frames per second and milliseconds per frame of the last finished window (0 before the first).</summary>
    public double Fps { get; private set; }
    public double Milliseconds { get; private set; }

    /// <summary>Counts one presented frame.</summary>
    public void Tick() => Tick(_clock.Elapsed.TotalSeconds);

    /// <summary>Counts a frame presented at <paramref name="now"/> seconds.</summary>
    public void Tick(double now)
    {
        if (_last < 0) { _last = _windowStart = now; return; }
        _windowSeconds += now - _last;
        _windowFrames++;
        _last = now;
        if (now - _windowStart >= Window && _windowFrames > 0)
        {
            Milliseconds = _windowSeconds * 1000.0 / _windowFrames;
            Fps = _windowFrames / _windowSeconds;
            _windowStart = now;
            _windowSeconds = 0;
            _windowFrames = 0;
        }
    }

    /// <summary>The read-out's text into <paramref name="b"/> (null-terminated); returns its length.</summary>
    public int Format(byte[] b, int drawCalls)
    {
        int len = 0;
        len = AppendInt(b, len, (int)Math.Round(Fps));
        len = AppendAscii(b, len, " FPS  ");
        double ms = Milliseconds;
        int tenths = (int)Math.Round(ms * 10.0);
        len = AppendInt(b, len, tenths / 10);
        b[len++] = (byte)'.';
        len = AppendInt(b, len, tenths % 10);
        len = AppendAscii(b, len, " ms  ");
        len = AppendInt(b, len, drawCalls);
        len = AppendAscii(b, len, " draws");
        b[len] = 0;
        return len;
    }

    public void Draw(int drawCalls)
    {
        int len = Format(_text, drawCalls);
        RL.Raylib.DrawRectangle(8, 8, 8 + len * 11, 30, new RL.Color(0, 0, 0, 150));
        fixed (byte* p = _text) RL.Raylib.DrawText((sbyte*)p, 14, 13, 20, new RL.Color(120, 255, 120, 255));
    }

    static int AppendInt(byte[] b, int at, int v)
    {
        if (v < 0) { b[at++] = (byte)'-'; v = -v; }
        int start = at;
        do { b[at++] = (byte)('0' + v % 10); v /= 10; } while (v > 0 && at < b.Length - 1);
        Array.Reverse(b, start, at - start);
        return at;
    }

    static int AppendAscii(byte[] b, int at, string s)
    {
        for (int i = 0; i < s.Length && at < b.Length - 1; i++) b[at++] = (byte)s[i];
        return at;
    }
}
