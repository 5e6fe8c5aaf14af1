using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>Registers the game's named resources (the "Settings" record and what it points at) in a host.</summary>
public static class GameContent
{
    public static void Register(GameHost host)
    {
        host.Resources.Register("Settings", ContentSettings.Create);
    }
}

/// <summary>Collision layers of the game.</summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int IgnoreRaycast = Physics.IgnoreRaycastLayer;
    /// <summary>The trigger boxes by which computer drivers see vehicles.</summary>
    public const int AiDetection = 9;
}

/// <summary>Builds the "Settings" record.</summary>
public static class ContentSettings
{
    public static Settings Create()
    {
        var s = new Settings();
        var g = s.GameSettings;
        g.EnumMeasurementSystem = MeasurementSystem.KM;
        g.LayerForAiDetection = GameLayers.AiDetection;
        foreach (var car in VehicleTemplates.All) g.AvailableVehicles.Add(car);
        var r = s.ResourcesSettings;
        r.PlayerControllerPrefab = PlayerTemplates.Desktop();
        r.PlayerControllerPrefab_ForMobile = PlayerTemplates.Mobile();
        r.MainCameraPrefab = CameraRigs.CreateMainCameraTemplate();
        r.DefaultGroundDetection = Surfaces.GroundDetectionTemplate();
        return s;
    }
}
