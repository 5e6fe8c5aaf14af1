/*
 * Runs the countdown lobby headless in a TestHost and checks it through its texts, the stored
 * preferences and the active scene. Each test builds a host, sets up any stored records or
 * preferences, loads the countdown scene and then steps frames, with Tap for key presses. The
 * lobby reads what is stored when it comes up, so that setup has to precede LoadNow. Leaving the
 * lobby is seen as a change of the active scene's name.
 */
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.Race;

/// <summary>"Countdown Start": pick a car and laps while the clock runs, then the race.</summary>
public class RaceLobbyTests
{
    // The build list with stand-ins for the heavy driving scenes.
    static TestHost Host()
    {
        // Every catalog scene keeps its name and place in the list, so lookups by name and the
        // lobby's scene changes work as usual; only the builders of the two driving scenes are
        // swapped for a single empty object.
        var catalog = SceneCatalog.Create();
        var list = new SceneList();
        for (int i = 0; i < catalog.Count; i++)
        {
            string name = catalog.NameOf(i)!;
            bool heavy = name == RaceScene.SceneName || name == SceneCatalog.GameScene;
            list.Add(name, heavy ? static _ => { new SceneObject("Driving stand-in"); } : catalog.BuilderOf(i)!);
        }
        var t = new TestHost(list);
        t.Host.MakeCurrent();
        GameContent.Register(t.Host);
        return t;
    }

    /// <summary>
    /// The release gets a frame of its own so that a second tap of the same key counts as a new
    /// press. Each tap therefore also costs two frames of countdown.
    /// </summary>
    static void Tap(TestHost t, Key key)
    {
        t.Input.Press(key);
        t.Frame();
        t.Input.Release(key);
        t.Frame();
    }

    [Fact]
    public void The_choices_are_kept_a_change_gives_the_clock_its_time_again_and_zero_starts_the_race()
    {
        using var t = Host();
        // 128.5 s is the 2:08.500 expected below. Only the sports car has a record, so the sedan
        // shown first has no best lap.
        BestLapStores.For(t.Host).Store.Submit(new BestLapRecord(TownRaceTrack.Track.Key, VehicleTemplates.SportsCarName, 128.5f, Array.Empty<float>(), DateTime.UtcNow));
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(ShellScenes.CountdownName));
        t.Frame();
        var lobby = SceneObject.FindObjectOfType<RaceLobby>()!;
        Assert.Equal(VehicleTemplates.SedanName, lobby.CarText!.Value);
        Assert.Equal("3 laps", lobby.LapsText!.Value);
        Assert.Equal("No best lap yet", lobby.CarBestText!.Value);
        Assert.Equal("Best laps\nSports Car   2:08.500", lobby.RecordsText!.Value);
        Assert.Equal("10", lobby.NumberText!.Value);

        // 240 frames at 60 a second are 4 s, leaving 6 of the 10 and the ring at 0.6.
        t.Frames(240);
        Assert.InRange(lobby.TimeLeft, 5.9f, 6.1f);
        Assert.Equal(0.6f, lobby.Ring!.FillAmount, 1);
        Tap(t, Key.Right);
        Assert.Equal(VehicleTemplates.SportsCarName, lobby.CarText.Value);
        Assert.Equal("Best lap  2:08.500", lobby.CarBestText.Value);
        Assert.Equal(VehicleTemplates.SportsCarName, t.Host.Preferences.GetString(RaceSetup.CarKey));
        // The change put the clock back to 10 s, less the frames the tap itself ran.
        Assert.InRange(lobby.TimeLeft, 9.9f, 10f);
        // Three presses from 3 laps would make 6; the choice stops at 5.
        Tap(t, Key.Up);
        Tap(t, Key.Up);
        Tap(t, Key.Up);
        Assert.Equal("5 laps", lobby.LapsText.Value);
        Assert.Equal(5, t.Host.Preferences.GetInt(RaceSetup.LapsKey));
        lobby.FewerLapsButton!.OnClick.Invoke();
        Assert.Equal("4 laps", lobby.LapsText.Value);
        // round the list backwards from the first car to the last (the bike)
        Tap(t, Key.Left);
        Tap(t, Key.Left);
        Assert.Equal(BikeTemplates.SportBikeName, lobby.CarText.Value);

        int frames = 0;
        // The last tap restarted the clock, so about 10 s must pass from here. The cap of 1000
        // frames, over 16 s, ends the loop if the scene never changes.
        while (t.Host.Scenes.ActiveSceneName == ShellScenes.CountdownName && frames < 1000) { t.Frame(); frames++; }
        Assert.Equal(RaceScene.SceneName, t.Host.Scenes.ActiveSceneName);
        Assert.InRange(frames / 60f, 9.8f, 10.2f);
        Assert.Equal(BikeTemplates.SportBikeName, RaceSetup.Car(RaceScene.Cars));
        Assert.Equal(4, RaceSetup.Laps);
    }

    [Fact]
    public void The_arrows_change_the_choices_and_never_move_a_focus_that_Enter_would_then_press()
    {
        using var t = Host();
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(ShellScenes.CountdownName));
        t.Frames(3);
        var lobby = SceneObject.FindObjectOfType<RaceLobby>()!;
        // Up and Down would have taken a menu focus to "Back"
        Tap(t, Key.Up);
        Tap(t, Key.Down);
        Tap(t, Key.Down);
        Tap(t, Key.Right);
        Assert.Equal("2 laps", lobby.LapsText!.Value);
        Assert.Equal(VehicleTemplates.SportsCarName, lobby.CarText!.Value);
        // With no focus shown, the Enter below starts the race instead of pressing "Back".
        Assert.Null(UiSystem.For(t.Host).ShownFocus);
        Tap(t, Key.Enter);
        t.Frame();
        Assert.Equal(RaceScene.SceneName, t.Host.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(Key.Enter, RaceScene.SceneName)]
    [InlineData(Key.Escape, ShellScenes.ModeMenuName)]
    public void Enter_starts_at_once_and_Escape_goes_back_to_the_modes(Key key, string scene)
    {
        using var t = Host();
        t.Host.Preferences.SetString(RaceSetup.CarKey, "Hovercraft");
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(ShellScenes.CountdownName));
        // Half a second is far short of the countdown, so the scene change below comes from the
        // key and not from the clock running out.
        t.Frames(30);
        // a stored car the race does not offer falls back to the first
        Assert.Equal(VehicleTemplates.SedanName, SceneObject.FindObjectOfType<RaceLobby>()!.CarText!.Value);
        Tap(t, key);
        t.Frame();
        Assert.Equal(scene, t.Host.Scenes.ActiveSceneName);
    }
}
