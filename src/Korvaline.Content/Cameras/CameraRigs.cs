using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// The player's chase-camera rig as template objects: root (the controller) → yaw pivot → pitch pivot → mount →
/// camera, with the four views a player cycles through: near chase, far chase, hood and cockpit.
/// </summary>
public static class CameraRigs
{
    /// <summary>Builds the rig under <paramref name="parent"/> (a template) and returns its controller.</summary>
    public static CameraController Build(Transform parent, CarControllerInput? userControl, int playerIndex = 0)
    {
        var root = SceneObject.CreateTemplate("CameraController", parent);
        var yaw = SceneObject.CreateTemplate("HorizontalRotation", root.Transform);
        var pitch = SceneObject.CreateTemplate("VerticalRotation", yaw.Transform);
        var mount = SceneObject.CreateTemplate("CameraParent", pitch.Transform);
        var camObj = SceneObject.CreateTemplate("MainCamera", mount.Transform);
        camObj.Tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 1500f;
        cam.FieldOfView = 60f;

        var cc = new CameraController
        {
            UserControl = userControl,
            HorizontalRotation = yaw.Transform,
            VerticalRotation = pitch.Transform,
            CameraParentTransform = mount.Transform,
            MainCamera = cam,
            PlayerIndex = playerIndex,
            // Every solid thing stops the camera; triggers, the car itself and its loose panels are skipped by the check.
            ObstacleMask = Physics.DefaultRaycastLayers,
            // A view turned with the mouse comes back behind the car after two idle seconds.
            DellayAfterMouseMove = 2f,
        };
        root.AddComponent(cc);

        cc.CameraPresets.Add(NearChase(pitch.Transform));
        cc.CameraPresets.Add(FarChase(pitch.Transform));
        cc.CameraPresets.Add(Hood(pitch.Transform));
        cc.CameraPresets.Add(Cockpit());
        return cc;
    }

    /// <summary>The plain camera the settings' camera template holds (used when a scene has no main camera).</summary>
    public static SceneObject CreateMainCameraTemplate()
    {
        var o = SceneObject.CreateTemplate("MainCamera");
        o.Tag = "MainCamera";
        var cam = o.AddComponent<Camera>();
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 1500f;
        return o;
    }

    static Transform Marker(Transform pitch, string name, Vector3 position, float pitchDown)
    {
        var m = SceneObject.CreateTemplate(name, pitch);
        m.Transform.SetLocalPositionAndRotation(position, Mathx.Euler(pitchDown, 0f, 0f));
        return m.Transform;
    }

    // Sizes: a small hatchback measures about 4 m, a bus about 12 m; the markers are for 5 m and 40 m.
    static CameraPreset NearChase(Transform pitch) => new()
    {
        PresetName = "Near chase",
        CheckObstacles = true,
        EnableRotation = true,
        EnableGForceOffset = true,
        MinCameraLocalPosition = Marker(pitch, "NearChase_Min", new Vector3(0f, 1.55f, -5.6f), 9f),
        MaxCameraLocalPosition = Marker(pitch, "NearChase_Max", new Vector3(0f, 9f, -34f), 11f),
        // Gentler than the defaults: at these the camera would sink into the boot under hard braking.
        AccelerationGForceMultiplier = 10f,
        BrakeGForceMultiplier = 6f,
        VelocityMultiplier = 2f,
        StandardFOV = 60f,
        BoostFOV = 75f,
        SpeedFOVOffset = 25f,
    };

    static CameraPreset FarChase(Transform pitch) => new()
    {
        PresetName = "Far chase",
        CheckObstacles = true,
        EnableRotation = true,
        EnableGForceOffset = true,
        MinCameraLocalPosition = Marker(pitch, "FarChase_Min", new Vector3(0f, 2.6f, -9f), 11f),
        MaxCameraLocalPosition = Marker(pitch, "FarChase_Max", new Vector3(0f, 14f, -52f), 13f),
        AccelerationGForceMultiplier = 14f,
        BrakeGForceMultiplier = 8f,
        SetRotationSpeed = 4f,
        StandardFOV = 55f,
        BoostFOV = 70f,
        SpeedFOVOffset = 25f,
    };

    // Above the bonnet in front of the windscreen; turns with the car, barely swings in a drift.
    static CameraPreset Hood(Transform pitch) => new()
    {
        PresetName = "Hood",
        EnableRotation = true,
        MinCameraLocalPosition = Marker(pitch, "Hood_Min", new Vector3(0f, 0.7f, 0.8f), 3f),
        MaxCameraLocalPosition = Marker(pitch, "Hood_Max", new Vector3(0f, 2.6f, 3.5f), 4f),
        AdditionalRotationMultiplier = 0.1f,
        // Tight, so the bonnet in view does not sway against the camera.
        SetRotationSpeed = 20f,
        StandardFOV = 62f,
        BoostFOV = 72f,
        SpeedFOVOffset = 18f,
        ShakeCameraRadius = new Vector2(0.02f, 0.02f),
    };

    // The driver's seat, from the car's own first-person mount.
    static CameraPreset Cockpit() => new()
    {
        PresetName = "Cockpit",
        IsFirstPerson = true,
        // Looking back the head leans to the middle, to see between the front seats out of the rear screen.
        LookingBackXOffset = 0.32f,
        EnableRotation = true,
        AdditionalRotationMultiplier = 0.1f,
        // Tight, so the cabin stays put around the driver's eye.
        SetRotationSpeed = 25f,
        StandardFOV = 66f,
        BoostFOV = 74f,
        SpeedFOVOffset = 12f,
        ShakeCameraRadius = new Vector2(0.012f, 0.012f),
        ShakeSpeed = 0.5f,
    };
}
