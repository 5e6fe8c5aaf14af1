namespace Korvaline.Engine;

/// <summary>Draws the scene of the host after the frame's game logic.</summary>
public interface IRenderBackend
{
    void Render(GameHost host);
}
