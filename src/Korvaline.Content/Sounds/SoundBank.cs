/*
 * Wraps each sound generator in a clip that runs it only when its samples are needed, and keeps
 * those clips so that vehicles share them. Engine clips are grouped per character and reached
 * through For, while effect clips are static fields or are picked by surface. Every clip goes
 * through Deferred, so building a set or touching the bank synthesizes nothing by itself. WarmUp
 * gathers one character's clips and the shared ones and prepares them off the calling thread.
 */
using Korvaline.Engine;

namespace Korvaline.Content.Sounds;

/// <summary>The sound clips of one engine character (plus the shared vehicle clips), all made on first use.</summary>
public sealed class CarSoundSet
{
    public EngineCharacter Character { get; }
    public AudioClip EngineLow { get; }
    public AudioClip EngineMedium { get; }
    public AudioClip EngineHigh { get; }
    public AudioClip EngineStart { get; }
    public AudioClip EngineStop { get; }

    /// <summary>
    /// The layer numbers 0, 1 and 2 index EngineSound.LayerCentres, which sets the revolutions each
    /// loop is voiced for: for Sedan 700 + 6300 × 0.12 = 1456, then 3535 and 5740 rpm.
    /// </summary>
    internal CarSoundSet(EngineCharacter c)
    {
        Character = c;
        EngineLow = SoundBank.Deferred($"{c.Name} engine low", () => EngineSound.Layer(c, 0));
        EngineMedium = SoundBank.Deferred($"{c.Name} engine medium", () => EngineSound.Layer(c, 1));
        EngineHigh = SoundBank.Deferred($"{c.Name} engine high", () => EngineSound.Layer(c, 2));
        EngineStart = SoundBank.Deferred($"{c.Name} engine start", () => EngineSound.Start(c));
        EngineStop = SoundBank.Deferred($"{c.Name} engine stop", () => EngineSound.Stop(c));
    }

    public IEnumerable<AudioClip> EngineClips => new[] { EngineLow, EngineMedium, EngineHigh, EngineStart, EngineStop };
}

/// <summary>
/// The game's synthesized clips, named once per process and made lazily (deterministically, from fixed
/// seeds) the first time something plays or prepares them. <see cref="WarmUp"/> makes a set in the background.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// Each generator gets this plus its own offset, so changing it alters the shared effects but
    /// not the engines, which seed from their character.
    /// </summary>
    const int Seed = 7_000;
    static readonly Dictionary<EngineCharacter, CarSoundSet> Sets = new();

    /// <summary>
    /// Only the samples of the made clip are used; its own name is dropped. Rate and channel count
    /// are declared here before anything is made, so the generator must yield mono data at
    /// Synth.Rate.
    /// </summary>
    internal static AudioClip Deferred(string name, Func<AudioClip> make)
        => new(name, Synth.Rate, 1, () => make().Data);

    /// <summary>
    /// EngineCharacter is a record, so the key compares by value: two characters with equal
    /// settings, LevelTrim included, share one set. The lock keeps concurrent callers from building
    /// two, and is held briefly because the constructor only wraps generators.
    /// </summary>
    public static CarSoundSet For(EngineCharacter c)
    {
        lock (Sets)
        {
            if (!Sets.TryGetValue(c, out var s)) Sets[c] = s = new CarSoundSet(c);
            return s;
        }
    }

    public static readonly AudioClip TurboWhine = Deferred("Turbo whine", () => EffectSounds.TurboWhine(Seed + 1));
    public static readonly AudioClip TurboBlowOff = Deferred("Turbo blow-off", () => EffectSounds.BlowOff(Seed + 2));
    public static readonly AudioClip BoostRoar = Deferred("Boost roar", () => EffectSounds.BoostRoar(Seed + 3));
    /// <summary>
    /// The variants share one seed and are told apart by the index passed first.
    /// </summary>
    public static readonly AudioClip[] BackFires =
    {
        Deferred("Back-fire 1", () => EffectSounds.BackFire(0, Seed + 4)),
        Deferred("Back-fire 2", () => EffectSounds.BackFire(1, Seed + 4)),
        Deferred("Back-fire 3", () => EffectSounds.BackFire(2, Seed + 4)),
    };
    public static readonly AudioClip Wind = Deferred("Wind", () => EffectSounds.Wind(Seed + 5));
    public static readonly AudioClip TyreSqueal = Deferred("Tyre squeal", () => EffectSounds.Squeal(Seed + 6));

    static readonly AudioClip[] RollingClips = MakeSurfaces(false);
    static readonly AudioClip[] SlideClips = MakeSurfaces(true);

    static AudioClip[] MakeSurfaces(bool slide)
    {
        var a = new AudioClip[5];
        for (int i = 0; i < 5; i++)
        {
            // Declared inside the loop so each lambda captures its own surface; capturing i
            // instead would leave them all reading 5 by the time they run.
            var s = (EffectSounds.Surface)i;
            a[i] = Deferred($"{s} {(slide ? "slide" : "rolling")}", () => EffectSounds.Rolling(s, slide, Seed + 8));
        }
        return a;
    }

    /// <summary>
    /// The enum value is the array index, so a surface added beyond value 4 needs a larger count in
    /// MakeSurfaces.
    /// </summary>
    public static AudioClip Rolling(EffectSounds.Surface s) => RollingClips[(int)s];
    /// <summary>The skid sound of a surface: the squeal on asphalt, a scrubbing slide on loose ground.</summary>
    public static AudioClip Slide(EffectSounds.Surface s) => s == EffectSounds.Surface.Asphalt ? TyreSqueal : SlideClips[(int)s];

    public static readonly AudioClip[] SuspensionKnocks =
    {
        Deferred("Suspension knock 1", () => EffectSounds.SuspensionKnock(0, Seed + 9)),
        Deferred("Suspension knock 2", () => EffectSounds.SuspensionKnock(1, Seed + 9)),
        Deferred("Suspension knock 3", () => EffectSounds.SuspensionKnock(2, Seed + 9)),
    };

    /// <summary>Tap, light, medium, heavy crash.</summary>
    public static readonly AudioClip[] Hits =
    {
        Deferred("Hit tap", () => EffectSounds.Hit(0, Seed + 10)),
        Deferred("Hit light", () => EffectSounds.Hit(1, Seed + 10)),
        Deferred("Hit medium", () => EffectSounds.Hit(2, Seed + 10)),
        Deferred("Hit heavy crash", () => EffectSounds.Hit(3, Seed + 10)),
    };

    public static readonly AudioClip Scrape = Deferred("Scrape", () => EffectSounds.Scrape(Seed + 11));

    /// <summary>Small, medium, large.</summary>
    public static readonly AudioClip[] GlassShards =
    {
        Deferred("Glass shards small", () => EffectSounds.GlassShards(0, Seed + 12)),
        Deferred("Glass shards medium", () => EffectSounds.GlassShards(1, Seed + 12)),
        Deferred("Glass shards large", () => EffectSounds.GlassShards(2, Seed + 12)),
    };

    /// <summary>Every shared (non-engine) clip.</summary>
    public static IEnumerable<AudioClip> SharedClips
    {
        get
        {
            yield return TurboWhine; yield return TurboBlowOff; yield return BoostRoar;
            foreach (var c in BackFires) yield return c;
            yield return Wind; yield return TyreSqueal;
            foreach (var c in RollingClips) yield return c;
            for (int i = 1; i < SlideClips.Length; i++) yield return SlideClips[i]; // asphalt skids with the squeal
            foreach (var c in SuspensionKnocks) yield return c;
            foreach (var c in Hits) yield return c;
            yield return Scrape;
            foreach (var c in GlassShards) yield return c;
        }
    }

    /// <summary>Makes a character's clips and the shared ones on the thread pool, so the first drive does not wait.</summary>
    public static Task WarmUp(EngineCharacter c)
    {
        // ToArray runs the lookup and the iterator on the caller's thread, before the task starts.
        // That gives 5 engine and 28 shared clips, prepared in parallel, so generators must not
        // share mutable state.
        var clips = For(c).EngineClips.Concat(SharedClips).ToArray();
        return Task.Run(() => Parallel.ForEach(clips, clip => clip.Prepare()));
    }
}
