/*
 * Follows one player through the town on foot: out of the starting car, a short walk, then into
 * another, parked car. The steps build on each other, since the walker and the single camera are
 * handed back and forth between the driving rig and the walking character. Keys are held for set
 * numbers of frames, and object references fetched at the start show that the same camera and
 * walker are reused.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;

namespace Korvaline.Tests.OnFoot;

// The namespace Korvaline.Tests.Physics would hide the engine's Physics.
using Physics = Korvaline.Engine.Physics;

using Camera = Korvaline.Engine.Camera;

public class TownOnFootTests
{
    [Fact]
    public void In_the_town_the_player_gets_out_walks_about_and_gets_into_a_parked_car()
    {
        using var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        InputManager.Install(t.Host);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(TownScene.SceneName));
        t.Frames(3);

        var gc = GameController.Instance!;
        var pc = Assert.IsType<PlayerController>(gc.Player1);
        var first = gc.PlayerCar1!;
        // The walker is switched off while the player drives, so a search of active objects alone
        // would miss it.
        var walker = SceneObject.FindObjectOfType<SimpleCharacterController>(includeInactive: true)!;
        var rig = pc.GetComponentInChildren<CameraController>(includeInactive: true)!;
        var camera = rig.MainCamera!;
        // The player starts at the wheel as before, and may get out.
        Assert.True(pc.IsInitialized && pc.CanExitFromCar);
        Assert.False(walker.Object.ActiveSelf);
        Assert.True(walker.IsInCar);
        Assert.Same(rig.CameraParentTransform, camera.Transform.Parent);

        t.Input.Press(Key.F);
        t.Frame();
        t.Input.Release(Key.F);
        t.Frames(2);
        Assert.False(pc.IsInitialized);
        Assert.True(walker.Object.ActiveInHierarchy);
        Assert.Same(walker.CameraParent, camera.Transform.Parent);
        Assert.Same(camera, Camera.Main);
        // Out on the driver's (left) side of the car.
        var local = first.Transform.InverseTransformPoint(walker.Transform.Position);
        // In the car's own space the test does not depend on which way the car faces; beyond half
        // the width on the negative side means clear of the left door.
        Assert.True(local.X < -first.Bounds.Extents.X, $"got out at {local}");

        // Walk forward for a second along the car.
        var before = walker.Transform.Position;
        t.Input.Press(Key.W);
        t.Frames(60);
        t.Input.Release(Key.W);
        t.Frames(30);
        // Height is left out, so a step down or a drop onto the ground does not count as walking.
        float walked = Vector2.Distance(new(before.X, before.Z), new(walker.Transform.Position.X, walker.Transform.Position.Z));
        Assert.InRange(walked, 3.5f, 6f);
        Assert.True(walker.CharacterController!.IsGrounded);

        // Stand 1.5 m from a parked car's side, looking down at it, and get in.
        var parked = TownScene.LastBuilt!.ParkedCars.Select(o => o.GetComponent<CarController>()!).First(c => c != first);
        var side = parked.Transform.Right;
        var feet = parked.Transform.Position + side * (parked.Bounds.Extents.X + 1.5f);
        // Starting 0.3 m up keeps the walker out of the ground; it drops and settles during the
        // next 20 frames.
        walker.Transform.SetPositionAndRotation(feet + Vector3.UnitY * 0.3f, Mathx.LookRotation(-side, Vector3.UnitY));
        // The position was written straight to the transform, so physics is told at once instead
        // of working with the old place.
        Physics.SyncTransforms();
        t.Frames(20);
        walker.CameraVerticlaAngle = 25f;
        t.Input.Press(Key.F);
        t.Frame();
        t.Input.Release(Key.F);
        t.Frames(5);
        Assert.True(pc.IsInitialized);
        Assert.Same(parked, pc.Car);
        Assert.True(parked.IsPlayerVehicle);
        Assert.False(walker.Object.ActiveSelf);
        Assert.Same(rig.CameraParentTransform, camera.Transform.Parent);
        // The player's own input component now drives this car, not just any control.
        Assert.Same(pc.GetComponentInChildren<CarControllerInput>(), parked.CarControl);
    }
}
