/*
 * Crashes, drives and strikes the template cars, then checks what the damage controller did to
 * panels, lamps, meshes and colliders. Tests that need a real impact build a WallRig, which loads
 * the proving ground and spawns a moving car in front of its wall. The others take a settled
 * CarRig and loosen panels or feed in damage entries themselves. Nothing happens between calls:
 * physics, queued damage and repair advance only as a test steps its rig. Mesh checks compare each
 * entry's InitialVerts with its Verts, and two tests look only at the templates without running a
 * host.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;
using Korvaline.Tests.Vehicle;

namespace Korvaline.Tests.Damage;

/// <summary>The car templates against the proving ground's wall.</summary>
public class CarCrashTests
{
    sealed class WallRig : IDisposable
    {
        public readonly TestHost T = new(SceneCatalog.Create());
        public readonly CarController Car;
        public readonly VehicleDamageController Damage;
        public readonly TestDriver Driver = new();

        public WallRig(float distance, float speed, string car = VehicleTemplates.SedanName)
        {
            // The order matters: the host is made current and its content registered before the
            // scene loads, and the car is spawned into the loaded scene. Registration is skipped
            // when "Settings" is already among the resources.
            T.Host.MakeCurrent();
            if (!T.Host.Resources.Contains("Settings")) GameContent.Register(T.Host);
            T.Host.Scenes.LoadNow(T.Host.Scenes.List.IndexOf(ProvingGround.SceneName));
            Car = CrashTestScene.SpawnFacingWall(VehicleTemplates.Find(car)!, distance, speed);
            Car.CarControl = Driver;
            Damage = Car.Object.GetComponent<VehicleDamageController>()!;
            // One step runs before the test sees the rig, and the wall tests rely on the
            // controller being set up and the nose still undented after it.
            T.Frame(0.02f);
        }

        /// <summary>
        /// Rounding to the nearest count keeps a step that float division could lose: 1.5 s should
        /// be 75 steps, but a quotient of 74.9999 would be cut to 74.
        /// </summary>
        public void Seconds(float s) { for (int i = 0; i < (int)MathF.Round(s / 0.02f); i++) T.Frame(0.02f); }

        /// <summary>Largest backward shift of any deformable vertex, metres.</summary>
        public float NoseDent()
        {
            // Starting from zero means vertices pushed forwards are ignored, so an undamaged car
            // gives exactly 0. Z is read in each mesh's own space, so a panel that swings or falls
            // as a whole adds nothing.
            float most = 0f;
            foreach (var e in Damage.DamageableMeshes)
                for (int i = 0; i < e.Verts.Length; i++) most = MathF.Max(most, e.InitialVerts[i].Z - e.Verts[i].Z);
            return most;
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// First throws when no part has the name, so a renamed panel fails the test here rather than
    /// passing unnoticed.
    /// </summary>
    static DetachableObject Part(WallRig rig, string name) => rig.Damage.DetachableObjects.First(p => p.Object.Name == name);
    static DamageableObject Lamp(WallRig rig, string name) => rig.Damage.DamageableObjects.First(o => o.DamageableObject.Object.Name == name).DamageableObject;

    [Theory]
    [InlineData(VehicleTemplates.SedanName)]
    [InlineData(VehicleTemplates.SportsCarName)]
    [InlineData(VehicleTemplates.PickupName)]
    public void Each_template_carries_the_damage_controller_and_its_panels(string car)
    {
        var root = VehicleTemplates.Find(car)!;
        Assert.NotNull(root.GetComponent<VehicleDamageController>());
        var names = root.GetComponentsInChildren<DetachableObject>().Select(p => p.Object.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Bumper_Front", "Bumper_Rear", "Door_Left", "Door_Right", "Hood", "Trunk" }, names);
        // Lamps can be GlassDO as well, so they are filtered out to leave the four windows.
        Assert.Equal(4, root.GetComponentsInChildren<GlassDO>().Count(g => g is not LightObject));
        // every panel is a real piece of the body, and the body keeps an inner shell where they were
        Assert.All(root.GetComponentsInChildren<DetachableObject>(), p => Assert.True(p.Object.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount > 20));
        Assert.Equal(2, root.Transform.Find("Body")!.Object.GetComponent<MeshFilter>()!.SharedMesh!.SubMeshCount);
    }

    [Fact]
    public void Wall_hit_dents_the_nose_and_repair_takes_it_out()
    {
        using var rig = new WallRig(1f, 15f);
        Assert.True(rig.Damage.IsSetUp);
        Assert.Equal(0f, rig.NoseDent());
        int hits = 0;
        // Handlers run once per damage entry that takes effect, so the count below bounds how many
        // entries one crash may produce: some, but not one for each of many steps of resting
        // contact.
        rig.Damage.OnDamageAction += _ => hits++;
        rig.Seconds(1.5f);
        Assert.InRange(hits, 3, 60);
        // a hand's width at 54 km/h, the front bumper hanging and the headlamps broken
        Assert.InRange(rig.NoseDent(), 0.08f, 0.4f);
        Assert.True(Part(rig, "Bumper_Front").IsLoose);
        Assert.True(Lamp(rig, "Lamp_HeadLeft").IsDead && Lamp(rig, "Lamp_HeadRight").IsDead);
        // The trunk is at the far end from the wall, so it shows that the damage stays local.
        Assert.False(Part(rig, "Trunk").IsLoose);
        // A part that comes loose takes its own mass off the car's body, so the hanging bumper
        // must make the car lighter.
        Assert.True(rig.Car.RB.Mass < rig.Damage.InitialMass);
        rig.Car.RestoreVehicle();
        // Repair is given 2 s, or 100 steps, to finish before the checks. They then cover what the
        // crash changed: vertices, joints, parents, lamps and mass.
        rig.Seconds(2f);
        Assert.Equal(0f, rig.NoseDent(), 4);
        Assert.All(rig.Damage.DetachableObjects, p => Assert.False(p.IsLoose));
        Assert.Same(rig.Car.Transform, Part(rig, "Bumper_Front").Transform.Parent);
        Assert.False(Lamp(rig, "Lamp_HeadLeft").IsDead);
        Assert.Equal(rig.Damage.InitialMass, rig.Car.RB.Mass);
        // A body left kinematic would look repaired but no longer respond to forces.
        Assert.False(rig.Car.RB.IsKinematic);
    }

    [Fact]
    public void A_loose_hood_is_torn_off_by_the_wind_at_speed_while_the_fixed_panels_stay()
    {
        using var rig = new CarRig().Settled();
        var damage = rig.Car.Object.GetComponent<VehicleDamageController>()!;
        var hood = damage.DetachableObjects.First(p => p.Object.Name == "Hood");
        // The hood is loosened by hand, so speed alone can tear it off and no crash damage touches
        // the other panels.
        hood.SetAsLoose();
        Assert.True(hood.chosenJoint.UseDetachSpeed);
        rig.Driver.Set(throttle: 1f);
        // A negative detachedAt means the hood is still on. If 900 steps pass without a detachment
        // it stays at -1 and fails the range check below.
        float detachedAt = -1f, over = 0f;
        for (int i = 0; i < 900 && detachedAt < 0f; i++)
        {
            rig.Steps(1);
            // Time is added before the detachment check, so the step in which the hood goes is
            // counted too. The sum is not reset if the speed drops back.
            if (rig.Car.CurrentSpeed > hood.chosenJoint.maxDetachSpeed) over += CarRig.Step;
            if (hood.IsDetached) detachedAt = over;
        }
        // it goes once the car has been above the tearing speed for the tear-off time
        Assert.InRange(detachedAt, hood.chosenJoint.DetachTime - 0.1f, hood.chosenJoint.DetachTime + 0.1f);
        Assert.Null(hood.Transform.Parent);
        Assert.All(damage.DetachableObjects.Where(p => p != hood), p => Assert.False(p.IsLoose));
    }

    [Fact]
    public void Loose_panels_hang_the_right_way_a_bumper_drops_its_free_end_and_doors_swing_out()
    {
        using var rig = new CarRig().Settled();
        var damage = rig.Car.Object.GetComponent<VehicleDamageController>()!;
        var bumper = damage.DetachableObjects.First(p => p.Object.Name == "Bumper_Rear");
        var left = damage.DetachableObjects.First(p => p.Object.Name == "Door_Left");
        var right = damage.DetachableObjects.First(p => p.Object.Name == "Door_Right");
        bumper.SetAsLoose();
        left.SetAsLoose();
        right.SetAsLoose();
        rig.Driver.Set(throttle: 1f);
        rig.Seconds(1f);
        Assert.False(bumper.IsDetached);
        Assert.InRange(bumper.Hinge!.Angle, 10f, 52f);
        // Measuring in the car's space cancels the distance driven, leaving only the panel's own
        // movement from its mounted place.
        Vector3 Moved(DetachableObject p) => rig.Car.Transform.InverseTransformPoint(p.Transform.Position) - p.InitialPos;
        Assert.True(Moved(bumper).Y < -0.1f, "the free end hangs down");
        // pulling away, the doors' rear edges lag and open outwards
        Assert.True(left.Hinge!.Angle > 0.5f && right.Hinge!.Angle > 0.5f);
        Assert.True(Moved(left).X < 0f && Moved(right).X > 0f);
    }

    // Where panels are cut out, the body keeps a dark shell a few centimetres in; the rim joining the opening's edge
    // to it closes the skin, so no gap between them looks through the car at the ground.
    [Theory]
    [InlineData(VehicleTemplates.SedanName)]
    [InlineData(VehicleTemplates.SportsCarName)]
    [InlineData(VehicleTemplates.PickupName)]
    public void The_body_with_its_openings_is_a_closed_skin(string car)
    {
        var mesh = VehicleTemplates.Find(car)!.Transform.Find("Body")!.Object.GetComponent<MeshFilter>()!.SharedMesh!;
        // vertices at one place are one point of the skin (the ends' caps have their own, for flat normals)
        var at = new Dictionary<(float, float, float), int>();
        var weld = new int[mesh.VertexCount];
        for (int i = 0; i < weld.Length; i++)
        {
            var p = mesh.Vertices[i];
            // Positions are rounded to a grid of 0.0001 units, so tiny float differences do not
            // split a point: X values of 0.50001 and 0.49999 both give 5000.
            var key = (MathF.Round(p.X * 1e4f), MathF.Round(p.Y * 1e4f), MathF.Round(p.Z * 1e4f));
            // The first vertex at a place becomes its representative and later ones take its
            // index. On a miss TryGetValue writes 0 into weld[i], which the assignment then
            // replaces.
            if (!at.TryGetValue(key, out weld[i])) at[key] = weld[i] = i;
        }
        var edges = new Dictionary<(int, int), int>();
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                int a = weld[t[i + k]], b = weld[t[i + (k + 1) % 3]];
                // An edge whose ends weld to one point has no length and would only add a false
                // open edge.
                if (a == b) continue;
                // Ordering the pair lets both neighbours count the same edge: a triangle 7, 9, 4
                // gives (7, 9), (4, 9) and (4, 7), whichever way round it is wound.
                var key = a < b ? (a, b) : (b, a);
                edges[key] = edges.TryGetValue(key, out int c) ? c + 1 : 1;
            }
        // A closed skin has at least two triangles on each edge; more than two are accepted.
        int open = edges.Count(e => e.Value < 2);
        Assert.True(open == 0, $"{open} edges of the body and its shell have a triangle on one side only");
    }

    // The panels and the body they were cut from dent alike where they meet: a hit must not open a crack along a
    // panel's edge (the dent's noise is taken at each vertex's undamaged place in the car, not in its own mesh).
    [Fact]
    public void A_wall_hit_dents_the_panels_and_the_body_alike_along_their_shared_edges()
    {
        using var rig = new WallRig(1f, 15f);
        var root = rig.Car.Transform;
        var body = rig.Damage.DamageableMeshes.First(m => m.MeshTransform.Name == "Body");
        var bodyAt = new Dictionary<Vector3, int>();
        for (int i = 0; i < body.InitialVerts.Length; i++) bodyAt.TryAdd(Round(body.InitialVerts[i]), i);
        Vector3 Round(Vector3 p) => new(MathF.Round(p.X * 1e4f), MathF.Round(p.Y * 1e4f), MathF.Round(p.Z * 1e4f));
        var pairs = new List<(DamageMeshData Panel, int P, int B)>();
        foreach (var m in rig.Damage.DamageableMeshes)
        {
            if (m.MeshTransform.Object.GetComponent<DetachableObject>() is not { } part) continue;
            // The offset brings panel vertices into the body's space: (0.7, 0, 0) in a panel at
            // (0, 0.5, 1) meets the body's (0.7, 0.5, 1). It carries no rotation, so the pairing
            // must happen before the hit, while the panels sit in place.
            var offset = m.MeshTransform.LocalPosition;
            for (int i = 0; i < m.InitialVerts.Length; i++)
                if (bodyAt.TryGetValue(Round(m.InitialVerts[i] + offset), out int b)) pairs.Add((m, i, b));
        }
        // Without enough pairs the comparison below would pass with nothing compared.
        Assert.True(pairs.Count > 100, $"{pairs.Count} shared edge vertices");
        rig.Seconds(0.6f);
        float worst = 0f, moved = 0f;
        foreach (var (m, i, b) in pairs)
        {
            if (m.MeshTransform.Object.GetComponent<DetachableObject>()!.IsLoose) continue;    // hanging or fallen off: no edge to keep
            var panel = m.Verts[i] + m.MeshTransform.LocalPosition;
            worst = MathF.Max(worst, Vector3.Distance(panel, body.Verts[b]));
            moved = MathF.Max(moved, Vector3.Distance(body.Verts[b], body.InitialVerts[b]));
        }
        // The hit must really move the shared edges, or their staying together would prove
        // nothing.
        Assert.True(moved > 0.03f, $"the hit dented the edges by only {moved} m");
        Assert.True(worst < 1e-4f, $"a panel's edge parted from the body by {worst * 1000f} mm");
    }

    // The dent pass works out normals only round the moved vertices: there they are what a full recompute gives, and
    // the untouched skin keeps the normals it was made with (smooth across the panels' edges).
    [Fact]
    public void After_dents_the_normals_round_the_dent_are_a_full_recomputes_the_rest_as_made_and_the_bounds_hold_the_shape()
    {
        using var rig = new CarRig().Settled();
        var damage = rig.Car.Object.GetComponent<VehicleDamageController>()!;
        // The normals are copied before the first hit, because the dents may rewrite the mesh's
        // own array.
        var made = damage.DamageableMeshes.ToDictionary(e => e, e => (Vector3[])e.WorkMesh!.Normals.Clone());
        var t = rig.Car.Transform;
        var points = new[] { new Vector3(0f, 0.6f, 2.3f), new Vector3(-0.85f, 0.7f, 0.4f), new Vector3(0.4f, 0.9f, -2.2f) };
        foreach (var p in points)
        {
            damage.DoSetDamage(new DamageData
            {
                DamagePoint = t.TransformPoint(p),
                DamageForce = t.TransformDirection(-Vector3.Normalize(p) * 20f),
                SurfaceNormal = t.TransformDirection(-Vector3.Normalize(p)),
                MassFactor = 1f,
                DamageMultiplier = 1f,
            });
            // Finalizing after each hit makes the partial update run three times over, so errors
            // that build up between passes would show.
            damage.FinalizeDamage();
        }
        int dented = 0;
        foreach (var e in damage.DamageableMeshes)
        {
            var mesh = e.WorkMesh!;
            if (!e.Verts.Where((v, i) => v != e.InitialVerts[i]).Any()) continue;
            dented++;
            // The full recompute is done on a clone, leaving the normals under test as the damage
            // pass left them.
            var full = mesh.Clone();
            full.RecalculateNormals();
            var tri = mesh.Triangles;
            var near = new HashSet<int>();
            // A vertex normal depends on the triangles around it, so one moved corner affects all
            // three: if only vertex 4 of triangle 3, 4, 5 moved, all three count as near.
            for (int k = 0; k + 2 < tri.Length; k += 3)
                if (e.Verts[tri[k]] != e.InitialVerts[tri[k]] || e.Verts[tri[k + 1]] != e.InitialVerts[tri[k + 1]] || e.Verts[tri[k + 2]] != e.InitialVerts[tri[k + 2]])
                { near.Add(tri[k]); near.Add(tri[k + 1]); near.Add(tri[k + 2]); }
            var used = new HashSet<int>(tri);
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                // Vertices outside the triangles have no face to take a normal from.
                if (!used.Contains(i)) continue;
                var expected = near.Contains(i) ? full.Normals[i] : made[e][i];
                Assert.True(Vector3.Distance(mesh.Normals[i], expected) < 1e-4f, $"{e.MeshTransform.Name} vertex {i} ({(near.Contains(i) ? "dented" : "untouched")}): {mesh.Normals[i]} against {expected}");
            }
            var b = mesh.Bounds;
            foreach (var v in e.Verts)
                Assert.True(Vector3.Min(v, b.Min - new Vector3(1e-5f)) == b.Min - new Vector3(1e-5f) && Vector3.Max(v, b.Max + new Vector3(1e-5f)) == b.Max + new Vector3(1e-5f),
                    $"{e.MeshTransform.Name}: {v} outside its bounds {b.Min}..{b.Max}");
        }
        Assert.True(dented >= 3, $"{dented} meshes dented");
    }

    // A fallen panel's collision shape follows its dents, rebuilt at most every few steps rather than on every hit.
    [Fact]
    public void A_fallen_panels_collision_shape_follows_its_dents_within_a_few_steps()
    {
        using var rig = new CarRig().Settled();
        var damage = rig.Car.Object.GetComponent<VehicleDamageController>()!;
        var bumper = damage.DetachableObjects.First(p => p.Object.Name == "Bumper_Front");
        var data = damage.DamageableMeshes.First(m => m.MeshTransform == bumper.Transform);
        bumper.SetAsLoose();
        // Loosening puts the bumper on its joint and breaking the joint drops it; the 2 s that
        // follow let it fall before anything is measured.
        bumper.JointBreak();
        rig.Seconds(2f);
        var collider = data.CollisionMesh!;
        Assert.True(collider.IsActiveAndEnabled);
        Bounds WorldBoundsOfMesh()
        {
            var tr = bumper.Transform;
            // The extremes start inverted so that the first vertex replaces both.
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var v in data.Verts) { var w = tr.TransformPoint(v); min = Vector3.Min(min, w); max = Vector3.Max(max, w); }
            return Bounds.FromMinMax(min, max);
        }
        // Sizes are compared rather than positions, since the fallen panel may slide when hit.
        var before = WorldBoundsOfMesh().Size;
        var colliderBefore = collider.Bounds.Size;
        // dented flat from the front in the physics steps that follow
        var t = bumper.Transform;
        for (int i = 0; i < 3; i++)
        {
            // The entries go through the queue, which a physics step empties, so each is followed
            // by one step. The points are taken from the panel's current transform and follow it
            // as it moves.
            damage.AddDamageToQueue(new DamageData
            {
                DamagePoint = t.TransformPoint(new Vector3(0f, 0f, 0.2f)),
                DamageForce = t.TransformDirection(new Vector3(0f, 0f, -40f)),
                SurfaceNormal = t.TransformDirection(new Vector3(0f, 0f, -1f)),
                MassFactor = 1f,
                DamageMultiplier = 1f,
            });
            rig.Steps(1);
        }
        // Waiting one step longer than the rebuild interval gives the collider time to catch up
        // with the last dent.
        rig.Steps(VehicleDamageController.ColliderRebuildSteps + 1);
        var shape = collider.Bounds.Size;
        var mesh = WorldBoundsOfMesh().Size;
        // the shape grew with the panel (a shape left unbuilt would keep its old extent)
        float grew = mesh.Y - before.Y;
        Assert.True(grew > 0.05f, $"the dents changed the panel's height by {grew} m only");
        // The collider need only follow 70% of the growth: if the panel gains 0.10 m in height,
        // the shape must gain more than 0.07 m.
        Assert.True(shape.Y - colliderBefore.Y > 0.7f * grew, $"the collider went from {colliderBefore} to {shape}, the dented panel from {before} to {mesh}");
    }
}
