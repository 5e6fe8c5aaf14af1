using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.OnFoot;

// The namespace Korvaline.Tests.Physics would hide the engine's Physics.
using Physics = Korvaline.Engine.Physics;

/// <summary>Reaching a car in the look direction, mouse look only with the pointer captured, and the look settings.</summary>
public class OnFootControlsTests
{
    public static TheoryData<string, float, float, float, bool> ReachCases => new()
    {
        // name, the player's distance from the sedan's nose (m, capsule axis), turn away from the car (deg), look pitch, car found
        { "1 m from the bonnet looking straight ahead (over it)", 1f, 0f, 0f, true },
        { "1 m from the bonnet looking down at it", 1f, 0f, 30f, true },
        { "1.8 m looking ahead", 1.8f, 0f, 0f, true },
        { "2.5 m looking ahead", 2.5f, 0f, 0f, false },
        { "1 m but turned 30 degrees aside, the nose still in front", 1f, 30f, 0f, true },
        { "1 m but facing away", 1f, 180f, 0f, false },
        { "1 m looking along the car's front", 1f, 90f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(ReachCases))]
    public void A_car_within_two_metres_in_the_look_direction_is_in_reach(string name, float distance, float turn, float pitch, bool found)
    {
        using var r = new OnFootRig(feet: new Vector3(10f, 0f, 0f));
        var car = OnFootRig.Car(VehicleTemplates.Sedan(), new Vector3(0f, 0.15f, 0f));
        r.T.Frames(30); // the car settles on its wheels
        float nose = car.Transform.TransformPoint(car.Bounds.Center + new Vector3(0f, 0f, car.Bounds.Extents.Z)).Z;
        var feet = new Vector3(0f, 0.05f, nose + distance);
        // Facing the car (-z), then turned aside.
        r.Walker.Transform.SetPositionAndRotation(feet, Mathx.Euler(0f, 180f + turn, 0f));
        Physics.SyncTransforms();
        r.T.Frames(3);
        r.Walker.CameraVerticlaAngle = pitch;
        r.T.Frame();
        var hint = r.Input.Object.GetComponent<EnterCarHint>()!;
        Assert.True(found == (r.Walker.LookedAtCar() == car), $"{name}: looked at {r.Walker.LookedAtCar()?.Name ?? "nothing"}");
        Assert.Equal(found, hint.Prompt!.ActiveSelf);
    }

    [Fact]
    public void The_mouse_looks_round_only_while_the_pointer_is_captured()
    {
        using var r = new OnFootRig();
        r.T.Frames(5);
        var w = r.Walker;
        float Yaw() => Mathx.EulerAngles(w.Transform.Rotation).Y;

        // Moving the pointer about (towards a button, say) does not swing the view.
        Mouse(r, new Vector2(30f, 10f), 10);
        Assert.Equal(0f, Yaw(), 3);
        Assert.False(r.Input.PointerCaptured);

        // A click into the scene captures it: now the mouse looks round.
        r.ClickScene();
        Assert.True(r.Input.PointerCaptured);
        Assert.Equal(CursorLockMode.Locked, App.CursorLockMode);
        Mouse(r, new Vector2(30f, 0f), 10);
        Assert.Equal(30f, Yaw(), 2);

        // Escape frees it again.
        r.Tap(Key.Escape);
        Assert.False(r.Input.PointerCaptured);
        Assert.Equal(CursorLockMode.None, App.CursorLockMode);
        Mouse(r, new Vector2(30f, 0f), 10);
        Assert.Equal(30f, Yaw(), 2);

        // A click on a button is the button's: no capture.
        var canvas = UiFactory.CreateCanvas("Buttons");
        var button = UiFactory.CreateButton("Button", canvas.Transform, "PRESS", Color.Black);
        button.Object.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(10f, 10f), new Vector2(200f, 60f), Vector2.Zero);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        r.T.Frame();
        r.ClickScene(new Vector2(100f, 40f));
        Assert.Equal(1, clicks);
        Assert.False(r.Input.PointerCaptured);

        // The pause menu needs the pointer: pausing frees it.
        r.ClickScene();
        Assert.True(r.Input.PointerCaptured);
        Time.TimeScale = 0f;
        r.T.Frame();
        Assert.False(r.Input.PointerCaptured);
        Time.TimeScale = 1f;

        // Getting into a car frees it too.
        r.ClickScene();
        w.Object.SetActive(false);
        Assert.Equal(CursorLockMode.None, App.CursorLockMode);
    }

    [Fact]
    public void On_foot_the_look_follows_the_sensitivity_and_invert_settings_and_the_field_of_view()
    {
        using var r = new OnFootRig();
        r.T.Frames(5);
        r.ClickScene();
        Prefs.SetFloat(ViewPreferences.MouseSensitivityKey, 2f);
        Prefs.SetInt(ViewPreferences.InvertMouseYKey, 1);
        Prefs.SetFloat(ViewPreferences.FieldOfViewKey, 90f);
        Mouse(r, new Vector2(10f, 0f), 5);
        Assert.Equal(10f, Mathx.EulerAngles(r.Walker.Transform.Rotation).Y, 2);
        // Pointer up (negative screen y) reads as looking up; inverted, it looks down (a positive pitch).
        Mouse(r, new Vector2(0f, -10f), 5);
        Assert.Equal(10f, r.Walker.CameraVerticlaAngle, 2);
        Assert.Equal(r.Walker.FieldOfView * 1.5f, r.Camera.FieldOfView, 2);
    }

    // The character turns by the input of the frame before (the input runs after it): one more frame to settle.
    static void Mouse(OnFootRig r, Vector2 delta, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            r.T.Input.SetMouseDelta(delta);
            r.T.Frame();
        }
        r.T.Frame();
    }
}
