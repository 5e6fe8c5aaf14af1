namespace Korvaline.Engine;

/// <summary>Something a timed sequence can wait on besides the built-in waits.</summary>
public interface IWaitCondition
{
    /// <summary>True while the sequence must keep waiting; polled once per frame.</summary>
    bool KeepWaiting { get; }
}
