namespace Korvaline.Engine;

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
