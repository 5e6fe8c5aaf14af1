/*
 * Checks how the walking player gets into and out of cars: with the enter key while looking at
 * one, through EnterCar directly, and by starting at the wheel. EntryTests builds box-shaped cars
 * next to an OnFootRig, so that distances follow from round numbers, while StartInCarTests uses
 * the cars of a PlayersFixture. Control passes from the walker to the PlayerController and back,
 * and the tests follow it through the walker's active state, the controller's Car and the parent
 * of the one camera both views share. Frames run after a pose is set so that the scripts see it
 * before a key is pressed.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.OnFoot;

// The namespace Korvaline.Tests.Physics would hide the engine's Physics.
using Physics = Korvaline.Engine.Physics;

using Camera = Korvaline.Engine.Camera;

public class EntryTests
{
    /// <summary>A parked box-shaped car, 1.8 m wide, 2 m tall and 4 m long, its origin on the ground.</summary>
    static CarController BoxCar(TestHost t, Vector3 at, Quaternion rotation, float? steerWheelX)
    {
        // The batch stays open until the method returns, so the box, the body and the steering
        // wheel are all in place when it closes.
        using var _ = t.Host.Batch();
        var o = new SceneObject("BoxCar") { Tag = "Car" };
        o.Transform.SetPositionAndRotation(at, rotation);
        // Kinematic, so neither gravity nor contacts move the car and its pose stays exactly the
        // one the distances are worked out from.
        o.AddComponent<RigidBody>().IsKinematic = true;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 2f, 4f);
        box.Center = new Vector3(0f, 1f, 0f);
        var body = new SceneObject("Body", o.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        body.AddMeshRenderer(Primitives.Box(new Vector3(1.8f, 2f, 4f)), new Material("Paint"));
        var car = o.AddComponent<CarController>();
        // The sign of x decides the driver's side, negative being left; null leaves the car
        // without a steering wheel.
        if (steerWheelX is float x)
        {
            var wheel = new SceneObject("SteeringWheel", o.Transform);
            wheel.Transform.LocalPosition = new Vector3(x, 1f, 0.5f);
            car.SteerWheel = wheel.Transform;
        }
        return car;
    }

    /// <summary>Puts the walker so that its camera is <paramref name="gap"/> m from the car's right side, looking at it.</summary>
    static void StandBeside(OnFootRig r, CarController car, float gap)
    {
        var w = r.Walker;
        var ct = car.Transform;
        float eyeForward = w.CameraParent!.LocalPosition.Z;
        // The walker faces the car, so its eyes are nearer to it than its feet by eyeForward,
        // which is added back here. With a gap of 1.5 m the camera ends up 0.9 + 1.5 = 2.4 m from
        // the car's centre line, and 1.5 m from its side.
        var feet = ct.Position + ct.Right * (0.9f + gap + eyeForward);
        w.Transform.SetPositionAndRotation(feet, Mathx.LookRotation(-ct.Right, Vector3.UnitY));
        // Hands the new pose to the physics at once, so that the look query in the next frames
        // does not start from the old place.
        Physics.SyncTransforms();
        r.T.Frames(3);
    }

    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(2.5f, false)]
    public void The_enter_action_gets_into_the_car_looked_at_within_two_metres(float gap, bool enters)
    {
        using var r = new OnFootRig();
        var car = BoxCar(r.T, new Vector3(0f, 0f, 10f), Mathx.Euler(0f, 20f, 0f), -0.4f);
        r.T.Frames(2);
        StandBeside(r, car, gap);
        // The prompt shows exactly when the car is in reach, and names it.
        var hint = r.Input.Object.GetComponent<EnterCarHint>()!;
        Assert.Equal(enters, hint.Prompt!.ActiveSelf);
        if (enters) Assert.Equal("BoxCar", hint.CarName!.Value);
        r.Tap(Key.F);
        // Holds in both cases: out of reach the prompt was not shown, and after entry it has to be
        // gone even if only a parent was hidden, hence ActiveInHierarchy.
        Assert.False(hint.Prompt.ActiveInHierarchy);

        var pc = r.Player;
        Assert.Same(pc, PlayerController.Instance);
        Assert.Equal(enters, pc.IsInitialized);
        Assert.Equal(enters, !r.Walker.Object.ActiveSelf);
        if (!enters)
        {
            Assert.Null(pc.Car);
            Assert.Same(r.Walker.CameraParent, r.Camera.Transform.Parent);
            return;
        }
        Assert.Same(car, pc.Car);
        Assert.Same(pc, r.Walker.PlayerControllerForCar);
        Assert.True(pc.CanExitFromCar);
        var rig = pc.GetComponentInChildren<CameraController>(includeInactive: true)!;
        Assert.Same(rig.CameraParentTransform, r.Walker.CameraParentInCar);
        // The scene's own camera has moved over to the car's rig, at zero offset from its new
        // parent; no second camera takes its place.
        Assert.Same(rig.CameraParentTransform, r.Camera.Transform.Parent);
        Assert.Equal(Vector3.Zero, r.Camera.Transform.LocalPosition);
    }

    [Fact]
    public void Looking_at_something_that_is_not_a_car_does_nothing()
    {
        using var r = new OnFootRig();
        var wall = new SceneObject("Wall");
        // The centre is at 1.97 m and the wall is 0.5 m thick, so its near face is 1.72 m ahead of
        // the walker at the origin. That is within two metres, so it is not distance that keeps
        // the walker out.
        wall.Transform.Position = new Vector3(0f, 1f, 1.5f + 0.22f + 0.25f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 0.5f);
        // A car's trigger volume in front of the wall is not the car either.
        var car = BoxCar(r.T, new Vector3(0f, 0f, -20f), Quaternion.Identity, null);
        var zone = new SceneObject("CarZone", car.Transform);
        // Set in world space: the car is 20 m behind the walker, but its trigger spans z from 0.5
        // to 1.5 m, between the walker and the wall. A look query that accepted triggers could
        // reach the car through this child.
        zone.Transform.Position = new Vector3(0f, 1.6f, 1f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2f, 2f, 1f);
        r.T.Frames(3);
        r.Tap(Key.F);
        Assert.True(r.Walker.Object.ActiveSelf);
        Assert.False(r.Player.IsInitialized);
    }

    [Theory]
    [InlineData(-0.4f, -1f)]   // left-hand drive: out on the left
    [InlineData(0.4f, 1f)]
    [InlineData(null, 1f)]     // no steering wheel: always the right
    public void Leaving_the_car_puts_the_character_beside_the_drivers_door_and_takes_the_camera_back(float? steerWheelX, float side)
    {
        using var r = new OnFootRig();
        var mover = r.Walker.Object.GetComponent<CharacterMover>()!;
        // Fixes the capsule to round numbers, because the exit position expected below is computed
        // from its radius and height.
        mover.Radius = 0.5f;
        mover.Height = 2f;
        var carAt = new Vector3(3f, 0f, 12f);
        var car = BoxCar(r.T, carAt, Mathx.Euler(0f, 30f, 0f), steerWheelX);
        r.T.Frames(2);
        // Called directly, so no look test is involved and the walker may be 12 m away.
        r.Walker.EnterCar(car);
        r.T.Frames(2);
        var pc = r.Player;
        Assert.Same(car, pc.Car);
        CarController? left = null;
        pc.OnExitAction += c => left = c;

        // No frame runs between this call and the checks on the walker, so the event, the
        // placement and the camera's return must all happen inside it.
        pc.ExitFromCar();
        Assert.Same(car, left);
        var w = r.Walker;
        Assert.True(w.Object.ActiveSelf);
        Assert.False(w.IsInCar);
        // 0.5 m capsule radius + 0.9 m half width to the side, half the capsule's 2 m height up.
        var expected = carAt + car.Transform.Right * side * 1.4f + new Vector3(0f, 1f, 0f);
        Assert.True(Vector3.Distance(expected, w.Transform.Position) < 1e-4f, $"at {w.Transform.Position}, expected {expected}");
        Assert.Equal(30f, Mathx.EulerAngles(w.Transform.Rotation).Y, 3);
        Assert.True(w.Transform.Up.Y > 0.99999f);
        Assert.Same(w.CameraParent, r.Camera.Transform.Parent);
        Assert.Equal(Quaternion.Identity, r.Camera.Transform.LocalRotation);

        // A second exit call is not heard by the character any more; a second entry is.
        pc.ExitFromCar();
        Assert.Same(w.CameraParent, r.Camera.Transform.Parent);
        r.T.Frames(2);
        w.EnterCar(car);
        Assert.True(w.IsInCar);
        Assert.False(w.Object.ActiveSelf);
    }

    [Fact]
    public void The_car_stays_tilted_but_the_character_stands_upright_facing_the_cars_heading()
    {
        using var r = new OnFootRig();
        var car = BoxCar(r.T, new Vector3(0f, 0f, 8f), Mathx.Euler(-15f, -60f, 10f), null);
        r.T.Frames(2);
        r.Walker.EnterCar(car);
        r.Player.ExitFromCar();
        var f = r.Walker.Transform.Forward;
        // Dropping Y shortens the tilted forward vector, so it is brought back to unit length
        // before it is compared with the walker's forward.
        var want = Vector3.Normalize(car.Transform.Forward with { Y = 0f });
        Assert.True(Vector3.Distance(want, f) < 1e-4f);
        Assert.True(r.Walker.Transform.Up.Y > 0.99999f);
    }
}

public class StartInCarTests
{
    [Fact]
    public void A_player_placed_at_the_wheel_can_leave_by_the_phones_exit_button_and_walks_with_the_sticks()
    {
        using var f = new Players.PlayersFixture(cars: 2, mobile: true);
        f.GC.PlayerCanLeaveCar = true;
        // The walker is placed ten metres off but starts in the player's car, so three frames
        // later it is aboard and its object is inactive.
        var walker = Content.OnFootTemplates.Place(new Vector3(0f, 0f, -10f), Quaternion.Identity, startInPlayerCar: true);
        f.T.Frames(3);
        var pc = (PlayerController)f.GC.Player1!;
        Assert.True(f.T.LogSink.Contains("Player for Car0 is initialized"));
        Assert.True(pc.CanExitFromCar);
        Assert.True(walker.IsInCar);
        Assert.False(walker.Object.ActiveSelf);
        var ui = pc.GetComponentInChildren<MobileUI>()!;
        Assert.True(ui.ExitFromCar!.Object.ActiveSelf);
        var rig = pc.GetComponentInChildren<CameraController>()!;
        Assert.Same(rig.MainCamera, walker.Camera);
        Assert.Same(rig.CameraParentTransform, walker.Camera!.Transform.Parent);

        ui.ExitFromCar.Press();
        f.T.Frames(2);
        Assert.False(pc.IsInitialized);
        Assert.True(walker.Object.ActiveSelf);
        Assert.True(walker.Input!.PfrentForUI!.ActiveInHierarchy);
        Assert.Same(walker.CameraParent, walker.Camera.Transform.Parent);
        // Out on the left of the left-hand-drive car.
        Assert.True(f.Cars[0].Transform.InverseTransformPoint(walker.Transform.Position).X < -1f);
    }

    [Fact]
    public void The_key_that_gets_the_player_into_a_car_does_not_take_them_straight_out_again()
    {
        using var f = new Players.PlayersFixture(cars: 1);
        f.GC.PlayerCanLeaveCar = true;
        var walker = Content.OnFootTemplates.Place(new Vector3(0f, 0f, -10f), Quaternion.Identity, startInPlayerCar: true);
        f.T.Frames(3);
        var pc = (PlayerController)f.GC.Player1!;
        // The first press gets the player out, which sets up the entry that follows. The key is
        // held over one whole frame so that the press is seen.
        f.T.Input.Press(Key.F);
        f.T.Frame();
        f.T.Input.Release(Key.F);
        f.T.Frames(2);
        Assert.True(walker.Object.ActiveSelf);
        // Face the car from its left side and press again: in, and staying in.
        var car = f.Cars[0];
        walker.Transform.SetPositionAndRotation(car.Transform.Position - car.Transform.Right * 2.1f, Mathx.LookRotation(car.Transform.Right, Vector3.UnitY));
        walker.CameraVerticlaAngle = 30f;
        Physics.SyncTransforms();
        f.T.Frames(3);
        // Set again right before the key, so that the press is made looking 30 degrees down
        // whatever the three frames did to the pitch.
        walker.CameraVerticlaAngle = 30f;
        f.T.Input.Press(Key.F);
        f.T.Frame();
        f.T.Input.Release(Key.F);
        // These extra frames give a press that was counted twice the time to put the player out
        // again before the checks.
        f.T.Frames(3);
        Assert.True(pc.IsInitialized);
        Assert.Same(car, pc.Car);
        Assert.False(walker.Object.ActiveSelf);
    }
}
