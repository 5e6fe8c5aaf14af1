using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>The player-controller templates: the player's input source, chase-camera rig and dashboard, bound together
/// in that order.</summary>
public static class PlayerTemplates
{
    /// <summary>The desktop (and console) player controller.</summary>
    public static SceneObject Desktop() => Build("PlayerController", mobile: false);

    /// <summary>The phone's player controller: the desktop one plus the on-screen control overlay.</summary>
    public static SceneObject Mobile() => Build("PlayerController_Mobile", mobile: true);

    static SceneObject Build(string name, bool mobile)
    {
        var root = SceneObject.CreateTemplate(name);
        var pc = root.AddComponent<PlayerController>();
        var inputObject = new SceneObject("CarControllerInput", root.Transform);
        var input = inputObject.AddComponent<CarControllerInput>();
        // the input-manager table carries the player's bindings for keys and pads alike
        input.UseBindingsFromInputManager = true;
        pc.InitializeObjects.Add(input);
        pc.InitializeObjects.Add(CameraRigs.Build(root.Transform, input));
        pc.InitializeObjects.Add(DashboardLayout.Build(root.Transform));
        if (mobile) MobileControlsLayout.Build(root.Transform, input);
        return root;
    }
}
