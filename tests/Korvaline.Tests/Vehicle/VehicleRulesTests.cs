/*
 * Checks static number functions of VehicleController, Wheel and CarController against tables of
 * inputs and expected results. A theory hands one row straight to the function and compares the
 * returned number to between two and four decimals. No scene, car or physics step takes part, so
 * the rows share no state and can run in any order.
 */
using System.Numerics;

namespace Korvaline.Tests.Vehicle;

/// <summary>The numeric rules of the body, wheel and driver aids, as tables.</summary>
public class VehicleRulesTests
{
    [Theory]
    [InlineData(0f, 0f, 10f, 0f)]        // straight ahead
    [InlineData(10f, 0f, 0f, 90f)]       // sliding to the right
    [InlineData(-10f, 0f, 0f, -90f)]     // sliding to the left
    [InlineData(0f, 0f, -10f, -180f)]    // straight backwards
    [InlineData(5f, 0f, 5f, 45f)]
    [InlineData(-5f, 0f, -5f, -135f)]
    [InlineData(0.05f, 0f, 0.05f, 0f)]   // below 0.1 m/s horizontally
    [InlineData(0f, 30f, 0.05f, 0f)]     // falling: the vertical part does not count
    [InlineData(0f, 30f, 2f, 0f)]
    public void Velocity_angle_is_signed_towards_the_right(float x, float y, float z, float expected)
    {
        // The angle runs in degrees from the forward Z axis towards X, so (-5, 0, -5) gives -135.
        // Straight back is pinned to -180, not 180.
        Assert.Equal(expected, VehicleController.ComputeVelocityAngle(new Vector3(x, y, z)), 2);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0.65f)]
    [InlineData(2f, 0.3f)]
    [InlineData(5f, 0.3f)]
    public void Side_grip_falls_from_full_to_thirty_percent_with_forward_slip(float forwardSlipNormalized, float share)
    {
        // Linear between slip 1 and 2: at 1.5 half of the 0.7 drop is gone, leaving 0.65.
        Assert.Equal(share, Wheel.SideGripFactor(forwardSlipNormalized), 4);
    }

    [Theory]
    [InlineData(0f, 1000f, 40f)]      // applying is eased: 4 % of the gap per 0.02 s step at BrakeSpeed 2
    [InlineData(500f, 1000f, 520f)]
    [InlineData(1000f, 0f, 0f)]       // releasing is instant
    [InlineData(1000f, 400f, 400f)]
    public void Brake_torque_eases_up_and_drops_at_once(float present, float requested, float applied)
    {
        // The step shrinks with the gap: from 500 towards 1000 it adds 2 * 0.02 * 500 = 20.
        Assert.Equal(applied, Wheel.EasedBrakeTorque(present, requested, 2f, 0.02f), 3);
    }

    [Theory]
    [InlineData(1f, 1.6f)]
    [InlineData(2f, 0.4f)]
    [InlineData(0.5f, 2.2f)]
    public void Abs_threshold_falls_with_strength(float abs, float threshold)
    {
        Assert.Equal(threshold, CarController.AbsThreshold(abs), 4);
    }

    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1f, 1.25f, 0.5f)]
    [InlineData(1f, 1.5f, 0f)]
    [InlineData(2f, 0.5f, 1f)]
    [InlineData(2f, 0.75f, 0.5f)]
    public void Traction_control_factor_over_mean_slip(float tcs, float slip, float factor)
    {
        // The fade starts at slip 1 for strength 1 but at 0.5 for strength 2; either way 0.25 more
        // slip halves the torque.
        Assert.Equal(factor, CarController.TcsFactor(tcs, slip), 4);
    }

    [Theory]
    [InlineData(0f, 30f, 1f)]
    [InlineData(50f, 0f, 1f)]
    [InlineData(50f, 25f, 1f)]
    [InlineData(50f, 37.5f, 0.5f)]
    [InlineData(50f, 50f, 0f)]
    [InlineData(50f, 70f, 0f)]
    public void Speed_limiter_fades_torque_from_half_the_limit(float limit, float speed, float factor)
    {
        // A limit of 0 means no limiter. With 50, the fade spans 25 to 50, so 37.5 leaves half.
        Assert.Equal(factor, CarController.SpeedLimitFactor(limit, speed), 4);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]      // no limiter fitted: full torque at any speed
    [InlineData(0f, 12f, 1f)]
    [InlineData(10f, 0f, 1f)]
    [InlineData(10f, 8.5f, 1f)]
    [InlineData(10f, 9.25f, 0.5f)]
    [InlineData(10f, 10f, 0f)]
    [InlineData(10f, 14f, 0f)]
    public void Reverse_limiter_fades_torque_over_the_last_fifteen_percent(float limit, float speed, float factor)
    {
        // With limit 10 the fade spans 8.5 to 10, so 9.25 is its midpoint.
        Assert.Equal(factor, CarController.ReverseLimitFactor(limit, speed), 4);
    }

    [Theory]
    [InlineData(60f, 20f, 1f)]
    [InlineData(60f, 30f, 1f)]
    [InlineData(60f, -45f, 0.5f)]
    [InlineData(60f, 60f, 0f)]
    [InlineData(60f, 90f, 0f)]
    public void Drift_limit_keeps_yaw_up_to_half_the_angle(float limit, float velocityAngle, float keep)
    {
        // The sign of the angle is ignored: -45 is halfway from 30 to 60 and keeps 0.5.
        Assert.Equal(keep, CarController.DriftLimitFactor(limit, velocityAngle), 4);
    }
}
