using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The standings of a race of computer drivers on screen: a row per position with the car's name and lap (the
/// car the camera watches marked), the finishers with their times, a line on the pursuit car if there is one,
/// and which keys change the view. The row texts are made once, up front, for every car, place and lap, so the
/// standings change on screen without making new strings while the race runs.
/// </summary>
public class RaceStandingsUI : Component
{
    public AIRaceStandings? Standings;
    /// <summary>The race camera (whose watched car is marked), if the scene has one.</summary>
    public AIRaceSpectator? RaceCamera;
    /// <summary>The chase camera, in a scene that has one instead.</summary>
    public AIChaseSpectator? ChaseCamera;
    /// <summary>A pursuit car to report on under the table, if any.</summary>
    public PursuitAIControl? Pursuer;
    public Text? Title;
    /// <summary>One text per race position, leader first.</summary>
    public Text[] Rows = Array.Empty<Text>();
    public Text? PursuitLine;
    public Text? Footer;

    // [driver, place, lap, watched] and the footers per watched car.
    string[,,,]? _rows;
    string[]? _footerLeader, _footerChosen, _footerStart, _pursuit;
    readonly Dictionary<int, string> _finishedRows = new();
    int _laps;

    const int PursuitSteps = 40;   // 10 m each

    void Prepare(AIRaceStandings st)
    {
        var drivers = st.Drivers;
        int n = drivers.Count;
        _laps = Math.Max(st.Laps, 1);
        _rows = new string[n, n, _laps + 1, 2];
        for (int d = 0; d < n; d++)
            for (int p = 0; p < n; p++)
                for (int lap = 1; lap <= _laps; lap++)
                    for (int w = 0; w < 2; w++)
                        _rows[d, p, lap, w] = $"{(w == 1 ? "> " : "   ")}{p + 1}.  {drivers[d].Object.Name}   {(st.Laps > 0 ? $"lap {lap}/{st.Laps}" : $"lap {lap}")}";
        _footerLeader = new string[n + 1];
        _footerChosen = new string[n + 1];
        _footerStart = new string[n + 1];
        var others = ChaseCamera != null ? ChaseCamera.Cars : null;
        for (int d = 0; d <= n; d++)
        {
            string who = d < n ? drivers[d].Object.Name : "";
            _footerLeader[d] = $"Watching {who} (the leader)   ·   N / P  next / previous car   ·   L  the leader";
            _footerStart[d] = $"The start, from behind {who}   ·   N / P  next / previous car   ·   L  the leader";
            _footerChosen[d] = RaceCamera != null
                ? $"Watching {who}   ·   N / P  next / previous car   ·   L  the leader"
                : $"Watching {who}   ·   N / P  next / previous car";
        }
        _pursuit = new string[PursuitSteps + 2];
        _pursuit[0] = "Pursuit car: waiting";
        for (int i = 1; i <= PursuitSteps + 1; i++) _pursuit[i] = i <= PursuitSteps ? $"Pursuit car: chasing, {(i - 1) * 10} m behind" : "Pursuit car: chasing, far behind";
        if (Title != null) Title.Value = st.Laps > 0 ? $"RACE  ·  {st.Laps} LAPS" : "RACE";
    }

    protected override void OnLateUpdate()
    {
        var st = Standings;
        if (st == null) return;
        var drivers = st.Drivers;
        int n = drivers.Count;
        if (st.Order.Length != n || n == 0) return;
        if (_rows == null || _rows.GetLength(0) != n) Prepare(st);

        var watchedCar = RaceCamera?.Watched?.Transform ?? ChaseCamera?.Watched;
        int watched = -1;
        for (int i = 0; i < n && watchedCar != null; i++) if (drivers[i] != null && drivers[i].Transform == watchedCar) { watched = i; break; }

        for (int p = 0; p < n && p < Rows.Length; p++)
        {
            int d = st.Order[p];
            string text;
            if (st.IsFinished(d)) text = FinishedRow(st, d, p, d == watched);
            else text = _rows![d, p, Math.Clamp(st.LapOf(d), 1, _laps), d == watched ? 1 : 0];
            if (!ReferenceEquals(Rows[p].Value, text)) Rows[p].Value = text;
        }

        if (PursuitLine != null && Pursuer != null)
        {
            int step = 0;
            var target = Pursuer.TargetRB;
            if (Pursuer.InPursuit && target != null)
                step = 1 + Math.Min((int)(System.Numerics.Vector3.Distance(Pursuer.Transform.Position, target.Position) / 10f), PursuitSteps);
            if (!ReferenceEquals(PursuitLine.Value, _pursuit![step])) PursuitLine.Value = _pursuit[step];
        }

        if (Footer != null)
        {
            string text;
            if (watched >= 0)
                text = RaceCamera == null ? _footerChosen![watched]
                    : RaceCamera.StartShot ? _footerStart![watched]
                    : RaceCamera.FollowLeader ? _footerLeader![watched] : _footerChosen![watched];
            else text = watchedCar != null ? WatchingOther(watchedCar) : _footerChosen![n];
            if (!ReferenceEquals(Footer.Value, text)) Footer.Value = text;
        }
    }

    readonly Dictionary<Transform, string> _otherFooters = new();

    /// <summary>The footer for a watched car outside the race (the pursuer, the drifter); made once per car.</summary>
    string WatchingOther(Transform car)
    {
        if (!_otherFooters.TryGetValue(car, out var s))
            _otherFooters[car] = s = $"Watching {car.Object.Name}   ·   N / P  next / previous car";
        return s;
    }

    /// <summary>A finisher's row: made once, when the car finishes.</summary>
    string FinishedRow(AIRaceStandings st, int d, int place, bool watched)
    {
        int key = (d * 64 + place) * 2 + (watched ? 1 : 0);
        if (!_finishedRows.TryGetValue(key, out var s))
            _finishedRows[key] = s = $"{(watched ? "> " : "   ")}{place + 1}.  {st.Drivers[d].Object.Name}   finished {st.FinishTime[d] - st.StartTime:0.0} s";
        return s;
    }
}
