using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.OnFoot;

using Camera = Korvaline.Engine.Camera;

public class CharacterInputTests
{
    static PointerEventData Drag(Vector2 delta) => new() { PointerId = 0, Delta = delta };

    [Fact]
    public void Keys_and_mouse_go_through_the_axes_and_a_dragged_stick_takes_over()
    {
        using var r = new OnFootRig(mobile: true);
        r.T.Frames(2);
        var input = r.Input;
        r.T.Input.Press(Key.W);
        r.T.Input.Press(Key.D);
        r.T.Frames(30);
        r.T.Input.SetMouseDelta(new Vector2(30f, -20f));
        r.T.Frame();
        Assert.Equal(1f, input.MoveInput.X, 3);
        Assert.Equal(1f, input.MoveInput.Y, 3);
        // Mouse axes (0.1 per pixel, up reads positive) with no multiplier.
        Assert.Equal(new Vector2(3f, 2f), input.ViewInput);

        // Dragged sticks win over the keys and mouse; the look stick is scaled to degrees per frame.
        input.MoveStick!.OnBeginDrag(Drag(Vector2.Zero));
        input.MoveStick.OnDrag(Drag(new Vector2(-50f, 0f)));
        input.ViewStick!.OnBeginDrag(Drag(Vector2.Zero));
        input.ViewStick.OnDrag(Drag(new Vector2(0f, -50f)));
        r.T.Frame();
        Assert.Equal(input.MoveStick.InputValue, input.MoveInput);
        Assert.True(input.MoveInput.X < -0.3f && input.MoveInput.Y == 0f);
        Assert.Equal(input.ViewStick.InputValue * 10f, input.ViewInput);
        Assert.True(input.ViewInput.Y > 3f);

        // A finger on the screen with the look stick let go: the stick's rest value, not the mouse.
        input.ViewStick.OnEndDrag(Drag(Vector2.Zero));
        r.T.Input.Touch(5, new Vector2(640f, 200f));
        r.T.Frame();
        Assert.Equal(Vector2.Zero, input.ViewInput);
    }

    [Fact]
    public void The_enter_key_gamepad_button_and_on_screen_button_each_raise_the_enter_action_once()
    {
        using var r = new OnFootRig(mobile: true);
        r.T.Frames(2);
        var input = r.Input;
        // The character's own attempt needs a player controller; count the event alone.
        input.OnEntrerInCar -= r.Walker.TryEnterCar;
        int raised = 0;
        input.OnEntrerInCar += () => raised++;
        Assert.True(input.PfrentForUI!.ActiveInHierarchy);

        r.T.Input.Press(Key.F);
        r.T.Frames(5); // held: once
        r.T.Input.Release(Key.F);
        r.T.Frame();
        Assert.Equal(1, raised);

        r.T.Input.SetGamepadButton(1, GamepadButton.North, true);
        r.T.Frame();
        r.T.Input.SetGamepadButton(1, GamepadButton.North, false);
        r.T.Frame();
        Assert.Equal(2, raised);

        input.EntrerInCarBtn!.Press();
        Assert.Equal(3, raised);

        // The press that brought the player out of a car (shown during that frame) is not also an enter attempt.
        input.Object.SetActive(false);
        r.T.Frame();
        r.T.Input.Press(Key.F);
        new SceneObject("Show").AddComponent<DuringFrame>().Action = () => input.Object.SetActive(true);
        r.T.Frame(0.025f);
        Assert.True(input.Object.ActiveSelf);
        r.T.Frame();
        r.T.Input.Release(Key.F);
        r.T.Frame();
        Assert.Equal(3, raised);
    }

    [Fact]
    public void The_on_screen_walking_controls_are_hidden_on_desktop()
    {
        using var r = new OnFootRig(mobile: false);
        r.T.Frames(2);
        Assert.False(r.Input.PfrentForUI!.ActiveSelf);
        Assert.True(r.Input.Object.ActiveInHierarchy);
    }
}

/// <summary>Runs an action once inside the next frame, in its physics step: before that frame's per-frame calls.</summary>
sealed class DuringFrame : Component
{
    public Action? Action;
    protected override void OnPhysicsStep()
    {
        Action?.Invoke();
        Action = null;
    }
}

public class SimpleCharacterControllerTests
{
    /// <summary>Mouse movement (pixels) in each of <paramref name="frames"/> frames.</summary>
    static void Look(OnFootRig r, Vector2 delta, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            r.T.Input.SetMouseDelta(delta);
            r.T.Frame();
        }
    }

    [Fact]
    public void The_character_walks_at_its_speed_turns_with_the_mouse_and_pitch_stops_at_45_degrees()
    {
        using var r = new OnFootRig();
        r.T.Frames(10);
        var w = r.Walker;
        // The scene's main camera is mounted at the eyes.
        Assert.Same(r.Camera, w.Camera);
        Assert.Same(w.CameraParent, r.Camera.Transform.Parent);
        Assert.Equal(Vector3.Zero, r.Camera.Transform.LocalPosition);
        Assert.NotNull(w.Object.GetComponent<AudioListener>());
        Assert.True(w.CharacterController!.IsGrounded);

        var start = w.Transform.Position;
        r.T.Input.Press(Key.W);
        r.T.Frames(90);
        r.T.Input.Release(Key.W);
        r.T.Frames(30);
        var moved = w.Transform.Position - start;
        // 5 m/s once the axis has ramped up; the ramp and the release cost a little.
        Assert.InRange(moved.Z, 6.5f, 8.6f);
        Assert.InRange(MathF.Abs(moved.X), 0f, 0.01f);
        Assert.InRange(MathF.Abs(moved.Y), 0f, 0.05f);

        // 3° of yaw per frame for 10 frames, about the world's up axis, once a click has captured the pointer.
        r.ClickScene();
        Look(r, new Vector2(30f, 0f), 10);
        r.T.Frame();
        Assert.Equal(30f, Mathx.EulerAngles(w.Transform.Rotation).Y, 2);
        Assert.True(w.Transform.Up.Y > 0.99999f);

        // Looking down 10° per frame stops at 45°; the camera turns about its local right axis.
        Look(r, new Vector2(0f, 100f), 8);
        Assert.Equal(45f, w.CameraVerticlaAngle);
        var look = r.Camera.Transform.Forward;
        Assert.Equal(-MathF.Sin(MathF.PI / 4f), look.Y, 3);
        Look(r, new Vector2(0f, -100f), 12);
        Assert.Equal(-45f, w.CameraVerticlaAngle);

        // Hiding the character resets the pitch and hides its input.
        w.Object.SetActive(false);
        Assert.Equal(0f, w.CameraVerticlaAngle);
        Assert.False(r.Input.Object.ActiveInHierarchy);
    }

    [Fact]
    public void Without_input_the_character_logs_and_stands_still_and_without_a_camera_it_makes_one()
    {
        using var t = new TestHost();
        GameContent.Register(t.Host);
        InputManager.Install(t.Host);
        var o = new SceneObject("Walker");
        o.AddComponent<CharacterMover>();
        var eye = new SceneObject("Eye", o.Transform);
        eye.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var c = o.AddComponent<SimpleCharacterController>();
        c.CameraParent = eye.Transform;
        t.Input.Press(Key.W);
        t.Frames(10);
        Assert.True(t.LogSink.Contains("Input for CharacterController is null"));
        Assert.Equal(0f, o.Transform.Position.Z);
        var cam = Assert.IsType<Camera>(c.Camera);
        Assert.Equal(Camera.MainCameraTag, cam.Object.Tag);
        Assert.Same(eye.Transform, cam.Transform.Parent);
        Assert.Same(cam, Camera.Main);
    }
}
