namespace Korvaline;

/// <summary>How a follower keeps its distance: the gap it leaves standing, the time gap it keeps moving, and the
/// braking it is willing to count on.</summary>
public readonly record struct GapSettings(float StandstillGap, float TimeHeadway, float Deceleration)
{
    /// <summary>A town driver: 2.5 m standing, 1.2 s moving, comfortable braking.</summary>
    public static GapSettings Town => new(2.5f, 1.2f, 3.5f);
}

/// <summary>
/// The speed a driver may go at behind something ahead of it: a car (at its speed), a stop line or a standing
/// obstacle (speed 0). The lower of two limits holds: the speed at which the time gap is kept, and the speed
/// from which the driver can still stop, braking at the settings' rate, before it closes to the standing gap
/// behind a leader that brakes to a stop as hard.
/// </summary>
public static class GapKeeping
{
    /// <summary>No limit: nothing ahead.</summary>
    public const float Unlimited = float.MaxValue;

    /// <param name="gap">Bumper-to-bumper distance, m.</param>
    /// <param name="leaderSpeed">The leader's speed along the way, m/s; negative when it comes towards the driver.</param>
    public static float SafeSpeed(float gap, float leaderSpeed, in GapSettings s)
    {
        if (!float.IsFinite(gap)) return Unlimited;
        float free = gap - s.StandstillGap;
        if (free <= 0f) return 0f;
        float b = MathF.Max(s.Deceleration, 0.1f);
        if (leaderSpeed < 0f)
        {
            // Coming the other way: it keeps coming while the driver stops, so v²/2b + |vL|·v/b must fit in the gap
            // (with a tenth kept in hand).
            float c = -leaderSpeed;
            return MathF.Max(-c + MathF.Sqrt(c * c + 2f * b * free), 0f) * 0.9f;
        }
        float v = leaderSpeed;
        float headway = s.TimeHeadway > 1e-4f ? free / s.TimeHeadway : Unlimited;
        float braking = MathF.Sqrt(v * v + 2f * b * free);
        return MathF.Min(headway, braking);
    }
}
