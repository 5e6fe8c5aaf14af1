/*
 * Checks what rays, sphere casts and trigger callbacks report: layer masks, trigger choice, caller
 * buffers, ignored pairs, moved colliders, terrain and ties. QueryTriggerTests mostly lines up
 * StaticBox colliders along the x axis and compares hits with distances known from their
 * positions. QueryTieTests repeats the same queries in many worlds and gathers the answers to see
 * whether they differ. The world is set up inside a TestHost, and queries may come before any step
 * has run.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Physics;

// The namespace Korvaline.Tests.Physics would hide the engine's Physics.
using Physics = Korvaline.Engine.Physics;

public class QueryTriggerTests
{
    /// <summary>
    /// Size keeps its default, and the tests count on a unit cube: a box at x = 3 is met at 2.5.
    /// With no RigidBody it stays where it is put.
    /// </summary>
    static BoxCollider StaticBox(string name, float x, int layer, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(x, 0, 0);
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = trigger;
        return c;
    }

    [Theory]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Trigger", 2.5f)]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Wall", 4.5f)]
    [InlineData(1 << 8, QueryTriggerInteraction.Collide, "Far", 6.5f)]
    [InlineData(1 << 2, QueryTriggerInteraction.Collide, "Hidden", 8.5f)]
    [InlineData(1 << 5, QueryTriggerInteraction.Collide, null, 0f)]
    public void Ray_hits_the_nearest_collider_its_mask_and_trigger_choice_allow(int mask, QueryTriggerInteraction triggers, string? expected, float distance)
    {
        using var t = new TestHost();
        StaticBox("Trigger", 3, 0, trigger: true);
        StaticBox("Wall", 5, 0);
        StaticBox("Far", 7, 8);
        StaticBox("Hidden", 9, Physics.IgnoreRaycastLayer);
        // The direction has length 3 on purpose. Distances must still come out in metres, 4.5 for
        // the wall and not 1.5.
        bool hit = Physics.Raycast(Vector3.Zero, Vector3.UnitX * 3f, out var h, 100f, mask, triggers);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.Collider!.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(distance, 0, 0), h.Point) < 1e-3f, $"hit at {h.Point}");
        Assert.True(h.Normal.X < -0.99f);
        // Beyond the reach of the ray nothing is found.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, distance - 0.01f, mask, triggers));
    }

    [Fact]
    public void All_hits_go_into_the_callers_buffer_once_per_collider()
    {
        using var t = new TestHost();
        StaticBox("A", 3, 0);
        StaticBox("B", 5, 0);
        var mesh = PhysicsScene.MeshGround(4f, 4);                 // a flat plate at y = 0 …
        // A quarter turn about z makes the plate face along x, so after the move it fills the
        // plane x = 10.
        mesh.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        mesh.Transform.Position = new Vector3(10, 0, 0);           // … stood up across the ray
        var buffer = new RaycastHit[8];
        // The offset of 0.2 and 0.1 keeps the ray off the edges shared by the plate's triangles,
        // so it pierces one triangle's interior.
        int n = Physics.RaycastNonAlloc(new Vector3(0, 0.2f, 0.1f), Vector3.UnitX, buffer, 50f);
        Assert.Equal(3, n);
        // Sorted by name, so the check does not depend on the order in which hits are written.
        var names = buffer.Take(n).Select(h => h.Collider!.Name).OrderBy(s => s).ToArray();
        Assert.Equal(new[] { "A", "B", "MeshGround" }, names);
        Assert.Equal(10f, buffer.Take(n).Single(h => h.Collider == mesh).Distance, 2);
        Assert.Null(buffer[n].Collider);

        var small = new RaycastHit[1];
        // Three colliders lie on the ray, but the count stops at the buffer's length.
        Assert.Equal(1, Physics.RaycastNonAlloc(new Vector3(0, 0.2f, 0.1f), Vector3.UnitX, small, 50f));
    }

    [Fact]
    public void A_body_falling_through_a_trigger_reports_enter_and_exit_once_on_both_sides()
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        var zone = StaticBox("Zone", 0, 0, trigger: true);
        zone.Transform.Position = new Vector3(0, 4, 0);
        var zoneProbe = zone.Object.AddComponent<PhysicsProbe>();
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 7, 0);
        var sc = ball.AddComponent<SphereCollider>(); sc.Radius = 0.25f;
        var rb = ball.AddComponent<RigidBody>();
        var ballProbe = ball.AddComponent<PhysicsProbe>();
        // The zone spans y = 3.5 to 4.5. The ball touches it after about 0.68 s and leaves at
        // about 0.87 s, so at 0.8 s it has entered but not yet left.
        t.Run(0.8f);
        Assert.Equal(1, zoneProbe.Enters);
        Assert.Equal(1, ballProbe.Enters);
        Assert.Same(sc, zoneProbe.LastOther);
        Assert.Same(zone, ballProbe.LastOther);
        // The whole fall takes about 1.2 s, so the ball is on the ground well before this run
        // ends.
        t.Run(1.5f);
        Assert.Equal(1, zoneProbe.Enters);
        Assert.Equal(1, zoneProbe.Exits);
        Assert.Equal(1, ballProbe.Exits);
        Assert.True(zoneProbe.TriggerStays > 0);
        Assert.Equal(0, ballProbe.Ends + zoneProbe.Begins);        // no collision with the trigger
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);     // it fell straight through onto the ground
    }

    [Fact]
    public void Ignored_layer_pairs_and_collider_pairs_do_not_collide()
    {
        using var t = new TestHost();
        var ground = PhysicsScene.Ground();
        ground.Object.Layer = 8;
        var a = PhysicsScene.Box(new Vector3(-3, 1, 0), Vector3.One, 1, "OnLayer9");
        a.Object.Layer = 9;
        var b = PhysicsScene.Box(new Vector3(3, 1, 0), Vector3.One, 1, "Ignored");
        var c = PhysicsScene.Box(new Vector3(0, 1, 0), Vector3.One, 1, "Normal");
        // The layer pair is set before the first step and the collider pair after it. The boxes
        // start half a metre above the ground, so that one step brings no contact.
        Physics.IgnoreLayerCollision(8, 9);
        t.Run(0.02f);
        Physics.IgnoreCollision(b.GetComponent<BoxCollider>()!, ground);
        // Both questions name the pair in the opposite order to the call that set it, since
        // ignoring must work both ways.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
        Assert.True(Physics.GetIgnoreCollision(ground, b.GetComponent<BoxCollider>()!));
        t.Run(1.5f);
        Assert.True(a.Transform.Position.Y < -2f);
        Assert.True(b.Transform.Position.Y < -2f);
        // The third box is the control: it shows that the ground does hold a box whose pair is not
        // ignored.
        Assert.InRange(c.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Moved_colliders_are_found_where_they_are_after_a_step_or_a_sync()
    {
        using var t = new TestHost();
        var wall = StaticBox("Wall", 5, 0);
        var body = PhysicsScene.Box(new Vector3(0, 10, 0), Vector3.One);
        body.UseGravity = false;
        // One step puts both colliders into the world at their old places, so the moves below have
        // something stale to replace.
        t.Run(0.02f);
        wall.Transform.Position = new Vector3(0, 0, 8);
        body.Transform.Position = new Vector3(0, 0, -8);
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out var hit, 20f));
        Assert.Same(wall, hit.Collider);
        Assert.True(Physics.Raycast(new Vector3(0, 0, 0), -Vector3.UnitZ, out hit, 20f));
        Assert.Same(body, hit.RigidBody);
        // The wall used to stand at x = 5, and a leftover of it there would be hit.
        Assert.False(Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, 20f));
        t.Run(0.02f);
        // A further step must keep the pose set by hand and not put back the body's earlier one.
        Assert.Equal(-8f, body.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_terrain_collides_as_its_data_stands_at_the_first_query_not_as_it_stood_when_its_mesh_was_made_ahead()
    {
        using var t = new TestHost();
        var data = new TerrainData(17, 4, new Vector3(20, 4, 20), new[] { new TerrainLayer() });
        // Heights are fractions of the size's y: 0.5 of 4 m is 2 m.
        for (int z = 0; z < 17; z++) for (int x = 0; x < 17; x++) data.SetHeight(x, z, 0.5f);
        data.MarkDirty();
        var tc = new SceneObject("Terrain").AddComponent<TerrainCollider>();
        tc.Data = data;                       // the mesh is made ahead, at 2 m
        var other = new SceneObject("Terrain 2");
        other.Transform.Position = new Vector3(40, 0, 0);
        other.Transform.LocalScale = new Vector3(1f, 1f, 1f);
        var tc2 = other.AddComponent<TerrainCollider>();
        tc2.Data = data;
        other.Transform.LocalScale = new Vector3(1f, 2f, 1f);   // scaled after: twice as high

        // raised to 3.2 m before anything asked the world
        for (int z = 0; z < 17; z++) for (int x = 0; x < 17; x++) data.SetHeight(x, z, 0.8f);
        data.MarkDirty();
        // The terrain reaches from its object's position towards +x and +z, so this ray meets the
        // middle of the first one. Old heights would give 2 m here instead of 0.8 × 4 = 3.2 m.
        Assert.True(Physics.Raycast(new Vector3(10, 20, 10), -Vector3.UnitY, out var hit, 40f));
        Assert.Equal(3.2f, hit.Point.Y, 3);
        Assert.True(Physics.Raycast(new Vector3(50, 20, 10), -Vector3.UnitY, out hit, 40f));
        // Both late changes have to count: 3.2 m doubled by the scale. The old scale would give
        // 3.2 m, the old heights 4 m.
        Assert.Equal(6.4f, hit.Point.Y, 3);
    }

    [Fact]
    public void A_raised_terrain_edge_is_a_wall_not_a_gap_to_slide_under()
    {
        using var t = new TestHost();
        // The ground is 80 m wide, so it runs on beneath the plateau and would carry a box that
        // got under the edge.
        PhysicsScene.Ground(80f);
        var o = new SceneObject("Terrain");
        o.Transform.Position = new Vector3(0, 0, -10);
        var tc = o.AddComponent<TerrainCollider>();
        var heights = new float[17 * 17];
        Array.Fill(heights, 0.5f);
        tc.SetHeights(heights, 17, new Vector3(20, 3, 20));                 // a plateau 1.5 m high from x = 0
        Assert.True(Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out var top, 20f));
        Assert.Equal(1.5f, top.Point.Y, 3);
        Assert.Equal(1.5f, tc.SampleHeight(5, 10), 3);
        // At half a metre up the ray passes below the plateau's top, so it can hit just the side
        // at x = 0, 5 m away.
        Assert.True(Physics.Raycast(new Vector3(-5, 0.5f, 0), Vector3.UnitX, out var side, 20f));
        Assert.Same(tc, side.Collider);
        Assert.Equal(5f, side.Distance, 3);

        // The box is 0.8 m high against an edge of 1.5 m, low enough to slide under if the side
        // were open.
        var box = PhysicsScene.Box(new Vector3(-4, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f), 10f);
        t.Run(0.2f);
        box.Velocity = new Vector3(6, 0, 0);
        t.Run(2f);
        Assert.True(box.Transform.Position.X < 0f, $"went under the plateau to {box.Transform.Position}");
    }
}

public class QueryTieTests
{
    // Two road pieces overlapping in one plane: a ray or sweep onto both finds them at the same distance. Which one
    // it reports must not depend on the shape of the broad-phase tree (which other colliders, added later, change).
    [Fact]
    public void Hits_tied_on_coplanar_overlapping_meshes_go_to_the_same_collider_whatever_else_is_in_the_world()
    {
        // Per query, the collider (and distance) each world reported.
        var picks = new Dictionary<string, HashSet<string>>();
        // Puts the answer into the set kept for its query, so equal answers fall together. The R
        // format writes floats so that they read back exactly, and even a tiny difference in
        // distance or normal makes a second entry.
        void Pick(string query, RaycastHit h)
        {
            if (!picks.TryGetValue(query, out var set)) picks[query] = set = new HashSet<string>();
            set.Add($"{h.Collider!.Name} {h.Distance:R} {h.Normal.Y:R}");
        }
        // Each pass is a fresh world with the same two plates and 0 to 23 extra boxes. The host is
        // disposed at the end of the pass.
        for (int fillers = 0; fillers < 24; fillers++)
        {
            using var t = new TestHost();
            var first = PhysicsScene.MeshGround(20f, 5);
            first.Object.Name = "First";
            // 7 cells against 5 give the plates different triangles in the same plane.
            var second = PhysicsScene.MeshGround(20f, 7);
            second.Object.Name = "Second";
            for (int i = 0; i < fillers; i++)
            {
                var o = new SceneObject("Filler");
                // The remainders scatter the boxes over the plates at heights 3 to 5. The queries
                // start at y = 1 and go down, so a filler can change the world's inner order but
                // never be hit.
                o.Transform.Position = new Vector3(-9f + (i * 7 % 19), 3f + i % 3, -9f + (i * 5 % 17));
                o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            }
            for (int k = 0; k < 16; k++)
            {
                // The 16 points run diagonally from (-7.3, 6.1) to about (6.65, -6.05) in x and z,
                // well inside both 20 m plates.
                var at = new Vector3(-7.3f + k * 0.93f, 1f, 6.1f - k * 0.81f);
                Assert.True(Physics.Raycast(at, -Vector3.UnitY, out var h, 5f));
                Assert.Equal(1f, h.Distance, 4);
                Pick("ray " + k, h);
                Assert.True(Physics.SphereCast(at, 0.2f, -Vector3.UnitY, out var s, 5f));
                Pick("sphere " + k, s);
            }
        }
        // 16 rays and 16 sphere casts make 32 keys. This guards the next check, which would pass
        // on an empty dictionary.
        Assert.Equal(32, picks.Count);
        Assert.All(picks, p => Assert.True(p.Value.Count == 1, $"{p.Key}: {string.Join(" / ", p.Value)}"));
        // The rays meet both meshes at exactly one distance: the tie goes to the one made first.
        Assert.All(picks.Where(p => p.Key.StartsWith("ray")), p => Assert.StartsWith("First ", p.Value.Single()));
    }
}
