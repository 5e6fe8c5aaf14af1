namespace Korvaline.Engine;

/// <summary>
/// The window's size and full-screen state as the player wants them, and the sizes the display offers. The game
/// asks for a change here; a desktop window applies it and reports what it has (it may not get a size larger
/// than its display). Headless there is no window and nothing changes.
/// </summary>
public sealed class ScreenSettings : IEngineSystem
{
    /// <inheritdoc />
    public int Order => SystemOrder.Settings;

    /// <summary>Common window sizes; the window offers those that fit its display.</summary>
    public static readonly (int Width, int Height)[] CommonSizes =
    {
        (960, 540), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160),
    };

    readonly List<(int Width, int Height)> _sizes = new();

    /// <summary>The size asked for in a window (in full screen the display's own size is used).</summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool FullScreen { get; private set; }
    /// <summary>Counts the requests, so a window sees a new one.</summary>
    public int Version { get; private set; }

    /// <summary>The display's size; 0 when there is no window.</summary>
    public int DisplayWidth { get; private set; }
    public int DisplayHeight { get; private set; }

    /// <summary>Window sizes the display offers, smallest first (the common ones that fit, and the current one).</summary>
    public IReadOnlyList<(int Width, int Height)> Sizes => _sizes.Count > 0 ? _sizes : CommonSizes;

    /// <summary>True once a window has reported what it has.</summary>
    public bool HasWindow => DisplayWidth > 0;

    public event Action? Changed;

    public static ScreenSettings For(GameHost host) => host.GetOrAddSystem(() => new ScreenSettings());
    public static ScreenSettings? Current => GameHost.Current is { } h ? For(h) : null;

    /// <summary>Asks for a window of <paramref name="width"/> × <paramref name="height"/> and full screen or not.</summary>
    public void Request(int width, int height, bool fullScreen)
    {
        width = Math.Clamp(width, 320, 16384);
        height = Math.Clamp(height, 200, 16384);
        if (width == Width && height == Height && fullScreen == FullScreen) return;
        Width = width;
        Height = height;
        FullScreen = fullScreen;
        Version++;
        Changed?.Invoke();
    }

    /// <summary>The window's report: its display and what it now has (a full-screen key may have changed it).</summary>
    public void Report(int displayWidth, int displayHeight, int width, int height, bool fullScreen)
    {
        bool displayChanged = displayWidth != DisplayWidth || displayHeight != DisplayHeight;
        DisplayWidth = displayWidth;
        DisplayHeight = displayHeight;
        if (displayChanged || !Contains(width, height)) RebuildSizes(width, height);
        bool changed = displayChanged || fullScreen != FullScreen || (!fullScreen && (width != Width || height != Height));
        FullScreen = fullScreen;
        if (!fullScreen) { Width = width; Height = height; }
        if (changed) Changed?.Invoke();
    }

    bool Contains(int w, int h)
    {
        foreach (var s in _sizes) if (s.Width == w && s.Height == h) return true;
        return false;
    }

    void RebuildSizes(int currentW, int currentH)
    {
        _sizes.Clear();
        foreach (var s in CommonSizes)
            if (DisplayWidth <= 0 || (s.Width <= DisplayWidth && s.Height <= DisplayHeight)) _sizes.Add(s);
        if (currentW > 0 && currentH > 0 && !Contains(currentW, currentH)) _sizes.Add((currentW, currentH));
        if (DisplayWidth > 0 && !Contains(DisplayWidth, DisplayHeight)) _sizes.Add((DisplayWidth, DisplayHeight));
        _sizes.Sort(static (a, b) => a.Width != b.Width ? a.Width.CompareTo(b.Width) : a.Height.CompareTo(b.Height));
    }
}
