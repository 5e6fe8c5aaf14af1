using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.OnFoot;

public class OnFootSceneTests
{
    static (TestHost T, OnFootWorld W) Load()
    {
        var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        InputManager.Install(t.Host);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(OnFootScene.SceneName));
        return (t, OnFootScene.LastBuilt!);
    }

    [Fact]
    public void The_scene_is_not_in_the_numbered_build_list_and_starts_on_foot_with_the_scripts_wired()
    {
        var (t, w) = Load();
        using var _ = t;
        t.Frames(3);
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
        Assert.Empty(SceneObject.FindObjectsOfType<PlayerController>(includeInactive: true));
        Assert.True(w.Walker.Object.ActiveSelf);

        w.ListButton.Press();
        Assert.Equal("Red Sports Car\nCity Bus\nShowroom Sedan\n", w.CarList.carText!.Value);
        w.NextButton.Press();
        w.ListButton.Press();
        Assert.Equal("Red Sports Car\nCity Bus\nShowroom Sports Car\n", w.CarList.carText!.Value);
        w.BackButton.Press();
        w.BackButton.Press();
        Assert.Equal(2, w.Showroom.currentIndex);

        w.BoardButton.Press();
        Assert.False(w.Walker.Object.ActiveSelf || w.PlayerUI.ActiveSelf || w.PlayerCamera.ActiveSelf);
        Assert.True(w.BusCamera.ActiveSelf && w.BusUI.ActiveSelf);
        t.Frames(2);
        w.GetOffButton.Press();
        t.Frames(2);
        Assert.True(w.Walker.Object.ActiveSelf && w.PlayerUI.ActiveSelf && w.PlayerCamera.ActiveSelf);
        Assert.False(w.BusCamera.ActiveSelf || w.BusUI.ActiveSelf);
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
        Assert.InRange(feet, body.Position.Y + 0.05f, body.Position.Y + 0.2f);
        t.Input.Press(Key.W);
        t.Frames(50);
        t.Input.Release(Key.W);
        t.Frames(20);
        var p = w.Walker.Transform.Position;
        Assert.True(p.Z < lift.Z - 3f, $"walker at {p}");
        Assert.InRange(p.Y, OnFootScene.DeckHeight - 0.05f, OnFootScene.DeckHeight + 0.05f);
        Assert.True(w.Walker.CharacterController!.IsGrounded);
    }
}
