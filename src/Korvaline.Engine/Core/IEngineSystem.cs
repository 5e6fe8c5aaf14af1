namespace Korvaline.Engine;

/// <summary>
/// Engine facilities that join the loop (the physics world, the audio mixer, the UI...). The host calls them in
/// the order of <see cref="Order"/> (see <see cref="SystemOrder"/>), systems of one order in the order they joined.
/// Every method has an empty default.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Where this system runs among the others, lowest first; one of the <see cref="SystemOrder"/> constants.
    /// Read once, when the system joins the host.</summary>
    int Order => SystemOrder.Game;
    /// <summary>One fixed physics step of <paramref name="dt"/> game seconds, after the components' physics-step calls.</summary>
    void FixedStep(float dt) { }
    /// <summary>Before the frame's fixed steps (also when the frame runs none).</summary>
    void BeforePhysicsSteps() { }
    /// <summary>After the frame's fixed steps, before the per-frame calls. <paramref name="alpha"/> is how far game
    /// time has run past the last step, as a fraction of a step (0..1): what pose interpolation needs.</summary>
    void AfterPhysicsSteps(float alpha) { }
    /// <summary>After the frame's late-update calls, before rendering.</summary>
    void BeforeRender(float dt) { }
    /// <summary>The scene's objects are gone; clear what belonged to them.</summary>
    void OnSceneUnloaded() { }
    /// <summary>The host is shutting down.</summary>
    void Shutdown() { }
}
