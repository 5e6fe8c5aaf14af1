namespace Korvaline.Engine;

/// <summary>The window: size, close request, title. The desktop project implements it; headless runs use the null one.</summary>
public interface IWindowBackend
{
    int Width { get; }
    int Height { get; }
    bool CloseRequested { get; }
    /// <summary>Called once per frame before input is polled (pumps the OS event queue).</summary>
    void BeginFrame();
}

/// <summary>Draws the scene of the host after the frame's game logic.</summary>
public interface IRenderBackend
{
    void Render(GameHost host);
}

/// <summary>Feeds the engine's mixed audio to a sound device.</summary>
public interface IAudioBackend
{
    void Update(GameHost host);
}

/// <summary>Fills the frame's raw input.</summary>
public interface IInputBackend
{
    void Poll(InputState state);
}

public sealed class NullWindow : IWindowBackend
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool CloseRequested { get; set; }
    public void BeginFrame() { }
}

public sealed class NullRenderer : IRenderBackend
{
    public int FramesRendered { get; private set; }
    public void Render(GameHost host) => FramesRendered++;
}

public sealed class NullAudio : IAudioBackend
{
    public void Update(GameHost host) { }
}

public sealed class NullInput : IInputBackend
{
    public void Poll(InputState state) { }
}

/// <summary>
/// Engine facilities that join the loop (the physics world, the audio mixer, particle simulation...).
/// Every method has an empty default.
/// </summary>
/// <summary>Runs the frames of a host in place of the main loop's (see <see cref="GameHost.FrameDriver"/>).</summary>
public interface IFrameDriver
{
    /// <summary>The loop's frame of <paramref name="realDeltaSeconds"/>: run game frames, presentation frames or both.</summary>
    void RunFrame(GameHost host, float realDeltaSeconds);
}

public interface IEngineSystem
{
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
