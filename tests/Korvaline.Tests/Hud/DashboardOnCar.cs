/*
 * Builds the scene that dashboard tests share: the constructor starts a host, opens a drive
 * session with a test driver, and binds an instantiated dashboard to the session's car, after
 * which Frames moves everything on.
 */
using Korvaline.Content;
using Korvaline.Desktop.Telemetry;
using Korvaline.Engine;
using Korvaline.Tests.Vehicle;

namespace Korvaline.Tests.Hud;

/// <summary>A template car on the proving ground with the content's dashboard bound to it.</summary>
sealed class DashboardOnCar : IDisposable
{
    public readonly TestHost T;
    public readonly DriveSession Session;
    public readonly TestDriver Driver = new();
    public readonly CarStateUI Ui;
    public CarController Car => Session.Car;

    public DashboardOnCar(string car = VehicleTemplates.SedanName, Action<CarStateUI>? beforeBind = null)
    {
        T = new TestHost(SceneCatalog.Create());
        Session = DriveSession.Create(car, out var error, host: T.Host) ?? throw new InvalidOperationException(error);
        Session.UseDriver(Driver);
        var template = SceneObject.CreateTemplate("Player");
        DashboardLayout.Build(template.Transform);
        Ui = SceneObject.Instantiate(template).GetComponentInChildren<CarStateUI>(includeInactive: true)!;
        // Runs while the dashboard is still unbound, so a test can alter it before Initialize.
        beforeBind?.Invoke(Ui);
        Assert.True(Ui.Initialize(Car));
    }

    /// <summary>
    /// The callback runs after each frame, so it sees that frame's results; 60 frames make one
    /// second.
    /// </summary>
    public void Frames(int n, Action? each = null)
    {
        for (int i = 0; i < n; i++) { T.Frame(1f / 60f); each?.Invoke(); }
    }

    /// <summary>
    /// The session was created on the host, so it is disposed first.
    /// </summary>
    public void Dispose() { Session.Dispose(); T.Dispose(); }
}
