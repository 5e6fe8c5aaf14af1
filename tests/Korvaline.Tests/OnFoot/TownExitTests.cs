/*
 * Plays the full town scene through key presses to check when the player may leave a car, what the
 * car left behind does, and which keys work on foot. Town loads the scene and lets it start, and
 * Tap turns a key into a single press followed by settling frames. The tests then read
 * GameController for the current player and car, and look up the walker or the notice panel
 * beneath them. Inactive objects are included in most lookups, because the walker is switched off
 * while the player drives.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;

namespace Korvaline.Tests.OnFoot;

using Camera = Korvaline.Engine.Camera;

/// <summary>Getting out only at a walking pace, the left car holding itself, and the scene keys on foot.</summary>
public class TownExitTests
{
    /// <summary>
    /// Content and input are set up before the scene loads, and three frames then let its objects
    /// start. The caller owns the returned host and must dispose it.
    /// </summary>
    static TestHost Town()
    {
        var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        InputManager.Install(t.Host);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(TownScene.SceneName));
        t.Frames(3);
        return t;
    }

    /// <summary>
    /// The key is down for one frame, so it counts as one press, and the release lets a later tap
    /// of the same key register as new. The two extra frames give the change of player state time
    /// to take effect.
    /// </summary>
    static void Tap(TestHost t, Key key)
    {
        t.Input.Press(key);
        t.Frame();
        t.Input.Release(key);
        t.Frames(2);
    }

    [Fact]
    public void At_speed_the_player_cannot_get_out_and_is_told_why_and_a_car_left_at_a_walk_brakes_itself_to_a_stop()
    {
        using var t = Town();
        var gc = GameController.Instance!;
        var pc = (PlayerController)gc.Player1!;
        var car = gc.PlayerCar1!;
        var ui = pc.GetComponentInChildren<CarStateUI>(includeInactive: true)!;
        t.Input.Press(Key.W);
        t.Frames(60 * 5);
        t.Input.Release(Key.W);
        // 10 m/s is 36 km/h, far above a walking pace.
        Assert.True(car.CurrentSpeed > 10f, $"{car.CurrentSpeed * 3.6f:0} km/h");

        Tap(t, Key.F);
        Assert.True(pc.IsInitialized, "got out at speed");
        Assert.Same(car, pc.Car);
        Assert.True(ui.NoticeText!.Object.ActiveInHierarchy);
        Assert.Equal(CarStateUI.ExitRefusedNotice, ui.NoticeText.Value);

        // Brake down to a walking pace (the hand brake, so the automatic does not select reverse) and get out rolling.
        t.Input.Press(Key.Space);
        // The limit of 600 frames, 10 s, turns a brake that does not work into a failed assertion
        // instead of an endless loop.
        for (int i = 0; i < 600 && car.CurrentSpeed > 1.5f; i++) t.Frame();
        t.Input.Release(Key.Space);
        // The lower bound matters as much as the upper: the car must still be rolling, or the
        // check that it brakes itself would prove nothing.
        Assert.InRange(car.CurrentSpeed, 0.3f, 1.8f);
        Tap(t, Key.F);
        Assert.False(pc.IsInitialized, "could not get out at a walk");
        Assert.False(ui.NoticeText.Object.ActiveInHierarchy);
        // Control has passed from the player's input to the shared parked control, which is what
        // slows the car during the next three seconds.
        Assert.Same(ParkedCarControl.Instance, car.CarControl);
        var leftAt = car.Transform.Position;
        t.Frames(60 * 3);
        Assert.True(car.CurrentSpeed < 0.05f, $"still rolling at {car.CurrentSpeed} m/s");
        Assert.True(Vector3.Distance(leftAt, car.Transform.Position) < 1f, $"rolled {Vector3.Distance(leftAt, car.Transform.Position)} m");
    }

    [Fact]
    public void On_foot_N_takes_the_next_car_and_F3_restarts_the_scene_as_at_the_wheel()
    {
        using var t = Town();
        var gc = GameController.Instance!;
        var pc = (PlayerController)gc.Player1!;
        var first = gc.PlayerCar1!;
        var walker = SceneObject.FindObjectOfType<SimpleCharacterController>(includeInactive: true)!;
        var camera = pc.GetComponentInChildren<CameraController>(includeInactive: true)!.MainCamera!;
        Tap(t, Key.F);
        Assert.True(walker.Object.ActiveInHierarchy);

        Tap(t, Key.N);
        Assert.True(pc.IsInitialized);
        Assert.NotSame(first, pc.Car);
        // The game controller and the player controller each keep a reference to the current car,
        // and both must have changed.
        Assert.Same(gc.PlayerCar1, pc.Car);
        Assert.False(walker.Object.ActiveSelf);
        Assert.True(walker.IsInCar);
        // The same camera object is hung back under the driving rig; it was fetched before getting
        // out, so a replacement would fail here.
        Assert.Same(pc.GetComponentInChildren<CameraController>(includeInactive: true)!.CameraParentTransform, camera.Transform.Parent);
        // And out of that car again, beside it.
        Tap(t, Key.F);
        Assert.True(walker.Object.ActiveInHierarchy);

        // Kept from before the restart, so that a rebuilt town and a new controller can be told
        // from the old ones by reference.
        var town = TownScene.LastBuilt;
        Tap(t, Key.F3);
        t.Frames(3);
        Assert.NotSame(town, TownScene.LastBuilt);
        Assert.NotSame(gc, GameController.Instance);
    }

    [Fact]
    public void On_foot_the_enter_and_next_car_keys_follow_the_players_bindings()
    {
        using var t = Town();
        var gc = GameController.Instance!;
        var pc = (PlayerController)gc.Player1!;
        var walker = SceneObject.FindObjectOfType<SimpleCharacterController>(includeInactive: true)!;
        var bindings = ControlBindings.For(t.Host);
        // Slot 0 is overwritten, so the former key stops working for that action instead of
        // staying as an alternative.
        bindings.SetKey(ControlAction.EnterExit, 0, Key.G, out _);
        bindings.SetKey(ControlAction.NextCar, 0, Key.K, out _);
        Tap(t, Key.G);
        Assert.True(walker.Object.ActiveInHierarchy, "G did not get the player out");
        var left = pc.Car;
        // The old key is tried first, while the player is still on foot; after K has taken a car
        // this check would no longer be possible.
        Tap(t, Key.N);
        Assert.True(walker.Object.ActiveInHierarchy, "N still takes the next car on foot");
        Tap(t, Key.K);
        Assert.True(pc.IsInitialized, "K did not take the next car on foot");
        Assert.NotSame(left, pc.Car);
        Tap(t, Key.G);
        Assert.True(walker.Object.ActiveInHierarchy);
        // F is no longer bound: standing beside the car just left, it does not get the player in
        Tap(t, Key.F);
        Assert.True(walker.Object.ActiveInHierarchy, "F still gets in on foot");
    }
}
