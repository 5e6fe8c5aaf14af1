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
