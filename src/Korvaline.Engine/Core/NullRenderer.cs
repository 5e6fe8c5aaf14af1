/*
 * Draws nothing and only counts how often rendering was requested.
 */
namespace Korvaline.Engine;

public sealed class NullRenderer : IRenderBackend
{
    public int FramesRendered { get; private set; }
    public void Render(GameHost host) => FramesRendered++;
}
