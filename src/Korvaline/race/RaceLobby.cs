/*
 * Lets the player choose car and laps against a clock, then hands the choice to the race scene
 * through RaceSetup. Buttons, keys and gamepads all end in the same few methods: ChangeCar and
 * ChangeLaps store the choice and go through Changed, which refills the clock, and StartNow saves
 * and loads the race. OnUpdate runs the clock and calls StartNow itself at zero. Started is set
 * once on leaving, in either direction, and blocks a second scene load.
 */
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The screen before a race: the player picks a car and the number of laps while a clock counts down, and the race
/// starts when it reaches zero (or at once with "start now"). Each car's best lap on the track is shown; a change
/// of choice gives the clock its full time again. The choices are remembered for the next race.
/// </summary>
public class RaceLobby : Component
{
    /// <summary>Cars that can be raced, by the names their best laps are kept under.</summary>
    public string[] Cars = Array.Empty<string>();
    /// <summary>The track whose best laps are shown (its <see cref="RaceTrack.Key"/>).</summary>
    public string TrackKey = "";
    public string RaceScene = "";
    /// <summary>Where Escape goes.</summary>
    public string BackScene = "";
    /// <summary>
    /// Seconds on the clock; zero or less starts the race on the first update.
    /// </summary>
    public float CountdownTime = 10f;

    public Text? CarText;
    public Text? CarBestText;
    public Text? LapsText;
    public Text? NumberText;
    public Image? Ring;
    public Text? RecordsText;
    public Button? PrevCarButton, NextCarButton, FewerLapsButton, MoreLapsButton, StartButton;

    public float TimeLeft { get; private set; }
    public int CarIndex { get; private set; }
    public int Laps { get; private set; }
    /// <summary>
    /// True once the screen is being left, for the race or back to BackScene.
    /// </summary>
    public bool Started { get; private set; }

    [NonSerialized] int _shownNumber = int.MinValue;

    protected override void OnStart()
    {
        TimeLeft = CountdownTime;
        Laps = RaceSetup.Laps;
        string car = RaceSetup.Car(Cars);
        // IndexOf gives -1 for a car that is not in the list, which becomes the first car. The
        // index is also 0 for an empty list, so code that reads Cars[CarIndex] checks the length
        // first.
        CarIndex = Math.Max(0, Array.IndexOf(Cars, car));
        PrevCarButton?.OnClick.AddListener(PrevCar);
        NextCarButton?.OnClick.AddListener(NextCar);
        FewerLapsButton?.OnClick.AddListener(FewerLaps);
        MoreLapsButton?.OnClick.AddListener(MoreLaps);
        StartButton?.OnClick.AddListener(StartNow);
        ShowChoices();
        ShowRecords();
    }

    protected override void OnDestroy()
    {
        PrevCarButton?.OnClick.RemoveListener(PrevCar);
        NextCarButton?.OnClick.RemoveListener(NextCar);
        FewerLapsButton?.OnClick.RemoveListener(FewerLaps);
        MoreLapsButton?.OnClick.RemoveListener(MoreLaps);
        StartButton?.OnClick.RemoveListener(StartNow);
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Left) || Pad(GamepadButton.DpadLeft)) PrevCar();
        if (Input.GetKeyDown(Key.Right) || Pad(GamepadButton.DpadRight)) NextCar();
        if (Input.GetKeyDown(Key.Down) || Pad(GamepadButton.DpadDown)) FewerLaps();
        if (Input.GetKeyDown(Key.Up) || Pad(GamepadButton.DpadUp)) MoreLaps();
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Pad(GamepadButton.South) || Pad(GamepadButton.Start)) StartNow();
        // Setting Started here keeps the clock or a start press from loading the race while the
        // way back is under way.
        if ((Input.GetKeyDown(Key.Escape) || Pad(GamepadButton.East)) && !Started && BackScene.Length > 0) { Started = true; Scenes.LoadScene(BackScene); return; }

        TimeLeft = MathF.Max(0f, TimeLeft - Time.DeltaTime);
        // Rounded up, so 9.2 s left shows 10 and 0 appears only when time is up.
        int whole = (int)MathF.Ceiling(TimeLeft);
        if (whole != _shownNumber)
        {
            _shownNumber = whole;
            if (NumberText != null) NumberText.Value = RaceFormat.Number(whole);
        }
        if (Ring != null) Ring.FillAmount = CountdownTime > 0f ? TimeLeft / CountdownTime : 0f;
        // Reached on every frame after zero; Started makes only the first call count.
        if (TimeLeft <= 0f) StartNow();
    }

    /// <summary>
    /// True if any connected pad pressed the button this frame, so no pad has to be assigned to the
    /// player.
    /// </summary>
    static bool Pad(GamepadButton b)
    {
        for (int pad = 0; pad < InputState.MaxGamepads; pad++) if (Input.GetGamepadButtonDown(pad, b)) return true;
        return false;
    }

    public void NextCar() => ChangeCar(+1);
    public void PrevCar() => ChangeCar(-1);
    public void MoreLaps() => ChangeLaps(+1);
    public void FewerLaps() => ChangeLaps(-1);

    void ChangeCar(int step)
    {
        if (Cars.Length == 0) return;
        // Wraps at both ends. The remainder of a negative number is negative in C#, hence the
        // added length: with 3 cars, index 0 and step -1 give -1, then 2.
        CarIndex = ((CarIndex + step) % Cars.Length + Cars.Length) % Cars.Length;
        RaceSetup.SetCar(Cars[CarIndex]);
        Changed();
    }

    void ChangeLaps(int step)
    {
        int laps = RaceRules.ClampLaps(Laps + step);
        // At either limit the clamp returns the present number, and leaving here means the clock
        // is not refilled by a press that changes nothing.
        if (laps == Laps) return;
        Laps = laps;
        RaceSetup.Laps = laps;
        Changed();
    }

    void Changed()
    {
        TimeLeft = CountdownTime;
        ShowChoices();
    }

    public void StartNow()
    {
        if (Started) return;
        Started = true;
        // Stored again because the car on show may be the fallback to the first one, which no
        // ChangeCar call has stored. Both choices must be set before the save and before the race
        // scene loads.
        if (Cars.Length > 0) RaceSetup.SetCar(Cars[CarIndex]);
        RaceSetup.Laps = Laps;
        Prefs.Save();
        if (RaceScene.Length > 0) Scenes.LoadScene(RaceScene);
    }

    void ShowChoices()
    {
        string car = Cars.Length > 0 ? Cars[CarIndex] : "";
        if (CarText != null) CarText.Value = car;
        if (LapsText != null) LapsText.Value = Laps + (Laps == 1 ? " lap" : " laps");
        if (CarBestText != null)
        {
            // Without a car or a track key there is nothing to look up, and the text is the same
            // as for a car with no lap yet.
            var best = car.Length > 0 && TrackKey.Length > 0 ? BestLapStores.Current.Find(TrackKey, car) : null;
            CarBestText.Value = best != null ? "Best lap  " + RaceFormat.Time(best.LapTime) : "No best lap yet";
        }
    }

    /// <summary>
    /// Filled once from OnStart, as the list covers the whole track and does not depend on the
    /// chosen car.
    /// </summary>
    void ShowRecords()
    {
        if (RecordsText == null || TrackKey.Length == 0) return;
        var laps = BestLapStores.Current.ForRoute(TrackKey);
        if (laps.Count == 0) { RecordsText.Value = "Set the first best lap on this track."; return; }
        var lines = new System.Text.StringBuilder("Best laps\n");
        foreach (var l in laps) lines.Append(l.Car).Append("   ").Append(RaceFormat.Time(l.LapTime)).Append('\n');
        RecordsText.Value = lines.ToString().TrimEnd();
    }
}
