using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>The on-screen steering wheel: turns with the finger's angle around its centre and springs back when
/// released; with a car sliding forward it settles at the slide's angle so the output returns to straight.</summary>
public class SteerWheelUI : Component, IPointerDownHandler, IPointerUpHandler
{
    public float MaxSteerWheelAngle = 180f;
    public float SteerWheelToDefaultSpeed = 360f;

    public float HorizontalControl { get; private set; }

    public CarControllerInput? UserInput;
    /// <summary>Rotation of the wheel in degrees, counter-clockwise positive.</summary>
    public float CurrentSteerAngle { get; internal set; }
    public bool WheelIsPressed { get; private set; }
    public Vector2 PrevTouchPos { get; private set; }

    public CarController? Car => UserInput?.Car;

    [NonSerialized] RectTransform? _rect;

    public void Init(CarControllerInput userInput)
    {
        UserInput = userInput;
    }

    protected override void OnCreate()
    {
        _rect = Object.GetComponent<RectTransform>();
    }

    public void OnPointerDown(PointerEventData e)
    {
        WheelIsPressed = true;
        PrevTouchPos = Centre() - e.Position;
    }

    public void OnPointerUp(PointerEventData e) => WheelIsPressed = false;

    protected override void OnDisable() => WheelIsPressed = false;

    protected override void OnUpdate()
    {
        var car = Car;
        float a = car != null ? car.VelocityAngle / 90f : 0f;
        bool assist = car != null && car.VehicleDirection >= 0 && car.CurrentSpeed > 1f;
        float rest = assist ? a : 0f;

        if (WheelIsPressed)
        {
            var centre = Centre();
            var v = centre - InputHelper.GetNearestTouchPosition(centre);
            CurrentSteerAngle = Math.Clamp(CurrentSteerAngle + SignedAngle(PrevTouchPos, v), -MaxSteerWheelAngle, MaxSteerWheelAngle);
            PrevTouchPos = v;
        }
        else
        {
            CurrentSteerAngle = Mathx.MoveTowards(CurrentSteerAngle, rest * MaxSteerWheelAngle, SteerWheelToDefaultSpeed * Time.DeltaTime);
        }

        // The toolkit turns clockwise for positive angles; the wheel's angle is counter-clockwise positive.
        if (_rect != null) _rect.Rotation = -CurrentSteerAngle;

        float steer = MaxSteerWheelAngle != 0f ? -CurrentSteerAngle / MaxSteerWheelAngle : 0f;
        HorizontalControl = Math.Clamp(steer + rest, -1f, 1f);
    }

    Vector2 Centre() => _rect != null && _rect.HasLayout ? _rect.LocalToScreenPoint(_rect.Size * 0.5f) : Vector2.Zero;

    /// <summary>Angle in degrees from <paramref name="from"/> to <paramref name="to"/>, positive when the turn is
    /// counter-clockwise as seen on screen (screen y grows downwards).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        if (!(from.Length() * to.Length() >= 1e-15f)) return 0f;
        // atan2 of cross and dot is the clamped-cosine angle without its loss of precision near 0 and 180 degrees.
        float cross = from.X * to.Y - from.Y * to.X;
        float angle = MathF.Atan2(MathF.Abs(cross), Vector2.Dot(from, to)) * (180f / MathF.PI);
        return cross > 0f ? -angle : angle;
    }
}
