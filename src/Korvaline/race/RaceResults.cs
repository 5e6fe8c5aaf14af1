/*
 * Shows a panel with the finishing table and keeps it current while other cars are still racing.
 * The component holds no race data of its own: Fill reads the order, entrants and records from the
 * RaceManager and rewrites every text. OnCreate builds the two event handlers, OnStart hides the
 * panel and subscribes them, and OnDestroy takes them off again. The manager's results event leads
 * to Show, which opens the panel and calls Fill; each later finish calls Fill again.
 */
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The results once the player is home: the field in finishing order with race time (or gap, or the lap still being
/// driven) and best lap, the race's fastest lap, and the player's best lap against the car's record. The rows of
/// cars still racing fill in as they finish. Restart runs the race again; the other buttons leave it.
/// </summary>
public class RaceResults : Component
{
    /// <summary>
    /// May be left null; OnStart then takes the RaceManager singleton.
    /// </summary>
    public RaceManager? Race;
    public SceneObject? Panel;
    public Text? TitleText;
    public Text? SummaryText;
    public Text? RecordText;
    /// <summary>One row per place: position, driver, car, time, best lap.</summary>
    public Text[] PositionTexts = Array.Empty<Text>();
    /// <summary>
    /// The columns pair up by row index with PositionTexts, whose length sets how many places can
    /// be shown. A shorter array or a null entry only leaves that cell out.
    /// </summary>
    public Text[] NameTexts = Array.Empty<Text>();
    public Text[] CarTexts = Array.Empty<Text>();
    public Text[] TimeTexts = Array.Empty<Text>();
    public Text[] BestTexts = Array.Empty<Text>();
    public Image[] RowBackgrounds = Array.Empty<Image>();
    public Button? RestartButton;
    public Button? SetupButton;
    public Button? MenuButton;
    /// <summary>Where the setup and menu buttons go.</summary>
    public string SetupScene = "";
    public string MenuScene = "";

    public Color PlayerRow = new(1f, 0.56f, 0.13f, 0.28f);
    public Color OtherRow = new(1f, 1f, 1f, 0.05f);
    public Color FastestColor = new(0.75f, 0.45f, 1f, 1f);
    public Color TextColor = new(0.96f, 0.97f, 1f, 1f);

    /// <summary>
    /// The manager the handlers were added to, so that OnDestroy unsubscribes from that one even if
    /// Race has been reassigned since.
    /// </summary>
    [NonSerialized] RaceManager? _bound;
    /// <summary>
    /// Kept in fields because removing a lambda from an event needs the same delegate that was
    /// added.
    /// </summary>
    [NonSerialized] Action<RaceManager>? _onResults;
    [NonSerialized] Action<RaceEntrant>? _onFinish;

    /// <summary>
    /// Without a panel this stays false, so neither the refill on a finish nor the Enter key does
    /// anything.
    /// </summary>
    public bool IsShown => Panel != null && Panel.ActiveSelf;

    protected override void OnCreate()
    {
        _onResults = _ => Show();
        // Finishes before the panel opens, the player's own included, can be skipped because Show
        // fills the whole table.
        _onFinish = _ => { if (IsShown) Fill(); };
    }

    protected override void OnStart()
    {
        Race ??= RaceManager.Instance;
        RestartButton?.OnClick.AddListener(Restart);
        SetupButton?.OnClick.AddListener(GoToSetup);
        MenuButton?.OnClick.AddListener(GoToMenu);
        Panel?.SetActive(false);
        if (Race != null)
        {
            _bound = Race;
            Race.OnResultsAction += _onResults;
            Race.OnFinishAction += _onFinish;
            // The results event is raised only once, so if it came before this subscription the
            // panel has to be opened here.
            if (Race.ResultsShown) Show();
        }
    }

    protected override void OnDestroy()
    {
        if (_bound != null)
        {
            _bound.OnResultsAction -= _onResults;
            _bound.OnFinishAction -= _onFinish;
        }
        RestartButton?.OnClick.RemoveListener(Restart);
        SetupButton?.OnClick.RemoveListener(GoToSetup);
        MenuButton?.OnClick.RemoveListener(GoToMenu);
    }

    protected override void OnUpdate()
    {
        // Enter runs the race again from the results.
        if (IsShown && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))) Restart();
    }

    public void Show()
    {
        Panel?.SetActive(true);
        // The buttons need a free mouse pointer on desktop.
        if (!GameSettings.IsMobilePlatform) App.CursorLockMode = CursorLockMode.None;
        Fill();
    }

    /// <summary>Writes the table from the race as it stands.</summary>
    public void Fill()
    {
        var race = Race;
        if (race == null) return;
        var order = race.Order;
        // Order holds indices into Entrants, not places; with an empty field there is no leader
        // and all rows are hidden.
        var leader = order.Length > 0 ? race.Entrants[order[0]] : null;
        for (int row = 0; row < PositionTexts.Length; row++)
        {
            // With 8 rows and 5 entrants, rows 5 to 7 are switched off.
            bool used = row < order.Length;
            SetRow(row, used);
            if (!used) continue;
            var e = race.Entrants[order[row]];
            Set(PositionTexts, row, RaceFormat.Ordinal(row + 1));
            Set(NameTexts, row, e.DisplayName);
            Set(CarTexts, row, e.CarName);
            Set(TimeTexts, row, TimeColumn(race, e, leader));
            Set(BestTexts, row, RaceFormat.Time(e.Progress.BestLapTime));
            if (row < BestTexts.Length && BestTexts[row] != null)
                BestTexts[row].Color = e == race.FastestLapBy ? FastestColor : TextColor;
            // Both colours are written each time, since a row may hold another entrant at the next
            // fill.
            if (row < RowBackgrounds.Length && RowBackgrounds[row] != null) RowBackgrounds[row].Color = e.IsPlayer ? PlayerRow : OtherRow;
        }

        var player = race.Player;
        if (player != null && TitleText != null)
            TitleText.Value = player.Progress.Finished ? "YOU FINISHED " + RaceFormat.Ordinal(player.Position).ToUpperInvariant() : "RESULTS";
        if (SummaryText != null)
        {
            string track = race.Track?.Title ?? "";
            string fastest = race.FastestLapBy != null ? "Fastest lap: " + race.FastestLapBy.DisplayName + "  " + RaceFormat.Time(race.FastestLap) : "";
            SummaryText.Value = track + "  ·  " + race.Laps + (race.Laps == 1 ? " lap" : " laps") + (fastest.Length > 0 ? "  ·  " + fastest : "");
        }
        if (RecordText != null && player != null)
        {
            float best = player.Progress.BestLapTime;
            var old = race.RecordAtStart;
            // RecordAtStart is not updated by laps of this race, so the difference is against the
            // record from before it and comes out negative: 61.9 s against 62.5 s gives -0.6 s.
            if (race.NewRecord)
                RecordText.Value = old == null
                    ? "First best lap for the " + player.CarName + ": " + RaceFormat.Time(best)
                    : "NEW BEST LAP for the " + player.CarName + ": " + RaceFormat.Time(best) + "  (" + RaceFormat.Delta(best - old.LapTime) + ")";
            else if (old != null)
                RecordText.Value = "Your best lap " + RaceFormat.Time(best) + "  ·  record for the " + player.CarName + ": " + RaceFormat.Time(old.LapTime);
            else
                RecordText.Value = "Your best lap " + RaceFormat.Time(best);
        }
    }

    /// <summary>
    /// The leader shows the full race time and later finishers their gap: 187.5 s behind a leader's
    /// 185.0 s gives "+" and 2.5 s. An unfinished leader's FinishTime is still 0, so no gap is
    /// taken from it.
    /// </summary>
    static string TimeColumn(RaceManager race, RaceEntrant e, RaceEntrant? leader)
    {
        var p = e.Progress;
        if (p.Finished)
        {
            if (leader == null || leader == e || !leader.Progress.Finished) return RaceFormat.Time(p.FinishTime);
            return "+" + RaceFormat.Time(p.FinishTime - leader.Progress.FinishTime);
        }
        // Lap is 0 until a car from behind the line first crosses it; that shows as "lap 1/3" in a
        // three-lap race.
        return "lap " + Math.Clamp(Math.Max(p.Lap, 1), 1, race.Laps) + "/" + race.Laps;
    }

    void SetRow(int row, bool on)
    {
        if (row < RowBackgrounds.Length && RowBackgrounds[row] != null) RowBackgrounds[row].Object.SetActive(on);
        SetActive(PositionTexts, row, on);
        SetActive(NameTexts, row, on);
        SetActive(CarTexts, row, on);
        SetActive(TimeTexts, row, on);
        SetActive(BestTexts, row, on);
    }

    static void SetActive(Text[] column, int row, bool on)
    {
        if (row < column.Length && column[row] != null) column[row].Object.SetActive(on);
    }

    static void Set(Text[] column, int row, string value)
    {
        if (row < column.Length && column[row] != null) column[row].Value = value;
    }

    void Restart()
    {
        var gc = GameController.Instance;
        if (gc != null) gc.RestartScene();
        else Scenes.Reload();
    }

    /// <summary>
    /// With an empty scene name the button does nothing.
    /// </summary>
    void GoToSetup() { if (SetupScene.Length > 0) Scenes.LoadScene(SetupScene); }

    void GoToMenu() { if (MenuScene.Length > 0) Scenes.LoadScene(MenuScene); }
}
