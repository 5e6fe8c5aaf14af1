using System.Globalization;
using Korvaline.Engine;

namespace Korvaline.Content.Sounds;

/// <summary>
/// "Audio Drive": the sedan on the proving ground's straight, started and driven at full throttle through
/// the gears, heard from its own cabin. Each frame logs one line "drive t=… rpm=… gear=…" so a capture of
/// the sound can be set against the revolutions.
/// </summary>
public static class AudioDriveScene
{
    public const string Name = "Audio Drive";
    public const string TracePrefix = "drive ";

    [Scene(Name)]
    static void Build(GameHost host)
    {
        ProvingGround.BuildInto(host);
        var start = SceneObject.Find(ProvingGround.StartStraight)?.Transform;
        var position = (start?.Position ?? System.Numerics.Vector3.Zero) + System.Numerics.Vector3.UnitY * 0.05f;
        var rotation = start?.Rotation ?? System.Numerics.Quaternion.Identity;
        using (host.Batch())
        {
            var car = SceneObject.Instantiate(VehicleTemplates.Sedan(), position, rotation);
            car.AddComponent<CaptureDriver>();
        }
    }

    /// <summary>Settles, starts the engine, then holds full throttle; logs the engine state every frame.</summary>
    sealed class CaptureDriver : Component, ICarControl
    {
        CarController? _car;
        float _t;
        bool _started;

        public float Acceleration => _t > 1.2f ? 1f : 0f;
        public float BrakeReverse => 0f;
        public float Horizontal => 0f;
        public float Pitch => 0f;
        public bool HandBrake => false;
        public bool Boost => false;

        protected override void OnStart()
        {
            _car = GetComponent<CarController>();
            if (_car == null) { Enabled = false; return; }
            _car.CarControl = this;
            _car.IsPlayerVehicle = true;
            _car.VehicleSFX?.AddStudioListiner();
        }

        protected override void OnUpdate()
        {
            if (_car == null) return;
            _t += Time.DeltaTime;
            if (!_started && _t > 0.4f) { _started = true; _car.StartEngine(); }
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{TracePrefix}t={Time.UnscaledTime:0.0000} rpm={_car.EngineRPM:0.0} gear={_car.CurrentGear}"));
        }
    }
}
