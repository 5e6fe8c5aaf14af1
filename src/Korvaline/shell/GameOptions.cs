using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The player's options of one host: each is kept in the preferences under a fixed name and applied to the running
/// game as soon as it is set. Sound goes to the mixer's gains, graphics to the application flags and the window,
/// units to the settings record and the dashboards on screen. The camera, the walker and the traffic read their
/// options from the preferences themselves.
/// </summary>
public sealed class GameOptions : IEngineSystem
{
    public const string MasterVolumeKey = "MasterVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string EngineVolumeKey = "EngineVolume";
    public const string QualityKey = QualitySwitch.QualityKey;
    public const string AntiAliasingKey = "AntiAliasing";
    public const string ScreenWidthKey = "ScreenWidth";
    public const string ScreenHeightKey = "ScreenHeight";
    public const string FullScreenKey = "FullScreen";
    public const string FrameRateCapKey = "FrameRateCap";
    public const string UnitsKey = "Units";
    public const string MouseSensitivityKey = "MouseSensitivity";
    public const string InvertMouseYKey = "InvertMouseY";
    public const string SteeringSensitivityKey = "SteeringSensitivity";
    public const string FieldOfViewKey = "FieldOfView";
    public const string TrafficDensityKey = "TrafficDensity";

    /// <summary>Every option's preference name (what "Reset to defaults" clears).</summary>
    public static readonly string[] Keys =
    {
        MasterVolumeKey, MusicVolumeKey, EffectsVolumeKey, EngineVolumeKey, QualityKey, AntiAliasingKey,
        ScreenWidthKey, ScreenHeightKey, FullScreenKey, FrameRateCapKey, UnitsKey, MouseSensitivityKey,
        InvertMouseYKey, SteeringSensitivityKey, FieldOfViewKey, TrafficDensityKey,
    };

    /// <summary>The frame-rate caps offered; 0 is none (the display's refresh only).</summary>
    public static readonly int[] FrameRateCaps = { 30, 60, 120, 144, 0 };
    public const float MinSensitivity = 0.2f, MaxSensitivity = 3f;
    public const float MinSteeringSensitivity = 0.5f, MaxSteeringSensitivity = 2f;
    public const float MinFieldOfView = 45f, MaxFieldOfView = 100f, DefaultFieldOfView = 60f;
    /// <summary>Default quality level when nothing is stored: the platform's starting level.</summary>
    const int HighQuality = 2;

    readonly GameHost _host;

    /// <summary>Raised with the preference name of each option that changed (after it was applied).</summary>
    public event Action<string>? Changed;

    GameOptions(GameHost host) { _host = host; }

    public static GameOptions For(GameHost host) => host.GetOrAddSystem(static h => new GameOptions(h));
    public static GameOptions? Current => GameHost.Current is { } h ? For(h) : null;

    PreferenceStore Prefs => _host.Preferences;

    // ---- sound ----

    public float MasterVolume { get => Volume(MasterVolumeKey); set => SetVolume(MasterVolumeKey, value); }
    public float MusicVolume { get => Volume(MusicVolumeKey); set => SetVolume(MusicVolumeKey, value); }
    public float EffectsVolume { get => Volume(EffectsVolumeKey); set => SetVolume(EffectsVolumeKey, value); }
    public float EngineVolume { get => Volume(EngineVolumeKey); set => SetVolume(EngineVolumeKey, value); }

    float Volume(string key) => Clamp01(Prefs.GetFloat(key, 1f), 1f);

    void SetVolume(string key, float v)
    {
        Prefs.SetFloat(key, Clamp01(v, 1f));
        ApplySound();
        Changed?.Invoke(key);
    }

    static float Clamp01(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;

    /// <summary>The four player gains onto the mixer: effects also carry the tyres and the ambience.</summary>
    public void ApplySound()
    {
        var mixer = AudioMixer.For(_host);
        mixer.MasterVolume = MasterVolume;
        mixer.SetBusGain(AudioBus.Music, MusicVolume);
        float fx = EffectsVolume;
        mixer.SetBusGain(AudioBus.Effects, fx);
        mixer.SetBusGain(AudioBus.Tyres, fx);
        mixer.SetBusGain(AudioBus.Ambience, fx);
        mixer.SetBusGain(AudioBus.Engine, EngineVolume);
    }

    // ---- graphics ----

    public int QualityLevel
    {
        get
        {
            int q = Prefs.GetInt(QualityKey, _host.App.QualityLevel);
            return (uint)q < (uint)_host.App.QualityNames.Length ? q : _host.App.QualityLevel;
        }
        set
        {
            int q = Math.Clamp(value, 0, _host.App.QualityNames.Length - 1);
            Prefs.SetInt(QualityKey, q);
            _host.App.QualityLevel = q;
            Changed?.Invoke(QualityKey);
        }
    }

    public AntiAliasingMode AntiAliasing
    {
        get
        {
            var m = (AntiAliasingMode)Prefs.GetInt(AntiAliasingKey, (int)AntiAliasingMode.ByQuality);
            return Enum.IsDefined(m) ? m : AntiAliasingMode.ByQuality;
        }
        set
        {
            if (!Enum.IsDefined(value)) return;
            Prefs.SetInt(AntiAliasingKey, (int)value);
            _host.App.AntiAliasing = value;
            Changed?.Invoke(AntiAliasingKey);
        }
    }

    /// <summary>Frames per second the game waits for; 0 for no cap. A phone starts at 30, anything else at 60.</summary>
    public int FrameRateCap
    {
        get
        {
            int cap = Prefs.GetInt(FrameRateCapKey, DefaultFrameRateCap);
            return cap < 0 || cap > 1000 ? DefaultFrameRateCap : cap;
        }
        set
        {
            int cap = Math.Clamp(value, 0, 1000);
            Prefs.SetInt(FrameRateCapKey, cap);
            _host.App.TargetFrameRate = cap;
            Changed?.Invoke(FrameRateCapKey);
        }
    }

    int DefaultFrameRateCap => _host.App.IsMobile ? 30 : 60;

    public bool HasStoredFrameRateCap => Prefs.HasKey(FrameRateCapKey);

    public bool FullScreen
    {
        get => Prefs.GetInt(FullScreenKey, 0) == 1;
        set
        {
            Prefs.SetInt(FullScreenKey, value ? 1 : 0);
            var s = ScreenSettings.For(_host);
            s.Request(s.Width, s.Height, value);
            Changed?.Invoke(FullScreenKey);
        }
    }

    /// <summary>The stored window size, or null when the player never chose one.</summary>
    public (int Width, int Height)? WindowSize
    {
        get
        {
            int w = Prefs.GetInt(ScreenWidthKey, 0), h = Prefs.GetInt(ScreenHeightKey, 0);
            return w >= 320 && h >= 200 && w <= 16384 && h <= 16384 ? (w, h) : null;
        }
    }

    public void SetWindowSize(int width, int height)
    {
        Prefs.SetInt(ScreenWidthKey, width);
        Prefs.SetInt(ScreenHeightKey, height);
        var s = ScreenSettings.For(_host);
        s.Request(width, height, s.FullScreen);
        Changed?.Invoke(ScreenWidthKey);
    }

    // ---- game ----

    public MeasurementSystem Units
    {
        get => Prefs.GetInt(UnitsKey, 0) == 1 ? MeasurementSystem.Mile : MeasurementSystem.KM;
        set
        {
            Prefs.SetInt(UnitsKey, value == MeasurementSystem.Mile ? 1 : 0);
            ApplyUnits();
            Changed?.Invoke(UnitsKey);
        }
    }

    /// <summary>The unit on the settings record (every speed read-out converts with it) and on dashboards already up.</summary>
    public void ApplyUnits()
    {
        var units = Units;
        B.GameSettings.EnumMeasurementSystem = units;
        // a dashboard writes its unit label when it is made; those on screen are told here
        foreach (var ui in SceneObject.FindObjectsOfType<CarStateUI>(includeInactive: true))
            if (ui.MeasurementUnits != null) ui.MeasurementUnits.Value = units == MeasurementSystem.Mile ? "mph" : "kmh";
    }

    public TrafficDensity TrafficDensity
    {
        get
        {
            var d = (TrafficDensity)Prefs.GetInt(TrafficDensityKey, (int)TrafficDensity.Normal);
            return Enum.IsDefined(d) ? d : TrafficDensity.Normal;
        }
        set
        {
            if (!Enum.IsDefined(value)) return;
            Prefs.SetInt(TrafficDensityKey, (int)value);
            Changed?.Invoke(TrafficDensityKey);
        }
    }

    public float FieldOfView
    {
        get => ClampRange(Prefs.GetFloat(FieldOfViewKey, DefaultFieldOfView), MinFieldOfView, MaxFieldOfView, DefaultFieldOfView);
        set { Prefs.SetFloat(FieldOfViewKey, ClampRange(value, MinFieldOfView, MaxFieldOfView, DefaultFieldOfView)); Changed?.Invoke(FieldOfViewKey); }
    }

    // ---- controls ----

    public float MouseSensitivity
    {
        get => ClampRange(Prefs.GetFloat(MouseSensitivityKey, 1f), MinSensitivity, MaxSensitivity, 1f);
        set { Prefs.SetFloat(MouseSensitivityKey, ClampRange(value, MinSensitivity, MaxSensitivity, 1f)); Changed?.Invoke(MouseSensitivityKey); }
    }

    public bool InvertMouseY
    {
        get => Prefs.GetInt(InvertMouseYKey, 0) == 1;
        set { Prefs.SetInt(InvertMouseYKey, value ? 1 : 0); Changed?.Invoke(InvertMouseYKey); }
    }

    public float SteeringSensitivity
    {
        get => ClampRange(Prefs.GetFloat(SteeringSensitivityKey, 1f), MinSteeringSensitivity, MaxSteeringSensitivity, 1f);
        set { Prefs.SetFloat(SteeringSensitivityKey, ClampRange(value, MinSteeringSensitivity, MaxSteeringSensitivity, 1f)); Changed?.Invoke(SteeringSensitivityKey); }
    }

    static float ClampRange(float v, float lo, float hi, float fallback) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : fallback;

    public ControlBindings Bindings => ControlBindings.For(_host);

    // ---- all at once ----

    /// <summary>
    /// Applies what is stored to the running game: called before each scene is built, so its sounds, graphics
    /// and read-outs start as the player left them. Quality, anti-aliasing and units are applied only when the
    /// player chose them (a command-line or settings-record value stands otherwise).
    /// </summary>
    public void ApplyStored()
    {
        ApplySound();
        if (Prefs.HasKey(QualityKey)) _host.App.QualityLevel = QualityLevel;
        if (Prefs.HasKey(AntiAliasingKey)) _host.App.AntiAliasing = AntiAliasing;
        _host.App.TargetFrameRate = FrameRateCap;
        if (Prefs.HasKey(UnitsKey)) B.GameSettings.EnumMeasurementSystem = Units;
    }

    /// <summary>Every option back to its default, the control bindings too, applied at once.</summary>
    public void ResetToDefaults()
    {
        foreach (var k in Keys) Prefs.DeleteKey(k);
        ApplySound();
        _host.App.QualityLevel = HighQuality;
        _host.App.AntiAliasing = AntiAliasingMode.ByQuality;
        _host.App.TargetFrameRate = FrameRateCap;
        ApplyUnits();
        var s = ScreenSettings.For(_host);
        s.Request(1280, 720, false);
        Bindings.ResetToDefaults();
        foreach (var k in Keys) Changed?.Invoke(k);
    }
}
