namespace Korvaline.Engine;

/// <summary>A started timed sequence; stop it through its owner or <see cref="Stop"/>.</summary>
public sealed class SequenceHandle : IWaitCondition
{
    internal static readonly SequenceHandle Finished = new(null);
    internal readonly Sequence? Sequence;

    internal SequenceHandle(Sequence? s) => Sequence = s;

    public bool IsRunning => Sequence != null && !Sequence.Done;

    public void Stop() => Sequence?.Stop();

    bool IWaitCondition.KeepWaiting => IsRunning;
}
