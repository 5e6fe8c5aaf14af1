using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// A ghost: a translucent copy of a car's look (its meshes only, no body, no colliders, nothing that drives), moved
/// along a <see cref="GhostLap"/> by the lap time it is given. It touches nothing of the simulation.
/// </summary>
public sealed class GhostCar : Component
{
    public static readonly Color Tint = new(0.55f, 0.85f, 1f, 0.36f);

    [NonSerialized] Transform[] _wheels = Array.Empty<Transform>();
    [NonSerialized] GhostLap? _lap;
    [NonSerialized] Func<float>? _clock;
    [NonSerialized] readonly List<MeshRenderer> _renderers = new();

    public GhostLap? Lap => _lap;
    /// <summary>The lap time the ghost is shown at, or a negative number while it is hidden.</summary>
    public float ShownTime { get; private set; } = -1f;

    /// <summary>
    /// Builds a ghost of <paramref name="template"/> (a car template, or a live car: only its look is taken): every
    /// mesh it shows, in its place, in translucent copies of its materials; the meshes under each wheel's view move
    /// with that wheel.
    /// </summary>
    public static GhostCar Build(SceneObject template, string name)
    {
        var root = new SceneObject(name);
        var ghost = root.AddComponent<GhostCar>();
        var rootWorld = template.Transform.LocalToWorld;
        Matrix4x4.Invert(rootWorld, out var toRoot);
        var wheels = template.GetComponentsInChildren<Wheel>(includeInactive: true);
        var wheelObjects = new Transform[wheels.Length];
        var wheelToRoot = new Matrix4x4[wheels.Length];
        for (int i = 0; i < wheels.Length; i++)
        {
            var view = wheels[i].WheelView ?? wheels[i].Transform;
            var wo = new SceneObject("Ghost Wheel " + i, root.Transform);
            Place(wo.Transform, view.LocalToWorld * toRoot);
            wheelObjects[i] = wo.Transform;
            Matrix4x4.Invert(view.LocalToWorld, out wheelToRoot[i]);
        }
        ghost._wheels = wheelObjects;
        var materials = new Dictionary<Material, Material>();
        foreach (var r in template.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!Shown(r.Object, template) || r.Mesh == null) continue;
            int wheel = -1;
            for (int i = 0; i < wheels.Length && wheel < 0; i++)
                if ((wheels[i].WheelView ?? wheels[i].Transform) is { } v && (r.Transform == v || r.Transform.IsChildOf(v))) wheel = i;
            var parent = wheel >= 0 ? wheelObjects[wheel] : root.Transform;
            var relative = wheel >= 0 ? r.Transform.LocalToWorld * wheelToRoot[wheel] : r.Transform.LocalToWorld * toRoot;
            var part = new SceneObject("Ghost " + r.Object.Name, parent);
            Place(part.Transform, relative);
            var copies = new Material[r.Materials.Length];
            for (int m = 0; m < copies.Length; m++) copies[m] = Translucent(r.Materials[m], materials);
            var mr = part.AddMeshRenderer(r.Mesh, copies);
            mr.CastShadows = false;
            mr.ReceiveShadows = false;
            ghost._renderers.Add(mr);
        }
        root.SetActive(false);
        return ghost;
    }

    // Only what the car shows as built: a part switched off in the template (a spare, a broken look) stays out.
    static bool Shown(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null && t.Object != root; t = t.Parent)
            if (!t.Object.ActiveSelf) return false;
        return true;
    }

    static void Place(Transform t, Matrix4x4 m)
    {
        if (!Matrix4x4.Decompose(m, out var scale, out var rotation, out var translation)) { scale = Vector3.One; rotation = Quaternion.Identity; translation = m.Translation; }
        t.SetLocalPositionAndRotation(translation, Quaternion.Normalize(rotation));
        t.LocalScale = scale;
    }

    static Material Translucent(Material? source, Dictionary<Material, Material> made)
    {
        if (source == null) return new Material("Ghost", Tint) { Transparent = true };
        if (made.TryGetValue(source, out var m)) return m;
        var c = source.Color;
        m = new Material(source.Name + " (ghost)")
        {
            Color = new Color(0.35f * c.R + 0.65f * Tint.R, 0.35f * c.G + 0.65f * Tint.G, 0.35f * c.B + 0.65f * Tint.B, Tint.A * MathF.Min(1f, c.A + 0.2f)),
            Texture = source.Texture,
            TextureScale = source.TextureScale,
            Transparent = true,
            Smoothness = source.Smoothness,
            EmissionColor = new Color(0.05f, 0.12f, 0.16f),
        };
        made[source] = m;
        return m;
    }

    /// <summary>Runs <paramref name="lap"/>, at the lap time <paramref name="clock"/> gives each frame; null hides the ghost.</summary>
    public void Run(GhostLap? lap, Func<float>? clock)
    {
        _lap = lap;
        _clock = clock;
        bool show = lap != null && clock != null && lap.Samples.Length > 0;
        Object.SetActive(show);
        ShownTime = -1f;
        if (show) Pose(0f);
    }

    protected override void OnLateUpdate()
    {
        if (_lap == null || _clock == null) return;
        float t = _clock();
        // A ghost that has finished its lap waits at the line a moment, then goes.
        if (t > _lap.LapTime + 1.5f) { Run(null, null); return; }
        Pose(t);
    }

    void Pose(float t)
    {
        var p = _lap!.PoseAt(t);
        Transform.SetPositionAndRotation(p.Position, Quaternion.Normalize(p.Rotation));
        int n = Math.Min(_wheels.Length, _lap.Wheels);
        for (int i = 0; i < n; i++) _wheels[i].SetLocalPositionAndRotation(p.WheelPosition(i), Quaternion.Normalize(p.WheelRotation(i)));
        ShownTime = t;
    }
}
