using Korvaline.Engine;

namespace Korvaline.Desktop.RaylibBackend.Passes;

/// <summary>What one graphics quality level draws.</summary>
/// <param name="AntiAliasing">Edge smoothing when the player leaves it to the level.</param>
/// <param name="FarShadowMap">Side of the far cascade's shadow maps (0: no sun shadows).</param>
/// <param name="NearShadowMap">Side of the near cascade's map for moving casters (0: no near cascade).</param>
/// <param name="ShadowDistanceScale">Reach of the far cascade as a multiple of the scene's shadow distance.</param>
/// <param name="NearShadowHalfSize">Half the side of the near cascade's square, metres.</param>
/// <param name="LightsPerDraw">Moving point and spot lights (car lamps) one draw may take.</param>
/// <param name="LampsPerPixel">Standing lamps (street lamps) one pixel may be lit by, of the four its grid cell lists.</param>
/// <param name="SoftParticles">Whether particles fade into the surfaces behind them (needs a copy of the depth).</param>
/// <param name="LodDistanceScale">Multiplies the distances at which meshes switch to simpler ones.</param>
/// <param name="RenderScale">Share of the window's width and height the 3D scene is drawn at (then stretched; the UI keeps the window's pixels).</param>
/// <param name="SoftShadows">Shadows of what stands still softened over four lookups instead of one.</param>
/// <param name="DrawDistance">Metres out to which meshes are drawn, dissolving over the last part (0: the camera's far plane; the ground always goes on to it).</param>
public readonly record struct QualityRow(
    AntiAliasingMode AntiAliasing, int FarShadowMap, int NearShadowMap, float ShadowDistanceScale, float NearShadowHalfSize,
    int LightsPerDraw, int LampsPerPixel, bool SoftParticles, float LodDistanceScale, float RenderScale, bool SoftShadows,
    float DrawDistance = 0f);

/// <summary>The four quality levels (<see cref="App.QualityLevel"/>, 0 = "Low" … 3 = "Ultra").</summary>
public static class RenderQuality
{
    public static readonly QualityRow[] Levels =
    {
        new(AntiAliasingMode.Fxaa, 0, 0, 0f, 0f, 2, 2, false, 0.6f, 0.75f, false, 500f),
        new(AntiAliasingMode.Fxaa, 1024, 0, 0.7f, 0f, 4, 3, true, 0.8f, 1f, false, 800f),
        new(AntiAliasingMode.Fxaa, 2048, 1024, 1f, 12f, Shaders.MaxLights, LampGrid.PerCell, true, 1f, 1f, false),
        new(AntiAliasingMode.Msaa4x, 4096, 2048, 1.5f, 16f, Shaders.MaxLights, LampGrid.PerCell, true, 1.6f, 1f, true),
    };

    /// <summary>Share of the draw distance from which meshes start to dissolve.</summary>
    public const float FadeStart = 0.6f;

    /// <summary>Test and benchmark switch: every level draws out to the camera's far plane.</summary>
    internal static bool FullDistance;

    public static QualityRow For(int level) => Levels[Math.Clamp(level, 0, Levels.Length - 1)];

    /// <summary>The smoothing drawn: the player's choice, or the level's when the choice is left to the level.</summary>
    public static AntiAliasingMode AntiAliasingFor(int level, AntiAliasingMode choice) =>
        choice == AntiAliasingMode.ByQuality ? For(level).AntiAliasing : choice;
}
