using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>What the chase camera reads of the car in one frame, gathered once so the rules below stay pure.</summary>
public struct CameraCarSample
{
    /// <summary>Squared length of the body's velocity with its height set to 0.</summary>
    public float FlatSpeedSqr;
    /// <summary>The car's speed, m/s.</summary>
    public float Speed;
    public bool Grounded;
    /// <summary>Gear: negative in reverse, 0 in neutral.</summary>
    public int Gear;
    /// <summary>Signed degrees between the car's forward axis and its horizontal velocity.</summary>
    public float VelocityAngle;
    /// <summary>Local x of the car's first-person mount (which side the driver sits on).</summary>
    public float FirstPersonMountX;
}

/// <summary>The chase camera's rules as plain functions of numbers: view targets, slope up, field of view, mount effects.</summary>
public static class ChaseCameraMath
{
    /// <summary>Squared distance below which a moving offset counts as arrived.</summary>
    public const float ArrivedSqr = 9.99999944e-11f;

    /// <summary>The view swings by <paramref name="multiplier"/> of the drift angle up to 90 degrees and faces the velocity at 180.</summary>
    public static float SwingYaw(float velocityAngle, float multiplier)
    {
        float a = velocityAngle;
        float t = MathExtentions.Clamp((MathF.Abs(a) - 90f) / 90f);
        return a * multiplier + (a - a * multiplier) * t;
    }

    /// <summary>
    /// Advances the yaw and pitch targets: manual input turns the view and starts the hold timer, a held view
    /// waits until the look input has been idle for the hold time, and otherwise the view follows reverse and drift.
    /// </summary>
    public static void UpdateViewTargets(CameraPreset preset, in CameraCarSample car, bool manual, Vector2 viewDelta,
        float holdSeconds, float dt, ref float yaw, ref float pitch, ref float holdTimer)
    {
        if (manual)
        {
            float startYaw = 0f, startPitch = 0f;
            if (holdTimer > 0f) { startYaw = yaw; startPitch = pitch; }
            yaw = startYaw + viewDelta.X;
            pitch = MathExtentions.Clamp(startPitch - viewDelta.Y, preset.MinVerticalAngle, preset.MaxVerticalAngle);
            holdTimer = holdSeconds;
            return;
        }
        if (holdTimer > 0f)
        {
            // Idle time counts whether the car moves or not: a parked player's view comes back behind the car too.
            holdTimer -= dt;
            return;
        }
        if (car.FlatSpeedSqr > 0.1f && car.Grounded)
        {
            if (car.Gear < 0)
                yaw = preset.IsFirstPerson && car.FirstPersonMountX > 0f ? -180f : 180f;
            else if (car.Speed > 1f)
                yaw = SwingYaw(car.VelocityAngle, preset.AdditionalRotationMultiplier);
        }
        else yaw = 0f;
        pitch = 0f;
    }

    /// <summary>Camera up for a mean ground normal: world up below 30 degrees of slope, the normal itself from 90 on.</summary>
    public static Vector3 SlopeUp(Vector3 meanNormal)
    {
        if (meanNormal.LengthSquared() < 1e-12f) return Vector3.UnitY;
        float alpha = Mathx.Angle(meanNormal, Vector3.UnitY);
        return Vector3.Lerp(Vector3.UnitY, meanNormal, MathExtentions.Clamp((alpha - 30f) / 60f));
    }

    /// <summary>0 at rest, 1 from 100 m/s on.</summary>
    public static float SpeedFactor(float speed) => MathExtentions.Clamp(speed / 100f);

    public static float FieldOfViewTarget(CameraPreset preset, bool inBoost, float acceleration, float speed)
    {
        float b = inBoost ? MathExtentions.Clamp(acceleration) : 0f;
        return preset.StandardFOV + (preset.BoostFOV - preset.StandardFOV) * b + SpeedFactor(speed) * preset.SpeedFOVOffset;
    }

    public static float StepFieldOfView(float current, float target, float rate, float dt)
        => current + (target - current) * MathExtentions.Clamp(rate * dt);

    /// <summary>First-person yaw: eases towards the target limited to ±limit; a target exactly at the limit is left alone.</summary>
    public static float StepLimitedYaw(float limited, float target, float limit, float rate, float unscaledDt)
    {
        if (MathF.Abs(target) == limit) return limited;
        float clamped = MathExtentions.Clamp(target, -MathF.Abs(limit), MathF.Abs(limit));
        return limited + (clamped - limited) * MathExtentions.Clamp(unscaledDt * rate);
    }

    /// <summary>Sideways head shift of a first-person view that turns to look back.</summary>
    public static Vector3 HeadOffset(float limitedYaw, float xOffset, float limit)
        => limit != 0f ? new Vector3(limitedYaw * xOffset / limit, 0f, 0f) : Vector3.Zero;

    /// <summary>Slow moving average of the change of speed between physics steps.</summary>
    public static float FilterSpeedDelta(float delta, float speed, float prevSpeed, float lerp)
        => delta + ((speed - prevSpeed) - delta) * MathExtentions.Clamp(lerp);

    /// <summary>How far the mount moves along its local z: back when speeding up, forward when braking.</summary>
    public static float GForceShift(CameraPreset preset, float speedDelta)
        => -(speedDelta > 0f ? speedDelta * preset.AccelerationGForceMultiplier : speedDelta * preset.BrakeGForceMultiplier);

    /// <summary>Advances the speed shake: a new random target whenever the last one is reached, scaled by speed.</summary>
    public static void StepShake(CameraPreset preset, float speed, float dt, RandomSource random, ref Vector3 current, ref Vector3 target)
    {
        if (!preset.EnableShake)
        {
            current = Vector3.Zero;
            return;
        }
        float i = MathExtentions.Clamp((speed - preset.MinSpeedForStartShake) / (preset.MaxSpeedForMaxShake - preset.MinSpeedForStartShake));
        if (speed < preset.MinSpeedForStartShake)
        {
            target = Vector3.Zero;
            i = 1f;
        }
        else if ((current - target).LengthSquared() < ArrivedSqr)
        {
            float r1 = random.Range(-preset.ShakeCameraRadius.X, preset.ShakeCameraRadius.X);
            float r2 = random.Range(-preset.ShakeCameraRadius.Y, preset.ShakeCameraRadius.Y);
            target = new Vector3(i * r1, i * r2, 0f);
        }
        current = Mathx.MoveTowards(current, target, i * preset.ShakeSpeed * dt);
    }

    /// <summary>
    /// The camera's allowed distance from the root after one frame: in at once to <paramref name="free"/>, back out
    /// by at most <paramref name="step"/>; <paramref name="full"/> (or more) means nothing holds it in.
    /// </summary>
    public static float StepObstacleDistance(float current, float free, float full, float step)
    {
        float target = MathF.Min(free, full);
        if (!(current < full)) current = full;
        if (target <= current) return target;
        return MathF.Min(target, current + step);
    }

    /// <summary>
    /// Yaw of the chase view that shows a hit at <paramref name="localHit"/> (car axes, from the car's centre): the
    /// camera stands on the hit's side, a little round towards a front or rear corner so a wall the car hit does not
    /// stand between them. Degrees in (−180, 180].
    /// </summary>
    public static float CrashLookYaw(Vector3 localHit)
    {
        float side = MathF.Atan2(localHit.X, localHit.Z) * Mathx.Rad2Deg;
        float yaw = side + 180f + (side >= 0f ? -35f : 35f);
        yaw %= 360f;
        if (yaw > 180f) yaw -= 360f;
        else if (yaw <= -180f) yaw += 360f;
        return yaw;
    }

    /// <summary>The preset after <paramref name="index"/>, wrapping past the last to the first.</summary>
    public static int NextPresetIndex(int index, int count) => MathExtentions.Repeat(index + 1, 0, count - 1);

    /// <summary>The preference key of a player's chosen view.</summary>
    public static string PresetKey(int playerIndex) => "CameraIndex" + playerIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
