using System.Numerics;

namespace Korvaline.Engine;

/// <summary>A light source; directional and spot lights shine along the transform's forward axis.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of point and spot lights in metres; light falls to zero there.</summary>
    public float Range { get; set; } = 10f;
    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;
    /// <summary>Share of the cone (0..1) that is at full strength before the edge softens.</summary>
    public float SpotInnerFraction { get; set; } = 0.7f;
    /// <summary>Only the sun (the main directional light) casts shadows in this renderer.</summary>
    public bool Shadows { get; set; } = true;

    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => RenderWorld.Of(Object)?.Add(this);
    protected override void OnDisable() => RenderWorld.Of(Object)?.Remove(this);
}
