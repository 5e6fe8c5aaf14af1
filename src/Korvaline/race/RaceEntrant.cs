using System.Numerics;

namespace Korvaline;

/// <summary>One car in a race: who drives it, where it stands and the times it has set.</summary>
public sealed class RaceEntrant
{
    public readonly VehicleController Vehicle;
    /// <summary>The driver's name as the race shows it.</summary>
    public readonly string DisplayName;
    /// <summary>The car's model, under which its best laps are kept.</summary>
    public readonly string CarName;
    public readonly bool IsPlayer;
    /// <summary>A computer driver that waits, switched off, until the start.</summary>
    public readonly Engine.Component? Driver;
    /// <summary>Place on the grid, from 0.</summary>
    public int Grid { get; internal set; }

    /// <summary>Laps, timing lines and times so far.</summary>
    public RacerProgress Progress => LiveProgress;
    // The race manager advances it in place.
    internal RacerProgress LiveProgress;
    /// <summary>Race distance, m (see <see cref="RaceRules.RaceDistance"/>).</summary>
    public float Distance { get; internal set; }
    /// <summary>Place in the race, from 1.</summary>
    public int Position { get; internal set; }
    /// <summary>Distance along the lap of the nearest centre-line point.</summary>
    public float Along { get; internal set; }
    /// <summary>Driving against the route for a while.</summary>
    public bool WrongWay { get; internal set; }

    /// <summary>Lap times so far, one slot per lap of the race.</summary>
    public float[] LapTimes { get; private set; } = Array.Empty<float>();
    /// <summary>Lap times at the timing lines of the current lap (+∞ where not reached yet).</summary>
    public float[] Splits { get; private set; } = Array.Empty<float>();
    public float[] LastLapSplits { get; private set; } = Array.Empty<float>();
    public float[] BestLapSplits { get; private set; } = Array.Empty<float>();

    internal Vector3 LastPosition;
    internal int ProjectionHint = -1;
    internal float WrongWayTimer;
    internal ICarControl? HeldControl;

    public RaceEntrant(VehicleController vehicle, string displayName, string carName, bool isPlayer, Engine.Component? driver = null)
    {
        Vehicle = vehicle;
        DisplayName = displayName;
        CarName = carName;
        IsPlayer = isPlayer;
        Driver = driver;
    }

    internal void Prepare(int laps, int splits)
    {
        LapTimes = new float[laps];
        Array.Fill(LapTimes, float.PositiveInfinity);
        Splits = NewSplits(splits);
        LastLapSplits = NewSplits(splits);
        BestLapSplits = NewSplits(splits);
    }

    static float[] NewSplits(int n)
    {
        var a = new float[n];
        Array.Fill(a, float.PositiveInfinity);
        return a;
    }

    /// <summary>Time in the race so far: the finish time, or the race clock while still driving.</summary>
    public float RaceTimeAt(float clock) => Progress.Finished ? Progress.FinishTime : clock;
}
