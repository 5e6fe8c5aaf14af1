using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// Makes a vehicle template crashable: a damage controller on the root, breakable lamps and glass, and the
/// painted body handed to <see cref="BodyPanels"/> to be cut into panels that loosen and fall off.
/// </summary>
public static class DamageSetup
{
    /// <summary>Falloff of dents and damage by the squared distance ratio: full at the impact, none at the rim.</summary>
    public static KeyCurve DistanceCurve() => KeyCurve.EaseInOut(0f, 1f, 1f, 0f);

    public static void Attach(VehicleParts parts)
    {
        var root = parts.Root;
        if (root.GetComponent<VehicleDamageController>() != null) return;
        var damage = root.AddComponent<VehicleDamageController>();
        damage.DamageDistanceCurve = DistanceCurve();
        // Our meshes are in metres: a 15 m/s wall hit pushes the nose in by a hand's width.
        damage.DeformMultiplier = 1f;

        // wheels and the steering wheel turn; denting them would tear them from their axles
        foreach (var wheel in parts.Wheels) damage.IgnoreFindInChildsMeshesAndColliders.Add(wheel.Transform);
        if (parts.SteeringWheel?.GetComponent<MeshFilter>() is { } sw) damage.IgnoreDeformMeshes.Add(sw);

        // Lamps and panes break in a firm knock, not only in a write-off.
        foreach (var part in parts.Lamps)
        {
            var lamp = part.Object.GetComponent<LightObject>()!;
            lamp.Health = 2f;
            var outward = lamp.Transform.LocalPosition.Z >= 0f ? Vector3.UnitZ : -Vector3.UnitZ;
            lamp.ShardsParticles ??= Shards(lamp.Object, Vector3.Zero, outward, 14, lamp.Object.GetComponent<MeshRenderer>()?.Material?.Color ?? Color.White);
        }

        if (parts.Body != null)
        {
            var cabinBounds = parts.Cabin?.GetComponent<MeshFilter>()?.SharedMesh?.Bounds;
            parts.Panels.AddRange(BodyPanels.Cut(root, parts.Body, cabinBounds, WheelSpots(parts)));
        }
        AddGlass(parts);
    }

    static List<(Vector3 Position, float Radius)> WheelSpots(VehicleParts parts)
    {
        var list = new List<(Vector3, float)>();
        foreach (var w in parts.Wheels)
            if (w.GetComponent<WheelCollider>() is { } wc)
                list.Add((wc.Transform.LocalPosition - new Vector3(0f, wc.SuspensionDistance * 0.5f, 0f), wc.Radius));
        return list;
    }

    static void AddGlass(VehicleParts parts)
    {
        var cracked = new Material("Glass Cracked", new Color(0.72f, 0.76f, 0.8f, 0.93f)) { Transparent = true, Smoothness = 0.4f, DoubleSided = true };
        foreach (var pane in parts.Glass)
        {
            var o = pane.Object;
            if (o.GetComponent<GlassDO>() != null) continue;
            var glass = o.AddComponent<GlassDO>();
            bool screen = pane.Laminated;
            // Laminated screens craze and stay; side windows are toughened and fall out.
            glass.BrokenGlassMaterial = screen ? cracked : null;
            glass.SoundShardsType = screen ? VehicleSFX.GlassShardsType.Medium : VehicleSFX.GlassShardsType.Hard;
            glass.Health = screen ? 10f : 6f;
            glass.GlassMaterialIndex = 0;
            var mesh = o.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh != null && mesh.VertexCount > 0)
            {
                var centre = Vector3.Zero;
                foreach (var p in mesh.Vertices) centre += p;
                centre /= mesh.VertexCount;
                var normal = mesh.Normals.Length > 0 ? mesh.Normals[0] : Vector3.UnitY;
                glass.ShardsParticles = Shards(o, centre, normal, screen ? 30 : 45, new Color(0.8f, 0.86f, 0.9f, 0.9f));
            }
        }
    }

    /// <summary>A one-shot burst of glittering bits thrown out of a breaking pane or lens.</summary>
    static ParticleSystem Shards(SceneObject owner, Vector3 localPosition, Vector3 outward, int count, Color color)
    {
        var o = SceneObject.CreateTemplate("Shards", owner.Transform);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalRotation = FromForward(outward);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.PlayOnAwake = false;
        ps.Duration = 0.2f;
        ps.RateOverTime = 0f;
        ps.Bursts = new[] { new ParticleBurst(0f, count) };
        ps.MaxParticles = count;
        ps.StartLifetime = 1.1f;
        ps.StartSpeed = 2.2f;
        ps.StartSize = 0.035f;
        ps.StartColor = color;
        ps.GravityModifier = 1f;
        ps.Drag = 0.3f;
        ps.ShapeAngle = 70f;
        ps.ShapeRadius = 0.08f;
        ps.Randomness = 0.7f;
        ps.SizeOverLifetimeEnd = 0.6f;
        ps.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        ps.SoftRange = 0f;
        return ps;
    }

    /// <summary>The rotation that turns +z onto <paramref name="forward"/> with as little roll as possible.</summary>
    static Quaternion FromForward(Vector3 forward)
    {
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        float d = Vector3.Dot(Vector3.UnitZ, forward);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, forward));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
