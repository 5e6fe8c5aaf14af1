/*
 * Sets up the scene that camera obstacle tests run in: a chain of nested transforms ending in a
 * camera, a CameraController on its root, and box walls to put in the way. The constructor wires
 * the controller and its presets first and adds it to the root last. The scene objects need a
 * running host, so a test creates its TestHost before the rig or a wall.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Camera;

// The namespace Korvaline.Tests.Physics would hide the engine's Physics.
using Physics = Korvaline.Engine.Physics;

/// <summary>A live chase-camera rig (root → yaw → pitch → mount → camera) with presets given by the test.</summary>
sealed class CameraRig
{
    public readonly CameraController Controller;
    public readonly Transform Yaw, Pitch, Mount;
    public readonly Engine.Camera Camera;

    public CameraRig(Vector3 mountLocal, Action<CameraPreset>? first = null, params CameraPreset[] more)
    {
        var root = new SceneObject("Rig");
        Yaw = new SceneObject("Yaw", root.Transform).Transform;
        Pitch = new SceneObject("Pitch", Yaw).Transform;
        Mount = new SceneObject("Mount", Pitch).Transform;
        var camObj = new SceneObject("Cam", Mount);
        camObj.Tag = "MainCamera";
        Camera = camObj.AddComponent<Engine.Camera>();
        var marker = new SceneObject("Marker", Pitch);
        marker.Transform.LocalPosition = mountLocal;
        // With only the minimum marker given, CameraPreset.Init uses its pose for both ends of the
        // size range, so car size does not move the camera.
        var preset = new CameraPreset { MinCameraLocalPosition = marker.Transform, EnableRotation = true, EnableShake = false };
        // Runs after the defaults are set, so a test can override any of them.
        first?.Invoke(preset);
        Controller = new CameraController
        {
            HorizontalRotation = Yaw, VerticalRotation = Pitch, CameraParentTransform = Mount, MainCamera = Camera,
            ObstacleMask = Physics.AllLayers,
        };
        Controller.CameraPresets.Add(preset);
        Controller.CameraPresets.AddRange(more);
        root.AddComponent(Controller);
    }

    /// <summary>A static wall (no rigid body) across the z axis.</summary>
    public static BoxCollider Wall(float z, int layer = 0, bool trigger = false, bool body = false)
    {
        var o = new SceneObject("Wall");
        o.Layer = layer;
        o.Transform.Position = new Vector3(0f, 0f, z);
        // Kinematic, so gravity and contacts leave the wall where the test put it.
        if (body) o.AddComponent<RigidBody>().IsKinematic = true;
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(10f, 10f, 0.2f);
        c.IsTrigger = trigger;
        return c;
    }
}
