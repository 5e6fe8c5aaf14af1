using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content.Effects;

/// <summary>
/// Scenes to look at the car effects on the proving ground: the sports car doing a burnout, a boosted launch and
/// hand-brake turns on the skid pad beside a parked car with a smoking engine, and the sedan sliding on dirt.
/// A camera follows the driven car.
/// </summary>
public static class EffectsTestScene
{
    public const string Name = "Effects Test";
    public const string DirtName = "Effects Test Dirt";

    /// <summary>Burnout (3 s), boosted launch, then hand-brake turns into a circling drift.</summary>
    public const string SkidPadScript =
        "0:throttle=1,brake=1;3.2:brake=0,boost=1;5:boost=0,steer=1,handbrake=1;5.6:handbrake=0,steer=0.7;" +
        "9:steer=-1,handbrake=1;9.5:handbrake=0,steer=-0.7;13:throttle=0,steer=0,brake=1";

    /// <summary>Away along the lane, a hand-brake turn, then sliding back.</summary>
    public const string DirtScript =
        "0:throttle=1;4:steer=1,handbrake=1;4.8:handbrake=0,steer=0.4;6.5:steer=-0.8,handbrake=1;7.2:handbrake=0,steer=0;10:throttle=0,brake=1";

    [Scene(Name)]
    static void Build(GameHost host)
    {
        ProvingGround.BuildInto(host);
        WidgetLayouts.AddEscapeMenu();
        var pad = ProvingGround.SkidPadCentre;
        SceneObject car, wreck;
        using (host.Batch())
        {
            car = Drive(VehicleTemplates.SportsCar(), pad + new Vector3(-40f, 0.05f, -60f), 0f, SkidPadScript);
            // a parked pickup with a failing engine: the heavy smoke stages
            wreck = SceneObject.Instantiate(VehicleTemplates.Pickup(), pad + new Vector3(-30f, 0.05f, -64f), Mathx.AngleAxis(-120f, Vector3.UnitY));
            wreck.AddComponent<EffectsTestSetup>().EngineDamage = 80f;
            Follow(car.Transform, new Vector3(-9f, 3.2f, -7f));
        }
    }

    public const string CrashName = "Effects Test Crash";

    /// <summary>Into the proving ground's wall at speed, then along it.</summary>
    public const string CrashScript = "0:throttle=0.3;2.2:throttle=0.6,steer=0.7";

    [Scene(CrashName)]
    static void BuildCrash(GameHost host)
    {
        ProvingGround.BuildInto(host);
        SceneObject car;
        using (host.Batch())
        {
            car = Drive(VehicleTemplates.SportsCar(), new Vector3(-106f, 0.05f, 480f), 0f, CrashScript);
            car.GetComponent<EffectsTestSetup>()!.InitialSpeed = 17f;
            Follow(car.Transform, new Vector3(9f, 2.8f, -6f));
        }
    }

    [Scene(DirtName)]
    static void BuildDirt(GameHost host)
    {
        ProvingGround.BuildInto(host);
        SceneObject car;
        using (host.Batch())
        {
            car = Drive(VehicleTemplates.Sedan(), new Vector3(-74f, 0.05f, 10f), 0f, DirtScript);
            Follow(car.Transform, new Vector3(8f, 3.5f, -9f));
        }
    }

    static SceneObject Drive(SceneObject template, Vector3 at, float heading, string script)
    {
        var o = SceneObject.Instantiate(template, at, Mathx.AngleAxis(heading, Vector3.UnitY));
        var car = o.GetComponent<CarController>()!;
        var driver = o.AddComponent<ScriptedCarControl>();
        driver.Script = DriverScript.TryParse(script, out var s, out var error) ? s : DriverScript.Idle;
        if (error.Length > 0) Log.Error("Effects test script: " + error);
        car.CarControl = driver;
        o.AddComponent<EffectsTestSetup>().StartEngine = true;
        return o;
    }

    static void Follow(Transform target, Vector3 offset)
    {
        var cameraObject = SceneObject.FindWithTag(Camera.MainCameraTag);
        if (cameraObject == null) return;
        var follow = cameraObject.AddComponent<EffectsTestCamera>();
        follow.Target = target;
        follow.Offset = offset;
        cameraObject.Transform.Position = target.Position + offset;
        cameraObject.Transform.LookAt(target.Position);
    }
}

/// <summary>Keeps the camera at a world offset from the car, easing after it, and looking at it.</summary>
public sealed class EffectsTestCamera : Component
{
    public Transform? Target;
    public Vector3 Offset = new(-8f, 3f, -7f);
    public float Smoothing = 3f;

    protected override void OnLateUpdate()
    {
        if (Target == null || !Target.Object.IsAlive) return;
        var aim = Target.Position + new Vector3(0f, 0.6f, 0f);
        float k = Mathx.Clamp01(Smoothing * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, Target.Position + Offset, k);
        Transform.LookAt(aim);
    }
}

/// <summary>Starts the car's engine and damages it on its first frame (a scene being built is not running yet).</summary>
public sealed class EffectsTestSetup : Component
{
    public bool StartEngine;
    public float EngineDamage;
    /// <summary>Speed along the car's heading to start with, m/s.</summary>
    public float InitialSpeed;

    protected override void OnStart()
    {
        var car = GetComponent<CarController>();
        if (car == null) return;
        if (StartEngine) car.StartEngine();
        if (EngineDamage > 0f) car.EngineDamageableObject?.SetDamage(EngineDamage);
        if (InitialSpeed > 0f) car.RB.Velocity = car.Transform.Forward * InitialSpeed;
    }
}
