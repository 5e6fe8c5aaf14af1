using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>Replays in a host of the game: the recorder with the scene titles of the build list.</summary>
public static class ReplaySetup
{
    /// <summary>Records every drive of <paramref name="host"/> into <paramref name="library"/> (null: in memory only).</summary>
    public static ReplayRecorder InstallRecorder(GameHost host, ReplayLibrary? library)
    {
        var r = ReplayRecorder.Install(host, library, SceneTitle);
        foreach (var key in SimulationPreferences)
            if (!r.SimulationPreferences.Contains(key)) r.SimulationPreferences.Add(key);
        return r;
    }

    /// <summary>Replays and ghosts in the game: every drive recorded into <paramref name="library"/>, ghosts in its races.</summary>
    public static ReplayRecorder Install(GameHost host, ReplayLibrary? library)
    {
        var r = InstallRecorder(host, library);
        RaceGhosts.Install(host, library, name => VehicleTemplates.Find(name));
        return r;
    }

    /// <summary>The preferences a scene's simulation reads: the race's car and laps, the town's traffic.</summary>
    public static readonly string[] SimulationPreferences = { RaceSetup.CarKey, RaceSetup.LapsKey, GameOptions.TrafficDensityKey };

    /// <summary>What the player's scene list calls a scene (its build name when it is not listed).</summary>
    public static string SceneTitle(string scene)
    {
        foreach (var s in SceneCatalog.Listed(dev: true)) if (s.Name == scene) return s.Title;
        return scene;
    }
}
