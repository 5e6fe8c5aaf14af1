/*
 * Checks how the chase camera binds to a car, lets go of it, and chooses, stores and changes its
 * view. Each test builds a ChaseCameraOnCar, which binds at construction; beforeBind prepares the
 * car or the preferences ahead of that. The chosen index is kept in Prefs under a key that ends in
 * the player's number, so it can be checked apart from the camera itself.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Camera;

public class CameraBindingTests
{
    [Fact]
    public void Binding_places_the_rig_at_the_car_and_release_restores_the_field_of_view()
    {
        using var r = new ChaseCameraOnCar();
        var cam = r.Cam;
        var car = r.Car;
        Assert.Equal(car.Transform.TransformPoint(car.Bounds.Center), cam.Transform.Position);
        Assert.True(Mathx.Angle(car.Transform.Rotation, cam.Transform.Rotation) < 0.01f);
        Assert.Equal(0, cam.ActivePresetIndex);
        var preset = cam.ActivePreset!;
        Assert.Equal(preset.GetLocalPosition(car.Size), r.Mount.LocalPosition);
        Assert.Equal(r.Mount.LocalPosition.Length(), cam.RayDistance, 4);

        // Writing 80 first proves that the 60 read after release was really put back, not just
        // left untouched.
        cam.MainCamera!.FieldOfView = 80f;
        cam.Uninitialize();
        Assert.Equal(60f, cam.MainCamera.FieldOfView);
        Assert.False(cam.IsInitialized);
        Assert.False(cam.Object.ActiveSelf);
    }

    [Fact]
    public void Next_view_cycles_through_every_preset_and_is_stored_per_player()
    {
        // Player 1 is used so that a write to player 0's key would be noticed at the end.
        using var r = new ChaseCameraOnCar(playerIndex: 1);
        int count = r.Cam.CameraPresets.Count;
        Assert.True(count >= 4);
        var seen = new List<int>();
        for (int i = 0; i < count; i++)
        {
            r.Cam.SetNextCamera();
            seen.Add(r.Cam.ActivePresetIndex);
            Assert.Equal(r.Cam.ActivePresetIndex, Prefs.GetInt("CameraIndex1", -1));
            r.Seconds(0.2f);
        }
        // With four presets, for example, the expected order is 1, 2, 3, 0: the start view comes
        // last, after the wrap.
        Assert.Equal(Enumerable.Range(1, count - 1).Append(0), seen);
        Assert.False(Prefs.HasKey("CameraIndex0"));
    }

    [Fact]
    public void Chosen_view_survives_a_restart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "korvaline-cam-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "prefs.json");
        try
        {
            // The first rig is disposed before the second opens the same file. Two steps from view
            // 0 give the 2 that is expected after the restart.
            using (var first = new ChaseCameraOnCar(prefsPath: path))
            {
                first.Cam.SetNextCamera();
                first.Cam.SetNextCamera();
                first.Seconds(0.1f);
            }
            // Declared inside the try, so it is disposed before the finally block deletes its
            // folder.
            using var second = new ChaseCameraOnCar(prefsPath: path);
            Assert.Equal(2, second.Cam.ActivePresetIndex);
            Assert.Same(second.Cam.CameraPresets[2], second.Cam.ActivePreset);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void First_person_view_is_skipped_on_a_car_without_a_driver_seat_and_the_skip_is_stored()
    {
        // Both changes must be in place before binding, because that is when the stored index is
        // read and the unusable view is skipped.
        using var r = new ChaseCameraOnCar(beforeBind: car =>
        {
            car.FirstPersonCameraPos = null;
            Prefs.SetInt("CameraIndex0", 3); // the cockpit view, last in the list
        });
        Assert.True(r.Cam.CameraPresets[3].IsFirstPerson);
        Assert.Equal(0, r.Cam.ActivePresetIndex);
        // The view actually used replaces the stored 3, so the next start does not have to skip
        // again.
        Assert.Equal(0, Prefs.GetInt("CameraIndex0", -1));
    }

    [Fact]
    public void Stored_index_beyond_the_list_starts_at_the_first_view()
    {
        using var r = new ChaseCameraOnCar(beforeBind: _ => Prefs.SetInt("CameraIndex0", 17));
        Assert.Equal(0, r.Cam.ActivePresetIndex);
    }

    [Fact]
    public void A_new_view_is_reached_softly_over_several_frames()
    {
        using var r = new ChaseCameraOnCar();
        r.Seconds(0.5f);
        var start = r.Mount.LocalPosition;
        r.Cam.SetNextCamera(); // far chase
        var target = r.Cam.ActivePreset!.GetLocalPosition(r.Car.Size);
        Assert.NotNull(r.Cam.SoftMoveSequence);

        r.Seconds(1f / 60f);
        var after1 = r.Mount.LocalPosition;
        float total = Vector3.Distance(start, target);
        // After one frame the camera must have covered between 1% and 50% of the way: it has
        // started, but has not jumped.
        Assert.InRange(Vector3.Distance(after1, target), total * 0.5f, total * 0.99f);

        r.Seconds(4f);
        Assert.Null(r.Cam.SoftMoveSequence);
        Assert.True(Vector3.Distance(target, r.Cam.LocalCameraPos) < 1e-3f);
        // The ray reaches past the resting mount by DistanceToObstacle, so the length has to
        // follow the new view.
        Assert.Equal(r.Mount.LocalPosition.Length() + r.Cam.DistanceToObstacle, r.Cam.RayDistance, 2);
    }
}
