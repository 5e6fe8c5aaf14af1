using Korvaline.Engine;

namespace Korvaline;

public partial class CarController
{
    public GearboxConfig Gearbox = new();

    /// <summary>The gear changed; the argument is the new gear (−1 reverse, 0 neutral, 1.. forward).</summary>
    public event Action<int>? OnChangeGearAction;

    int _CurrentGear;
    public float ChangeGearTimer { get; private set; }
    /// <summary>Overall ratios: reverse, neutral, then gears 1..n.</summary>
    [field: NonSerialized] public float[] AllGearsRatio { get; private set; } = new float[] { 0f, 0f };
    [field: NonSerialized] public Wheel[] DriveWheels { get; private set; } = Array.Empty<Wheel>();

    public int CurrentGear
    {
        get => _CurrentGear;
        set
        {
            // Gears outside the box (a car without forward gears asked for first) would index past the ratios.
            value = Math.Clamp(value, -1, Math.Max(0, AllGearsRatio.Length - 2));
            if (value == _CurrentGear) return;
            _CurrentGear = value;
            OnChangeGearAction.SafeInvoke(value);
        }
    }

    public int CurrentGearIndex => CurrentGear + 1;
    public bool InChangeGear => ChangeGearTimer > 0f;

    void SetupGearbox()
    {
        var g = Gearbox;
        var gears = g.GearsRatio ?? Array.Empty<float>();
        AllGearsRatio = new float[gears.Length + 2];
        AllGearsRatio[0] = -(g.MainRatio * g.ReversGearRatio);
        AllGearsRatio[1] = 0f;
        for (int i = 0; i < gears.Length; i++) AllGearsRatio[i + 2] = gears[i] * g.MainRatio;

        var drive = new List<Wheel>();
        foreach (var w in Wheels) if (w != null && w.DriveWheel) drive.Add(w);
        DriveWheels = drive.ToArray();
    }

    public void NextGear()
    {
        if (ChangeGearTimer > 0f) return;
        if (CurrentGear < AllGearsRatio.Length - 2)
        {
            CurrentGear += 1;
            ChangeGearTimer = Gearbox.ChangeUpGearTime;
            PlayBackfireWithProbability();
        }
    }

    public void PrevGear()
    {
        if (ChangeGearTimer > 0f) return;
        if (CurrentGear >= 0)
        {
            CurrentGear -= 1;
            ChangeGearTimer = Gearbox.ChangeDownGearTime;
        }
    }

    static bool IsZero(float v) => Mathx.Approximately(v, 0f);

    /// <summary>
    /// Normalised forward slip of a drive wheel above which the automatic box holds its gear: 0.9 without traction
    /// control; with it, the slip at which it takes all the torque away. A tyre working at its grip peak (about 1)
    /// under traction control is no spinning wheel, and must not keep the box in first on the limiter.
    /// </summary>
    public float UpShiftSpinSlip => Steer.TCS > 0f ? MathF.Max(0.9f, (4f - Steer.TCS) * 0.5f) : 0.9f;

    void GearboxStep(float dt)
    {
        float acc = CurrentAcceleration;
        var drive = DriveWheels;

        if (IsZero(acc) || (!Gearbox.HasRGear && CurrentGear < 0))
        {
            for (int i = 0; i < drive.Length; i++) drive[i].SetMotorTorque(0f, false);
        }
        else
        {
            float ratio = AllGearsRatio[CurrentGearIndex];
            float torque = ChangeGearTimer > 0f ? 0f : acc * CurrentMotorTorque * MaxMotorTorque * ratio;
            float limit = ratio != 0f ? EngineRPM / ratio : 0f;
            float margin = ratio != 0f ? MathF.Abs(400f / ratio) : 0f;
            for (int i = 0; i < drive.Length; i++)
            {
                var wheel = drive[i];
                float t = torque;
                float rpm = wheel.RPM;
                if (limit != 0f && limit * rpm >= 0f)
                {
                    float k = MathF.Abs(rpm) / (margin + MathF.Abs(limit));
                    if (k >= 1f) t = torque * (1f - k);
                }
                wheel.SetMotorTorque(t, false);
            }
        }

        if (ChangeGearTimer > 0f) ChangeGearTimer -= dt;
        if (ChangeGearTimer > 0f || !Gearbox.AutomaticGearBox) return;

        bool spinning = false, grounded = false;
        float sum = 0f, spin = UpShiftSpinSlip;
        for (int i = 0; i < drive.Length; i++)
        {
            var wheel = drive[i];
            if (wheel.ForwardSlipNormalized > spin) spinning = true;
            if (wheel.IsGrounded) grounded = true;
            sum += wheel.RPM;
        }

        float shiftRpm = ShiftUpRPM(acc);
        if (grounded && !spinning && EngineRPM > shiftRpm && CurrentGear >= 0 && CurrentGear < AllGearsRatio.Length - 2)
        {
            NextGear();
        }
        else if (CurrentGear >= 1 && (CurrentGear > 1 || EngineRPM + 10f <= MinRPM))
        {
            int index = CurrentGearIndex;
            float present = AllGearsRatio[index];
            float lower = present != 0f ? EngineRPM / present * AllGearsRatio[index - 1] : 0f;
            if (shiftRpm > lower + Engine.RPMToPrevGearDiff) PrevGear();
        }

        if (CurrentGear == 0)
        {
            if (CurrentBrake > 0f) { CurrentGear = -1; return; }
            if (acc > 0f) { CurrentGear = 1; return; }
        }
        bool reverseNotRollingBack = CurrentGear < 0 && sum >= 0f;
        if (!reverseNotRollingBack && CurrentSpeed >= 1f) return;
        if (IsZero(acc)) CurrentGear = 0;
    }
}

/// <summary>Gearbox settings of one car.</summary>
[Serializable]
public sealed class GearboxConfig
{
    public float ChangeUpGearTime = 0.3f;
    public float ChangeDownGearTime = 0.2f;
    /// <summary>Gears change by themselves; the pedals swap in reverse.</summary>
    public bool AutomaticGearBox = true;
    /// <summary>Forward gear ratios, first gear first.</summary>
    public float[] GearsRatio = Array.Empty<float>();
    /// <summary>Final drive, multiplies every gear.</summary>
    public float MainRatio = 1f;
    public bool HasRGear = true;
    /// <summary>Reverse ratio, entered as a positive number.</summary>
    public float ReversGearRatio = 1f;
    /// <summary>Top speed in reverse, m/s: the drive torque fades out over the last 15 % of it; 0 = no limit.</summary>
    public float ReverseSpeedLimit;
}
