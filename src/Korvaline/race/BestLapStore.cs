using Korvaline.Engine;

namespace Korvaline;

/// <summary>A best lap: the route (a <see cref="RaceTrack.Key"/>), the car, the lap time, the lap times at the
/// route's timing lines and when it was set.</summary>
public sealed record BestLapRecord(string Route, string Car, float LapTime, float[] Splits, DateTime SetAtUtc)
{
    /// <summary>A time a store may keep: named route and car, a positive finite lap.</summary>
    public bool IsValid => !string.IsNullOrWhiteSpace(Route) && !string.IsNullOrWhiteSpace(Car) && float.IsFinite(LapTime) && LapTime > 0f;

    /// <summary>The splits when they make sense (rising, inside the lap), else none.</summary>
    public static float[] CleanSplits(float[]? splits, float lapTime)
    {
        if (splits == null || splits.Length == 0) return Array.Empty<float>();
        float last = 0f;
        foreach (var s in splits)
        {
            if (!float.IsFinite(s) || s <= last || s >= lapTime) return Array.Empty<float>();
            last = s;
        }
        return (float[])splits.Clone();
    }
}

/// <summary>Best laps kept per route and car.</summary>
public interface IBestLapStore : IDisposable
{
    /// <summary>The best lap of the car on the route, or null.</summary>
    BestLapRecord? Find(string route, string car);

    /// <summary>Keeps the lap when there is none for its route and car yet or the kept one is slower; true when
    /// it was kept. Invalid laps are refused.</summary>
    bool Submit(BestLapRecord lap);

    /// <summary>Every car's best lap on the route, fastest first.</summary>
    IReadOnlyList<BestLapRecord> ForRoute(string route);
}

/// <summary>Best laps kept for as long as the process runs (headless runs and tests).</summary>
public sealed class MemoryBestLapStore : IBestLapStore
{
    readonly List<BestLapRecord> _laps = new();

    public BestLapRecord? Find(string route, string car)
    {
        foreach (var l in _laps)
            if (l.Route == route && l.Car == car) return l;
        return null;
    }

    public bool Submit(BestLapRecord lap)
    {
        if (lap == null || !lap.IsValid) return false;
        var clean = lap with { Splits = BestLapRecord.CleanSplits(lap.Splits, lap.LapTime) };
        for (int i = 0; i < _laps.Count; i++)
        {
            var l = _laps[i];
            if (l.Route != lap.Route || l.Car != lap.Car) continue;
            if (!(lap.LapTime < l.LapTime)) return false;
            _laps[i] = clean;
            return true;
        }
        _laps.Add(clean);
        return true;
    }

    public IReadOnlyList<BestLapRecord> ForRoute(string route)
    {
        var list = _laps.Where(l => l.Route == route).ToList();
        list.Sort(static (a, b) => a.LapTime != b.LapTime ? a.LapTime.CompareTo(b.LapTime) : string.CompareOrdinal(a.Car, b.Car));
        return list;
    }

    public void Dispose() { }
}

/// <summary>
/// The host's best-lap store, opened on first use and closed with the host. The program with a window installs
/// <see cref="Factory"/> (a file in the user's data folder); without one, laps are kept in memory.
/// </summary>
public sealed class BestLapStores : IEngineSystem
{
    /// <summary>Opens the store for a new host; null keeps laps in memory.</summary>
    public static Func<IBestLapStore>? Factory;

    public const string FileName = "bestlaps.db";

    IBestLapStore? _store;

    public IBestLapStore Store => _store ??= Open();

    static IBestLapStore Open()
    {
        var f = Factory;
        if (f == null) return new MemoryBestLapStore();
        try { return f() ?? new MemoryBestLapStore(); }
        catch (Exception e)
        {
            Log.Error($"Best-lap store could not be opened ({e.Message}); best laps of this session are kept in memory only");
            return new MemoryBestLapStore();
        }
    }

    public static BestLapStores For(GameHost host) => host.GetOrAddSystem(() => new BestLapStores());

    /// <summary>The current host's store (a memory one outside a host).</summary>
    public static IBestLapStore Current => GameHost.Current is { } h ? For(h).Store : new MemoryBestLapStore();

    /// <summary>
    /// The user's data folder for Korvaline: KORVALINE_CONFIG_DIR when set (as for the preferences), else the
    /// platform's local application-data folder.
    /// </summary>
    public static string DataFolder() => DataFolder(Environment.GetEnvironmentVariable("KORVALINE_CONFIG_DIR"));

    /// <summary>The data folder for a given KORVALINE_CONFIG_DIR value (null or blank: the platform's folder).</summary>
    public static string DataFolder(string? configured)
    {
        string? dir = configured;
        if (!string.IsNullOrWhiteSpace(dir)) return dir;
        string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.GetTempPath();
        return Path.Combine(baseDir, "Korvaline");
    }

    public static string DefaultPath() => Path.Combine(DataFolder(), FileName);

    void IEngineSystem.Shutdown()
    {
        _store?.Dispose();
        _store = null;
    }
}
