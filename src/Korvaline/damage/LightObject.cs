/*
 * Adds an on/off state to a glass pane and shows it in one of two ways. Hard switching swaps the
 * material in the pane's slot, while soft switching keeps the lit material there and fades its
 * emission colour in a sequence. Soft mode needs TryInitSoftSwitch to have run first, since Switch
 * starts no fade while MaterialForSoftSwitch is null. Both ways share the Materials array with the
 * breaking and restoring code of GlassDO.
 */
using Korvaline.Engine;

namespace Korvaline;

/// <summary>A lamp: a glass pane that lights up, instantly or with an emission fade, and goes dark when broken.</summary>
public class LightObject : GlassDO
{
    public CarLightType CarLightType = CarLightType.Main;
    public Light? LightGO;
    public Material? OnLightMaterial;
    public bool IsSoftSwitch;
    public float OnSwitchSpeed = 10f;
    public float OffSwitchSpeed = 2f;
    public float Intensity = 2f;
    public bool EnableOnStart;

    [field: NonSerialized] public MaterialPropertyBlock? MaterialBlock { get; private set; }
    [field: NonSerialized] public Material? MaterialForSoftSwitch { get; private set; }
    [NonSerialized] Animator? _animator;
    [field: NonSerialized] public int EmissionColorPropertyID { get; private set; }
    [NonSerialized] int _lightIsOnId;
    [NonSerialized] SequenceHandle? _fade;

    public bool LightIsOn { get; set; }

    public override void InitDamageObject()
    {
        base.InitDamageObject();
        _animator = GetComponent<Animator>();
        EmissionColorPropertyID = Shader.PropertyToID("_EmissionColor");
        _lightIsOnId = Animator.StringToHash("LightIsOn");
        MaterialBlock = new MaterialPropertyBlock();
    }

    protected override void OnStart()
    {
        // Set to the opposite of the wanted state so that Switch does not return early on an
        // unchanged value and really applies the starting look.
        LightIsOn = !EnableOnStart;
        Switch(EnableOnStart, true);
    }

    public void Switch() => Switch(!LightIsOn, true);

    public void Switch(bool value, bool forceSwitch)
    {
        // A dead lamp can only be switched off: a request for on becomes off here, and below only
        // the flag changes in hard mode.
        value = value && !IsDead;
        if (value == LightIsOn) return;
        LightIsOn = value;
        if (GlassRenderer != null)
        {
            if (IsSoftSwitch)
            {
                // The running fade is stopped first, or two sequences would write the emission
                // colour in turn.
                if (_fade != null) { StopSequence(_fade); _fade = null; }
                if (MaterialForSoftSwitch != null) _fade = StartSequence(SoftSwitch(LightIsOn, forceSwitch));
            }
            else if (!IsDead) HardSwitch();
        }
        if (_animator != null && !IsDead) _animator.SetBool(_lightIsOnId, LightIsOn);
    }

    public void TryInitSoftSwitch()
    {
        if (!IsSoftSwitch) return;
        // Initialising first lets DefaultGlassMaterial be read before the slot is overwritten with
        // the lit material.
        if (!IsInited) InitDamageObject();
        if (GlassRenderer != null)
        {
            MaterialForSoftSwitch = OnLightMaterial;
            if (HasMaterialSlot && OnLightMaterial != null)
            {
                Materials[GlassMaterialIndex] = OnLightMaterial;
                GlassRenderer.Materials = Materials;
            }
        }
    }

    public void HardSwitch()
    {
        if (HasMaterialSlot)
        {
            var m = LightIsOn ? OnLightMaterial : DefaultGlassMaterial;
            // With no material for the new state, the slot keeps what it has.
            if (m != null) Materials[GlassMaterialIndex] = m;
        }
        LightGO?.Object.SetActive(LightIsOn);
        if (GlassRenderer != null) GlassRenderer.Materials = Materials;
    }

    /// <summary>
    /// The light object goes off before the fade and comes on only after it. Timer grows by speed
    /// per second, so a speed of 10 takes about 0.1 s and 2 about 0.5 s; forceSwitch skips straight
    /// to the target colour.
    /// </summary>
    public System.Collections.IEnumerator SoftSwitch(bool value, bool forceSwitch)
    {
        var target = value ? new Color(Intensity, Intensity, Intensity, Intensity) : new Color(0f, 0f, 0f, 1f);
        var start = value ? new Color(0f, 0f, 0f, Intensity) : new Color(1f, 1f, 1f, 1f);
        float speed = value ? OnSwitchSpeed : OffSwitchSpeed;
        float timer = 0f;
        if (!value) LightGO?.Object.SetActive(false);
        if (!forceSwitch)
        {
            while (timer < 1f)
            {
                Apply(Color.Lerp(start, target, Mathx.Clamp01(timer)));
                timer += speed * Time.DeltaTime;
                yield return null;
            }
        }
        if (value) LightGO?.Object.SetActive(true);
        // The loop can end short of the target: with steps of 0.6 it draws at 0 and 0.6, then
        // leaves at 1.2.
        Apply(target);
        _fade = null;
    }

    void Apply(Color c)
    {
        if (GlassRenderer == null || MaterialBlock == null) return;
        MaterialBlock.SetColor(EmissionColorPropertyID, c);
        GlassRenderer.SetPropertyBlock(MaterialBlock);
    }

    public override void DoDeath()
    {
        base.DoDeath();
        _animator?.SetBool("IsBroken", true);
        // LightIsOn keeps its value here, so RestoreObject can light the lamp again unless Switch
        // cleared it meanwhile.
        LightGO?.Object.SetActive(false);
    }

    public override void RestoreObject()
    {
        base.RestoreObject();
        _animator?.SetBool("IsBroken", false);
        LightGO?.Object.SetActive(LightIsOn);
    }
}
