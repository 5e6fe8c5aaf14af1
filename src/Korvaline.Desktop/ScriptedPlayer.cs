using Korvaline.Engine;

namespace Korvaline.Desktop;

/// <summary>
/// For demonstrations and screenshot runs of the real game: once the scene's player is in a car, a time-keyed
/// script (<c>--input</c>) drives that car instead of the keyboard, and <c>--views "t1,t2,…"</c> changes the
/// camera view at those seconds. Lights, camera and dashboard keep working through the player's own input.
/// </summary>
public sealed class ScriptedPlayer : Component
{
    public DriverScript Script = DriverScript.Idle;
    public float[] ViewTimes = Array.Empty<float>();

    [NonSerialized] ScriptedCarControl? _driver;
    [NonSerialized] CarController? _car;
    [NonSerialized] int _nextView;

    /// <summary>Adds the component to the running host when the command line asks for a script or views.</summary>
    public static void Install(CommandLine cl)
    {
        if (cl.Script == null && cl.Views == null) return;
        var o = new SceneObject("ScriptedPlayer") { DontDestroyOnLoad = true };
        var sp = o.AddComponent<ScriptedPlayer>();
        sp.Script = cl.Script ?? DriverScript.Idle;
        sp.ViewTimes = cl.Views ?? Array.Empty<float>();
    }

    protected override void OnUpdate()
    {
        var gc = GameController.Instance;
        var car = gc?.PlayerCar1;
        if (car == null || !car.IsAlive) return;
        if (car != _car || _driver == null || !_driver.IsAlive)
        {
            _car = car;
            _driver = car.Object.GetComponent<ScriptedCarControl>() ?? car.Object.AddComponent<ScriptedCarControl>();
            _driver.Script = Script;
            _driver.Restart();
            _nextView = 0;
        }
        if (Script.Entries.Count > 0 && !ReferenceEquals(car.CarControl, _driver)) car.CarControl = _driver;
        float t = _driver.ElapsedTime;
        while (_nextView < ViewTimes.Length && t >= ViewTimes[_nextView])
        {
            _nextView++;
            gc!.Player1?.GetComponentInChildren<CarControllerInput>()?.ChangeView();
        }
    }
}
