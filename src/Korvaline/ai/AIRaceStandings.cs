using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Keeps the standings of a race of computer drivers on a looped route: laps from the start line, positions,
/// who has finished, the passes (one car getting ahead of another on the road, lapping included) and the
/// knocks between the racers' cars. Spectator views show it; benchmarks read it.
/// </summary>
public class AIRaceStandings : Component
{
    /// <summary>Cars closer than this (m) along the route count as side by side: no pass until one is clear.</summary>
    public const float PassHysteresis = 1.5f;

    public List<PositioningAIControl> Drivers = new();
    /// <summary>Distance of the start line along the route, m.</summary>
    public float StartDistance;
    /// <summary>Laps of the race; 0 for an endless one.</summary>
    public int Laps = 5;

    /// <summary>Race distance covered per driver (negative while still behind the start line).</summary>
    public float[] Covered { get; private set; } = Array.Empty<float>();
    /// <summary>Driver indices in race order, leader first.</summary>
    public int[] Order { get; private set; } = Array.Empty<int>();
    /// <summary>Game time each driver finished, or -1.</summary>
    public float[] FinishTime { get; private set; } = Array.Empty<float>();
    public int Overtakes { get; private set; }
    public int Contacts { get; private set; }
    public float StartTime { get; private set; }
    /// <summary>Raised when one driver passes another: the one ahead now, the one passed.</summary>
    public event Action<PositioningAIControl, PositioningAIControl>? OvertakeAction;

    float[] _offset = Array.Empty<float>();
    sbyte[] _ahead = Array.Empty<sbyte>();       // per pair i<j: +1 i ahead, -1 j ahead, 0 side by side so far
    float[] _lastContact = Array.Empty<float>(); // per pair
    int _finished;
    bool _ready;
    readonly List<Action<VehicleController, Contact>> _handlers = new();

    public float RouteLength => Drivers.Count > 0 && Drivers[0].AIPath != null ? Drivers[0].AIPath!.Length : 0f;

    /// <summary>The lap a driver is on (1 on the first lap; Laps + 1 once finished).</summary>
    public int LapOf(int driver)
    {
        float l = RouteLength;
        if (l <= 0f || driver >= Covered.Length) return 1;
        return Math.Max(1, (int)MathF.Floor(Covered[driver] / l) + 1);
    }

    /// <summary>Race position (1 = leader) of a driver.</summary>
    public int PositionOf(int driver)
    {
        for (int i = 0; i < Order.Length; i++) if (Order[i] == driver) return i + 1;
        return 0;
    }

    public bool IsFinished(int driver) => driver < FinishTime.Length && FinishTime[driver] >= 0f;

    protected override void OnDestroy()
    {
        for (int i = 0; i < _handlers.Count && i < Drivers.Count; i++)
            if (Drivers[i] != null && Drivers[i].IsAlive && Drivers[i].Car != null) Drivers[i].Car.CollisionAction -= _handlers[i];
    }

    protected override void OnPhysicsStep()
    {
        var drivers = Drivers;
        int n = drivers.Count;
        if (n == 0) return;
        if (!_ready)
        {
            if (!drivers.TrueForAll(d => d != null && d.IsAlive && d.Car != null && d.AIPath != null)) return;
            Begin();
        }
        float length = RouteLength;
        for (int i = 0; i < n; i++) Covered[i] = drivers[i].ProgressDistance - _offset[i];

        // Race order: finishers by finishing time, the rest by distance covered (insertion sort, no allocation).
        var order = Order;
        for (int i = 1; i < n; i++)
        {
            int k = order[i], j = i - 1;
            while (j >= 0 && Before(k, order[j])) { order[j + 1] = order[j]; j--; }
            order[j + 1] = k;
        }

        float now = Time.GameTime;
        for (int i = 0; i < n; i++)
        {
            if (FinishTime[i] >= 0f || Laps <= 0 || length <= 0f) continue;
            if (Covered[i] >= Laps * length) { FinishTime[i] = now; _finished++; }
        }

        // Passes: the sign of the gap between two cars changes, with a dead band for side by side.
        int p = 0;
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++, p++)
            {
                float gap = Covered[i] - Covered[j];
                sbyte now2 = gap > PassHysteresis ? (sbyte)1 : gap < -PassHysteresis ? (sbyte)-1 : (sbyte)0;
                if (now2 == 0 || now2 == _ahead[p]) continue;
                if (_ahead[p] != 0)
                {
                    Overtakes++;
                    if (now2 > 0) OvertakeAction.SafeInvoke(drivers[i], drivers[j]);
                    else OvertakeAction.SafeInvoke(drivers[j], drivers[i]);
                }
                _ahead[p] = now2;
            }
    }

    bool Before(int a, int b)
    {
        bool fa = FinishTime[a] >= 0f, fb = FinishTime[b] >= 0f;
        if (fa && fb) return FinishTime[a] < FinishTime[b];
        if (fa != fb) return fa;
        return Covered[a] > Covered[b];
    }

    void Begin()
    {
        var drivers = Drivers;
        int n = drivers.Count;
        float length = RouteLength;
        Covered = new float[n];
        Order = new int[n];
        FinishTime = new float[n];
        _offset = new float[n];
        _ahead = new sbyte[n * (n - 1) / 2];
        _lastContact = new float[n * n];
        for (int i = 0; i < n; i++)
        {
            // Race distance from the start line: a car on the grid behind the line starts a little below zero.
            float rel = drivers[i].ProgressDistance - StartDistance;
            if (length > 0f) rel -= length * MathF.Round(rel / length);
            _offset[i] = drivers[i].ProgressDistance - rel;
            Covered[i] = rel;
            Order[i] = i;
            FinishTime[i] = -1f;
        }
        for (int i = 0; i < _lastContact.Length; i++) _lastContact[i] = float.MinValue;
        int p = 0;
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++, p++)
            {
                float gap = Covered[i] - Covered[j];
                _ahead[p] = gap > PassHysteresis ? (sbyte)1 : gap < -PassHysteresis ? (sbyte)-1 : (sbyte)0;
            }
        for (int i = 0; i < n; i++)
        {
            int self = i;
            Action<VehicleController, Contact> h = (_, c) => OnContact(self, c);
            _handlers.Add(h);
            drivers[i].Car.CollisionAction += h;
        }
        StartTime = Time.GameTime;
        _ready = true;
    }

    void OnContact(int self, Contact contact)
    {
        var other = contact.OtherCollider?.GetComponentInParent<VehicleController>();
        if (other == null) return;
        int j = -1;
        for (int i = 0; i < Drivers.Count; i++) if (Drivers[i].Car == other) { j = i; break; }
        if (j < 0 || j == self) return;
        int a = Math.Min(self, j), b = Math.Max(self, j);
        int key = a * Drivers.Count + b;
        float now = Time.GameTime;
        // Both cars report the same knock, and a scrape reports many: one per pair per second.
        if (now - _lastContact[key] < 1f) return;
        _lastContact[key] = now;
        Contacts++;
    }
}
