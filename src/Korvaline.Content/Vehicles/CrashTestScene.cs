using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// "Crash Test": the proving ground with a sedan rolling into the wall at about 50 km/h and the camera beside
/// the impact, for a look at dents, loose panels and broken lamps.
/// </summary>
public static class CrashTestScene
{
    public const string SceneName = "Crash Test";

    /// <summary>The middle of the wall's near face, on the ground.</summary>
    public static readonly Vector3 WallFace = new(-110f, 0f, 519.5f);

    [Scene(SceneName)]
    static void Build(GameHost host)
    {
        ProvingGround.BuildInto(host);
        WidgetLayouts.AddEscapeMenu();
        var car = SpawnFacingWall(VehicleTemplates.Sedan(), 12f, 14f);
        var driver = car.Object.AddComponent<ScriptedCarControl>();
        driver.Script = DriverScript.TryParse("0:throttle=0.6;1.2:throttle=0,brake=1", out var script, out _) ? script : DriverScript.Idle;
        car.CarControl = driver;
        car.StartEngineAtCreation = true;

        var camera = SceneObject.FindWithTag(Camera.MainCameraTag);
        if (camera != null)
        {
            camera.Transform.Position = WallFace + new Vector3(3.8f, 1.9f, -2.2f);
            camera.Transform.LookAt(WallFace + new Vector3(0f, 0.5f, -6.5f));
            var c = camera.GetComponent<Camera>();
            if (c != null) c.FieldOfView = 50f;
            // the car bounces off the wall and rolls back: the camera keeps it in the picture
            camera.AddComponent<WatchCamera>().Target = car.Transform;
        }
    }

    /// <summary>Places a car <paramref name="distance"/> m short of the wall (nose to wall), heading at it at <paramref name="speed"/> m/s.</summary>
    public static CarController SpawnFacingWall(SceneObject template, float distance, float speed)
    {
        float bounds = HalfLength(template);
        var car = SceneObject.Instantiate(template, WallFace - new Vector3(0f, -0.05f, distance + bounds), Quaternion.Identity).GetComponent<CarController>()!;
        car.Object.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, 0f, speed);
        return car;
    }

    static float HalfLength(SceneObject template)
    {
        // the painted body is the car's first base view
        var views = template.GetComponent<VehicleController>()?.BaseViews;
        var mesh = views is { Length: > 0 } ? views[0].Object.GetComponent<MeshFilter>()?.SharedMesh : null;
        return mesh != null ? mesh.Bounds.Max.Z : 2.5f;
    }
}
