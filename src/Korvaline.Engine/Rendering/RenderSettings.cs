/*
 * Forwards each property to the settings object of the current host's render world. S looks that
 * object up again on every access, so a change of host changes the values seen here.
 */
namespace Korvaline.Engine;

/// <summary>Scene-wide look of the running host (see <see cref="RenderSettingsData"/>).</summary>
public static class RenderSettings
{
    /// <summary>
    /// Used while there is no current host; values set on it are not carried into a host's settings
    /// later.
    /// </summary>
    static readonly RenderSettingsData Detached = new();
    /// <summary>
    /// Even a read can create the host's render world, since Current adds it on first use.
    /// </summary>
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

    /// <summary>
    /// Restores only the object S resolves to now, clearing its Sun to null.
    /// </summary>
    public static void Reset() => S.Reset();
}
