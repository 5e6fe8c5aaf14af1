using Korvaline.Engine;

namespace Korvaline;

/// <summary>How much traffic the town has.</summary>
public enum TrafficDensity { Off = 0, Low = 1, Normal = 2, High = 3 }

/// <summary>
/// The player's traffic setting, kept in the preferences under <see cref="PreferenceKey"/> (0..3, Normal when
/// unset). The traffic reads it while it runs, so a change made in a menu takes effect at once.
/// </summary>
public static class TrafficSettings
{
    public const string PreferenceKey = "TrafficDensity";
    public const TrafficDensity Default = TrafficDensity.Normal;

    /// <summary>The stored setting; a stored value out of range reads as the default.</summary>
    public static TrafficDensity Density
    {
        get
        {
            int v = Prefs.GetInt(PreferenceKey, (int)Default);
            return v is >= 0 and <= 3 ? (TrafficDensity)v : Default;
        }
        set => Prefs.SetInt(PreferenceKey, Math.Clamp((int)value, 0, 3));
    }

    /// <summary>Cars kept around the player at a density: about 0, 8, 16 and 30.</summary>
    public static int CarsFor(TrafficDensity density) => density switch
    {
        TrafficDensity.Off => 0,
        TrafficDensity.Low => 8,
        TrafficDensity.High => 30,
        _ => 16,
    };

    /// <summary>What the menus show for a setting.</summary>
    public static string Label(TrafficDensity density) => density switch
    {
        TrafficDensity.Off => "Off",
        TrafficDensity.Low => "Low",
        TrafficDensity.High => "High",
        _ => "Normal",
    };
}
