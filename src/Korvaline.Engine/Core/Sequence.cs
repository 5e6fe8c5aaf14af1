/*
 * Drives one timed routine as a stack of iterators, where a nested routine sits above the one that
 * yielded it. Advance runs the top iterator until it yields a wait, then records that wait in
 * Kind, WakeAt, YieldFrame and Condition for the Sequencer to test. Done is set once the stack
 * runs out, an iterator throws or Stop is called, and a done sequence does not run again.
 */
using System.Collections;

namespace Korvaline.Engine;

internal sealed class Sequence
{
    public readonly Component Owner;
    readonly Stack<IEnumerator> _stack = new(2);
    public WaitKind Kind;
    public double WakeAt;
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
        // Set before the disposals, so a finally block that calls Stop again returns at once.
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
                // An exception in a nested routine ends the whole sequence; the outer routines are
                // disposed, not resumed.
                Stop();
                return false;
            }
            // Stop has already emptied the stack, so the Pop below would throw.
            if (Done) return false; // stopped from inside
            if (!moved)
            {
                _stack.Pop();
                if (top is IDisposable d) d.Dispose();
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
                case WaitSeconds w: Kind = WaitKind.GameSeconds; WakeAt = ts.GameTime + Math.Max(0f, w.Duration); return true;
                case WaitRealSeconds w: Kind = WaitKind.RealSeconds; WakeAt = ts.RealTime + Math.Max(0f, w.Duration); return true;
                case IWaitCondition c: Kind = WaitKind.Condition; Condition = c; return true;
                case IEnumerator nested: _stack.Push(nested); continue;
                default: Kind = WaitKind.NextFrame; return true;
            }
        }
        Done = true;
        return false;
    }
}
