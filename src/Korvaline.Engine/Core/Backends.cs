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

/// <summary>Runs the frames of a host in place of the main loop's (see <see cref="GameHost.FrameDriver"/>).</summary>
public interface IFrameDriver
{
    /// <summary>The loop's frame of <paramref name="realDeltaSeconds"/>: run game frames, presentation frames or both.</summary>
    void RunFrame(GameHost host, float realDeltaSeconds);
}
