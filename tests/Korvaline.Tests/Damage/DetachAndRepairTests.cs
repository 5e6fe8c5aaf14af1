/*
 * Checks how a car's damageable parts work loose, fall off and come back on repair. Each test
 * builds its own rig, damages it by direct calls or a made-up collision report, and steps the
 * simulation by hand with Frame or Seconds where the outcome needs time, as detaching and smooth
 * repair do. Crash puts the rig into one known damaged state for the repair tests that use it. The
 * last test takes the same path from loosening to repair on a complete car, many times over.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Damage;

public class DetachAndRepairTests
{
    /// <summary>
    /// Without adding up, each hit is weighed alone against the loose force, so 6, 6 and 9.9 leave
    /// the part fixed at 10 although they sum to 21.9. With adding up, 6 + 6 = 12 passes 10. A hit
    /// equal to the force is enough, a negative force rules loosening out, and zero means loose
    /// before any hit.
    /// </summary>
    public static IEnumerable<object[]> Loosening => new[]
    {
        // loose force, damage adds up, hits, loose afterwards
        new object[] { 10f, false, new[] { 10f }, true },
        new object[] { 10f, false, new[] { 6f, 6f, 9.9f }, false },
        new object[] { 10f, true, new[] { 6f }, false },
        new object[] { 10f, true, new[] { 6f, 6f }, true },
        new object[] { -1f, true, new[] { 1000f }, false },
        new object[] { 0f, true, Array.Empty<float>(), true },
    };

    [Theory]
    [MemberData(nameof(Loosening))]
    public void Damage_loosens_a_part_by_its_loose_force(float looseForce, bool addUp, float[] hits, bool loose)
    {
        using var rig = new DamageRig(part: p => { p.LooseForce = looseForce; p.UseLoseHealth = addUp; });
        foreach (var h in hits) rig.Part.SetDamageForce(h);
        Assert.Equal(loose, rig.Part.IsLoose);
        // The hinge exists exactly when the part is loose: loosening has to create it, and a fixed
        // part must have none.
        Assert.Equal(loose, rig.Part.Hinge != null);
    }

    [Fact]
    public void A_loose_part_kills_what_it_carries_and_falls_off_when_its_hinge_breaks_under_load()
    {
        DamageableObject? lamp = null;
        using var rig = new DamageRig(part: p =>
        {
            p.BreakForce = 5f;
            lamp = new SceneObject("Lamp", p.Transform).AddComponent<DamageableObject>();
        });
        rig.Part.SetAsLoose();
        Assert.True(rig.Part.RB!.UseGravity);
        // 5 kg on a hinge that holds 5 N: its own weight tears it off
        rig.T.Frame(0.02f);
        Assert.True(lamp!.IsDead);
        // The hinge gives way under simulated load, not on a set frame, so the loop allows up to
        // 30 frames (0.6 s) and stops as soon as the part is off.
        for (int i = 0; i < 30 && !rig.Part.IsDetached; i++) rig.T.Frame(0.02f);
        Assert.True(rig.Part.IsDetached);
        Assert.Null(rig.Part.Transform.Parent);
        Assert.False(rig.Part.Enabled);
        Assert.Null(rig.Part.Hinge);
    }

    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.6f, true)]
    public void A_hanging_part_dragged_past_half_a_metre_from_its_anchor_falls_off(float drag, bool off)
    {
        using var rig = new DamageRig();
        rig.Part.SetAsLoose();
        rig.T.Frame(0.02f);
        // Being kinematic keeps gravity and the hinge from moving the part, so the drag is its
        // only displacement.
        rig.Part.RB!.IsKinematic = true;
        rig.Part.Transform.Position += new Vector3(0f, -drag, 0f);
        rig.T.Frame(0.02f);
        Assert.Equal(off, rig.Part.IsDetached);
    }

    [Fact]
    public void A_part_without_hinges_falls_at_the_next_frame_and_restore_hangs_it_back_as_it_was()
    {
        using var rig2 = new DamageRig(part: p =>
        {
            // With no joints, nothing holds the part once it is loose. The collider starts
            // disabled so that the test can tell "put back as it was" from "switched on".
            p.Joints = Array.Empty<PartJoint>();
            var c = p.Object.AddComponent<BoxCollider>();
            c.Enabled = false;
            p.DisableCollidersBeetwenLoseAndDetach = true;
        });
        var part = rig2.Part;
        var c2 = part.Object.GetComponent<BoxCollider>()!;
        part.SetDamageForce(50f);
        Assert.True(part.IsLoose);
        rig2.T.Frame(0.02f);
        Assert.True(part.IsDetached);
        Assert.True(c2.Enabled); // colliders come on once off the car
        // Moved away while detached, so the exact local position expected below can only come from
        // the restore.
        part.Transform.Position += new Vector3(3f, -2f, 0f);

        part.RestoreObject();
        // A part still counted as loose would drop again in this frame, since it has no hinges.
        rig2.T.Frame(0.02f);
        Assert.False(part.IsLoose);
        Assert.False(part.IsDetached);
        Assert.True(part.Enabled);
        Assert.Same(rig2.Root.Transform, part.Transform.Parent);
        Assert.Equal(new Vector3(0f, -0.3f, -1f), part.Transform.LocalPosition);
        Assert.False(c2.Enabled);
        Assert.Null(part.Object.GetComponent<RigidBody>());
    }

    [Fact]
    public void A_part_loose_from_the_start_hangs_again_after_restore()
    {
        using var rig = new DamageRig(part: p => p.LooseForce = 0f);
        Assert.True(rig.Part.IsLoose);
        // Restore returns the part to its starting state, and with a loose force of 0 that state
        // is loose, with a body of its own.
        rig.Part.RestoreObject();
        Assert.True(rig.Part.IsLoose);
        Assert.NotNull(rig.Part.Object.GetComponent<RigidBody>());
    }

    /// <summary>
    /// Hands a frontal collision report straight to the damage controller, so no real contact has
    /// to be simulated. The asserts are preconditions: without them a repair test could pass on a
    /// car that was never damaged.
    /// </summary>
    static void Crash(DamageRig rig)
    {
        rig.Damage.HandleCollision(rig.Report(new Vector3(0f, 0f, 20f), Vector3.UnitZ, DamageRig.Front), false);
        Assert.True(rig.Glass.IsDead);
        Assert.True(rig.Part.IsLoose);
        Assert.NotEqual(rig.PanelData.InitialVerts, rig.PanelData.Verts);
    }

    [Fact]
    public void Instant_repair_restores_shape_panels_health_and_mass_and_lifts_the_car_upright()
    {
        using var rig = new DamageRig(d => d.SmoothMeshRestore = false);
        Crash(rig);
        rig.T.Frame(0.02f);
        // 30 degrees of heading and 70 of tilt: the repair must keep the first and remove the
        // second.
        rig.RB.Rotation = Mathx.Euler(0f, 30f, 70f);
        var before = rig.RB.Position;
        rig.Root.GetComponent<VehicleDamageController>()!.RestoreCar();
        var data = rig.PanelData;
        Assert.Equal(data.InitialVerts, data.Verts);
        // Resetting the Verts array is not enough; the positions must reach the working mesh too.
        Assert.Equal(data.InitialVerts, data.WorkMesh!.Vertices);
        Assert.False(rig.Part.IsLoose);
        Assert.False(rig.Glass.IsDead);
        Assert.True(rig.Glass.GlassRenderer!.Enabled);
        Assert.Equal(1000f, rig.RB.Mass);
        Assert.Equal(before.Y + 1f, rig.RB.Position.Y, 3);
        Assert.Equal(30f, Mathx.EulerAngles(rig.RB.Rotation).Y, 1);
        // A dot product above 0.9999 leaves less than one degree between the car's up axis and the
        // world's.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, rig.RB.Rotation), Vector3.UnitY) > 0.9999f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Smooth_repair_lifts_rehangs_panels_blends_the_dents_out_and_heals_last(bool moveCar)
    {
        using var rig = new DamageRig(d => d.MoveCarWhileRestoring = moveCar, p => p.Joints = Array.Empty<PartJoint>());
        Crash(rig);
        rig.T.Frame(0.02f);
        Assert.True(rig.Part.IsDetached);
        float y0 = rig.RB.Position.Y;
        var data = rig.PanelData;
        // A copy, because the blend check needs the dented positions after the repair has changed
        // Verts.
        var dented = (Vector3[])data.Verts.Clone();
        rig.Damage.RestoreCar();
        Assert.Equal(moveCar, rig.RB.IsKinematic);

        bool sawBlend = false, glassDeadWhileBlending = false;
        bool partBackBeforeTenthSecond = false;
        for (int i = 0; i < 100; i++)
        {
            rig.T.Frame(0.02f);
            float t = (i + 1) * 0.02f;
            // The panel may return no sooner than 0.1 s after the lift, which takes 0.25 s when
            // the car is moved. Without a lift, frames up to t = 0.08 are too early and t = 0.10
            // is allowed, because the limit is 0.099; the 1e-3 absorbs rounding.
            if (!rig.Part.IsDetached && t < (moveCar ? 0.25f : 0f) + 0.1f - 1e-3f) partBackBeforeTenthSecond = true;
            bool between = false;
            // Only vertices that were really dented count. One that is now at neither its dented
            // nor its initial position proves a gradual blend rather than a jump.
            for (int k = 0; k < dented.Length; k++)
                if (dented[k] != data.InitialVerts[k] && data.Verts[k] != dented[k] && data.Verts[k] != data.InitialVerts[k]) { between = true; break; }
            if (between) { sawBlend = true; glassDeadWhileBlending |= rig.Glass.IsDead; }
        }
        Assert.False(partBackBeforeTenthSecond);
        Assert.True(sawBlend);
        Assert.True(glassDeadWhileBlending);
        Assert.Equal(data.InitialVerts, data.Verts);
        Assert.False(rig.Part.IsDetached);
        Assert.Same(rig.Root.Transform, rig.Part.Transform.Parent);
        Assert.False(rig.Glass.IsDead);
        Assert.False(rig.RB.IsKinematic);
        Assert.Equal(moveCar ? y0 + 1f : y0, rig.RB.Position.Y, 2);
    }

    [Fact]
    public void A_second_repair_stops_the_first_and_starts_over()
    {
        using var rig = new DamageRig();
        Crash(rig);
        rig.Damage.RestoreCar();
        for (int i = 0; i < 5; i++) rig.T.Frame(0.02f);
        rig.Damage.RestoreCar();
        for (int i = 0; i < 100; i++) rig.T.Frame(0.02f);
        Assert.Equal(rig.PanelData.InitialVerts, rig.PanelData.Verts);
        Assert.False(rig.RB.IsKinematic);
        Assert.False(rig.Glass.IsDead);
    }

    // Every panel of a real sedan hanging or fallen, then repaired, again and again: afterwards each one is fixed
    // back where it started, never left hanging or fallen off by a hinge the repair left behind.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_any_repair_every_panel_of_the_sedan_is_back_in_place_cycle_after_cycle(bool smooth)
    {
        using var rig = new Korvaline.Tests.Vehicle.CarRig();
        rig.Settled();
        var damage = rig.Car.Object.GetComponent<VehicleDamageController>()!;
        damage.SmoothMeshRestore = smooth;
        var parts = damage.DetachableObjects;
        // Poses are kept relative to the car, so its own movement does not count as a displaced
        // panel.
        var home = parts.Select(p => (p.Transform.LocalPosition, p.Transform.LocalRotation)).ToArray();
        for (int cycle = 1; cycle <= 12; cycle++)
        {
            // loosen every panel; on odd cycles let them fall off as well
            foreach (var p in parts) p.SetAsLoose();
            rig.Seconds(0.3f);
            // Panels that already came off are skipped. Even cycles break no hinge here, so the
            // repair is tried on hanging panels as well as fallen ones.
            if (cycle % 2 == 1) foreach (var p in parts) if (!p.IsDetached) p.JointBreak();
            rig.Seconds(0.5f);
            rig.Car.RestoreVehicle();
            // The smooth repair runs over time and gets the longer wait. The check comes only
            // after it, so a hinge left behind has had time to pull its panel away.
            rig.Seconds(smooth ? 1.5f : 0.5f);
            for (int i = 0; i < parts.Length; i++)
            {
                var p = parts[i];
                string what = $"cycle {cycle}: {p.Object.Name}";
                Assert.False(p.IsLoose || p.IsDetached, what + " loose or off");
                Assert.Same(rig.Car.Transform, p.Transform.Parent);
                Assert.True(Vector3.Distance(home[i].LocalPosition, p.Transform.LocalPosition) < 1e-3f, $"{what} at {p.Transform.LocalPosition}, not {home[i].LocalPosition}");
                Assert.True(Mathx.Angle(home[i].LocalRotation, p.Transform.LocalRotation) < 0.1f, what + " turned");
                Assert.Null(p.Object.GetComponent<RigidBody>());
            }
        }
    }
}
