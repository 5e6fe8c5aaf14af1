/*
 * Loads the on-foot scene and plays through it: the starting state and showroom list, the bus
 * round, the red car and the lift. Each test begins with Load, which makes a host with the scene
 * catalogue, registers content and input, loads the scene at once and returns the host with the
 * OnFootWorld that gives access to its objects. The tests then place the walker, press on-screen
 * buttons directly or hold keys, and run frames so that the scripts can react before the next
 * check. The world comes from the static LastBuilt, so it has to be fetched right after the load
 * it belongs to.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.OnFoot;

// The namespace Korvaline.Tests.Physics would hide the engine's Physics.
using Physics = Korvaline.Engine.Physics;

public class OnFootSceneTests
{
    static (TestHost T, OnFootWorld W) Load()
    {
        var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        InputManager.Install(t.Host);
        // LoadNow takes an index, so the scene's place in the list is looked up by name.
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(OnFootScene.SceneName));
        return (t, OnFootScene.LastBuilt!);
    }

    [Fact]
    public void The_scene_is_not_in_the_numbered_build_list_and_starts_on_foot_with_the_scripts_wired()
    {
        var (t, w) = Load();
        // A deconstructed variable cannot be declared with using, so the host is handed to a
        // second one that disposes it when the test ends.
        using var _ = t;
        t.Frames(3);
        // A missing scene would also fail here, provided IndexOf gives a negative number for it.
        Assert.True(t.Host.Scenes.List.IndexOf(OnFootScene.SceneName) > 5);
        Assert.True(w.Walker.Object.ActiveSelf);
        Assert.Same(w.PlayerCamera.GetComponent<Korvaline.Engine.Camera>(), w.Walker.Camera);
        Assert.Same(w.Walker.CameraParent, w.PlayerCamera.Transform.Parent);
        Assert.False(w.BusCamera.ActiveSelf || w.BusUI.ActiveSelf || w.CarUI.ActiveSelf || w.EnterButton.Object.ActiveSelf);
        // Here the walker's own way into cars is switched off: the scripts do it.
        t.Input.Press(Key.F);
        t.Frame();
        t.Input.Release(Key.F);
        t.Frame();
        // Inactive objects are searched too, so the key press has not even left a hidden player
        // controller behind.
        Assert.Empty(SceneObject.FindObjectsOfType<PlayerController>(includeInactive: true));
        Assert.True(w.Walker.Object.ActiveSelf);

        w.ListButton.Press();
        Assert.Equal("Red Sports Car\nCity Bus\nShowroom Sedan\n", w.CarList.carText!.Value);
        w.NextButton.Press();
        // The list text changes only in its third line, which follows the showroom's current car,
        // and it is rewritten rather than appended to.
        w.ListButton.Press();
        Assert.Equal("Red Sports Car\nCity Bus\nShowroom Sports Car\n", w.CarList.carText!.Value);
        w.BackButton.Press();
        w.BackButton.Press();
        // One step forward and two back: a net step of one back from the starting car.
        Assert.Equal(2, w.Showroom.currentIndex);

        // Far from the bus the board button is not offered, and boarding does nothing.
        Assert.False(w.BoardButton.Object.ActiveSelf);
        w.BoardButton.Press();
        Assert.True(w.Walker.Object.ActiveSelf);
        Assert.False(w.BusCamera.ActiveSelf || w.BusUI.ActiveSelf);
    }

    [Fact]
    public void The_bus_drives_its_round_with_the_player_aboard_and_lets_them_off_at_the_next_stop()
    {
        var (t, w) = Load();
        using var _ = t;
        t.Frames(3);
        var bus = w.Bus.Transform;
        // Walk up to the waiting bus's door at the plaza stop.
        var door = bus.TransformPoint(w.BusRide.DoorOutside);
        // DoorOutside is local to the bus, so it is converted to world space first. The walker
        // stands 1.5 m to the side of that point and 5 cm up, to start above the ground and not in
        // it.
        w.Walker.Transform.SetPositionAndRotation(door + new Vector3(-1.5f, 0.05f, 0f), Quaternion.Identity);
        Physics.SyncTransforms();
        t.Frames(3);
        Assert.True(w.BoardButton.Object.ActiveInHierarchy);
        w.BoardButton.Press();
        // Checked without running a frame, so the button's handler itself has to switch the views.
        Assert.False(w.Walker.Object.ActiveSelf || w.PlayerUI.ActiveSelf || w.PlayerCamera.ActiveSelf);
        Assert.True(w.BusCamera.ActiveSelf && w.BusUI.ActiveSelf);
        Assert.Equal("Next stop: " + OnFootScene.EastGateStopName, w.BusRide.NextStopText!.Value);

        // It drives: round two corners, the camera riding with it, up to 8 m/s, and stops at the East Gate.
        var start = bus.Position;
        float fastest = 0f;
        int frames = 0;
        var cam = w.BusCamera.Transform;
        // The limit is one minute at 60 frames per second; without it a bus that never arrives
        // would hang the test.
        while (w.BusRide.Riding && frames < 60 * 60)
        {
            t.Frame();
            frames++;
            // The peak is kept during the ride, because the bus is standing again once the loop
            // ends.
            fastest = MathF.Max(fastest, w.BusRoute.Speed);
            Assert.True(Vector3.Distance(cam.Position, bus.Position) < 20f);
        }
        Assert.False(w.BusRide.Riding, "still riding after a minute");
        Assert.InRange(frames / 60f, 12f, 40f);
        Assert.Equal(w.BusRoute.MaxSpeed, fastest, 2);
        Assert.Equal(1, w.BusRoute.CurrentStop);
        Assert.True(Vector3.Distance(new Vector3(36f, 0f, 8f), bus.Position) < 0.2f, $"bus at {bus.Position}, from {start}");
        Assert.True(Vector3.Dot(bus.Forward, Vector3.UnitZ) > 0.99f);

        // Off beside the door, facing away from the bus; the walking view is back and the bus view gone.
        t.Frames(3);
        Assert.True(w.Walker.Object.ActiveSelf && w.PlayerUI.ActiveSelf && w.PlayerCamera.ActiveSelf);
        Assert.False(w.BusCamera.ActiveSelf || w.BusUI.ActiveSelf);
        var off = bus.TransformPoint(w.BusRide.DoorOutside);
        // Only the horizontal distance counts, since the door point and the walker's origin need
        // not be at the same height.
        Assert.True(new Vector2(off.X - w.Walker.Transform.Position.X, off.Z - w.Walker.Transform.Position.Z).Length() < 0.3f);
        Assert.True(Vector3.Dot(w.Walker.Transform.Forward, bus.Right) > 0.99f);
        Assert.True(w.Walker.CharacterController!.IsGrounded);

        // The bus waits there: on again, and it takes the player back round to the plaza.
        Assert.True(w.BoardButton.Object.ActiveInHierarchy);
        w.BoardButton.Press();
        Assert.Equal("Next stop: " + OnFootScene.PlazaStopName, w.BusRide.NextStopText.Value);
        for (int i = 0; i < 60 * 60 && w.BusRide.Riding; i++) t.Frame();
        // The stop index went from 0 to 1 on the first ride and is back at 0 now, so the route
        // closes on itself.
        Assert.Equal(0, w.BusRoute.CurrentStop);
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 6f), bus.Position) < 0.2f);
    }

    [Fact]
    public void The_player_gets_into_the_red_car_drives_it_and_gets_out_again()
    {
        var (t, w) = Load();
        using var _ = t;
        t.Frames(2);
        var car = w.Car;
        // Stand beside the car, inside its entry zone.
        w.Walker.Transform.Position = car.Transform.Position + new Vector3(2.2f, 0.1f, 0f);
        Physics.SyncTransforms();
        t.Frames(5);
        Assert.True(w.EnterButton.Object.ActiveInHierarchy);
        w.EnterButton.Press();
        t.Frames(2);
        Assert.True(w.EnterVehicle.inVehicle);
        Assert.False(w.Walker.Object.ActiveSelf);
        var start = car.Transform.Position;
        t.Input.Press(Key.W);
        t.Frames(180);
        t.Input.Release(Key.W);
        // Progress is measured along world Z only, so this relies on the red car being parked
        // facing that way.
        Assert.True(car.Transform.Position.Z - start.Z > 5f, $"drove {car.Transform.Position - start}");
        t.Input.Press(Key.Space);
        t.Input.Press(Key.S);
        t.Frames(120);
        t.Input.Release(Key.Space);
        t.Input.Release(Key.S);
        w.ExitButton.Press();
        t.Frames(5);
        Assert.False(w.EnterVehicle.inVehicle);
        Assert.True(w.Walker.Object.ActiveSelf);
        Assert.Null(w.Companion.Transform.Parent);
        // Kinematic again once the driver is out, so physics no longer moves the car.
        Assert.True(car.GetComponent<RigidBody>()!.IsKinematic);
    }

    [Fact]
    public void The_lift_carries_the_walker_up_to_the_deck()
    {
        var (t, w) = Load();
        using var _ = t;
        var lift = OnFootScene.LiftPosition;
        // On the platform at the foot of the lift, facing the deck.
        w.Walker.Transform.SetPositionAndRotation(lift + new Vector3(0f, 0.3f, 0f), Mathx.Euler(0f, 180f, 0f));
        t.Frames(2);
        var body = w.Lift.RB!;
        int guard = 0;
        while (body.Position.Y < OnFootScene.DeckHeight && guard++ < 600) t.Frame();
        float feet = w.Walker.Transform.Position.Y;
        // Compared with the platform's current height and not a fixed one, so a walker that sank
        // through or was left behind is caught.
        Assert.InRange(feet, body.Position.Y + 0.05f, body.Position.Y + 0.2f);
        t.Input.Press(Key.W);
        // 50 frames are about 0.83 s, at most some 4.2 m at 5 m/s. The ramp of the axis costs a
        // little of that, which leaves room for the 3 m asked for below.
        t.Frames(50);
        t.Input.Release(Key.W);
        t.Frames(20);
        var p = w.Walker.Transform.Position;
        Assert.True(p.Z < lift.Z - 3f, $"walker at {p}");
        Assert.InRange(p.Y, OnFootScene.DeckHeight - 0.05f, OnFootScene.DeckHeight + 0.05f);
        Assert.True(w.Walker.CharacterController!.IsGrounded);
    }
}
