using System.Numerics;
using Jitter2.Dynamics;

namespace Korvaline.Engine;

// Contact and trigger reports: gathered per collider pair after the step, delivered begin/stay/end and
// enter/stay/exit to the components of the receiving objects.
public sealed partial class PhysicsWorld
{
    sealed class ContactPair
    {
        public Collider A = null!, B = null!;      // A has the smaller id
        public long Key, Stamp;
        public bool IsNew;
        public int Count;
        public readonly ContactPoint[] Points = new ContactPoint[Contact.MaxPoints];   // normals A → B
        public Vector3 ImpulseOnB;
    }

    sealed class TriggerPair
    {
        public Collider A = null!, B = null!;
        public long Key, Stamp;
        public bool IsNew;
        /// <summary>Steps in a row the overlap went unreported while a side was simulated.</summary>
        public int Missed;
    }

    readonly Dictionary<long, ContactPair> _contactPairs = new();
    readonly List<ContactPair> _contactList = new();
    readonly Stack<ContactPair> _contactPool = new();
    readonly Dictionary<long, TriggerPair> _triggerPairs = new();
    readonly List<TriggerPair> _triggerList = new();
    readonly Stack<TriggerPair> _triggerPool = new();
    readonly Contact _contact = new();

    /// <summary>A used entry of Jitter's contact memory, ordered by its shape pair.</summary>
    readonly struct RawContact(ulong key1, ulong key2, int index) : IComparable<RawContact>
    {
        public readonly ulong Key1 = key1, Key2 = key2;
        public readonly int Index = index;
        public int CompareTo(RawContact o) => Key1 != o.Key1 ? Key1.CompareTo(o.Key1) : Key2 != o.Key2 ? Key2.CompareTo(o.Key2) : Index.CompareTo(o.Index);
    }

    RawContact[] _rawOrder = new RawContact[64];

    const int Begin = 0, Stay = 1, End = 2;

    void ProcessContacts()
    {
        // Jitter keeps its contacts in an order of its own that differs from process to process (it solves them in a
        // fixed order, but stores them as they come): read in the order of their shape pairs, every run reports the
        // same points in the same order, and what is built on them (damage, sounds) comes out the same.
        var contacts = J.RawData.Contacts;
        int used = 0;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var raw = ref contacts[i];
            if ((raw.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (used == _rawOrder.Length) Array.Resize(ref _rawOrder, used * 2);
            _rawOrder[used++] = new RawContact(raw.Key.Key1, raw.Key.Key2, i);
        }
        _rawOrder.AsSpan(0, used).Sort();
        for (int u = 0; u < used; u++)
        {
            ref var cd = ref contacts[_rawOrder[u].Index];
            if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
            if (!c1.Registered || !c2.Registered || c1.IsTrigger || c2.IsTrigger) continue;
            var jb1 = c1.JBody; var jb2 = c2.JBody;
            if (jb1 == null || jb2 == null) continue;
            bool flip = c1.Id > c2.Id;
            long key = PairKey(c1.Id, c2.Id);
            if (!_contactPairs.TryGetValue(key, out var pair))
            {
                pair = _contactPool.Count > 0 ? _contactPool.Pop() : new ContactPair();
                pair.A = flip ? c2 : c1; pair.B = flip ? c1 : c2;
                pair.Key = key; pair.IsNew = true; pair.Stamp = -1;
                _contactPairs.Add(key, pair);
                _contactList.Add(pair);
            }
            if (pair.Stamp != _step) { pair.Stamp = _step; pair.Count = 0; pair.ImpulseOnB = Vector3.Zero; }
            var p1 = jb1.Position.ToV(); var p2 = jb2.Position.ToV();
            uint mask = cd.UsageMask;
            if ((mask & ContactData.MaskContact0) != 0) AddPoint(pair, cd.Contact0, p1, p2, flip);
            if ((mask & ContactData.MaskContact1) != 0) AddPoint(pair, cd.Contact1, p1, p2, flip);
            if ((mask & ContactData.MaskContact2) != 0) AddPoint(pair, cd.Contact2, p1, p2, flip);
            if ((mask & ContactData.MaskContact3) != 0) AddPoint(pair, cd.Contact3, p1, p2, flip);
        }

        SortByKey(_contactList);
        int count = _contactList.Count;
        for (int i = 0; i < count; i++)
        {
            var pair = _contactList[i];
            if (!pair.A.Registered || !pair.B.Registered) { pair.Stamp = long.MinValue; continue; }   // dropped silently
            if (pair.Stamp != _step)
            {
                Deliver(pair, End);
                pair.Stamp = long.MinValue;
                continue;
            }
            if (pair.IsNew) { pair.IsNew = false; Deliver(pair, Begin); }
            else if (IsAwake(pair.A) || IsAwake(pair.B)) Deliver(pair, Stay);
        }
        // Ended pairs (and those whose colliders left) go back to the pool; new pairs added by callbacks are kept.
        int w = 0;
        for (int r = 0; r < _contactList.Count; r++)
        {
            var pair = _contactList[r];
            if (pair.Stamp == long.MinValue)
            {
                _contactPairs.Remove(pair.Key);
                pair.A = pair.B = null!;
                _contactPool.Push(pair);
                continue;
            }
            _contactList[w++] = pair;
        }
        if (w < _contactList.Count) _contactList.RemoveRange(w, _contactList.Count - w);
    }

    static bool IsAwake(Collider c) => c.JBody is { } jb && jb.IsActive && jb.MotionType != MotionType.Static;

    static void AddPoint(ContactPair pair, in ContactData.Contact ct, Vector3 pos1, Vector3 pos2, bool flip)
    {
        var n = ct.Normal.ToV();                 // from shape 1 towards shape 2
        var q1 = pos1 + ct.RelativePosition1.ToV();
        var q2 = pos2 + ct.RelativePosition2.ToV();
        float sep = Vector3.Dot(q2 - q1, n);
        var nab = flip ? -n : n;
        float imp = MathF.Max(0f, ct.Impulse);
        pair.ImpulseOnB += nab * imp;
        if (pair.Count >= Contact.MaxPoints) return;
        ref var p = ref pair.Points[pair.Count++];
        p.Point = (q1 + q2) * 0.5f;
        p.Normal = nab;
        p.Separation = sep;
        p.Impulse = imp;
    }

    static Vector3 PreStepPointVelocity(Collider c, Vector3 point)
    {
        var b = c.Body;
        if (b == null) return Vector3.Zero;
        return b.State.PreStepVelocity + Vector3.Cross(b.State.PreStepAngular, point - b.State.PreStepCom);
    }

    void Deliver(ContactPair pair, int kind)
    {
        var rel = Vector3.Zero;
        if (kind != End && pair.Count > 0)
        {
            var at = pair.Points[0].Point;
            rel = PreStepPointVelocity(pair.B, at) - PreStepPointVelocity(pair.A, at);   // B relative to A
        }
        var objA = pair.A.Body?.Object ?? pair.A.Object;
        Fill(pair, true, kind, rel);
        CallContact(objA, kind, _contact);
        var objB = pair.B.Body?.Object ?? pair.B.Object;
        Fill(pair, false, kind, rel);
        CallContact(objB, kind, _contact);
    }

    void Fill(ContactPair pair, bool receiverIsA, int kind, Vector3 relBA)
    {
        var c = _contact;
        c.ThisCollider = receiverIsA ? pair.A : pair.B;
        c.OtherCollider = receiverIsA ? pair.B : pair.A;
        int n = kind == End ? 0 : pair.Count;
        c.Count = n;
        float sign = receiverIsA ? -1f : 1f;    // stored normals point A → B, i.e. from A towards B
        for (int i = 0; i < n; i++)
        {
            var p = pair.Points[i];
            p.Normal *= sign;
            c.Points[i] = p;
        }
        c.Impulse = kind == End ? Vector3.Zero : pair.ImpulseOnB * sign;
        c.RelativeVelocity = receiverIsA ? relBA : -relBA;
    }

    static readonly string[] ContactHandlers = { "OnContactBegin", "OnContactStay", "OnContactEnd" };
    static readonly string[] TriggerHandlers = { "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit" };

    void CallContact(SceneObject o, int kind, Contact contact) => Call(o, kind, contact, ContactHandlers, static (comp, kind, c) =>
    {
        switch (kind)
        {
            case Begin: comp.RunOnContactBegin(c); break;
            case Stay: comp.RunOnContactStay(c); break;
            default: comp.RunOnContactEnd(c); break;
        }
    });

    void CallTrigger(SceneObject o, int kind, Collider other) => Call(o, kind, other, TriggerHandlers, static (comp, kind, c) =>
    {
        switch (kind)
        {
            case Begin: comp.RunOnTriggerEnter(c); break;
            case Stay: comp.RunOnTriggerStay(c); break;
            default: comp.RunOnTriggerExit(c); break;
        }
    });

    /// <summary>Hands one physics event to every enabled component of the object; a throwing handler is reported
    /// and the others still run. The handlers are static lambdas, so a call allocates nothing.</summary>
    void Call<T>(SceneObject o, int kind, T arg, string[] handlerNames, Action<Component, int, T> handler)
    {
        if (o.Destroyed) return;
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (!comp.EnabledState || comp.Destroyed) continue;
            try { handler(comp, kind, arg); }
            catch (Exception e) when (!_host.Options.RethrowExceptions)
            {
                _host.ReportException(comp, handlerNames[kind], e);
            }
        }
    }

    // ---- triggers ----

    internal void RecordTrigger(Collider a, Collider b)
    {
        long key = PairKey(a.Id, b.Id);
        if (!_triggerPairs.TryGetValue(key, out var pair))
        {
            pair = _triggerPool.Count > 0 ? _triggerPool.Pop() : new TriggerPair();
            bool flip = a.Id > b.Id;
            pair.A = flip ? b : a; pair.B = flip ? a : b;
            pair.Key = key; pair.IsNew = true; pair.Missed = 0;
            _triggerPairs.Add(key, pair);
            _triggerList.Add(pair);
        }
        pair.Stamp = _step;
    }

    // New pairs come in the order the collision pass met them; delivered in the order of their colliders, the
    // callbacks (and whatever random numbers they draw) run in the same order in every run. Insertion sort: the
    // list is in order already but for the pairs added this step.
    static void SortByKey(List<ContactPair> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Key > x.Key) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    static void SortByKey(List<TriggerPair> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Key > x.Key) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    void ProcessTriggers()
    {
        SortByKey(_triggerList);
        int count = _triggerList.Count;
        for (int i = 0; i < count; i++)
        {
            var pair = _triggerList[i];
            if (!pair.A.Registered || !pair.B.Registered) { pair.Stamp = long.MinValue; continue; }
            if (pair.Stamp != _step)
            {
                // Neither side is simulated (asleep or static): the overlap was not tested, so it still holds.
                if (!IsAwake(pair.A) && !IsAwake(pair.B) && !pair.IsNew) continue;
                // The narrow phase skips a pair for a single step now and then (a body that has just woken, a body
                // whose shapes were rebuilt) although nothing moved apart: only a second missing step is an exit.
                if (!pair.IsNew && ++pair.Missed < 2) continue;
                DeliverTrigger(pair, End);
                pair.Stamp = long.MinValue;
                continue;
            }
            pair.Missed = 0;
            if (pair.IsNew) { pair.IsNew = false; DeliverTrigger(pair, Begin); }
            else DeliverTrigger(pair, Stay);
        }
        int w = 0;
        for (int r = 0; r < _triggerList.Count; r++)
        {
            var pair = _triggerList[r];
            if (pair.Stamp == long.MinValue)
            {
                _triggerPairs.Remove(pair.Key);
                pair.A = pair.B = null!;
                _triggerPool.Push(pair);
                continue;
            }
            _triggerList[w++] = pair;
        }
        if (w < _triggerList.Count) _triggerList.RemoveRange(w, _triggerList.Count - w);
    }

    void DeliverTrigger(TriggerPair pair, int kind)
    {
        // Each side hears of the other on the collider's own object and, when different, on its body's object.
        var a = pair.A; var b = pair.B;
        CallTrigger(a.Object, kind, b);
        if (a.Body != null && a.Body.Object != a.Object) CallTrigger(a.Body.Object, kind, b);
        CallTrigger(b.Object, kind, a);
        if (b.Body != null && b.Body.Object != b.Object) CallTrigger(b.Body.Object, kind, a);
    }
}
