/*
 * Keeps the running sequences in start order and advances those whose wait is over. Start runs a
 * routine straight away up to its first wait; after that, each call to Resume names a point of the
 * loop, and the wait recorded by the sequence decides whether it goes on. Sequences that are done
 * stay in _running until Compact, so that indices hold while Resume loops.
 */
using System.Collections;

namespace Korvaline.Engine;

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
        // A routine without a wait is over here, and the caller gets a handle that is already
        // done.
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
            // Stopped through its handle, perhaps by a sequence resumed earlier in this pass.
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
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var s = _running[r];
            // Stop does not touch the owner's list, so a stopped sequence is taken out of it here.
            if (s.Done) { s.Owner.Sequences?.Remove(s); continue; }
            _running[w++] = s;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    public void StopAll()
    {
        foreach (var s in _running) s.Stop();
        _running.Clear();
    }
}
