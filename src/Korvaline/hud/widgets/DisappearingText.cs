using System.Collections;
using Korvaline.Engine;

namespace Korvaline;

public enum DisappearAction
{
    /// <summary>Fade when a collider enters the zone.</summary>
    WhenEntered = 0,
    /// <summary>Fade when a collider leaves the zone.</summary>
    WhenLeft = 1,
}

/// <summary>
/// A floating text in the world that fades out over <see cref="DisappearTime"/> and removes its object once
/// something drives into (or out of) this object's trigger zone. It fades at most once.
/// </summary>
public class DisappearingText : Component
{
    public WorldText? Text;
    /// <summary>Seconds the fade takes.</summary>
    public float DisappearTime = 3f;
    public DisappearAction Action = DisappearAction.WhenEntered;

    SequenceHandle? _disappearing;

    /// <summary>True once the fade has started.</summary>
    public bool IsDisappearing => _disappearing != null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_disappearing == null && Action == DisappearAction.WhenEntered) StartDisappearing();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_disappearing == null && Action == DisappearAction.WhenLeft) StartDisappearing();
    }

    void StartDisappearing()
    {
        if (Text == null || !Text.IsAlive)
        {
            Log.Error($"[{Name}] DisappearingText without a text");
            Enabled = false;
            return;
        }
        _disappearing = StartSequence(Disappear(Text));
    }

    IEnumerator Disappear(WorldText text)
    {
        float t = DisappearTime;
        while (t > 0f)
        {
            t -= FrameTime();
            var c = text.Color;
            c.A = t > 0f ? t / DisappearTime : 0f;
            text.Color = c;
            yield return null;
        }
        SceneObject.Destroy(text.Object);
    }

    // The fade may start inside a physics step (a trigger call), where the engine's delta is the step's length.
    static float FrameTime() => Time.InPhysicsStep ? GameHost.Current?.TimeState.FrameDelta ?? Time.DeltaTime : Time.DeltaTime;
}
