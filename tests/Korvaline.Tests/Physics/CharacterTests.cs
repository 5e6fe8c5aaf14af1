/*
 * Drives a CharacterMover against steps, ramps, ledges, triggers, falling bodies and overlaps, and
 * checks where it ends up. A test opens a TestHost first, builds its scene with Block and
 * PhysicsScene, then places the mover with Character. Time passes in Walk, which attaches a Walker
 * that calls SimpleMove in each update, runs the host and takes the Walker off again. The object's
 * position is that of the feet, so expected heights equal the top of the surface stood on.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Physics;

// The namespace Korvaline.Tests.Physics would hide the engine's Physics.
using Physics = Korvaline.Engine.Physics;

public class CharacterTests
{
    /// <summary>
    /// The centre is the middle of the box, so a block of height h needs y = h / 2 to stand on the
    /// ground. It gets no RigidBody.
    /// </summary>
    static void Block(Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var o = new SceneObject("Block");
        o.Transform.SetPositionAndRotation(center, rotation ?? Quaternion.Identity);
        o.AddComponent<BoxCollider>().Size = size;
    }

    static CharacterMover Character(Vector3 feet)
    {
        var o = new SceneObject("Walker");
        o.Transform.Position = feet;
        var m = o.AddComponent<CharacterMover>();
        // Center is half of Height, which puts the bottom of the capsule at the object's own
        // position.
        m.Radius = 0.4f; m.Height = 1.8f; m.Center = new Vector3(0, 0.9f, 0);
        m.StepOffset = 0.3f; m.SlopeLimit = 45f;
        // A child collider of its own (a held tool, say) must not block its moves.
        var tool = new SceneObject("Tool", o.Transform);
        // The tool spans 0.15 to 0.45 in x and z, so it overlaps the capsule of radius 0.4 and
        // also sticks out of it.
        tool.Transform.LocalPosition = new Vector3(0.3f, 1f, 0.3f);
        tool.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        return m;
    }

    /// <summary>
    /// Game time grows by seconds plus one step: the last 0.02 s gives the host a frame after
    /// Destroy, before a later Walk adds its own Walker.
    /// </summary>
    static void Walk(TestHost t, CharacterMover m, Vector3 velocity, float seconds)
    {
        var walker = m.Object.AddComponent<Walker>();
        walker.Mover = m; walker.Speed = velocity;
        t.Run(seconds);
        SceneObject.Destroy(walker);
        t.Run(0.02f);
    }

    sealed class Walker : Component
    {
        /// <summary>
        /// Walk must set this before a frame runs, as OnUpdate uses it unchecked. A zero Speed
        /// still calls SimpleMove.
        /// </summary>
        public CharacterMover? Mover;
        public Vector3 Speed;
        protected override void OnUpdate() => Mover!.SimpleMove(Speed);
    }

    [Theory]
    [InlineData(0.25f, true)]    // a kerb lower than the step offset
    [InlineData(0.6f, false)]    // a ledge higher than it
    [InlineData(2f, false)]      // a wall
    public void The_character_walks_up_a_step_but_not_up_a_wall(float height, bool climbs)
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        Block(new Vector3(4f, height / 2f, 0), new Vector3(4f, height, 6f));     // face at x = 2
        var m = Character(new Vector3(0, 0.01f, 0));
        Walk(t, m, Vector3.Zero, 0.2f);
        Assert.True(m.IsGrounded);
        // 2 m/s for 2.5 s is 5 m of free travel, which ends on top of the block (x = 2 to 6) if
        // the step is climbed.
        Walk(t, m, new Vector3(2f, 0, 0), 2.5f);
        var p = m.Transform.Position;
        if (climbs)
        {
            Assert.Equal(height, p.Y, 0.03f);
            Assert.True(p.X > 4f, $"stopped at {p}");
        }
        else
        {
            Assert.Equal(0f, p.Y, 0.03f);
            // The capsule's side, not its centre, meets the face, so the feet stop one radius
            // short at x = 1.6.
            Assert.Equal(2f - 0.4f, p.X, 0.05f);
            Assert.True((m.CollisionFlags & MoveCollisionFlags.Sides) != 0);
        }
        Assert.True(m.IsGrounded);
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(60f, false)]
    public void Slopes_up_to_the_limit_are_walkable(float degrees, bool climbs)
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        // A ramp rising towards +x from x = 2.
        float rad = degrees * MathF.PI / 180f;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rad);
        // The first term is the middle of the 6 m long top surface, the second goes half the
        // thickness down along the ramp's own normal. The top's lower edge thus lies exactly at
        // (2, 0). At 25° the centre comes to about (4.93, 0.81).
        var center = new Vector3(2f + 3f * MathF.Cos(rad), 3f * MathF.Sin(rad), 0) + Vector3.Transform(new Vector3(0, -0.5f, 0), rot);
        Block(center, new Vector3(6f, 1f, 6f), rot);
        var m = Character(new Vector3(0, 0.01f, 0));
        Walk(t, m, new Vector3(2f, 0, 0), 2f);
        var p = m.Transform.Position;
        if (climbs) Assert.True(p.Y > 0.5f && p.X > 3f, $"stopped at {p}");
        else Assert.True(p.Y < 0.35f && p.X < 2.3f, $"climbed to {p}");
    }

    [Fact]
    public void Walking_off_a_ledge_falls_with_gravity()
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        Block(new Vector3(0, 1f, 0), new Vector3(4f, 2f, 4f));
        var m = Character(new Vector3(0, 2.01f, 0));
        Walk(t, m, Vector3.Zero, 0.2f);
        Assert.True(m.IsGrounded);
        // The edge is at x = 2 and the drop is 2 m, which takes about 0.64 s, so 1.5 s at 3 m/s
        // leaves time to land.
        Walk(t, m, new Vector3(3f, 0, 0), 1.5f);
        Assert.True(m.IsGrounded);
        Assert.Equal(0f, m.Transform.Position.Y, 0.03f);
        Assert.True(m.Transform.Position.X > 3f);
    }

    [Fact]
    public void The_character_enters_and_leaves_triggers_and_rays_find_it_from_outside_only()
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(3f, 1f, 0);
        var zc = zone.AddComponent<BoxCollider>(); zc.IsTrigger = true; zc.Size = new Vector3(1f, 2f, 4f);
        var probe = zone.AddComponent<PhysicsProbe>();
        var m = Character(new Vector3(0, 0.01f, 0));
        var own = m.Object.AddComponent<PhysicsProbe>();
        // The zone spans x = 2.5 to 3.5. This walk of 3 m ends inside it, and the next one of 3 m
        // ends beyond it, which separates the enter from the exit.
        Walk(t, m, new Vector3(2f, 0, 0), 1.5f);
        Assert.Equal(1, probe.Enters);
        Assert.Same(m, probe.LastOther);
        Assert.Equal(1, own.Enters);
        Walk(t, m, new Vector3(2f, 0, 0), 1.5f);
        Assert.Equal(1, probe.Exits);
        Assert.Equal(1, own.Exits);

        var p = m.Transform.Position;
        // The ray starts near x = 1 and crosses the zone on its way to the character, so triggers
        // must be ignored here.
        Assert.True(Physics.Raycast(p + new Vector3(-5, 1, 0), Vector3.UnitX, out var hit, 10f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(m, hit.Collider);
        // From the eyes, inside the capsule, the ray sees past the character.
        Assert.False(Physics.Raycast(p + new Vector3(0, 1.6f, 0), Vector3.UnitX, out _, 5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void A_body_dropped_on_the_character_rests_on_it_without_moving_it()
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        var m = Character(new Vector3(0, 0.01f, 0));
        var box = PhysicsScene.Box(new Vector3(0, 3f, 0), new Vector3(0.4f, 0.4f, 0.4f), 5f);
        var probe = m.Object.AddComponent<PhysicsProbe>();
        Walk(t, m, Vector3.Zero, 2f);
        Assert.True(JitterFinite(box.Transform.Position));
        // Head height 1.8 plus half the box, 0.2, puts the resting centre near 2.0.
        Assert.InRange(box.Transform.Position.Y, 1.9f, 2.05f);   // on the head (top at 1.81)
        Assert.Equal(0f, m.Transform.Position.X, 4);
        Assert.Equal(1, probe.Begins);
    }

    [Fact]
    public void A_character_put_into_a_wall_and_the_ground_is_pushed_out_and_walks_on()
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        Block(new Vector3(2f, 1f, 0), new Vector3(2f, 2f, 6f));           // face at x = 1
        var m = Character(new Vector3(0.8f, -0.15f, 0));                   // 0.6 m into the wall, 0.15 m into the ground
        Walk(t, m, Vector3.Zero, 0.1f);
        var p = m.Transform.Position;
        // The side clears the face at x = 0.6, so the mover has to be shifted about 0.2 m back
        // from 0.8.
        Assert.True(p.X <= 1f - 0.4f + 0.01f, $"still in the wall at {p}");
        Assert.True(p.Y > -0.01f, $"still in the ground at {p}");
        Assert.True(m.IsGrounded);
        // Walking along the wall shows that no leftover overlap holds the mover: free travel would
        // be 2 m.
        Walk(t, m, new Vector3(0, 0, 2f), 1f);
        Assert.True(m.Transform.Position.Z > 1.5f, $"stuck at {m.Transform.Position}");
    }

    static bool JitterFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
