using Korvaline.Engine;

namespace Korvaline;

public enum MeasurementSystem { KM = 0, Mile = 1 }

/// <summary>The root settings record, loaded by the name "Settings".</summary>
public sealed class Settings : ISharedAsset
{
    public GameSettings GameSettings = new();
    public ResourcesSettings ResourcesSettings = new();
}

public sealed class GameSettings : ISharedAsset
{
    public MeasurementSystem EnumMeasurementSystem = MeasurementSystem.KM;
    /// <summary>Collision layer of the trigger box by which computer drivers detect vehicles.</summary>
    public Layer LayerForAiDetection;
    /// <summary>Vehicle templates; the first car among them is created when a scene has none.</summary>
    public List<SceneObject> AvailableVehicles = new();
    /// <summary>Web server of the start-up gate (scheme and host, ending in "/"); empty when the build sets none.</summary>
    public string ServerBaseAddress = "";

    /// <summary>The platform's is-mobile flag; decides between the desktop and mobile paths.</summary>
    public static bool IsMobilePlatform => App.IsMobile;

    /// <summary>Factor from metres per second to the speed unit shown to the user.</summary>
    public float SpeedFactor => EnumMeasurementSystem == MeasurementSystem.Mile ? 2.2369363f : 3.6f;
}

public sealed class ResourcesSettings : ISharedAsset
{
    /// <summary>Player-controller template on desktop and console.</summary>
    public SceneObject? PlayerControllerPrefab;
    public SceneObject? PlayerControllerPrefab_ForMobile;
    /// <summary>Camera template created when a scene has no main camera.</summary>
    public SceneObject? MainCameraPrefab;
    /// <summary>Ground-detection template created when a scene has none.</summary>
    public SceneObject? DefaultGroundDetection;
}

/// <summary>Static access to the current host's settings record, loaded once per host and kept with it.</summary>
public static class B
{
    sealed class Loaded : IEngineSystem
    {
        // state the host keeps for others to read, with no work of its own in a frame
        public int Order => SystemOrder.Settings;
        public Settings? Settings;
    }

    static Settings Settings
    {
        get
        {
            var host = GameHost.Current;
            var loaded = host?.GetOrAddSystem(static () => new Loaded());
            if (loaded?.Settings is { } kept) return kept;
            var settings = host?.Resources.Load<Settings>("Settings");
            if (settings == null)
            {
                // Readers depend on it; an empty record keeps them working while the log says why.
                Log.Error("Settings record \"Settings\" not found in the resources");
                settings = new Settings();
            }
            if (loaded != null) loaded.Settings = settings;
            return settings;
        }
    }

    public static GameSettings GameSettings => Settings.GameSettings;
    public static ResourcesSettings ResourcesSettings => Settings.ResourcesSettings;
}
