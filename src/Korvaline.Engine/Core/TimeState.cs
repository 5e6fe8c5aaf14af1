namespace Korvaline.Engine;

/// <summary>The clock of the running host.</summary>
public sealed class TimeState
{
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    /// <summary>Largest stretch of scaled time one frame may hand to physics; keeps a slow frame from spiralling.</summary>
    public float MaximumDeltaTime = 1f / 3f;
    public float FrameDelta;
    public float UnscaledFrameDelta;
    public double GameTime;
    public double FixedTime;
    public double RealTime;
    public double UnscaledTime;
    public double SceneLoadTime;
    public int FrameCount;
    public bool InPhysicsStep;
    public double Accumulator;
}
