/*
 * Binds the player template's camera and dashboard to a vehicle with a body but no car parts, and
 * to nothing at all. Both tests set up a TestHost with the game content, then build a player from
 * a template holding the camera rigs and the dashboard. One initializes the two components with
 * the vehicle from Cart and runs frames to see which readouts move; the other passes null and
 * counts the log lines.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.Hud;

/// <summary>Camera and dashboard bound to a vehicle that is not a car (a bare body with no drivetrain).</summary>
public class NotACarTests
{
    static VehicleController Cart()
    {
        var o = new SceneObject("Cart");
        o.AddComponent<RigidBody>();
        o.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1f, 3f);
        var com = new SceneObject("COM", o.Transform);
        new SceneObject("Body", o.Transform).AddMeshRenderer(Primitives.Box(new Vector3(1.5f, 1f, 3f)), new Material());
        var v = new VehicleController { COM = com.Transform };
        o.AddComponent(v);
        return v;
    }

    [Fact]
    public void Speed_works_while_the_car_only_parts_stay_hidden_and_the_camera_binds_no_preset()
    {
        using var t = new TestHost();
        GameContent.Register(t.Host);
        var cart = Cart();
        var template = SceneObject.CreateTemplate("Player");
        CameraRigs.Build(template.Transform, null);
        DashboardLayout.Build(template.Transform);
        var player = SceneObject.Instantiate(template);
        var cam = player.GetComponentInChildren<CameraController>(includeInactive: true)!;
        var ui = player.GetComponentInChildren<CarStateUI>(includeInactive: true)!;
        // Stored before Initialize and different from 0, so the index of 0 asserted below cannot
        // come from reading this preference.
        Prefs.SetInt("CameraIndex0", 2);

        Assert.True(cam.Initialize(cart));
        Assert.True(ui.Initialize(cart));
        Assert.Null(cam.Car);
        Assert.Equal(0, cam.ActivePresetIndex); // the stored view is not read for a vehicle that is not a car
        Assert.False(ui.TurboStateGO!.ActiveSelf);
        Assert.False(ui.BoostStateGO!.ActiveSelf);
        Assert.False(ui.EngineImage!.Object.ActiveSelf);
        Assert.Empty(ui.WheelImages);

        cart.RB.Velocity = new Vector3(0f, 0f, 10f);
        // A marker written after binding: if it survives three frames, nothing has updated the
        // gear text, while the speed text beside it has changed.
        ui.CurrentGearText!.Value = "?";
        t.Frames(3);
        Assert.True(cart.CurrentSpeed > 9f);
        Assert.Equal(MathExtentions.ToInt(cart.SpeedInHour).ToString(), ui.CurrentSpeedText!.Value);
        Assert.Equal("?", ui.CurrentGearText.Value);
    }

    [Fact]
    public void Binding_nothing_fails_with_the_base_log_line()
    {
        using var t = new TestHost();
        GameContent.Register(t.Host);
        var template = SceneObject.CreateTemplate("Player");
        CameraRigs.Build(template.Transform, null);
        DashboardLayout.Build(template.Transform);
        var player = SceneObject.Instantiate(template);
        Assert.False(player.GetComponentInChildren<CameraController>(includeInactive: true)!.Initialize(null));
        Assert.False(player.GetComponentInChildren<CarStateUI>(includeInactive: true)!.Initialize(null));
        // Two failed calls, one log line from each.
        Assert.Equal(2, t.LogSink.Count("Error initialize player: Car is null"));
    }
}
