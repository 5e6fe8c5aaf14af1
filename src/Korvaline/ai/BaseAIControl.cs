using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Common base of the computer drivers: the car's driver-input source, bound to the car on the first frame, with
/// its tuning from a settings asset and the boost decided by the <see cref="AITrigger"/> volumes it drives through.
/// </summary>
public class BaseAIControl : Component, ICarControl
{
    public BaseAIConfigAsset? AIConfigAsset;
    [field: NonSerialized] public BaseAIConfig BaseAIConfig { get; protected set; } = null!;

    public float Acceleration { get; set; }
    public float BrakeReverse { get; set; }
    public float Horizontal { get; set; }
    public float Pitch { get; set; }
    public bool HandBrake { get; set; }
    public bool Boost { get; set; }

    public CarController Car { get; private set; } = null!;
    [field: NonSerialized] public bool Reverse { get; protected set; }
    [field: NonSerialized] public float ReverseTimer { get; protected set; }
    [field: NonSerialized] public float LastReverseTime { get; private set; }
    public int AiDetectionMask { get; private set; }
    [field: NonSerialized] public AITrigger? ActiveTrigger { get; private set; }

    public float MaxSpeed => BaseAIConfig.MaxSpeed;
    public float MinSpeed => BaseAIConfig.MinSpeed;
    public float ReverseWaitTime => BaseAIConfig.ReverseWaitTime;
    public float ReverseTime => BaseAIConfig.ReverseTime;
    public float BetweenReverseTimeForReset => BaseAIConfig.BetweenReverseTimeForReset;
    public float OffsetToTargetPoint => BaseAIConfig.OffsetToTargetPoint;
    public float SpeedFactorToTargetPoint => BaseAIConfig.SpeedFactorToTargetPoint;
    public float OffsetTurnPrediction => BaseAIConfig.OffsetTurnPrediction;
    public float SpeedFactorToTurnPrediction => BaseAIConfig.SpeedFactorToTurnPrediction;
    public float LookAngleSppedFactor => BaseAIConfig.LookAngleSppedFactor;
    public float SetSteerAngleMultiplayer => BaseAIConfig.SetSteerAngleMultiplayer;

    /// <summary>Signed pedal: reads the total pedal amount; a negative value brakes (or reverses).</summary>
    public float Vertical
    {
        get => Acceleration + BrakeReverse;
        set
        {
            Acceleration = MathF.Max(value, 0f);
            BrakeReverse = MathF.Max(-value, 0f);
        }
    }

    /// <summary>
    /// Stuck handling shared by the route drivers: pushing the pedal below 1 m/s for <see cref="ReverseWaitTime"/>
    /// turns the driver round (mirrored steering, pedal reversed — or full reverse with <paramref name="fullReverse"/>);
    /// stuck again within <see cref="BetweenReverseTimeForReset"/> of the last reversing, the car is reset.
    /// </summary>
    protected void StuckCheck(float speed, float dt, bool fullReverse = false)
    {
        float pedal = Vertical;
        bool stuck = pedal > 0.1f && speed < 1f;
        if (!stuck) ReverseTimer = 0f;
        else if (ReverseTimer < ReverseWaitTime) ReverseTimer += dt;
        else if (Time.GameTime - LastReverseTime > BetweenReverseTimeForReset)
        {
            Horizontal = -Horizontal;
            Vertical = fullReverse ? -1f : -pedal;
            ReverseTimer = 0f;
            Reverse = true;
        }
        else
        {
            Horizontal = 0f;
            Vertical = 0f;
            Car.ResetVehicle();
            ReverseTimer = 0f;
        }
    }

    /// <summary>One step of reversing; after <see cref="ReverseTime"/> the driver faces the route again.</summary>
    protected void ReverseStep()
    {
        if (ReverseTimer < ReverseTime)
        {
            ReverseTimer += Time.DeltaTime;
            return;
        }
        LastReverseTime = Time.GameTime;
        ReverseTimer = 0f;
        Reverse = false;
    }

    /// <summary>
    /// A car that stood still long enough is put to sleep by the physics, and a pedal does not wake it: the driver
    /// wakes it when it presses one.
    /// </summary>
    protected void WakeIfDriving()
    {
        var car = Car;
        if (car != null && (Acceleration > 0f || BrakeReverse > 0f) && car.RB.IsSleeping) car.RB.WakeUp();
    }

    protected override void OnStart() => BaseStart();

    /// <summary>Binds to the car and takes the tuning; false when there is no car to drive.</summary>
    protected bool BaseStart()
    {
        var car = GetComponent<CarController>();
        if (car == null)
        {
            Log.Error($"[{Name}] {GetType().Name} without CarController");
            Enabled = false;
            return false;
        }
        Car = car;
        car.CarControl = this;
        AiDetectionMask = 1 << B.GameSettings.LayerForAiDetection;
        if (AIConfigAsset == null)
        {
            Log.Error("AIConfigAsset is Null");
            return true;
        }
        BaseAIConfig = AIConfigAsset.AIConfig;
        return true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var trigger = other.Object.GetComponent<AITrigger>();
        if (trigger != null && trigger != ActiveTrigger) SetActiveTrigger(trigger);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (ActiveTrigger != null && other.Object == ActiveTrigger.Object) SetActiveTrigger(null);
    }

    internal void SetActiveTrigger(AITrigger? trigger)
    {
        if (ActiveTrigger != null && Boost && ActiveTrigger.BoostProbability > 0f) Boost = false;
        ActiveTrigger = trigger;
        if (trigger != null && trigger.BoostProbability > 0f && Rng.Value < trigger.BoostProbability) Boost = true;
    }
}
