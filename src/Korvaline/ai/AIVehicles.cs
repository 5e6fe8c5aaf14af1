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

    [ThreadStatic] static List<VehicleController>? _list;
    [ThreadStatic] static GameHost? _host;
    [ThreadStatic] static float _refreshedAt;

    /// <summary>The vehicles as last seen (refreshed first when due); some may have been destroyed since.</summary>
    public static List<VehicleController> All
    {
        get
        {
            var list = _list ??= new List<VehicleController>(64);
            var host = GameHost.Current;
            float now = Time.GameTime;
            if (host != _host || now - _refreshedAt >= RefreshInterval || now < _refreshedAt)
            {
                Refresh(host, list);
                _host = host;
                _refreshedAt = now;
            }
            return list;
        }
    }

    static void Refresh(GameHost? host, List<VehicleController> list)
    {
        list.Clear();
        if (host == null) return;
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
