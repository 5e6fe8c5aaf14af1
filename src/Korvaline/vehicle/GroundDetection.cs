using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

public enum GroundType : int
{
    Default = 0,
    Asphalt = 1,
    Ground = 2,
    Sand = 3,
    Gravel = 4,
    Dirt = 5,
    Desert = 6,
}

/// <summary>One surface kind: tyre stiffness and the wheel effects used on it.</summary>
[Serializable]
public sealed class GroundConfig
{
    public string Caption = "";
    public GroundType GroundType;
    /// <summary>Emitted under a rolling wheel; may be empty.</summary>
    public ParticleSystem? IdleParticles;
    /// <summary>Emitted under a sliding wheel; may be empty.</summary>
    public ParticleSystem? SlipParticles;
    public bool TemperatureDependent;
    public bool SpeedDependent;
    /// <summary>Stiffness the wheel gives both friction curves on this surface.</summary>
    public float WheelStiffness;

    /// <summary>The blank record handed out when a scene has no manager.</summary>
    public bool IsEmpty => GroundType == GroundType.Default && WheelStiffness == 0f && IdleParticles == null && SlipParticles == null;

    public override string ToString() => $"GroundConfig({(Caption.Length > 0 ? Caption : GroundType.ToString())}, stiffness {WheelStiffness})";
}

/// <summary>Surface marker on a ground object: tells which config applies at a point.</summary>
public abstract class IGroundEntity : Component
{
    public abstract GroundConfig GetGroundConfig(Vector3 position);
}

/// <summary>The whole object is one kind of ground.</summary>
public sealed class ObjectGroundEntity : IGroundEntity
{
    public GroundType GroundType;

    public override GroundConfig GetGroundConfig(Vector3 position) => GroundDetection.GetGroundConfig(GroundType);
}

/// <summary>
/// A terrain whose painted layers map to ground kinds. The dominant layer of every map cell is baked ahead
/// (<see cref="CacheDominantTextures"/>) so a lookup is two divisions and an array read.
/// </summary>
public sealed class TerrainGroundEntity : IGroundEntity
{
    [Serializable]
    public sealed class TerrainGroundConfig
    {
        public string Caption = "";
        public byte TextureIndex;
        public GroundType GroundType;
    }

    public GroundType DefaultType;
    public List<TerrainGroundConfig> GroundConfigs = new();
    public byte[] DominateTextures = Array.Empty<byte>();
    public float StepX;
    public float StepZ;

    [field: NonSerialized] public Dictionary<byte, GroundType> GroundConfigsDictionary { get; private set; } = new();
    [NonSerialized] public Terrain? Terrain;
    [field: NonSerialized] public TerrainData? TerrainData { get; private set; }
    [field: NonSerialized] public Vector3 TerrainPos { get; private set; }

    protected override void OnCreate()
    {
        GroundConfigsDictionary = new Dictionary<byte, GroundType>();
        foreach (var c in GroundConfigs)
        {
            if (c == null) continue;
            if (GroundConfigsDictionary.ContainsKey(c.TextureIndex))
            {
                Log.Error($"[TerrainGroundDetection.GroundConfigs] The value [{c.TextureIndex}] is already in the dictionary");
                continue;
            }
            GroundConfigsDictionary.Add(c.TextureIndex, c.GroundType);
        }
        Terrain = GetComponent<Terrain>();
        TerrainData = Terrain?.Data;
        if (Terrain != null) TerrainPos = Terrain.Transform.Position;
    }

    public override GroundConfig GetGroundConfig(Vector3 position)
    {
        int width = TerrainData?.AlphamapResolution ?? 0;
        if (width <= 0 || DominateTextures.Length == 0 || !(StepX > 0f) || !(StepZ > 0f))
            return GroundDetection.GetGroundConfig(DefaultType);
        int ix = Cell((position.X - TerrainPos.X) / StepX, width);
        int iz = Cell((position.Z - TerrainPos.Z) / StepZ, DominateTextures.Length / width);
        int index = iz + width * ix;
        // Points off the map (beyond its edges) read the nearest edge cell.
        if ((uint)index >= (uint)DominateTextures.Length) return GroundDetection.GetGroundConfig(DefaultType);
        byte layer = DominateTextures[index];
        return GroundDetection.GetGroundConfig(GroundConfigsDictionary.TryGetValue(layer, out var type) ? type : DefaultType);
    }

    static int Cell(float f, int count)
    {
        if (!(f > 0f)) return 0; // NaN and negatives
        int i = (int)f;
        return i >= count ? count - 1 : i;
    }

    /// <summary>Bakes the dominant layer of every texture-weight cell (an editor-time step, stored with the level).</summary>
    public void CacheDominantTextures()
    {
        var terrain = GetComponent<Terrain>();
        var data = terrain?.Data;
        if (data == null)
        {
            Log.Error($"[{Name}] TerrainGroundEntity without terrain data");
            return;
        }
        int w = data.AlphamapResolution, h = data.AlphamapResolution, layers = data.Layers.Length;
        StepX = data.Size.X / w;
        StepZ = data.Size.Z / h;
        DominateTextures = new byte[w * h];
        var maps = data.Alphamaps;
        for (int x = 0; x < w; x++)
        {
            for (int z = 0; z < h; z++)
            {
                int b = (z * w + x) * layers, best = 0;
                float bestWeight = maps[b];
                for (int l = 1; l < layers; l++)
                {
                    if (maps[b + l] > bestWeight) { bestWeight = maps[b + l]; best = l; }
                }
                DominateTextures[z + w * x] = (byte)Math.Min(best, 255);
            }
        }
        Log.Info("Dominant textures cached");
    }
}

/// <summary>
/// The scene's single surface manager: hands out the config of a surface kind and remembers which scene
/// objects carry which surface marker.
/// </summary>
public sealed class GroundDetection : Singleton<GroundDetection>
{
    public GroundType DefaultGroundType = GroundType.Asphalt;
    public List<GroundConfig> Configs = new();

    [field: NonSerialized] public Dictionary<SceneObject, IGroundEntity?> GroundsDictionary { get; private set; } = new();
    [field: NonSerialized] public Dictionary<GroundType, GroundConfig> ConfigsDict { get; private set; } = new();
    [field: NonSerialized] public GroundConfig DefaultGroundConfig { get; private set; } = new();

    [NonSerialized] bool _initialised;

    // A manager copied from the template while a scene is being built receives its creation call only when the
    // build ends; until then it answers from here so the wheels created in the same build get its configs.
    sealed class Pending : IEngineSystem
    {
        // state the host keeps for others to read, with no work of its own in a frame
        public int Order => SystemOrder.Settings;
        public GroundDetection? Manager;
    }

    static GroundDetection? Current
    {
        get
        {
            var i = Instance;
            if (i != null) return i;
            var pending = GameHost.Current?.GetSystem<Pending>();
            var p = pending?.Manager;
            if (p != null && p.IsAlive) return p;
            if (pending != null) pending.Manager = null;
            return null;
        }
    }

    protected override void InitSingleton() => EnsureInitialised();

    void EnsureInitialised()
    {
        if (_initialised) return;
        _initialised = true;
        ConfigsDict = new Dictionary<GroundType, GroundConfig>();
        GroundsDictionary = new Dictionary<SceneObject, IGroundEntity?>();
        foreach (var config in Configs)
        {
            if (config == null) continue;
            if (ConfigsDict.ContainsKey(config.GroundType))
            {
                Log.Error("Has duplicate type configs");
                continue;
            }
            ConfigsDict.Add(config.GroundType, config);
        }
        DefaultGroundConfig = ConfigsDict.TryGetValue(DefaultGroundType, out var d) ? d : DefaultGroundConfig;
    }

    /// <summary>The default config; creates the manager from the resource settings' template when the scene has none.</summary>
    public static GroundConfig GetDefaultGroundConfig
    {
        get
        {
            var current = Current;
            if (current == null)
            {
                var template = B.ResourcesSettings.DefaultGroundDetection;
                if (template == null)
                {
                    Log.Error("Scene without GroundDetection");
                    return new GroundConfig();
                }
                var copy = SceneObject.Instantiate(template);
                Log.Info("GroundDetection has been created");
                current = Current ?? copy.GetComponentInChildren<GroundDetection>();
                if (current == null)
                {
                    Log.Error("Scene without GroundDetection");
                    return new GroundConfig();
                }
                if (Instance == null && GameHost.Current is { } host) host.GetOrAddSystem(static () => new Pending()).Manager = current;
                current.EnsureInitialised();
            }
            return current.DefaultGroundConfig;
        }
    }

    public static GroundConfig GetGroundConfig(GroundType type)
    {
        var current = Current;
        if (current == null)
        {
            Log.Error("Scene without GroundDetection");
            return new GroundConfig();
        }
        current.EnsureInitialised();
        return current.ConfigsDict.TryGetValue(type, out var config) ? config : current.DefaultGroundConfig;
    }

    public static IGroundEntity? GetGroundEntity(SceneObject? go)
    {
        var current = Current;
        if (current == null)
        {
            Log.Error("Scene without GroundDetection");
            return null;
        }
        if (go == null) return null;
        current.EnsureInitialised();
        if (current.GroundsDictionary.TryGetValue(go, out var entity)) return entity;
        entity = go.GetComponent<IGroundEntity>();
        current.GroundsDictionary.Add(go, entity);
        return entity;
    }
}
