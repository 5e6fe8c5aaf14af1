using Korvaline.Engine;

namespace Korvaline;

/// <summary>The player's choice of car and laps for the next race, kept in the preferences.</summary>
public static class RaceSetup
{
    public const string CarKey = "RaceCar";
    public const string LapsKey = "RaceLaps";
    public const int DefaultLaps = 3;

    public static int Laps
    {
        get => RaceRules.ClampLaps(Prefs.GetInt(LapsKey, DefaultLaps));
        set => Prefs.SetInt(LapsKey, RaceRules.ClampLaps(value));
    }

    /// <summary>The chosen car when it is one of <paramref name="cars"/>, else the first of them.</summary>
    public static string Car(IReadOnlyList<string> cars)
    {
        string stored = Prefs.GetString(CarKey, "");
        foreach (var c in cars)
            if (string.Equals(c, stored, StringComparison.Ordinal)) return c;
        return cars.Count > 0 ? cars[0] : stored;
    }

    public static void SetCar(string car) => Prefs.SetString(CarKey, car ?? "");
}
