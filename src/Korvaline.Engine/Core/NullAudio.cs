/*
 * Satisfies the audio backend contract with an update that does nothing.
 */
namespace Korvaline.Engine;

public sealed class NullAudio : IAudioBackend
{
    public void Update(GameHost host) { }
}
