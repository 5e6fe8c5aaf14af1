using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// How badly each side of a car's body is damaged, from the dents themselves: the deepest dent of the vertices on
/// that side over <see cref="CrushDepth"/> (0 intact, 1 crushed), and a hanging or torn-off panel counts as well.
/// Read by the dashboard's car schematic. The tables are made once per car; a refresh allocates nothing.
/// </summary>
public sealed class BodyDamageZones
{
    public const int Front = 0, Rear = 1, Left = 2, Right = 3, Count = 4;

    /// <summary>Dent depth that reads as a crushed side, metres.</summary>
    public float CrushDepth = 0.35f;
    /// <summary>Least severity of the side a loose (hanging) panel belongs to.</summary>
    public float LoosePanelSeverity = 0.6f;

    readonly float[] _severity = new float[Count];
    VehicleController? _vehicle;
    VehicleDamageController? _damage;
    DamageMeshData[]? _meshes;
    byte[][] _zones = Array.Empty<byte[]>();
    DetachableObject[] _parts = Array.Empty<DetachableObject>();
    byte[] _partZones = Array.Empty<byte>();

    public VehicleDamageController? Damage => _damage;

    /// <summary>Severity 0..1 of one side (<see cref="Front"/>, <see cref="Rear"/>, <see cref="Left"/>, <see cref="Right"/>).</summary>
    public float this[int zone] => (uint)zone < Count ? _severity[zone] : 0f;

    public bool AnyDamage
    {
        get
        {
            for (int i = 0; i < Count; i++) if (_severity[i] > 0f) return true;
            return false;
        }
    }

    public void Bind(VehicleController? vehicle)
    {
        _vehicle = vehicle;
        _damage = vehicle != null ? vehicle.GetComponent<VehicleDamageController>() : null;
        _meshes = null;
        _zones = Array.Empty<byte[]>();
        _parts = Array.Empty<DetachableObject>();
        _partZones = Array.Empty<byte>();
        Array.Clear(_severity);
    }

    /// <summary>Which side a point in the car's axes belongs to (relative to the body's centre and half size).</summary>
    public static int ZoneOf(Vector3 local, Vector3 center, Vector3 extents)
    {
        var p = local - center;
        float u = extents.X > 1e-4f ? p.X / extents.X : 0f;
        float w = extents.Z > 1e-4f ? p.Z / extents.Z : 0f;
        if (MathF.Abs(w) >= MathF.Abs(u)) return w >= 0f ? Front : Rear;
        return u >= 0f ? Right : Left;
    }

    /// <summary>Recomputes the severities; true when one changed.</summary>
    public bool Refresh()
    {
        var d = _damage;
        var v = _vehicle;
        if (d == null || v == null || !d.IsAlive || !v.IsAlive || !d.IsSetUp) return false;
        if (!ReferenceEquals(_meshes, d.DamageableMeshes)) BuildTables(v, d);
        Span<float> deepest = stackalloc float[Count];
        deepest.Clear();
        var meshes = _meshes!;
        for (int m = 0; m < meshes.Length && m < _zones.Length; m++)
        {
            var e = meshes[m];
            var zones = _zones[m];
            var verts = e.Verts;
            var initial = e.InitialVerts;
            int n = Math.Min(Math.Min(verts.Length, initial.Length), zones.Length);
            for (int i = 0; i < n; i++)
            {
                float d2 = Vector3.DistanceSquared(verts[i], initial[i]);
                int z = zones[i];
                if (d2 > deepest[z]) deepest[z] = d2;
            }
        }
        bool changed = false;
        for (int z = 0; z < Count; z++)
        {
            float s = CrushDepth > 0f ? MathExtentions.Clamp(MathF.Sqrt(deepest[z]) / CrushDepth) : 0f;
            for (int i = 0; i < _parts.Length; i++)
            {
                var part = _parts[i];
                if (_partZones[i] != z || !part.Alive()) continue;
                if (part.IsDetached) s = 1f;
                else if (part.IsLoose) s = MathF.Max(s, LoosePanelSeverity);
            }
            if (s != _severity[z]) { _severity[z] = s; changed = true; }
        }
        return changed;
    }

    void BuildTables(VehicleController v, VehicleDamageController d)
    {
        var meshes = d.DamageableMeshes;
        var toCar = v.Transform;
        var bounds = v.Bounds;
        _zones = new byte[meshes.Length][];
        for (int m = 0; m < meshes.Length; m++)
        {
            var e = meshes[m];
            var zones = _zones[m] = new byte[e.InitialVerts.Length];
            var t = e.MeshTransform;
            if (!t.Alive()) continue;
            for (int i = 0; i < zones.Length; i++)
                zones[i] = (byte)ZoneOf(toCar.InverseTransformPoint(t.TransformPoint(e.InitialVerts[i])), bounds.Center, bounds.Extents);
        }
        _parts = d.DetachableObjects;
        _partZones = new byte[_parts.Length];
        for (int i = 0; i < _parts.Length; i++)
        {
            var part = _parts[i];
            if (part.Alive()) _partZones[i] = (byte)ZoneOf(toCar.InverseTransformPoint(part.Transform.Position), bounds.Center, bounds.Extents);
        }
        _meshes = meshes;
    }
}
