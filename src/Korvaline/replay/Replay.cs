namespace Korvaline;

/// <summary>
/// One recorded drive: what is needed to run it again from the scene's start (scene, car, seed, the clock the scene
/// started at), every frame's length, what the player's car read from its driver in every physics step, the player's
/// one-off actions, and the simulation's state hash once a second to prove a re-run took the same course.
/// </summary>
public sealed class Replay
{
    /// <summary>Version of the file layout this build writes and plays.</summary>
    public const int FormatVersion = 1;

    /// <summary>Physics steps between two stored state hashes (one second at the default step).</summary>
    public const int CheckpointInterval = 50;

    public int Version = FormatVersion;
    /// <summary>Version of the game that recorded it.</summary>
    public string GameVersion = "";
    /// <summary>Build name of the scene.</summary>
    public string Scene = "";
    /// <summary>What the player calls the scene ("Free Ride"); the build name when it has no title.</summary>
    public string SceneTitle = "";
    /// <summary>The player's car at the start.</summary>
    public string Car = "";
    public DateTime RecordedUtc;
    /// <summary>Seed of the simulation's random source at the scene's start.</summary>
    public int Seed;

    // The host's clock when the scene was built: frames replayed from the same clock take the same steps.
    public double StartGameTime, StartFixedTime, StartAccumulator, StartUnscaledTime;
    public int StartFrameCount;
    public float StartTimeScale = 1f, FixedDeltaTime = 0.02f, MaximumDeltaTime = 1f / 3f;

    /// <summary>A line for lists ("Best lap 1:23.45"), or empty.</summary>
    public string Note = "";

    /// <summary>Preferences the simulation reads, at the start and as they changed during the drive.</summary>
    public readonly List<ReplaySetting> Settings = new();

    /// <summary>Real seconds each frame was given (what the host's frame was run with).</summary>
    public readonly ChunkList<float> Frames = new();
    /// <summary>Per physics step, what the player's car read from its driver.</summary>
    public readonly ChunkList<DriverSample> Steps = new();
    public readonly List<ReplayEvent> Events = new();
    public readonly List<ReplayCheckpoint> Checkpoints = new();

    /// <summary>How many frames, steps, actions and hashes the file holds (also known from a header alone).</summary>
    public (int Frames, int Steps, int Events, int Checkpoints) HeaderCounts;

    /// <summary>Game seconds the drive lasted.</summary>
    public double Seconds => Math.Max(Steps.Count, HeaderCounts.Steps) * (double)FixedDeltaTime;

    /// <summary>A name for lists: title, car and when.</summary>
    public string Describe() => $"{SceneTitle}, {Car}, {RecordedUtc.ToLocalTime():yyyy-MM-dd HH:mm}, {FormatLength(Seconds)}" + (Note.Length > 0 ? ", " + Note : "");

    public static string FormatLength(double seconds)
    {
        if (!(seconds > 0)) return "0:00";
        int s = (int)Math.Round(seconds);
        return s >= 3600 ? $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}" : $"{s / 60}:{s % 60:00}";
    }
}
