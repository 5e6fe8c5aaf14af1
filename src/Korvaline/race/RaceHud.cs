/*
 * Keeps the race overlay in step with one RaceManager along two paths. Events from the manager
 * (start, lap start, split, lap, finish, results) change the target times and the timed messages,
 * while OnUpdate polls the manager each frame for lights, place, lap and clocks. Texts are
 * rewritten only when the remembered shown value differs. Target times are copied by TakeTarget at
 * the start of a lap and must stay untouched until that lap's splits and finish have been compared
 * with them. Messages share one timer, so a new one replaces the one on screen.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The race's overlay: place and lap, the race and lap clocks, last and best lap, start lights and countdown,
/// and short messages at the timing lines (split time and the gain or loss on the lap to beat), the last lap,
/// the finish and driving the wrong way. Hides itself when the results show.
/// </summary>
public class RaceHud : Component
{
    public RaceManager? Race;
    public SceneObject? Root;
    public Text? PositionText;
    public Text? LapText;
    public Text? ClockMinutes, ClockSeconds;
    public Text? LapClockMinutes, LapClockSeconds;
    public Text? LastLapText;
    public Text? BestLapText;
    public Text? CountdownText;
    public Image[] StartLights = Array.Empty<Image>();
    /// <summary>Holds the lights and their housings; shown from the grid until just after GO.</summary>
    public SceneObject? StartLightsRoot;
    public Text? MessageText;
    /// <summary>A dark plate behind the message, sized to it.</summary>
    public Image? MessagePlate;
    public Text? DeltaText;
    public Text? WrongWayText;
    /// <summary>
    /// Seconds a message stays up, including the 0.4 s fade at its end.
    /// </summary>
    public float MessageTime = 3f;
    /// <summary>Plays the start tones (3, 2, 1, GO) and the chime at the player's finish.</summary>
    public AudioSource? Sound;
    public AudioClip? CountClip, GoClip, FinishClip;

    public Color LightOff = new(0.12f, 0.04f, 0.04f, 0.9f);
    public Color LightRed = new(0.95f, 0.12f, 0.1f, 1f);
    public Color LightGreen = new(0.2f, 0.95f, 0.35f, 1f);
    public Color Faster = new(0.35f, 1f, 0.45f, 1f);
    public Color Slower = new(1f, 0.38f, 0.3f, 1f);

    /// <summary>
    /// Values now on screen. The starting values match no real place or lap, so the first update
    /// writes both; int.MinValue for the count means that no number is shown.
    /// </summary>
    [NonSerialized] int _shownPosition = -1, _shownPositionOf, _shownLap = -1, _shownLaps, _shownCount = int.MinValue;
    [NonSerialized] string? _minutes, _seconds, _lapMinutes, _lapSeconds;
    [NonSerialized] float _messageLeft, _pop, _plateAlpha = 0.6f;
    [NonSerialized] float _targetLap = float.PositiveInfinity;
    /// <summary>
    /// Private copy of the splits to beat, or null when there are none; see TakeTarget.
    /// </summary>
    [NonSerialized] float[]? _targetSplits;
    [NonSerialized] RaceManager? _bound;
    [NonSerialized] Action<RaceEntrant, int>? _onLapStart;
    [NonSerialized] Action<RaceEntrant, int, float>? _onSplit, _onLap;
    [NonSerialized] Action<RaceEntrant>? _onFinish;
    [NonSerialized] Action<RaceManager>? _onResults, _onStart;

    protected override void OnCreate()
    {
        // The handlers are kept in fields so that Unbind removes the very delegates Bind added; a
        // lambda written out again at the -= would be a different delegate and stay subscribed.
        _onLapStart = LapStarted;
        _onSplit = SplitPassed;
        _onLap = LapCompleted;
        _onFinish = Finished;
        _onResults = _ => Root?.SetActive(false);
        _onStart = _ => TakeTarget();
    }

    protected override void OnStart()
    {
        Race ??= RaceManager.Instance;
        Bind(Race);
        TakeTarget();
        if (MessageText != null) MessageText.Value = "";
        if (DeltaText != null) DeltaText.Value = "";
        // The plate's own opacity is read before it is hidden, because FitPlate and the fade scale
        // back up to it; the other order would leave the plate invisible for good.
        if (MessagePlate != null) { _plateAlpha = MessagePlate.Color.A; SetAlpha(MessagePlate, 0f); }
        WrongWayText?.Object.SetActive(false);
        if (Race != null && Race.Track != null && MessageText != null)
        {
            MessageText.Value = Race.Track.Title.ToUpperInvariant() + "  ·  " + Race.Laps + (Race.Laps == 1 ? " LAP" : " LAPS");
            // The track title lasts through the grid wait and the countdown, so it has faded out
            // by about the time of GO.
            _messageLeft = Race.GridTime + Race.CountdownSeconds;
            FitPlate();
        }
    }

    /// <summary>
    /// Moves the subscriptions to another race. Binding the same race again does nothing, which
    /// keeps each handler from being called twice per event; null only unsubscribes.
    /// </summary>
    void Bind(RaceManager? race)
    {
        if (_bound == race) return;
        Unbind();
        _bound = race;
        if (race == null) return;
        race.OnRaceStartAction += _onStart;
        race.OnLapStartAction += _onLapStart;
        race.OnSplitAction += _onSplit;
        race.OnLapCompleteAction += _onLap;
        race.OnFinishAction += _onFinish;
        race.OnResultsAction += _onResults;
    }

    void Unbind()
    {
        var race = _bound;
        if (race == null) return;
        race.OnRaceStartAction -= _onStart;
        race.OnLapStartAction -= _onLapStart;
        race.OnSplitAction -= _onSplit;
        race.OnLapCompleteAction -= _onLap;
        race.OnFinishAction -= _onFinish;
        race.OnResultsAction -= _onResults;
        _bound = null;
    }

    protected override void OnDestroy() => Unbind();

    protected override void OnUpdate()
    {
        var race = Race;
        if (race == null || !race.IsAlive) return;
        var player = race.Player;
        float dt = Time.DeltaTime;

        // Comes before the player check, so lights and countdown also run in a race without a
        // player.
        UpdateStart(race, dt);
        if (player == null) return;

        int count = race.Entrants.Count;
        if (player.Position != _shownPosition || count != _shownPositionOf)
        {
            _shownPosition = player.Position;
            _shownPositionOf = count;
            if (PositionText != null) PositionText.Value = RaceFormat.Fraction(player.Position, count);
        }
        // Before the first lap counts, Progress.Lap may be 0 and is shown as 1; after the finish
        // the last lap stays up. Laps must be at least 1, since Math.Clamp throws when its upper
        // bound is below its lower one.
        int lap = Math.Clamp(player.Progress.Finished ? race.Laps : Math.Max(player.Progress.Lap, 1), 1, race.Laps);
        if (lap != _shownLap || race.Laps != _shownLaps)
        {
            _shownLap = lap;
            _shownLaps = race.Laps;
            if (LapText != null) LapText.Value = RaceFormat.Fraction(lap, race.Laps);
        }

        float clock = player.RaceTimeAt(race.RaceTime);
        RaceFormat.Clock(clock, out var m, out var s);
        SetPair(ClockMinutes, ClockSeconds, m, s, ref _minutes, ref _seconds);
        // Race time since the lap began: at 95.0 s with a lap started at 62.5 s it reads 32.5. It
        // stays at zero before the start and after the finish. The >= relies on the order of the
        // RaceState values.
        float lapClock = race.State >= RaceState.Racing && !player.Progress.Finished ? race.RaceTime - player.Progress.LapStartTime : 0f;
        RaceFormat.Clock(lapClock, out m, out s);
        SetPair(LapClockMinutes, LapClockSeconds, m, s, ref _lapMinutes, ref _lapSeconds);

        if (WrongWayText != null)
        {
            // Blinks by frame count, not by time: hidden for 20 frames, then shown for 40.
            bool show = player.WrongWay && (Time.FrameCount / 20) % 3 != 0;
            if (WrongWayText.Object.ActiveSelf != show) WrongWayText.Object.SetActive(show);
        }

        if (_messageLeft > 0f)
        {
            _messageLeft -= dt;
            // Full opacity until 0.4 s remain, then a straight fade: 0.1 s left gives 0.25. The
            // frame that takes the timer to zero or below still passes here and sets alpha 0, so
            // nothing is left faintly visible.
            float a = Math.Clamp(_messageLeft / 0.4f, 0f, 1f);
            SetAlpha(MessageText, a);
            SetAlpha(DeltaText, a);
            SetAlpha(MessagePlate, a * _plateAlpha);
        }
    }

    /// <summary>
    /// Comparing references is enough because RaceFormat.Clock hands out the same table string for
    /// the same value. Strings built afresh each call would be written every frame.
    /// </summary>
    static void SetPair(Text? a, Text? b, string va, string vb, ref string? shownA, ref string? shownB)
    {
        if (!ReferenceEquals(va, shownA)) { shownA = va; if (a != null) a.Value = va; }
        if (!ReferenceEquals(vb, shownB)) { shownB = vb; if (b != null) b.Value = vb; }
    }

    static void SetAlpha(Graphic? g, float a)
    {
        if (g == null) return;
        var c = g.Color;
        if (c.A != a) g.Color = new Color(c.R, c.G, c.B, a);
    }

    // Lights: one more red light each second of the countdown, all green at GO, then gone.
    void UpdateStart(RaceManager race, float dt)
    {
        int lit = 0;
        bool green = false, show = true;
        int number = int.MinValue;
        switch (race.State)
        {
            case RaceState.Grid: show = race.StateTime > 0.3f; break;
            case RaceState.Countdown:
                number = race.CountdownValue;
                // With a 3 second countdown, value 3 lights one lamp and value 1 lights three; the
                // clamp covers rows with fewer lamps than seconds.
                lit = Math.Clamp(race.CountdownSeconds - race.CountdownValue + 1, 0, StartLights.Length);
                break;
            // Every state other than grid and countdown lands here, timed by the race clock: GO!
            // shows for the first second and the green lights for 1.2 s.
            default:
                float since = race.RaceTime;
                green = true;
                show = since < 1.2f;
                if (since < 1f) number = 0;
                break;
        }
        if (StartLightsRoot != null && StartLightsRoot.ActiveSelf != show) StartLightsRoot.SetActive(show);
        for (int i = 0; i < StartLights.Length; i++)
        {
            var l = StartLights[i];
            if (l == null) continue;
            l.Color = green ? LightGreen : i < lit ? LightRed : LightOff;
        }
        if (CountdownText == null) return;
        // Text, tone and pop happen once per change of number. int.MinValue blanks the text and,
        // being negative, plays no tone.
        if (number != _shownCount)
        {
            _shownCount = number;
            _pop = 1f;
            CountdownText.Value = number == int.MinValue ? "" : number == 0 ? "GO!" : RaceFormat.Number(number);
            if (number > 0) Sound?.PlayOneShot(CountClip);
            else if (number == 0) Sound?.PlayOneShot(GoClip);
            CountdownText.Color = number == 0 ? LightGreen : Color.White;
        }
        // The pop runs from 1 to 0 in a third of a second, and squaring it eases the shrink: scale
        // 1.35 at first, about 1.09 halfway, then 1.
        _pop = MathF.Max(0f, _pop - dt * 3f);
        float k = 1f + 0.35f * _pop * _pop;
        CountdownText.Transform.LocalScale = new Vector3(k, k, 1f);
    }

    // The lap to beat is taken at the start of each lap, so a lap that becomes the best is measured against the old one.
    void TakeTarget()
    {
        var race = Race;
        if (race == null) return;
        var (lap, splits) = race.PlayerTarget();
        _targetLap = lap;
        if (splits == null) _targetSplits = null;
        else
        {
            // Copied into an own array, reused while the length fits, so later writes to the
            // source cannot move the target in mid-lap.
            if (_targetSplits == null || _targetSplits.Length != splits.Length) _targetSplits = new float[splits.Length];
            Array.Copy(splits, _targetSplits, splits.Length);
        }
        if (BestLapText != null) BestLapText.Value = RaceFormat.Time(lap);
    }

    void LapStarted(RaceEntrant e, int lap)
    {
        if (!e.IsPlayer || Race == null) return;
        TakeTarget();
        // A one-lap race gets no such message, as its only lap is also its first.
        if (lap == Race.Laps && Race.Laps > 1) Show("FINAL LAP", null, 0f);
    }

    void SplitPassed(RaceEntrant e, int split, float time)
    {
        if (!e.IsPlayer) return;
        // An infinite target, used when there is no split to compare with, makes Show leave the
        // gap blank.
        float target = _targetSplits != null && split < _targetSplits.Length ? _targetSplits[split] : float.PositiveInfinity;
        Show("SPLIT " + (split + 1) + "   " + RaceFormat.Time(time), target, time);
    }

    void LapCompleted(RaceEntrant e, int lap, float time)
    {
        if (!e.IsPlayer || Race == null) return;
        if (LastLapText != null) LastLapText.Value = RaceFormat.Time(time);
        // Compared with the target taken when this lap began. With no earlier lap the target is
        // infinite, so the first timed lap counts as best and shows no gap; an equal time is not a
        // best lap.
        bool record = time < _targetLap;
        string title = record ? "BEST LAP   " + RaceFormat.Time(time) : "LAP " + lap + "   " + RaceFormat.Time(time);
        Show(title, _targetLap, time);
    }

    void Finished(RaceEntrant e)
    {
        if (!e.IsPlayer) return;
        Show("FINISHED  " + RaceFormat.Ordinal(e.Position), null, 0f);
        Sound?.PlayOneShot(FinishClip);
        // Set after Show, which would otherwise put the timer back to MessageTime.
        _messageLeft = 10f;
    }

    /// <summary>
    /// Puts up a message and restarts its timer. A null or infinite target leaves the gap line
    /// empty; otherwise the gap is time minus target, so 61.50 against 62.00 gives "-0.50" in the
    /// Faster colour, which an equal time gets too.
    /// </summary>
    void Show(string title, float? target, float time)
    {
        if (MessageText != null) MessageText.Value = title;
        if (DeltaText != null)
        {
            if (target is { } t && float.IsFinite(t))
            {
                float d = time - t;
                DeltaText.Value = RaceFormat.Delta(d);
                var c = d <= 0f ? Faster : Slower;
                DeltaText.Color = c;
            }
            else DeltaText.Value = "";
        }
        _messageLeft = MessageTime;
        SetAlpha(MessageText, 1f);
        SetAlpha(DeltaText, 1f);
        // Must follow both texts, since the plate's size is taken from them.
        FitPlate();
    }

    void FitPlate()
    {
        if (MessagePlate == null || MessageText == null) return;
        var size = MessageText.PreferredSize;
        bool delta = DeltaText != null && DeltaText.Value.Length > 0;
        // The width follows the title with 24 to spare on each side; the height leaves room for a
        // second line only when there is a gap to show.
        MessagePlate.RectTransform.SizeDelta = new Vector2(size.X + 48f, delta ? 96f : 54f);
        SetAlpha(MessagePlate, _plateAlpha);
    }
}
