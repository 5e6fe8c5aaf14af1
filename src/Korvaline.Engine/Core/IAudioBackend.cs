namespace Korvaline.Engine;

/// <summary>Feeds the engine's mixed audio to a sound device.</summary>
public interface IAudioBackend
{
    void Update(GameHost host);
}
