using System.Globalization;
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The measuring behind the proving ground's figures, one physics step at a time: the time from standstill to
/// 100 km/h (60 mph with miles), the distance a stop takes from the moment the brake goes on at speed, and the
/// sideways acceleration in g with its peak. Pure arithmetic, no scene.
/// </summary>
public sealed class DrivingFiguresMeter
{
    public const float Gravity = 9.81f;
    /// <summary>Below this the car counts as standing (m/s).</summary>
    public const float StandstillSpeed = 0.15f;
    /// <summary>A stop is measured only from at least this speed (m/s, about 20 km/h).</summary>
    public const float MinBrakingSpeed = 5.5f;
    /// <summary>Brake input that starts and keeps a braking measurement.</summary>
    public const float BrakeOn = 0.5f, BrakeOff = 0.1f;
    /// <summary>Time constant of the lateral read-out's smoothing, seconds.</summary>
    public const float LateralSmoothing = 0.25f;

    public enum SprintState { Waiting, Armed, Running }

    /// <summary>Speed the sprint runs to, m/s.</summary>
    public float SprintTarget = 100f / 3.6f;

    public SprintState Sprint { get; private set; }
    /// <summary>Seconds of the sprint under way.</summary>
    public float SprintTime { get; private set; }
    /// <summary>The last finished sprint and the best one, seconds; 0 for none yet.</summary>
    public float LastSprint { get; private set; }
    public float BestSprint { get; private set; }

    public bool Braking { get; private set; }
    /// <summary>Distance of the stop under way, m.</summary>
    public float BrakingDistance { get; private set; }
    /// <summary>Speed the stop under way (or the last one) began at, m/s.</summary>
    public float BrakingFrom { get; private set; }
    /// <summary>The last finished stop, m; 0 for none yet.</summary>
    public float LastBrakingDistance { get; private set; }
    public float LastBrakingFrom { get; private set; }

    /// <summary>Sideways acceleration now (smoothed) and its peak since the car last stood, in g (unsigned).</summary>
    public float LateralG { get; private set; }
    public float PeakLateralG { get; private set; }

    Vector3 _lastVelocity;
    float _lastSpeed, _lastForward;
    bool _hasLast;

    public void Reset()
    {
        Sprint = SprintState.Waiting;
        SprintTime = 0f;
        Braking = false;
        BrakingDistance = 0f;
        LateralG = 0f;
        PeakLateralG = 0f;
        _hasLast = false;
    }

    /// <summary>
    /// One step of <paramref name="dt"/> seconds: the car's velocity (m/s, world), its forward and right axes, and
    /// the brake input (0..1).
    /// </summary>
    public void Step(float dt, Vector3 velocity, Vector3 forward, Vector3 right, float brake)
    {
        if (!(dt > 0f)) return;
        float speed = velocity.Length();
        float forwardSpeed = Vector3.Dot(velocity, forward);

        // 0–100: armed at a standstill, timed from the first movement, finished at the target speed
        switch (Sprint)
        {
            case SprintState.Waiting:
                if (speed < StandstillSpeed) Sprint = SprintState.Armed;
                break;
            case SprintState.Armed:
                // moving off backwards is no sprint: stay armed for the next start forwards
                if (forwardSpeed >= StandstillSpeed)
                {
                    Sprint = SprintState.Running;
                    // the clock starts where the speed left 0 (back along this step's rise), not where it was first seen
                    float rise = forwardSpeed - _lastForward;
                    SprintTime = rise > 1e-6f ? dt * Math.Clamp(forwardSpeed / rise, 1f, 25f) : dt;
                }
                break;
            case SprintState.Running:
                SprintTime += dt;
                if (speed < StandstillSpeed || forwardSpeed < 0f) Sprint = SprintState.Armed;
                else if (forwardSpeed >= SprintTarget)
                {
                    // and stops where the speed passed the target within this step
                    float rise = forwardSpeed - _lastForward;
                    if (rise > 1e-6f) SprintTime -= dt * Math.Clamp((forwardSpeed - SprintTarget) / rise, 0f, 1f);
                    LastSprint = SprintTime;
                    if (BestSprint <= 0f || SprintTime < BestSprint) BestSprint = SprintTime;
                    Sprint = SprintState.Waiting;
                }
                break;
        }

        // braking distance: from the brake going on at speed to the stop; letting the brake off ends it unmeasured
        if (!Braking)
        {
            if (brake >= BrakeOn && forwardSpeed >= MinBrakingSpeed)
            {
                // the brake went on during this step: it and its distance count
                Braking = true;
                BrakingFrom = MathF.Max(forwardSpeed, _hasLast ? _lastForward : 0f);
                BrakingDistance = _hasLast ? (speed + _lastSpeed) * 0.5f * dt : speed * dt;
            }
        }
        else
        {
            BrakingDistance += (speed + _lastSpeed) * 0.5f * dt;
            if (speed < StandstillSpeed)
            {
                Braking = false;
                LastBrakingDistance = BrakingDistance;
                LastBrakingFrom = BrakingFrom;
            }
            else if (brake < BrakeOff) Braking = false;
        }

        // lateral acceleration: the change of velocity along the car's right axis
        if (_hasLast)
        {
            float lateral = MathF.Abs(Vector3.Dot((velocity - _lastVelocity) / dt, right)) / Gravity;
            if (!float.IsFinite(lateral)) lateral = 0f;
            float k = 1f - MathF.Exp(-dt / LateralSmoothing);
            LateralG += (lateral - LateralG) * k;
            if (LateralG > PeakLateralG) PeakLateralG = LateralG;
        }
        if (speed < StandstillSpeed) PeakLateralG = 0f;
        _lastVelocity = velocity;
        _lastSpeed = speed;
        _lastForward = forwardSpeed;
        _hasLast = true;
    }
}

/// <summary>
/// The proving ground's figures on screen for the player's car: 0–100 (or 0–60 mph) with the best time, the last
/// braking distance and the speed it began at, and the lateral g now and at its peak. The texts change only when
/// a shown figure does.
/// </summary>
public class DrivingFigures : Component
{
    public Text? SprintText;
    public Text? BrakingText;
    public Text? LateralText;

    public readonly DrivingFiguresMeter Meter = new();

    [NonSerialized] CarController? _car;
    [NonSerialized] int _shownSprint = -1, _shownBest = -1, _shownBrake = -1, _shownBrakeFrom = -1, _shownLateral = -1, _shownPeak = -1;
    [NonSerialized] bool _shownRunning, _shownBraking, _shownMiles;

    /// <summary>The car being measured: the first player's.</summary>
    public CarController? Car => _car;

    protected override void OnPhysicsStep()
    {
        var car = GameController.Instance?.PlayerCar1;
        if (car != _car) { _car = car; Meter.Reset(); }
        if (car == null || !car.IsAlive) return;
        var t = car.Transform;
        bool miles = B.GameSettings.EnumMeasurementSystem == MeasurementSystem.Mile;
        Meter.SprintTarget = miles ? 60f / 2.2369363f : 100f / 3.6f;
        Meter.Step(Time.FixedDeltaTime, car.RB.Velocity, t.Forward, t.Right, car.CarControl?.BrakeReverse ?? 0f);
    }

    protected override void OnUpdate()
    {
        var m = Meter;
        bool miles = B.GameSettings.EnumMeasurementSystem == MeasurementSystem.Mile;
        bool unitsChanged = miles != _shownMiles;
        _shownMiles = miles;

        bool running = m.Sprint == DrivingFiguresMeter.SprintState.Running;
        int sprint = Tenths(running ? m.SprintTime : m.LastSprint), best = Hundredths(m.BestSprint);
        if (SprintText != null && (unitsChanged || sprint != _shownSprint || best != _shownBest || running != _shownRunning))
        {
            _shownSprint = sprint; _shownBest = best; _shownRunning = running;
            string label = miles ? "0–60 mph" : "0–100 km/h";
            string now = running ? Seconds(m.SprintTime, "0.0") + " …" : m.LastSprint > 0f ? Seconds(m.LastSprint, "0.00") : "—";
            SprintText.Value = m.BestSprint > 0f ? $"{label}   {now}   best {Seconds(m.BestSprint, "0.00")}" : $"{label}   {now}";
        }

        bool braking = m.Braking;
        float dist = braking ? m.BrakingDistance : m.LastBrakingDistance;
        float from = braking ? m.BrakingFrom : m.LastBrakingFrom;
        int brake = Tenths(dist), brakeFrom = (int)MathF.Round(from * GameSettingsSpeedFactor(miles));
        if (BrakingText != null && (unitsChanged || brake != _shownBrake || brakeFrom != _shownBrakeFrom || braking != _shownBraking))
        {
            _shownBrake = brake; _shownBrakeFrom = brakeFrom; _shownBraking = braking;
            BrakingText.Value = dist <= 0f && !braking
                ? "Braking   brake hard from speed"
                : $"Braking from {brakeFrom} {(miles ? "mph" : "km/h")}   {Distance(dist, miles)}{(braking ? " …" : "")}";
        }

        int lateral = Hundredths(m.LateralG), peak = Hundredths(m.PeakLateralG);
        if (LateralText != null && (lateral != _shownLateral || peak != _shownPeak))
        {
            _shownLateral = lateral; _shownPeak = peak;
            LateralText.Value = $"Lateral   {m.LateralG.ToString("0.00", CultureInfo.InvariantCulture)} g   peak {m.PeakLateralG.ToString("0.00", CultureInfo.InvariantCulture)} g";
        }
    }

    static float GameSettingsSpeedFactor(bool miles) => miles ? 2.2369363f : 3.6f;
    static int Tenths(float v) => (int)MathF.Round(v * 10f);
    static int Hundredths(float v) => (int)MathF.Round(v * 100f);
    static string Seconds(float s, string format) => s.ToString(format, CultureInfo.InvariantCulture) + " s";
    static string Distance(float metres, bool miles) => miles
        ? (metres * 3.2808399f).ToString("0", CultureInfo.InvariantCulture) + " ft"
        : metres.ToString("0.0", CultureInfo.InvariantCulture) + " m";
}
