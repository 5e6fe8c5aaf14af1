using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Camera;

// The namespace Korvaline.Tests.Physics would hide the engine's Physics.
using Physics = Korvaline.Engine.Physics;

public class CameraObstacleTests
{
    // The ball (0.25 m) stops at the face at -2.9 and the camera keeps 0.1 m more: at -2.55.
    const float PulledZ = -2.55f;

    public static TheoryData<string, int, bool, bool, int, bool> WallCases => new()
    {
        // name, wall layer, trigger, rigid body, mask, pulls in
        { "static wall pulls the camera in", 0, false, false, Physics.AllLayers, true },
        { "a body (a pole, a crate, another car) pulls it in too", 0, false, true, Physics.AllLayers, true },
        { "trigger volume is ignored", 0, true, false, Physics.AllLayers, false },
        { "layer outside the mask is ignored", 5, false, false, ~(1 << 5), false },
    };

    [Theory]
    [MemberData(nameof(WallCases))]
    public void Obstacle_between_root_and_camera(string name, int layer, bool trigger, bool body, int mask, bool pulls)
    {
        using var t = new TestHost();
        var rig = new CameraRig(new Vector3(0f, 0f, -5f), p => p.CheckObstacles = true);
        rig.Controller.ObstacleMask = mask;
        CameraRig.Wall(-3f, layer, trigger, body); // faces at z = -2.9 and -3.1

        bool hit = rig.Controller.CheckObstacles();

        Assert.Equal(pulls, hit);
        var expected = pulls ? new Vector3(0f, 0f, PulledZ) : new Vector3(0f, 0f, -5f);
        Assert.True(Vector3.Distance(expected, rig.Mount.Position) < 1e-2f, $"{name}: mount at {rig.Mount.Position}");
    }

    [Fact]
    public void A_thin_trunk_beside_the_line_of_sight_still_keeps_the_camera_out_of_it()
    {
        using var t = new TestHost();
        var rig = new CameraRig(new Vector3(0f, 0f, -5f), p => p.CheckObstacles = true);
        // A 0.45 m trunk whose surface passes 0.15 m beside the line from the car to the camera: a ray misses it.
        var trunk = new SceneObject("Trunk");
        trunk.Transform.Position = new Vector3(0.375f, 0f, -4.5f);
        trunk.AddComponent<BoxCollider>().Size = new Vector3(0.45f, 3f, 0.45f);

        Assert.True(rig.Controller.CheckObstacles());
        Assert.True(rig.Mount.Position.Z > -4.3f, $"mount at {rig.Mount.Position}");
    }

    [Fact]
    public void Preset_without_the_check_never_pulls_in_and_rests_at_its_place_plus_shake()
    {
        using var t = new TestHost();
        var rig = new CameraRig(new Vector3(0f, 1f, -5f));
        CameraRig.Wall(-3f);
        rig.Controller.CurrentShakeCameraPos = new Vector3(0.05f, -0.02f, 0f);

        Assert.False(rig.Controller.CheckObstacles());
        Assert.True(Vector3.Distance(new Vector3(0.05f, 0.98f, -5f), rig.Mount.LocalPosition) < 1e-5f);
    }

    [Fact]
    public void Obstacle_beyond_the_camera_is_not_hit_and_the_camera_eases_back_once_the_wall_is_gone()
    {
        using var t = new TestHost();
        var rig = new CameraRig(new Vector3(0f, 0f, -5f), p => p.CheckObstacles = true);
        CameraRig.Wall(-6f);
        Assert.False(rig.Controller.CheckObstacles());

        var near = CameraRig.Wall(-3f);
        Assert.True(rig.Controller.CheckObstacles());
        SceneObject.Destroy(near.Object);
        t.Frame();
        // Back out at 8 m/s, not in one jump: a pole flicking past does not make the view pump.
        Assert.True(rig.Controller.CheckObstacles());
        Assert.InRange(rig.Mount.Position.Z, -2.8f, -2.6f);
        int frames = 1;
        while (rig.Controller.CheckObstacles() && frames < 60) { t.Frame(); frames++; }
        Assert.InRange(frames, 15, 25);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -5f), rig.Mount.Position) < 1e-4f);
    }
}
