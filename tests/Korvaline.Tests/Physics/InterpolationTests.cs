/*
 * Compares the pose an interpolated body shows in frames with the pose physics gives it. Sampler
 * collects both sides: the transform's x in each update, and the gap between body and transform in
 * each physics step. Frames of 1/60 s run against steps of 0.02 s, so some frames have no step of
 * their own, and that is where interpolation shows.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Physics;

public class InterpolationTests
{
    sealed class Sampler : Component
    {
        /// <summary>
        /// Has to be set before the first physics step, which reads it unchecked.
        /// </summary>
        public RigidBody? Body;
        public readonly List<float> FrameX = new();
        public readonly List<float> StepX = new();
        protected override void OnUpdate() => FrameX.Add(Transform.Position.X);
        protected override void OnPhysicsStep() => StepX.Add(Body!.Position.X - Transform.Position.X);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_interpolated_body_moves_every_frame_at_60_fps_while_physics_steps_see_its_true_pose(bool interpolate)
    {
        using var t = new TestHost();
            var rb = PhysicsScene.Box(Vector3.Zero, Vector3.One);
            rb.UseGravity = false;
            // Without drag or gravity the speed stays 6 m/s, so an even frame moves 0.1 m.
            rb.Drag = 0f;
            rb.Interpolate = interpolate;
            var s = rb.Object.AddComponent<Sampler>();
            s.Body = rb;
            t.Frame(0.02f);
            rb.Velocity = new Vector3(6f, 0f, 0f);
            t.Host.RunFrames(60, 1f / 60f);

            // Counts frames that gain no more than 0.1 mm. Without interpolation, 60 frames cover
            // 1 s but just 50 steps, leaving about 10 still.
            int stills = 0;
            // from the third frame on: the blend runs one step behind the body
            for (int i = 3; i < s.FrameX.Count; i++)
                if (!(s.FrameX[i] > s.FrameX[i - 1] + 1e-4f)) stills++;
            if (interpolate)
            {
                Assert.Equal(0, stills);
                // steady steps of about 6 m/s × 1/60 s
                for (int i = 3; i < s.FrameX.Count; i++) Assert.InRange(s.FrameX[i] - s.FrameX[i - 1], 0.05f, 0.15f);
                // inside a physics step the transform is the body's own pose
                Assert.All(s.StepX, d => Assert.InRange(d, -1e-4f, 1e-4f));
            }
            else Assert.InRange(stills, 8, 12); // one frame in six runs no step
    }

    [Fact]
    public void Placing_an_interpolated_body_by_hand_jumps_without_a_smear()
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        var rb = PhysicsScene.Box(new Vector3(0, 0.5f, 0), Vector3.One);
        rb.Interpolate = true;
        t.Host.RunFrames(30, 1f / 60f);
        // The half second at rest has left poses at x = 0 behind. Blending from one of them would
        // show the body somewhere between 0 and 20.
        rb.Transform.Position = new Vector3(20f, 0.5f, 0f);
        t.Host.RunFrames(1, 1f / 60f);
        Assert.InRange(rb.Transform.Position.X, 19.9f, 20.1f);
        // Three more frames span 0.05 s, enough for further steps to bring an old pose back if one
        // were kept.
        t.Host.RunFrames(3, 1f / 60f);
        Assert.InRange(rb.Transform.Position.X, 19.9f, 20.1f);
    }
}
