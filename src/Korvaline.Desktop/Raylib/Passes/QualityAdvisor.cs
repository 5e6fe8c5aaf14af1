using Korvaline.Engine;

namespace Korvaline.Desktop.RaylibBackend.Passes;

/// <summary>
/// Picks the starting graphics quality on a machine the game has not seen: a first guess from the GPU's name (a
/// software renderer starts at "Low", a small integrated or phone GPU at "Medium", others at "High"), then a
/// measurement of the first frames of a 3D scene that steps down while the game runs under 30 frames per second
/// (or up once while it is fast). The level is kept in the preferences under "Quality" and marked as the
/// machine's own ("QualityAutoFor" holds the GPU it was picked for); once the player chooses a level, the mark
/// goes and the player's choice stands.
/// </summary>
internal sealed class QualityAdvisor
{
    public const string QualityKey = "Quality";
    public const string AutoForKey = "QualityAutoFor";
    public const string MeasuredKey = "QualityAutoMeasured";

    /// <summary>Frames of a 3D scene left out before measuring (shader compiles, first uploads), and frames measured.</summary>
    public const int SkipFrames = 45, MeasureFrames = 90;
    /// <summary>A level runs well enough at this many milliseconds per frame or less (30 fps with a little slack).</summary>
    public const double SlowMs = 36.0;
    /// <summary>Below this many milliseconds per frame one level more is tried.</summary>
    public const double FastMs = 14.0;
    /// <summary>Fewer draw calls than this: not a 3D scene worth measuring (a menu, a loading screen).</summary>
    public const int MinDrawCalls = 20;

    GameHost? _host;
    bool _measuring, _setting, _steppedUp;
    int _skip;
    readonly double[] _samples = new double[MeasureFrames];
    int _sampleCount;
    string _gpu = "";

    public bool Measuring => _measuring;

    static readonly string[] Software = { "llvmpipe", "softpipe", "swrast", "swiftshader", "software rasterizer", "microsoft basic render", "lavapipe", "gdi generic" };
    static readonly string[] Modest = { "intel", "mali", "adreno", "powervr", "videocore", "tegra", "vivante", "apple m1", "apple m2", "radeon(tm) graphics", "radeon vega", "vega 8", "vega 6", "vega 3" };

    /// <summary>The first guess for a GPU named <paramref name="renderer"/>: 0 "Low", 1 "Medium" or 2 "High".</summary>
    public static int Guess(string renderer)
    {
        var r = renderer.ToLowerInvariant();
        foreach (var s in Software) if (r.Contains(s)) return 0;
        // a discrete card named beside an integrated part ("Intel … / NVIDIA …") counts as discrete
        if (r.Contains("nvidia") || r.Contains("geforce") || r.Contains("quadro") || r.Contains("radeon rx") || r.Contains("radeon pro")) return 2;
        foreach (var s in Modest) if (r.Contains(s)) return 1;
        return r.Length == 0 ? 1 : 2;
    }

    /// <summary>
    /// Sets the host's starting level unless the command line named one (<paramref name="explicitLevel"/>) or the
    /// player chose one before; starts measuring when this GPU has not been measured yet.
    /// </summary>
    public void Start(GameHost host, string renderer, bool explicitLevel)
    {
        _host = host;
        _gpu = renderer;
        host.App.QualityChanged += OnQualityChanged;
        var prefs = host.Preferences;
        bool stored = prefs.HasKey(QualityKey);
        bool machines = prefs.HasKey(AutoForKey);
        if (explicitLevel)
        {
            // the command line's level wins over the machine's kept guess (which is made afresh next time);
            // a level the player chose stays theirs
            if (stored && machines) prefs.DeleteKey(QualityKey);
            return;
        }
        if (stored && !machines) return;   // the player's choice
        int level;
        if (!stored || prefs.GetString(AutoForKey) != renderer)
        {
            level = Guess(renderer);
            prefs.SetInt(QualityKey, level);
            prefs.SetString(AutoForKey, renderer);
            prefs.SetInt(MeasuredKey, 0);
            prefs.Flush();
            Log.Info($"Graphics: starting at quality \"{host.App.QualityNames[level]}\" for \"{renderer}\"");
        }
        else level = Math.Clamp(prefs.GetInt(QualityKey, host.App.QualityLevel), 0, host.App.QualityNames.Length - 1);
        SetLevel(level);
        if (prefs.GetInt(MeasuredKey) == 0) BeginMeasuring();
    }

    void BeginMeasuring()
    {
        _measuring = true;
        _skip = SkipFrames;
        _sampleCount = 0;
    }

    void SetLevel(int level)
    {
        _setting = true;
        try { _host!.App.QualityLevel = level; }
        finally { _setting = false; }
    }

    void OnQualityChanged(int level)
    {
        if (_setting || _host == null) return;
        // someone else set the level: the player's choice from here on
        var prefs = _host.Preferences;
        _measuring = false;
        if (prefs.HasKey(AutoForKey))
        {
            prefs.DeleteKey(AutoForKey);
            prefs.DeleteKey(MeasuredKey);
        }
    }

    /// <summary>One presented frame of <paramref name="seconds"/> with <paramref name="drawCalls"/> draws.</summary>
    public void OnFrame(double seconds, int drawCalls)
    {
        if (!_measuring || _host == null) return;
        if (drawCalls < MinDrawCalls) { _skip = SkipFrames; _sampleCount = 0; return; }
        if (_skip > 0) { _skip--; return; }
        _samples[_sampleCount++] = seconds * 1000.0;
        if (_sampleCount < MeasureFrames) return;
        Array.Sort(_samples);
        double median = _samples[MeasureFrames / 2];
        var app = _host.App;
        int level = app.QualityLevel;
        int next = level;
        if (median > SlowMs && level > 0) next = level - 1;
        else if (median < FastMs && !_steppedUp && level < 2) { next = level + 1; _steppedUp = true; }
        else if (_steppedUp && median > SlowMs) next = level - 1;
        var prefs = _host.Preferences;
        if (next != level)
        {
            Log.Info($"Graphics: {median:0.0} ms a frame at \"{app.QualityNames[level]}\"; trying \"{app.QualityNames[next]}\"");
            SetLevel(next);
            prefs.SetInt(QualityKey, next);
            prefs.Flush();
            // after a step back down from a step up, that level is known to be fine
            if (_steppedUp && next < level) Finish(prefs);
            else BeginMeasuring();
            return;
        }
        Finish(prefs);
    }

    void Finish(PreferenceStore prefs)
    {
        _measuring = false;
        prefs.SetInt(MeasuredKey, 1);
        prefs.Flush();
    }

    public void Stop()
    {
        if (_host != null) _host.App.QualityChanged -= OnQualityChanged;
        _host = null;
        _measuring = false;
    }
}
