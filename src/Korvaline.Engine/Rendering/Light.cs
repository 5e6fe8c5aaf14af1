using System.Numerics;

namespace Korvaline.Engine;

public enum LightType { Directional, Point, Spot }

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

/// <summary>The look of one scene: sky, ambient light, fog and the sun. Each host has its own; reset when a scene unloads.</summary>
public sealed class RenderSettingsData
{
    public Color SkyTopColor = new(0.26f, 0.47f, 0.82f);
    public Color SkyHorizonColor = new(0.70f, 0.80f, 0.92f);
    public Color GroundColor = new(0.36f, 0.34f, 0.31f);
    /// <summary>Light from the sky hemisphere (top) and the ground (bottom) on surfaces facing them.</summary>
    public Color AmbientSkyColor = new(0.40f, 0.45f, 0.55f);
    public Color AmbientGroundColor = new(0.22f, 0.20f, 0.18f);
    public float AmbientIntensity = 1f;
    public bool Fog = true;
    public Color FogColor = new(0.70f, 0.79f, 0.90f);
    /// <summary>Exponential fog density per metre.</summary>
    public float FogDensity = 0.0025f;
    /// <summary>The light used as sun; null picks the brightest enabled directional light.</summary>
    public Light? Sun;
    /// <summary>Half the side of the square area around the camera that the sun's shadow map covers, metres.</summary>
    public float ShadowDistance = 40f;
    /// <summary>Darkness of full shadow, 0 (no shadow) .. 1 (sun light removed completely).</summary>
    public float ShadowStrength = 0.85f;

    public void Reset()
    {
        var d = new RenderSettingsData();
        SkyTopColor = d.SkyTopColor; SkyHorizonColor = d.SkyHorizonColor; GroundColor = d.GroundColor;
        AmbientSkyColor = d.AmbientSkyColor; AmbientGroundColor = d.AmbientGroundColor; AmbientIntensity = d.AmbientIntensity;
        Fog = d.Fog; FogColor = d.FogColor; FogDensity = d.FogDensity; Sun = null;
        ShadowDistance = d.ShadowDistance; ShadowStrength = d.ShadowStrength;
    }
}

/// <summary>Scene-wide look of the running host (see <see cref="RenderSettingsData"/>).</summary>
public static class RenderSettings
{
    static readonly RenderSettingsData Detached = new();
    static RenderSettingsData S => RenderWorld.Current?.Settings ?? Detached;

    public static Color SkyTopColor { get => S.SkyTopColor; set => S.SkyTopColor = value; }
    public static Color SkyHorizonColor { get => S.SkyHorizonColor; set => S.SkyHorizonColor = value; }
    public static Color GroundColor { get => S.GroundColor; set => S.GroundColor = value; }
    public static Color AmbientSkyColor { get => S.AmbientSkyColor; set => S.AmbientSkyColor = value; }
    public static Color AmbientGroundColor { get => S.AmbientGroundColor; set => S.AmbientGroundColor = value; }
    public static float AmbientIntensity { get => S.AmbientIntensity; set => S.AmbientIntensity = value; }
    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }
    public static Light? Sun { get => S.Sun; set => S.Sun = value; }
    public static float ShadowDistance { get => S.ShadowDistance; set => S.ShadowDistance = value; }
    public static float ShadowStrength { get => S.ShadowStrength; set => S.ShadowStrength = value; }

    public static void Reset() => S.Reset();
}
