using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>Where a component that needs the player's camera gets it.</summary>
public static class MainCameras
{
    /// <summary>The engine's main camera, else the first camera in the scene (inactive ones included) tagged "MainCamera".</summary>
    public static Camera? Find()
    {
        var cam = Camera.Main;
        if (cam != null) return cam;
        foreach (var c in SceneObject.FindObjectsOfType<Camera>(includeInactive: true))
            if (c.Object.CompareTag("MainCamera")) return c;
        return null;
    }

    /// <summary>
    /// A copy of the settings' main-camera template tagged "MainCamera", at <paramref name="parent"/>'s origin
    /// when one is given; null when the settings have no template.
    /// </summary>
    public static Camera? CopyTemplate(Transform? parent)
    {
        var template = B.ResourcesSettings.MainCameraPrefab;
        if (template == null) return null;
        var copy = SceneObject.Instantiate(template, parent);
        copy.Tag = "MainCamera";
        if (parent != null) copy.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        return copy.GetComponentInChildren<Camera>(includeInactive: true);
    }
}
