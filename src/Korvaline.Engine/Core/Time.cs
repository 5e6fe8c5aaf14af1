namespace Korvaline.Engine;

/// <summary>Static view of the running host's clock. Inside a physics step, <see cref="DeltaTime"/> is the physics step.</summary>
public static class Time
{
    static TimeState S => GameHost.Current?.TimeState ?? Fallback;
    static readonly TimeState Fallback = new();

    /// <summary>Scaled seconds of this frame, or the physics step while inside one.</summary>
    public static float DeltaTime => S.InPhysicsStep ? S.FixedDeltaTime : S.FrameDelta;
    public static float UnscaledDeltaTime => S.UnscaledFrameDelta;

    /// <summary>
    /// Length of one physics step in game seconds (default 0.02 s). Steps run per 0.02 s of scaled game
    /// time, so the time scale changes how many run per real second, not their length.
    /// </summary>
    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = float.IsFinite(value) ? Math.Max(0.0001f, value) : 0.02f;
    }

    /// <summary>Global time scale (0 pauses); scales frame and physics time.</summary>
    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    public static float GameTime => S.InPhysicsStep ? (float)S.FixedTime : (float)S.GameTime;
    public static double GameTimeDouble => S.GameTime;
    public static float RealTime => (float)S.RealTime;
    public static float UnscaledTime => (float)S.UnscaledTime;
    public static float TimeSinceSceneLoad => (float)(S.GameTime - S.SceneLoadTime);
    public static int FrameCount => S.FrameCount;
    public static bool InPhysicsStep => S.InPhysicsStep;
}
