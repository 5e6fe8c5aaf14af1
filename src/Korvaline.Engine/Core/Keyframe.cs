namespace Korvaline.Engine;

/// <summary>One key of a <see cref="KeyCurve"/>: time, value, tangents (slope) and tangent weights.</summary>
[Serializable]
public struct Keyframe
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;
    /// <summary>Length of the incoming tangent handle as a fraction of the segment; used when <see cref="Mode"/> has In.</summary>
    public float InWeight;
    /// <summary>Length of the outgoing tangent handle as a fraction of the segment; used when <see cref="Mode"/> has Out.</summary>
    public float OutWeight;
    public WeightedMode Mode;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
        InWeight = 1f / 3f; OutWeight = 1f / 3f; Mode = WeightedMode.None;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent, float inWeight, float outWeight)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
        InWeight = inWeight; OutWeight = outWeight; Mode = WeightedMode.Both;
    }
}
