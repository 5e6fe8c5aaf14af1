using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The vehicles of the running scene, for the computer drivers that look at the cars around them: every active
/// root object with a vehicle, in scene order. The list is refreshed at most every <see cref="RefreshInterval"/>
/// seconds of game time, by a walk over the scene's roots that allocates nothing.
/// </summary>
public static class AIVehicles
{
    public const float RefreshInterval = 0.25f;

    /// <summary>The list of one host, kept with it.</summary>
    sealed class Seen : IEngineSystem
    {
        // state the host keeps for others to read, with no work of its own in a frame
        public int Order => SystemOrder.Settings;
        public readonly List<VehicleController> List = new(64);
        public float RefreshedAt;
        public bool Refreshed;
    }

    /// <summary>The vehicles as last seen (refreshed first when due); some may have been destroyed since.</summary>
    public static List<VehicleController> All
    {
        get
        {
            var host = GameHost.Current;
            if (host == null) return new List<VehicleController>();
            var seen = host.GetOrAddSystem(static () => new Seen());
            float now = Time.GameTime;
            if (!seen.Refreshed || now - seen.RefreshedAt >= RefreshInterval || now < seen.RefreshedAt)
            {
                Refresh(host, seen.List);
                seen.Refreshed = true;
                seen.RefreshedAt = now;
            }
            return seen.List;
        }
    }

    static void Refresh(GameHost host, List<VehicleController> list)
    {
        list.Clear();
        var roots = host.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            var o = roots[i];
            if (!o.ActiveInHierarchy) continue;
            var v = o.GetComponent<VehicleController>();
            if (v != null && v.IsAlive && v.Enabled) list.Add(v);
        }
    }
}
