namespace Korvaline;

/// <summary>Tuning of the town's traffic drivers.</summary>
[Serializable]
public class TrafficAIConfig
{
    /// <summary>Gap left to a standing car ahead, m.</summary>
    public float StandstillGap = 2.5f;
    /// <summary>Time gap kept to a moving car ahead, s.</summary>
    public float TimeHeadway = 1.2f;
    /// <summary>Braking the driver plans with, m/s².</summary>
    public float Deceleration = 3.5f;
    /// <summary>How far before the stop line the front bumper stops, m.</summary>
    public float StopLineGap = 0.8f;
    /// <summary>The driver asks to cross a junction this far (m) before its stop line, plus its braking distance.</summary>
    public float RequestDistance = 10f;
    /// <summary>Largest throttle in town driving.</summary>
    public float MaxThrottle = 0.75f;
    /// <summary>Throttle per m/s below the target speed, and brake per m/s above it.</summary>
    public float ThrottleGain = 0.3f, BrakeGain = 0.3f;
    /// <summary>Personal pace: the driver keeps a fraction of the limit drawn from this range when it is put on a lane.</summary>
    public float MinPace = 0.85f, MaxPace = 1.02f;
    /// <summary>How far ahead the driver looks for cars and people outside the traffic, m.</summary>
    public float LookAhead = 35f;
    /// <summary>After a knock: standing still this long before driving on, s.</summary>
    public float CollisionWaitTime = 2.5f;
    /// <summary>A knock at a closing speed below this is ignored (parking touches), m/s.</summary>
    public float CollisionSpeed = 0.8f;
    /// <summary>Pressing on without a metre of progress this long (after a second's grace) means stuck: the driver backs out, s.</summary>
    public float StuckTime = 2f;
    /// <summary>Stuck again within this time after backing out: the car is given up as wrecked, s.</summary>
    public float StuckAgainTime = 10f;
    /// <summary>On its side or roof this long: wrecked, s.</summary>
    public float FlippedTime = 2f;
    /// <summary>Farther than this from its lane (m) for <see cref="OffLaneTime"/> s: wrecked.</summary>
    public float OffLaneDistance = 7f, OffLaneTime = 4f;
}

/// <summary>A tuning preset of the traffic drivers.</summary>
public class TrafficAIConfigAsset : BaseAIConfigAsset
{
    public TrafficAIConfig TrafficAIConfig = new();
}
