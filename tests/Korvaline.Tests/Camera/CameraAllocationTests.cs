/*
 * Guards against per-frame garbage by running the chase camera and the dashboard alone, 300 rounds
 * at a time, after a warm-up drive.
 */
using Korvaline.Content;
using Korvaline.Engine;
using Korvaline.Tests.Hud;

namespace Korvaline.Tests.Camera;

public class CameraAllocationTests
{
    [Fact]
    public void Camera_and_dashboard_allocate_nothing_per_frame_in_steady_driving()
    {
        using var r = new ChaseCameraOnCar();
        var template = SceneObject.CreateTemplate("Hud");
        DashboardLayout.Build(template.Transform);
        var ui = SceneObject.Instantiate(template).GetComponentInChildren<CarStateUI>(includeInactive: true)!;
        Assert.True(ui.Initialize(r.Car));
        r.Car.StartEngine();
        r.Driver.Set(throttle: 0.7f);
        r.Seconds(3f);

        // Warm once, then measure the per-step and per-frame work of both components alone.
        r.Cam.RunOnPhysicsStep(); r.Cam.RunOnLateUpdate(); ui.RunOnUpdate();
        var windows = Allocations.Measure(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                r.Cam.RunOnPhysicsStep();
                r.Cam.RunOnLateUpdate();
                ui.RunOnUpdate();
            }
        });
        // Only the last window has to be zero, so one-off allocations in earlier windows do not
        // fail the test.
        Assert.True(windows.Last == 0, windows.ToString());
    }
}
