using System.Runtime.CompilerServices;

namespace Korvaline.Engine;

/// <summary>
/// The state hash of a whole running simulation: the clock, the random source, every body, wheel and joint of the
/// physics world, then every enabled component and engine system that adds its own state (<see cref="IStateHashed"/>).
/// </summary>
public static class SimulationState
{
    public static ulong Hash(GameHost host, StateHasher? hasher = null, Action<Component, StateHasher>? components = null)
    {
        var h = hasher ?? new StateHasher();
        h.Reset();
        Add(host, h, components);
        return h.Value;
    }

    /// <summary>
    /// Adds the host's simulation state to <paramref name="h"/>; <paramref name="components"/>, when given, is called for
    /// every enabled component in scene order, for the state of types the engine does not know.
    /// </summary>
    public static void Add(GameHost host, StateHasher h, Action<Component, StateHasher>? components = null)
    {
        var ts = host.TimeState;
        h.Add("time.fixed", ts.FixedTime);
        h.Add("time.accumulator", ts.Accumulator);
        h.Add("time.scale", ts.TimeScale);
        h.Add("time.step", ts.FixedDeltaTime);
        host.Random.GetState(out uint s0, out uint s1, out uint s2, out uint s3);
        h.Add("random", s0 | (ulong)s1 << 32);
        h.Add("random", s2 | (ulong)s3 << 32);
        host.GetSystem<PhysicsWorld>()?.HashState(h);
        var roots = host.RootObjects;
        for (int i = 0; i < roots.Count; i++) AddObject(roots[i], h, components);
        var systems = host.Systems;
        for (int i = 0; i < systems.Count; i++)
            if (systems[i] is IStateHashed s && systems[i] is not PhysicsWorld) s.HashState(h);
    }

    static void AddObject(SceneObject o, StateHasher h, Action<Component, StateHasher>? components)
    {
        if (o.Destroyed || !o.ActiveInHierarchy) return;
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.EnabledState || c.Destroyed) continue;
            if (c is IStateHashed s) s.HashState(h);
            components?.Invoke(c, h);
        }
        var ch = o.Transform.ChildList;
        for (int i = 0; i < ch.Count; i++) AddObject(ch[i].Object, h, components);
    }
}
