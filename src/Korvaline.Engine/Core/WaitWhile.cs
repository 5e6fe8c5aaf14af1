/*
 * Runs the condition afresh on each KeepWaiting read, without caching the result.
 */
namespace Korvaline.Engine;

public sealed class WaitWhile(Func<bool> condition) : IWaitCondition
{
    public bool KeepWaiting => condition();
}
