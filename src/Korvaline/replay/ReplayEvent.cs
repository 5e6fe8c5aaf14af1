namespace Korvaline;

/// <summary>A one-off action of the player, replayed in the frame it happened in.</summary>
public enum ReplayEventKind : byte
{
    /// <summary>The car was put back on its wheels (R).</summary>
    Reset = 1,
    /// <summary>The car was repaired (F2).</summary>
    Repair = 2,
    NextGear = 3,
    PrevGear = 4,
    /// <summary>The player switched to the next car (N).</summary>
    NextCar = 5,
    /// <summary>A trailer was hitched or unhitched (T); the value is 1 when one is hitched after it.</summary>
    Trailer = 6,
    /// <summary>Headlights; the value is 1 for on.</summary>
    Headlights = 7,
    /// <summary>Indicators; the value is the <see cref="TurnsStates"/> after the change.</summary>
    Indicators = 8,
    /// <summary>The time scale changed; <see cref="ReplayEvent.Number"/> is the new scale.</summary>
    TimeScale = 9,
}

/// <summary>One action: the frame of the drive it happened in (1 = the first frame), its kind and its value.</summary>
public readonly record struct ReplayEvent(int Frame, ReplayEventKind Kind, int Value = 0, float Number = 0f);

/// <summary>
/// The simulation's state hash between two frames: after <paramref name="Frame"/> frames and <paramref name="Step"/>
/// physics steps of the drive.
/// </summary>
public readonly record struct ReplayCheckpoint(int Frame, int Step, ulong Hash);

/// <summary>
/// A preference the simulation reads, as it stood from <paramref name="Frame"/> on (0: at the start): a race's car and
/// laps, the traffic's density. A replay reads its own values in place of the player's while it plays.
/// </summary>
public readonly record struct ReplaySetting(int Frame, string Key, Engine.PreferenceKind Kind, string Value);
