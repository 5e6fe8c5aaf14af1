/*
 * Builds a small vehicle scene in its own test host and gives the sound tests direct control over
 * the state that the sound component reads. The constructor makes the tree, wires emitters and
 * clips into Sfx, then disables the car and wheels so their own updates don't replace what a test
 * writes. A test sets inputs through helpers such as Speed, Ground or Set, advances time with
 * Frame or Frames, and reads the result from Mixer, Sfx or the emitters. Set and Raise find
 * members by name through reflection, so a wrong name fails at run time with a
 * MissingMemberException. Disposing the rig disposes the host.
 */
using System.Numerics;
using System.Reflection;
using Korvaline.Engine;

namespace Korvaline.Tests.Audio;

/// <summary>
/// A car-shaped object tree for the sound components: a <see cref="CarController"/> root, four wheels, and a
/// "Sounds" child holding the <see cref="CarSFX"/> and its emitters. The vehicle's published state is set
/// directly (it is read-only to other code), so each test drives exactly the inputs it checks.
/// </summary>
public sealed class SfxRig : IDisposable
{
    public readonly TestHost T = new(rethrow: false);
    public readonly AudioMixer Mixer;
    public readonly CarController Car;
    public readonly Wheel[] Wheels;
    public readonly CarSFX Sfx;
    public readonly AudioSource Other, WheelsTemplate, FrictionTemplate, EngineTemplate, Turbo, Boost, Wind;
    public readonly AudioClip AsphaltIdle = Tone("asphalt idle"), AsphaltSlip = Tone("asphalt slip"), SandIdle = Tone("sand idle"), SandSlip = Tone("sand slip");
    public readonly AudioClip Low = Tone("low"), Medium = Tone("medium"), High = Tone("high");
    public readonly AudioClip KnockLow = Tone("knock low"), KnockMedium = Tone("knock medium"), KnockHigh = Tone("knock high");
    public readonly AudioClip DefaultHit = Tone("hit"), RuleHit = Tone("rule hit"), Scrape = Tone("scrape"), BlowOff = Tone("blow-off");
    public readonly AudioClip EasyGlass = Tone("glass easy"), MediumGlass = Tone("glass medium"), HardGlass = Tone("glass hard");
    public readonly AudioClip Start = Tone("start"), Stop = Tone("stop"), Fire1 = Tone("fire 1"), Fire2 = Tone("fire 2");

    /// <summary>
    /// The tones differ only in their names, so tests tell them apart by reference, not by how they
    /// sound.
    /// </summary>
    public static AudioClip Tone(string name) => AudioClip.Sine(name, 200f, 0.5f, 0.3f);

    public SfxRig(Action<CarSFX>? configure = null, bool turbo = true, bool boost = true)
    {
        Mixer = AudioMixer.For(T.Host);
        // The scene objects below are constructed without naming a host, so this one has to be
        // made current before the first of them.
        T.Host.MakeCurrent();
        var root = new SceneObject("Test car");
        SceneObject sounds;
        using (T.Host.Batch())
        {
            Car = root.AddComponent<CarController>();
            Car.Engine.EnableTurbo = turbo;
            Car.Engine.EnableBoost = boost;
            Wheels = new Wheel[4];
            for (int i = 0; i < 4; i++)
            {
                var wo = new SceneObject("Wheel " + i, root.Transform);
                // The knock tests read this travel back to turn a wanted force into a suspension
                // difference: with 0.2, force 0.7 needs 0.7 / (0.2 * 10) = 0.35.
                wo.AddComponent<WheelCollider>().SuspensionDistance = 0.2f;
                Wheels[i] = wo.AddComponent<Wheel>();
                // A wheel at zero health gets no tyre channel, so each one starts healthy.
                Wheels[i].Health = 100f;
            }
            Car.Wheels = Wheels;
            sounds = new SceneObject("Sounds", root.Transform);
            Sfx = sounds.AddComponent<CarSFX>();
            Other = Emitter(sounds, "Other effects", null, loop: false);
            // The template holds the asphalt idle clip, which is how the asphalt channel comes to
            // adopt this emitter instead of making its own. The friction template relies on the
            // same match with DefaultFrictionClip.
            WheelsTemplate = Emitter(sounds, "Wheels", AsphaltIdle, loop: true);
            FrictionTemplate = Emitter(sounds, "Friction", Scrape, loop: true);
            EngineTemplate = Emitter(sounds, "Engine", Low, loop: true);
            Turbo = Emitter(sounds, "Turbo", Tone("turbo"), loop: true);
            Boost = Emitter(sounds, "Boost", Tone("boost"), loop: true, playOnAwake: false);
            Wind = Emitter(sounds, "Wind", Tone("wind"), loop: true);
            Sfx.OtherEffectsSource = Other;
            Sfx.WheelsEffectSourceRef = WheelsTemplate;
            Sfx.FrictionEffectSourceRef = FrictionTemplate;
            Sfx.DefaultFrictionClip = Scrape;
            // Asphalt must stay first: the first entry serves any ground without one of its own,
            // and the fallback tests count on it being asphalt.
            Sfx.GroundSounds.Add(new VehicleSFX.GroundSound { GroundType = GroundType.Asphalt, IdleGroundClip = AsphaltIdle, SlipGroundClip = AsphaltSlip });
            Sfx.GroundSounds.Add(new VehicleSFX.GroundSound { GroundType = GroundType.Sand, IdleGroundClip = SandIdle, SlipGroundClip = SandSlip });
            Sfx.LowSuspensionClip = KnockLow; Sfx.MediumSuspensionClip = KnockMedium; Sfx.HighSuspensionClip = KnockHigh;
            Sfx.DefaultCollisionClip = DefaultHit;
            Sfx.EasyShardsClip = EasyGlass; Sfx.MediumShardsClip = MediumGlass; Sfx.HardShardsClip = HardGlass;
            Sfx.EngineSourceRef = EngineTemplate;
            Sfx.LowEngineClip = Low; Sfx.MediumEngineClip = Medium; Sfx.HighEngineClip = High;
            Sfx.StartEngineClip = Start; Sfx.StopEngineClip = Stop;
            Sfx.BackFireClips = new List<AudioClip> { Fire1, Fire2 };
            Sfx.TurboSource = Turbo; Sfx.TurboBlowOffClip = BlowOff;
            Sfx.BoostSource = Boost;
            Sfx.SpeedWindSource = Wind;
            // Runs last inside the batch, so a test can override anything assigned above. The
            // caller's rig variable is not assigned yet at this point, so the callback can work
            // only with the component it is handed.
            configure?.Invoke(Sfx);
        }
        // The car and wheels hold still (no body to simulate): each test sets the state they publish.
        Car.Enabled = false;
        foreach (var w in Wheels) { w.Enabled = false; Ground(w, GroundType.Asphalt); }
        InView(true);
    }

    /// <summary>Pins the vehicle's cached on-screen test to <paramref name="visible"/>.</summary>
    public void InView(bool visible)
    {
        // Both writes are needed: the flag supplies the answer, and the far-future check time
        // keeps it from looking old enough to be worked out again.
        Set(Car, "_VehicleIsVisible", visible);
        Car.LastCheckVisibleTime = float.MaxValue;
    }

    /// <summary>Raises one of the vehicle's events as the vehicle itself would.</summary>
    public static void Raise(object target, string eventName, params object?[] args)
    {
        // An event declared without accessors is stored in a private field of the same name on its
        // declaring class. Reflection doesn't return a base class's private fields from a derived
        // type, so the search climbs one type at a time.
        for (var t = target.GetType(); t != null; t = t.BaseType)
        {
            var f = t.GetField(eventName, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // A field that is found but null means an event without subscribers: the call then
            // returns quietly. Only a name found nowhere in the hierarchy throws.
            if (f == null) continue;
            (f.GetValue(target) as Delegate)?.DynamicInvoke(args);
            return;
        }
        throw new MissingMemberException(target.GetType().Name, eventName);
    }

    static AudioSource Emitter(SceneObject parent, string name, AudioClip? clip, bool loop, bool playOnAwake = true)
    {
        var s = new SceneObject(name, parent.Transform).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        // An emitter without a clip, such as the one for other effects, has nothing to start, so
        // the flag stays off whatever the caller passed.
        s.PlayOnAwake = playOnAwake && clip != null;
        s.SpatialBlend = 1f;
        return s;
    }

    public static void Ground(Wheel w, GroundType g) => w.CurrentGroundConfig = new GroundConfig { GroundType = g, WheelStiffness = 1f };

    /// <summary>Sets a published (read-only to others) property or field of the vehicle classes.</summary>
    public static void Set(object target, string name, object value)
    {
        // The most derived type is searched first, so a member redeclared there wins over one of
        // the same name in a base class.
        for (var t = target.GetType(); t != null; t = t.BaseType)
        {
            const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var p = t.GetProperty(name, F);
            // SetMethod also returns a non-public setter, which is what makes a property with a
            // private set writable here. A property with no setter falls through to the fields.
            if (p != null && p.SetMethod != null) { p.SetValue(target, value); return; }
            // Tries the plain name, then the field behind an auto-property, then the underscore
            // form: for "Speed" that is Speed, <Speed>k__BackingField and _Speed.
            var f = t.GetField(name, F) ?? t.GetField($"<{name}>k__BackingField", F) ?? t.GetField("_" + name, F);
            if (f != null) { f.SetValue(target, value); return; }
        }
        throw new MissingMemberException(target.GetType().Name, name);
    }

    public void Speed(float v) => Set(Car, nameof(VehicleController.CurrentSpeed), v);
    /// <summary>
    /// Maps a fraction onto the engine's range: 0 gives MinRPM, 1 gives MaxRPM and 0.5 the
    /// midpoint. Values outside 0 to 1 are not clamped.
    /// </summary>
    public void Rpm(float r01) => Set(Car, nameof(CarController.EngineRPM), Car.MinRPM + (Car.MaxRPM - Car.MinRPM) * r01);
    public void EngineOn(bool on) => Set(Car, nameof(CarController.EngineIsOn), on);

    public void Frame() => T.Frame();
    public void Frames(int n) => T.Frames(n);

    /// <summary>
    /// Each call adds a new obstacle to the scene and fills in only the collider and relative
    /// velocity. The layer matters where a collision rule filters by mask.
    /// </summary>
    public Contact Hit(Vector3 relativeVelocity, int layer = 0)
    {
        var o = new SceneObject("Obstacle") { Layer = layer };
        var c = new Contact { OtherCollider = o.AddComponent<BoxCollider>(), RelativeVelocity = relativeVelocity };
        return c;
    }

    public void Dispose() => T.Dispose();
}
