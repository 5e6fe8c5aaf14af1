/*
 * Acts as a window without a screen: size and close flag are plain settable properties.
 */
namespace Korvaline.Engine;

public sealed class NullWindow : IWindowBackend
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool CloseRequested { get; set; }
    public void BeginFrame() { }
}
