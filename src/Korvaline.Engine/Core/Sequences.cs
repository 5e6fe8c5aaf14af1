/*
 * Lets a component run iterator routines spread over frames, physics steps or spans of time. A
 * routine yields an object from Wait, another IWaitCondition, a nested iterator or null;
 * Sequence.Advance turns it into a WaitKind with its wake time or condition, and Sequencer.Resume
 * checks that record at the matching point of the loop. Sequencer.Start hands back a
 * SequenceHandle, through which callers can stop the routine, or which another routine can yield
 * to wait for its end.
 */
using System.Collections;

namespace Korvaline.Engine;

/// <summary>Something a timed sequence can wait on besides the built-in waits.</summary>
public interface IWaitCondition
{
    /// <summary>True while the sequence must keep waiting; polled once per frame.</summary>
    bool KeepWaiting { get; }
}

/// <summary>The waits a timed sequence yields. <c>yield return null</c> waits for the next frame.</summary>
public static class Wait
{
    /// <summary>
    /// Holds no state and is recognised by type alone, so one instance serves all sequences.
    /// </summary>
    public static readonly WaitForEndOfFrame EndOfFrame = new();
    public static readonly WaitForPhysicsStep PhysicsStep = new();
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);
}

public sealed class WaitForEndOfFrame { }
public sealed class WaitForPhysicsStep { }

/// <summary>Waits this many seconds of scaled game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    /// <summary>
    /// Read once, when the routine yields this object; a later change does not move the wake time.
    /// Negative values count as 0.
    /// </summary>
    public float Duration = seconds;
}

/// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Duration = seconds;
}

/// <summary>
/// The condition is first asked in the frame after the yield, so even one that is already true
/// costs a frame.
/// </summary>
public sealed class WaitUntil(Func<bool> condition) : IWaitCondition
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IWaitCondition
{
    public bool KeepWaiting => condition();
}

/// <summary>A started timed sequence; stop it through its owner or <see cref="Stop"/>.</summary>
public sealed class SequenceHandle : IWaitCondition
{
    /// <summary>
    /// Has no sequence behind it: IsRunning is false, Stop does nothing, and yielding it waits only
    /// until the next frame.
    /// </summary>
    internal static readonly SequenceHandle Finished = new(null);
    internal readonly Sequence? Sequence;

    internal SequenceHandle(Sequence? s) => Sequence = s;

    public bool IsRunning => Sequence != null && !Sequence.Done;

    public void Stop() => Sequence?.Stop();

    bool IWaitCondition.KeepWaiting => IsRunning;
}

/// <summary>
/// GameSeconds, RealSeconds and Condition have no point of their own; Resume checks them at
/// NextFrame.
/// </summary>
internal enum WaitKind : byte { NextFrame, EndOfFrame, PhysicsStep, GameSeconds, RealSeconds, Condition }

internal sealed class Sequence
{
    public readonly Component Owner;
    readonly Stack<IEnumerator> _stack = new(2);
    public WaitKind Kind;
    public double WakeAt;
    /// <summary>
    /// Frame of the last yield, kept so that NextFrame and Condition waits cannot end in the frame
    /// they began.
    /// </summary>
    public int YieldFrame;
    public IWaitCondition? Condition;
    public bool Done;
    public readonly SequenceHandle Handle;

    public Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
        Handle = new SequenceHandle(this);
    }

    public void Stop()
    {
        if (Done) return;
        Done = true;
        while (_stack.Count > 0)
        {
            if (_stack.Pop() is IDisposable d) d.Dispose(); // runs the iterator's finally blocks
        }
        Condition = null;
    }

    /// <summary>Runs the routine until its next wait; false when it has finished.</summary>
    public bool Advance(GameHost host)
    {
        while (_stack.Count > 0 && !Done)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                host.ReportException(Owner, "timed sequence", e);
                Stop();
                return false;
            }
            // Without this check a routine that stopped itself would reach Pop on an empty stack
            // or record a new wait.
            if (Done) return false; // stopped from inside
            if (!moved)
            {
                _stack.Pop();
                if (top is IDisposable d) d.Dispose();
                // The routine below goes on in this same call, so the end of a nested one costs no
                // frame.
                continue;
            }
            var y = top.Current;
            var ts = host.TimeState;
            YieldFrame = ts.FrameCount;
            Condition = null;
            switch (y)
            {
                case null: Kind = WaitKind.NextFrame; return true;
                case WaitForEndOfFrame: Kind = WaitKind.EndOfFrame; return true;
                case WaitForPhysicsStep: Kind = WaitKind.PhysicsStep; return true;
                // With GameTime 12.5 and a Duration of 2, WakeAt is 14.5. If the first pass past
                // that finds 14.6, the routine resumes there and a further 2-second wait ends at
                // 16.6, so overshoot adds up over repeated waits.
                case WaitSeconds w: Kind = WaitKind.GameSeconds; WakeAt = ts.GameTime + Math.Max(0f, w.Duration); return true;
                case WaitRealSeconds w: Kind = WaitKind.RealSeconds; WakeAt = ts.RealTime + Math.Max(0f, w.Duration); return true;
                // Comes before the IEnumerator case, so an object that is both is polled, not run
                // as a nested routine.
                case IWaitCondition c: Kind = WaitKind.Condition; Condition = c; return true;
                case IEnumerator nested: _stack.Push(nested); continue;
                default: Kind = WaitKind.NextFrame; return true;
            }
        }
        Done = true;
        return false;
    }
}

/// <summary>Runs the host's timed sequences at the points of the loop their waits name.</summary>
internal sealed class Sequencer
{
    readonly GameHost _host;
    readonly List<Sequence> _running = new();

    public Sequencer(GameHost host) => _host = host;

    public int Count => _running.Count;

    public SequenceHandle Start(Component owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        (owner.Sequences ??= new List<Sequence>(2)).Add(s);
        _running.Add(s);
        if (!s.Advance(_host)) Finish(s);
        return s.Handle;
    }

    void Finish(Sequence s) => s.Owner.Sequences?.Remove(s);

    /// <summary>Resumes the sequences waiting for this point of the loop.</summary>
    public void Resume(WaitKind point)
    {
        var ts = _host.TimeState;
        int count = _running.Count; // sequences started while resuming wait for the next round
        for (int i = 0; i < count; i++)
        {
            var s = _running[i];
            if (s.Done) continue;
            bool ready = point switch
            {
                WaitKind.NextFrame => s.Kind switch
                {
                    WaitKind.NextFrame => s.YieldFrame < ts.FrameCount,
                    WaitKind.GameSeconds => ts.GameTime >= s.WakeAt,
                    WaitKind.RealSeconds => ts.RealTime >= s.WakeAt,
                    WaitKind.Condition => s.YieldFrame < ts.FrameCount && !(s.Condition?.KeepWaiting ?? false),
                    _ => false,
                },
                WaitKind.EndOfFrame => s.Kind == WaitKind.EndOfFrame,
                WaitKind.PhysicsStep => s.Kind == WaitKind.PhysicsStep,
                _ => false,
            };
            if (!ready) continue;
            if (!s.Advance(_host)) Finish(s);
        }
        Compact();
    }

    void Compact()
    {
        // Keeps the order: with A, a done B and C, C moves to slot 1, w ends at 2 and the last
        // slot is cut.
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var s = _running[r];
            if (s.Done) { s.Owner.Sequences?.Remove(s); continue; }
            _running[w++] = s;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    public void StopAll()
    {
        // Stopping disposes the iterators, so suspended routines run their finally blocks before
        // the list is dropped.
        foreach (var s in _running) s.Stop();
        _running.Clear();
    }
}
