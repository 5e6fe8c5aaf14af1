/*
 * Satisfies the input backend contract and leaves the polled state untouched.
 */
namespace Korvaline.Engine;

public sealed class NullInput : IInputBackend
{
    public void Poll(InputState state) { }
}
