/*
 * Handles a pane's visible reactions to the health logic in DamageableObject. Set-up caches the
 * renderer, its material array and the intact material; death and restoration then overwrite one
 * slot of that array and assign the whole array back to the renderer. Without a broken material,
 * the renderer is switched off and on instead.
 */
using Korvaline.Engine;

namespace Korvaline;

/// <summary>A glass pane: on death it swaps to a broken material (or disappears), bursts shards and plays a shard sound.</summary>
public class GlassDO : DamageableObject
{
    public Material? BrokenGlassMaterial;
    public ParticleSystem? ShardsParticles;
    public int GlassMaterialIndex;
    public VehicleSFX.GlassShardsType SoundShardsType;

    [field: NonSerialized] public Renderer? GlassRenderer { get; private set; }
    [NonSerialized] public Material[] Materials = Array.Empty<Material>();
    [field: NonSerialized] public Material? DefaultGlassMaterial { get; private set; }
    [field: NonSerialized] public VehicleSFX? VehicleSFX { get; private set; }

    public override void InitDamageObject()
    {
        // Tested before the base call, which sets IsInited itself. A repeated run after a break
        // could otherwise record the broken material as the default one.
        if (IsInited) return;
        base.InitDamageObject();
        ShardsParticles?.Object.SetActive(false);
        GlassRenderer = GetComponent<Renderer>();
        var car = GetComponentInParent<CarController>();
        if (car != null) VehicleSFX = car.GetComponentInChildren<VehicleSFX>();
        if (GlassRenderer != null)
        {
            Materials = GlassRenderer.Materials;
            if ((uint)GlassMaterialIndex < (uint)Materials.Length) DefaultGlassMaterial = Materials[GlassMaterialIndex];
        }
    }

    /// <summary>
    /// The unsigned cast checks both bounds at once: an index of -1 becomes 4294967295 and fails
    /// against any array length.
    /// </summary>
    protected bool HasMaterialSlot => GlassRenderer != null && (uint)GlassMaterialIndex < (uint)Materials.Length;

    public override void DoDeath()
    {
        if (GlassRenderer != null)
        {
            if (BrokenGlassMaterial != null)
            {
                if (HasMaterialSlot)
                {
                    Materials[GlassMaterialIndex] = BrokenGlassMaterial;
                    GlassRenderer.Materials = Materials;
                }
            }
            else GlassRenderer.Enabled = false;
        }
        if (ShardsParticles != null)
        {
            ShardsParticles.Object.SetActive(true);
            ShardsParticles.Play();
        }
        VehicleSFX?.PlayGlassShards(SoundShardsType, Transform.Position);
    }

    public override void RestoreObject()
    {
        // The base method returns early when health is already full, but the steps below still
        // run, so a pane broken through Death(), which leaves health alone, also gets its looks
        // back.
        base.RestoreObject();
        if (GlassRenderer != null)
        {
            if (BrokenGlassMaterial != null)
            {
                if (HasMaterialSlot && DefaultGlassMaterial != null)
                {
                    Materials[GlassMaterialIndex] = DefaultGlassMaterial;
                    GlassRenderer.Materials = Materials;
                }
            }
            else GlassRenderer.Enabled = true;
        }
        ShardsParticles?.Object.SetActive(false);
    }
}
