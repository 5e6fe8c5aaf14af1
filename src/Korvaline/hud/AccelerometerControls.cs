/*
 * Turns the accelerometer's X reading into a steering value each frame and passes it to the input
 * source given to Init. The buttons write to that same source through handlers bound in Init. The
 * sensor runs only while the component is enabled.
 */
using Korvaline.Engine;

namespace Korvaline;

/// <summary>Driving by tilting the phone plus pedal buttons; a sliding car gets counter-steer help.</summary>
public class AccelerometerControls : BaseControls
{
    public float DeadZone = 5f;
    public float MaxAngle = 45f;
    public float AccelerometerLerpSpeed = 500f;
    public ButtonCustom? AccelerationBtn;
    public ButtonCustom? BrakeReverseBtn;
    public ButtonCustom? HandBrakeBtn;
    public ButtonCustom? BoostBtn;
    public float HorizontalAxis { get; private set; }

    public CarController? Car => UserInput?.Car;

    public override void Init(CarControllerInput userInput)
    {
        base.Init(userInput);
        Require(AccelerationBtn, nameof(AccelerationBtn));
        Require(BrakeReverseBtn, nameof(BrakeReverseBtn));
        Require(HandBrakeBtn, nameof(HandBrakeBtn));
        Require(BoostBtn, nameof(BoostBtn));
        BindCommonButtons(AccelerationBtn, BrakeReverseBtn, HandBrakeBtn, BoostBtn);
    }

    protected override void OnEnable() => InputHelper.EnableAccelerometer();
    protected override void OnDisable() => InputHelper.DisableAccelerometer();

    protected override void OnUpdate()
    {
        // Tilt in approximate degrees.
        float x = InputHelper.GetAccelerometerData().X * 90f;
        float b = TiltToSteerAngle(x, DeadZone, MaxAngle);

        var car = Car;
        if (car != null && !car.InHandBrake && car.VehicleDirection >= 0 && car.CurrentSpeed > 1f)
            b += car.VelocityAngle;

        float target = Math.Clamp(b, -90f, 90f) / 90f;
        // Capping the step at 1 prevents overshoot; at the default 500, a frame of 2 ms or longer
        // lands on the target.
        HorizontalAxis += (target - HorizontalAxis) * Math.Clamp(Time.DeltaTime * AccelerometerLerpSpeed, 0f, 1f);
        UserInput?.SetSteer(HorizontalAxis);
    }

    /// <summary>Steering in degrees (−90..90) for a tilt of <paramref name="x"/> degrees.</summary>
    public static float TiltToSteerAngle(float x, float deadZone, float maxAngle)
    {
        // A NaN let through would stay in HorizontalAxis, since each frame builds on its last
        // value.
        if (!float.IsFinite(x) || MathF.Abs(x) <= deadZone) return 0f;
        if (maxAngle <= 0f) return MathF.Sign(x) * 90f;
        // Measured from the dead zone's edge, so steering starts at zero: with 5 and 45, a tilt of
        // 27.5 gives 22.5 / 45, hence 45 degrees; full lock needs 50.
        float moved = x > 0f ? x - deadZone : x + deadZone;
        return Math.Clamp(moved / maxAngle, -1f, 1f) * 90f;
    }
}
