namespace Korvaline.Engine;

/// <summary>Waits this many seconds of scaled game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Duration = seconds;
}
