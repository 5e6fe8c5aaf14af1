using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Camera;

public class CameraObstacleTests
{
    public static TheoryData<string, int, bool, bool, int, bool> WallCases => new()
    {
        // name, wall layer, trigger, rigid body, mask, pulls in
        { "static wall pulls the camera in", 0, false, false, Physics.AllLayers, true },
        { "trigger volume is ignored", 0, true, false, Physics.AllLayers, false },
        { "body with a rigid body is ignored", 0, false, true, Physics.AllLayers, false },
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
        var expected = pulls ? new Vector3(0f, 0f, -2.8f) : new Vector3(0f, 0f, -5f);
        Assert.True(Vector3.Distance(expected, rig.Mount.Position) < 1e-3f, $"{name}: mount at {rig.Mount.Position}");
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
    public void Obstacle_beyond_the_camera_is_not_hit_and_the_rest_place_returns_once_the_wall_is_gone()
    {
        using var t = new TestHost();
        var rig = new CameraRig(new Vector3(0f, 0f, -5f), p => p.CheckObstacles = true);
        CameraRig.Wall(-6f);
        Assert.False(rig.Controller.CheckObstacles());

        var near = CameraRig.Wall(-3f);
        Assert.True(rig.Controller.CheckObstacles());
        SceneObject.Destroy(near.Object);
        t.Frame();
        Assert.False(rig.Controller.CheckObstacles());
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -5f), rig.Mount.Position) < 1e-4f);
    }
}
