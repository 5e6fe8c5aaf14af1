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

/// <summary>Builds the "Settings" record.</summary>
public static class ContentSettings
{
    public static Settings Create()
    {
        var s = new Settings();
        s.GameSettings.EnumMeasurementSystem = MeasurementSystem.KM;
        return s;
    }
}
