using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Damage;

/// <summary>
/// A small vehicle: a body with a flat 2 m panel mesh facing −z at z = −1 (a grid of vertices every 0.25 m),
/// a damageable object and a movable object at the panel's centre, a detachable part there, and a lamp.
/// </summary>
public sealed class DamageRig : IDisposable
{
    public readonly TestHost T = new();
    public readonly SceneObject Root;
    public readonly RigidBody RB;
    public readonly VehicleDamageController Damage;
    public readonly Mesh Panel;
    public readonly DamageableObject Block;
    public readonly MoveableDO Mover;
    public readonly DetachableObject Part;
    public readonly GlassDO Glass;
    public readonly List<DamageData> Applied = new();

    public static readonly Vector3 Front = new(0f, 0f, -1f);

    public DamageRig(Action<VehicleDamageController>? tune = null, Action<DetachableObject>? part = null)
    {
        using (T.Host.Batch())
        {
            Root = new SceneObject("car");
            RB = Root.AddComponent<RigidBody>();
            RB.Mass = 1000f;
            RB.UseGravity = false;
            var box = Root.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 1f, 2f);
            Damage = Root.AddComponent<VehicleDamageController>();
            Damage.DamageDistanceCurve = KeyCurve.Linear(0f, 1f, 1f, 0f);
            Damage.UseNoise = false;
            tune?.Invoke(Damage);

            var panel = new SceneObject("Panel", Root.Transform);
            Panel = Primitives.Plane(2f, 2f, 8, 8);
            // stand the plane up as the front face, at z = −1
            var v = Panel.Vertices;
            for (int i = 0; i < v.Length; i++) v[i] = new Vector3(v[i].X, v[i].Z, -1f);
            Panel.Vertices = v;
            Panel.RecalculateBounds();
            panel.AddMeshRenderer(Panel, new Material("paint"));
            var back = new SceneObject("Back", Root.Transform);
            back.AddMeshRenderer(Primitives.Plane(2f, 2f, 2, 2), new Material("paint"));
            back.Transform.LocalPosition = new Vector3(0f, 0f, 1f);

            var block = new SceneObject("Block", Root.Transform);
            block.Transform.LocalPosition = new Vector3(0f, 0f, -0.9f);
            Block = block.AddComponent<DamageableObject>();
            Block.Health = 100f;

            var mover = new SceneObject("Mover", Root.Transform);
            mover.Transform.LocalPosition = new Vector3(0.5f, 0f, -0.9f);
            Mover = mover.AddComponent<MoveableDO>();

            var glass = new SceneObject("Glass_Front", Root.Transform);
            glass.Transform.LocalPosition = new Vector3(-0.5f, 0.3f, -0.95f);
            glass.AddMeshRenderer(Primitives.Quad(0.3f, 0.2f), new Material("glass"));
            Glass = glass.AddComponent<GlassDO>();
            Glass.Health = 3f;

            var partObject = new SceneObject("Bumper", Root.Transform);
            partObject.Transform.LocalPosition = new Vector3(0f, -0.3f, -1f);
            Part = partObject.AddComponent<DetachableObject>();
            Part.Mass = 5f;
            Part.LooseForce = 10f;
            Part.BreakForce = float.PositiveInfinity;
            Part.Joints = new[] { new PartJoint { hingeAnchor = new Vector3(-0.8f, 0f, 0f), hingeAxis = Vector3.UnitZ } };
            part?.Invoke(Part);
        }
        Damage.OnDamageAction += Applied.Add;
        T.Frame(0.02f);
    }

    /// <summary>A contact report on the body: points (world), normal and relative velocity.</summary>
    public Contact Report(Vector3 relativeVelocity, Vector3 normal, params Vector3[] points)
    {
        var c = new Contact { ThisCollider = RB.AttachedColliders[0], RelativeVelocity = relativeVelocity, Count = points.Length };
        for (int i = 0; i < points.Length; i++) c.Points[i] = new ContactPoint { Point = points[i], Normal = normal };
        return c;
    }

    /// <summary>A head-on hit at the panel's centre (impact along +z, into the body).</summary>
    public DamageData HeadOn(float speed, Vector3? at = null) => new()
    {
        DamagePoint = at ?? Front,
        DamageForce = new Vector3(0f, 0f, speed),
        SurfaceNormal = Vector3.UnitZ,
        MassFactor = 1f,
        DamageMultiplier = 1f,
    };

    public DamageMeshData PanelData => Damage.DamageableMeshes.First(e => e.MeshTransform.Object.Name == "Panel");

    public void Dispose() => T.Dispose();
}

public class DamageControllerTests
{
    /// <summary>The entry's aim factor: along the surface normal, towards the centre (0.6 straight at it).</summary>
    internal static float K(DamageRig rig, DamageData d)
    {
        var dir = Vector3.Normalize(d.DamageForce);
        var toC = Vector3.Normalize(rig.Damage.CenterPoint - d.DamagePoint);
        return Math.Clamp(Vector3.Dot(d.SurfaceNormal, dir), 0f, 1f) * (Vector3.Dot(dir, toC) + 1f) * 0.3f;
    }

    public static IEnumerable<object[]> Intake => new[]
    {
        // begin/stay, relative speed, points, damage factor, entries queued (stay) or applied (begin)
        new object[] { false, 1f, 1, 1f, 0 },      // exactly at the gate: nothing
        new object[] { false, 1.01f, 1, 1f, 1 },
        new object[] { false, 0.6f, 1, 2f, 1 },    // the damage factor opens the gate too
        new object[] { false, 10f, 10, 1f, 3 },    // at most three points per report
        new object[] { true, 10f, 10, 1f, 3 },
        new object[] { true, 0.5f, 2, 1f, 0 },
    };

    [Theory]
    [MemberData(nameof(Intake))]
    public void A_contact_becomes_up_to_three_entries_past_the_gate(bool stay, float speed, int points, float factor, int entries)
    {
        using var rig = new DamageRig(d => d.DamageFactor = factor);
        var pts = Enumerable.Range(0, points).Select(i => new Vector3(-0.5f + 0.1f * i, 0f, -1f)).ToArray();
        rig.Damage.HandleCollision(rig.Report(new Vector3(0f, 0f, speed), Vector3.UnitZ, pts), stay);
        if (stay)
        {
            Assert.Equal(entries, rig.Damage.DamageQueue.Count);
            Assert.Empty(rig.Applied); // staying contacts wait for the next physics step
            rig.T.Frame(0.02f);
        }
        else Assert.Empty(rig.Damage.DamageQueue); // a beginning contact is applied at once
        Assert.Equal(entries, rig.Applied.Count);
        Assert.All(rig.Applied, e => Assert.Equal(1f / Math.Min(points, 3), e.DamageMultiplier, 5));
    }

    [Fact]
    public void A_staying_contact_pushing_outwards_is_turned_inwards_and_a_full_queue_drops_contacts()
    {
        using var rig = new DamageRig();
        // relative velocity leaving the body through the front face: flipped to point at the centre
        rig.Damage.HandleCollision(rig.Report(new Vector3(0f, 0f, -5f), -Vector3.UnitZ, DamageRig.Front), true);
        var e = rig.Damage.DamageQueue.Peek();
        Assert.Equal(new Vector3(0f, 0f, 5f), e.DamageForce);
        Assert.Equal(Vector3.UnitZ, e.SurfaceNormal);

        rig.Damage.DamageQueue.Clear();
        for (int i = 0; i < 201; i++) rig.Damage.AddDamageToQueue(rig.HeadOn(1f));
        rig.Damage.HandleCollision(rig.Report(new Vector3(0f, 0f, 5f), Vector3.UnitZ, DamageRig.Front), true);
        Assert.Equal(201, rig.Damage.DamageQueue.Count);
        rig.Damage.DamageQueue.Dequeue();
        rig.Damage.HandleCollision(rig.Report(new Vector3(0f, 0f, 5f), Vector3.UnitZ, DamageRig.Front), true);
        Assert.Equal(201, rig.Damage.DamageQueue.Count);
    }

    [Fact]
    public void A_much_lighter_body_hits_softer()
    {
        using var rig = new DamageRig();
        SceneObject ball;
        RigidBody light;
        using (rig.T.Host.Batch())
        {
            ball = new SceneObject("ball");
            ball.Transform.Position = new Vector3(0f, 0f, -5f);
            light = ball.AddComponent<RigidBody>();
            light.UseGravity = false;
            light.Mass = 100f; // exactly a tenth
            ball.AddComponent<SphereCollider>();
        }
        rig.T.Frame(0.02f);
        var c = rig.Report(new Vector3(0f, 0f, 5f), Vector3.UnitZ, DamageRig.Front);
        c.OtherCollider = ball.GetComponent<SphereCollider>()!;
        rig.Damage.HandleCollision(c, true);
        Assert.Equal(MathF.Sqrt(0.1f), rig.Damage.DamageQueue.Dequeue().MassFactor, 5);
        light.Mass = 110f;
        rig.Damage.HandleCollision(c, true);
        Assert.Equal(1f, rig.Damage.DamageQueue.Dequeue().MassFactor);
    }

    public static IEnumerable<object[]> Dents => new[]
    {
        // force along z, vertex offset from the impact (x), expected push of that vertex along z per unit of k,
        // damage factor, mass factor of the entry
        // push = |F| × 0.01 k × factor × 0.3 × falloff; radius = 3 × |F| × factor × mass factor / 50; linear falloff on the squared ratio
        new object[] { 10f, 0f, 10f * 0.01f * 0.3f, 1f, 1f },
        new object[] { 10f, 0.25f, 10f * 0.01f * 0.3f * (1f - 0.0625f / 0.36f), 1f, 1f },
        new object[] { 10f, 0.75f, 0f, 1f, 1f },                          // outside the 0.6 m radius
        new object[] { 50f, 0.5f, 50f * 0.01f * 0.3f * (1f - 0.25f / 9f), 1f, 1f },
        new object[] { 120f, 0.5f, 50f * 0.01f * 0.3f * (1f - 0.25f / 9f), 1f, 1f }, // clamped to 50
        // a higher damage factor dents deeper and wider: radius 1.2 m
        new object[] { 10f, 0.25f, 10f * 0.01f * 2f * 0.3f * (1f - 0.0625f / 1.44f), 2f, 1f },
        new object[] { 10f, 0.75f, 10f * 0.01f * 2f * 0.3f * (1f - 0.5625f / 1.44f), 2f, 1f },
        // a much lighter body dents as deep at the point of impact but narrower: radius 0.3 m
        new object[] { 10f, 0.25f, 10f * 0.01f * 0.3f * (1f - 0.0625f / 0.09f), 1f, 0.5f },
        new object[] { 10f, 0.5f, 0f, 1f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Dents))]
    public void A_head_on_entry_dents_along_the_impact_with_falloff_and_clamping(float force, float offset, float push, float damageFactor, float massFactor)
    {
        using var rig = new DamageRig(d => d.DamageFactor = damageFactor);
        var data = rig.PanelData;
        int index = Array.FindIndex(data.InitialVerts, w => MathF.Abs(w.X - offset) < 1e-4f && MathF.Abs(w.Y) < 1e-4f);
        Assert.True(index >= 0);
        var entry = rig.HeadOn(force);
        entry.MassFactor = massFactor;
        rig.Damage.AddDamageToQueue(entry);
        rig.T.Frame(0.02f);
        Assert.Equal(push * K(rig, rig.HeadOn(force)), data.Verts[index].Z - data.InitialVerts[index].Z, 5);
        Assert.Equal(data.InitialVerts[index].X, data.Verts[index].X, 5);
        // the mesh got the working vertices and its bounds follow the dent
        Assert.Same(data.Verts, data.WorkMesh!.Vertices);
        Assert.Single(rig.Applied);
    }

    [Fact]
    public void A_vertex_exactly_on_the_radius_stays_and_a_glancing_or_outgoing_entry_does_nothing()
    {
        using var rig = new DamageRig();
        var data = rig.PanelData;
        // |F| = 12.5 → radius 0.75: the vertex 0.75 m away is on the rim
        int rim = Array.FindIndex(data.InitialVerts, w => MathF.Abs(w.X - 0.75f) < 1e-4f && MathF.Abs(w.Y) < 1e-4f);
        rig.Damage.DoSetDamage(rig.HeadOn(12.5f));
        Assert.Equal(data.InitialVerts[rim], data.Verts[rim]);

        var glancing = rig.HeadOn(20f);
        glancing.SurfaceNormal = Vector3.UnitX;
        var leaving = rig.HeadOn(-20f);
        rig.Applied.Clear();
        var before = (Vector3[])data.Verts.Clone();
        rig.Damage.DoSetDamage(glancing);
        rig.Damage.DoSetDamage(leaving);
        Assert.Equal(before, data.Verts);
        Assert.Empty(rig.Applied);
    }

    [Fact]
    public void Objects_take_the_largest_damage_of_a_pass_and_movers_are_pushed()
    {
        using var rig = new DamageRig();
        var at = rig.Block.Transform.Position;
        // damage at the block = k × |F| × curve(0) × multiplier
        float k = K(rig, rig.HeadOn(1f, at));
        rig.Damage.AddDamageToQueue(rig.HeadOn(5f / k, at));
        rig.Damage.AddDamageToQueue(rig.HeadOn(8f / k, at));
        rig.T.Frame(0.02f);
        Assert.Equal(92f, rig.Block.Health, 3);
        Assert.True(rig.Mover.Transform.LocalPosition.Z > -0.9f, "pushed into the body");
        Assert.Equal(0f, rig.Mover.Transform.LocalPosition.Y, 5);
    }

    /// <summary>
    /// A damageable object takes k × |F| × falloff × the entry's share of its contact: the falloff over the squared
    /// distance ratio within the dent's radius (1.2 m at 20), nothing beyond it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.6f, 1f, 0.75f)]
    [InlineData(0.6f, 1f / 3f, 0.75f)] // one of three contact points
    [InlineData(1f, 0.5f, 1f - 1f / 1.44f)]
    [InlineData(1.25f, 1f, 0f)]
    public void An_object_near_a_hit_loses_health_by_the_falloff_and_its_share_of_the_contact(float offset, float multiplier, float falloff)
    {
        using var rig = new DamageRig();
        var at = rig.Block.Transform.Position + new Vector3(offset, 0f, 0f);
        var entry = rig.HeadOn(20f, at);
        entry.DamageMultiplier = multiplier;
        float expected = K(rig, entry) * 20f * falloff * multiplier;
        rig.Damage.AddDamageToQueue(entry);
        rig.T.Frame(0.02f);
        Assert.Equal(100f - expected, rig.Block.Health, 3);
    }

    [Fact]
    public void A_strong_hit_breaks_the_glass_and_loosens_the_part_onto_its_hinge()
    {
        using var rig = new DamageRig();
        rig.Damage.HandleCollision(rig.Report(new Vector3(0f, 0f, 20f), Vector3.UnitZ, DamageRig.Front), false);
        Assert.True(rig.Glass.IsDead);
        Assert.False(rig.Glass.GlassRenderer!.Enabled);
        Assert.True(rig.Part.IsLoose);
        Assert.False(rig.Part.IsDetached);
        Assert.NotNull(rig.Part.Hinge);
        Assert.Same(rig.RB, rig.Part.Hinge!.ConnectedBody);
        Assert.Equal(new Vector3(-0.8f, -0.3f, -1f), rig.Part.Hinge.ConnectedAnchor);
        Assert.Equal(995f, rig.RB.Mass, 3);
    }

    [Fact]
    public void Settings_copy_shares_the_distance_curve_and_rebuilds_the_restore_curve()
    {
        using var rig = new DamageRig(d => { d.DeformMultiplier = 0.7f; d.SmoothRestoreSpeed = 5f; d.IgnoreDeformMeshes.Add(null!); });
        var other = rig.Root.AddComponent<VehicleDamageController>();
        other.CopySettings(rig.Damage);
        Assert.Equal(0.7f, other.DeformMultiplier);
        Assert.Equal(5f, other.SmoothRestoreSpeed);
        Assert.Same(rig.Damage.DamageDistanceCurve, other.DamageDistanceCurve);
        Assert.NotSame(rig.Damage.SmoothRestoreCurve, other.SmoothRestoreCurve);
        Assert.Equal(rig.Damage.SmoothRestoreCurve.Evaluate(0.3f), other.SmoothRestoreCurve.Evaluate(0.3f));
        Assert.Empty(other.IgnoreDeformMeshes);
    }
}
