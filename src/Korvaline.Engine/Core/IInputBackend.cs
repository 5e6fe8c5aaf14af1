namespace Korvaline.Engine;

/// <summary>Fills the frame's raw input.</summary>
public interface IInputBackend
{
    void Poll(InputState state);
}
