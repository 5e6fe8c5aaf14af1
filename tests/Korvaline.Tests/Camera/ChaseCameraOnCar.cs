using Korvaline.Content;
using Korvaline.Desktop.Telemetry;
using Korvaline.Engine;
using Korvaline.Tests.Vehicle;

namespace Korvaline.Tests.Camera;

/// <summary>A template car on the proving ground with the content's camera rig bound to it.</summary>
sealed class ChaseCameraOnCar : IDisposable
{
    public readonly TestHost T;
    public readonly DriveSession Session;
    public readonly TestDriver Driver = new();
    public readonly CameraController Cam;
    /// <summary>The player's input source when the rig was made with one (it then drives the car too).</summary>
    public readonly CarControllerInput? Input;
    public CarController Car => Session.Car;

    public ChaseCameraOnCar(string? prefsPath = null, int playerIndex = 0, Action<CarController>? beforeBind = null,
        string car = VehicleTemplates.SedanName, string start = ProvingGround.StartStraight, bool withInput = false)
    {
        T = new TestHost(SceneCatalog.Create(), prefsPath: prefsPath);
        Session = DriveSession.Create(car, out var error, start: start, host: T.Host) ?? throw new InvalidOperationException(error);
        Session.UseDriver(Driver);
        var template = SceneObject.CreateTemplate("Player");
        CarControllerInput? input = null;
        if (withInput)
        {
            InputManager.Install(T.Host);
            input = SceneObject.CreateTemplate("Input", template.Transform).AddComponent<CarControllerInput>();
        }
        CameraRigs.Build(template.Transform, input, playerIndex);
        var player = SceneObject.Instantiate(template);
        Cam = player.GetComponentInChildren<CameraController>(includeInactive: true)!;
        if (withInput)
        {
            Input = player.GetComponentInChildren<CarControllerInput>(includeInactive: true)!;
            Assert.True(Input.Initialize(Session.Car));
        }
        beforeBind?.Invoke(Car);
        Assert.True(Cam.Initialize(Car));
    }

    public Transform Mount => Cam.CameraParentTransform!;
    public Transform Yaw => Cam.HorizontalRotation!;

    /// <summary>Frames at 60 per second, so physics (50 Hz) and frames interleave as in the game.</summary>
    public void Seconds(float s, Action? each = null)
    {
        int n = (int)MathF.Round(s * 60f);
        for (int i = 0; i < n; i++) { T.Frame(1f / 60f); each?.Invoke(); }
    }

    public void Dispose() { Session.Dispose(); T.Dispose(); }
}
