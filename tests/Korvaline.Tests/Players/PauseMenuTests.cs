/*
 * Checks the pause menu: stopping and restoring time and cursor, the help panel, the questions
 * before leaving, and the key list. Most tests create the menu alone in a bare TestHost; one loads
 * the town to really drive, and one uses a small two-scene list to follow the way back to the
 * start screen. Where the first-start help is not the subject, HelpShownKey is set before the menu
 * is created, since an open help panel would take the first Escape for itself. Tap and Pad send
 * the input, while buttons are pressed directly through Press.
 */
using Korvaline.Content;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;

namespace Korvaline.Tests.Players;

public class PauseMenuTests
{
    /// <summary>
    /// The key is down for one frame and up for the next, so two taps in a row are seen as two
    /// presses and not one long hold.
    /// </summary>
    static void Tap(TestHost t, Key k) { t.Input.Press(k); t.Frame(); t.Input.Release(k); t.Frame(); }

    /// <summary>
    /// The same two-frame press on gamepad 0.
    /// </summary>
    static void Pad(TestHost t, GamepadButton b) { t.Input.SetGamepadButton(0, b, true); t.Frame(); t.Input.SetGamepadButton(0, b, false); t.Frame(); }

    [Fact]
    public void Escape_pauses_and_resumes_with_the_players_time_scale_and_help_shows_only_on_the_first_start()
    {
        using var t = new TestHost();
        var menu = PauseMenuLayout.Create();
        t.Frame();
        Assert.True(menu.HelpPanel!.ActiveSelf);         // first start: the controls are shown once
        // The preference is written as soon as the help has been shown; the second menu at the end
        // of this test stays quiet because of it.
        Assert.Equal(1, Prefs.GetInt(PauseMenu.HelpShownKey));
        Tap(t, Key.Escape);
        Assert.False(menu.HelpPanel.ActiveSelf);        // Escape first closes the help
        Assert.False(menu.IsPaused);

        // A scale other than 1 shows that resuming brings back the earlier value and not just the
        // normal speed.
        Time.TimeScale = 1.5f;
        Tap(t, Key.Escape);
        Assert.True(menu.IsPaused);
        Assert.True(menu.PausePanel!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        double gameTime = t.Host.TimeState.GameTime;
        // At scale 0 ten frames must add nothing at all, so the two game times are compared
        // exactly.
        t.Frames(10);
        Assert.Equal(gameTime, t.Host.TimeState.GameTime);

        // No frame is stepped after the press: the menu closes and the scale returns within the
        // call itself.
        menu.ResumeButton!.Press();
        Assert.False(menu.IsPaused);
        Assert.Equal(1.5f, Time.TimeScale);

        Tap(t, Key.F1);
        Assert.True(menu.HelpPanel.ActiveSelf);

        // A second start of the scene does not show the help by itself.
        var again = PauseMenuLayout.Create();
        t.Frame();
        Assert.False(again.HelpPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true)]    // shown by itself on the first start: it steps aside once the car is under way
    [InlineData(true, false)]    // opened with F1: it stays while driving
    public void The_first_start_help_steps_aside_when_the_player_drives_off_and_one_opened_with_F1_stays(bool openedWithF1, bool hidden)
    {
        using var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        InputManager.Install(t.Host);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(TownScene.SceneName));
        t.Frames(3);
        var menu = SceneObject.FindObjectOfType<PauseMenu>()!;
        Assert.True(menu.HelpPanel!.ActiveSelf);
        // The first F1 closes the help that opened by itself and the second opens it by hand. The
        // panel looks the same as before, but the menu has to remember who opened it.
        if (openedWithF1) { Tap(t, Key.F1); Tap(t, Key.F1); Assert.True(menu.HelpPanel.ActiveSelf); }
        // standing still, the help stays however long the player reads it
        t.Frames(60 * 6);
        Assert.True(menu.HelpPanel.ActiveSelf);
        t.Input.Press(Key.W);
        t.Frames(60 * 7);
        t.Input.Release(Key.W);
        // Makes sure the car really got going; otherwise a help panel that stays open could simply
        // mean that the car never moved.
        Assert.True(GameController.Instance!.PlayerCar1!.CurrentSpeed > 10f);
        Assert.Equal(hidden, !menu.HelpPanel.ActiveSelf);
    }

    [Fact]
    public void The_pads_Start_button_pauses_and_resumes_and_the_mouse_cursor_is_free_only_while_paused()
    {
        using var t = new TestHost();
        Prefs.SetInt(PauseMenu.HelpShownKey, 1);
        var menu = PauseMenuLayout.Create();
        t.Frame();
        // The lock is set before pausing so that the menu has a mode to remember: pausing frees
        // the cursor and resuming must bring back Locked, not leave it at None.
        App.CursorLockMode = CursorLockMode.Locked;       // mouse look holds the cursor while driving
        Pad(t, GamepadButton.Start);
        Assert.True(menu.IsPaused);
        Assert.Equal(CursorLockMode.None, App.CursorLockMode);
        Pad(t, GamepadButton.Start);
        Assert.False(menu.IsPaused);
        Assert.Equal(CursorLockMode.Locked, App.CursorLockMode);

        // B in the menu goes back like Escape: from the options to the card, from the card to the drive
        Pad(t, GamepadButton.Start);
        menu.OptionsButton!.Press();
        t.Frame();
        Assert.True(menu.Options!.IsOpen);
        Assert.False(menu.MainCard!.ActiveSelf);
        // Each press goes back one level only, so the first one closes the options and leaves the
        // game paused.
        Pad(t, GamepadButton.East);
        Assert.False(menu.Options.IsOpen);
        Assert.True(menu.MainCard.ActiveSelf);
        Assert.True(menu.IsPaused);
        Pad(t, GamepadButton.East);
        Assert.False(menu.IsPaused);
    }

    /// <summary>
    /// The order fixes the indices: 0 is the start screen and 1 is the drive, which the test loads
    /// by number. The drive's builder marks the help as shown before it creates the menu, so each
    /// load begins with the help closed.
    /// </summary>
    static SceneList TwoScenes() => new SceneList()
        .Add(ShellScenes.StartName, static _ => { new SceneObject("Start stand-in"); })
        .Add("Drive", static _ => { Prefs.SetInt(PauseMenu.HelpShownKey, 1); PauseMenuLayout.Create(); });

    [Fact]
    public void Back_to_the_start_screen_and_Quit_ask_first_and_No_changes_nothing()
    {
        using var t = new TestHost(TwoScenes());
        t.Host.Scenes.LoadNow(1);
        t.Frame();
        var menu = SceneObject.FindObjectOfType<PauseMenu>()!;
        menu.Pause();

        menu.QuitButton!.Press();
        t.Frame();
        Assert.True(menu.Confirm!.IsOpen);
        Assert.Equal(PauseMenu.QuitQuestion, menu.Confirm.MessageText!.Value);
        Assert.False(menu.MainCard!.ActiveSelf);
        // Enter presses the button that has the focus. The question closes, no quit is requested
        // and the main card is back.
        Tap(t, Key.Enter);                                // No comes first: a stray Enter quits nothing
        Assert.False(t.Host.QuitRequested);
        Assert.False(menu.Confirm.IsOpen);
        Assert.True(menu.MainCard.ActiveSelf);

        menu.StartScreenButton!.Press();
        t.Frame();
        Assert.Equal(PauseMenu.LeaveQuestion, menu.Confirm.MessageText.Value);
        Tap(t, Key.Escape);                               // Escape answers No
        Assert.False(menu.Confirm.IsOpen);
        Assert.True(menu.IsPaused);
        Assert.Equal("Drive", t.Host.Scenes.ActiveSceneName);

        menu.StartScreenButton.Press();
        // Yes is pressed straight after the question opens, and the two frames that follow give
        // the scene change time to happen.
        menu.Confirm.YesButton!.Press();
        t.Frames(2);
        Assert.Equal(ShellScenes.StartName, t.Host.Scenes.ActiveSceneName);
        // The menu had stopped time, so leaving must set the scale back to 1 or the start screen
        // would stand still.
        Assert.Equal(1f, Time.TimeScale);

        t.Host.Scenes.LoadNow(1);
        t.Frame();
        // The scene was loaded anew, so the menu has to be looked up again; the earlier reference
        // belongs to the scene that was left.
        menu = SceneObject.FindObjectOfType<PauseMenu>()!;
        menu.Pause();
        menu.QuitButton!.Press();
        menu.Confirm!.YesButton!.Press();
        Assert.True(t.Host.QuitRequested);
    }

    [Fact]
    public void The_help_panel_lists_the_keys_the_player_bound()
    {
        using var t = new TestHost();
        Prefs.SetInt(PauseMenu.HelpShownKey, 1);
        // The key is bound before the menu is created, so the help text has to come from the
        // player's bindings and not from the defaults.
        ControlBindings.For(t.Host).SetKey(ControlAction.ChangeView, 0, Key.V, out _);
        var menu = PauseMenuLayout.Create();
        t.Frame();
        Tap(t, Key.F1);
        var rows = PauseMenu.ControlsTable(ControlBindings.For(t.Host));
        // The row index is used for HelpKeyTexts too, so the table and the panel's texts must keep
        // the same order.
        int view = Array.FindIndex(rows, r => r.Action == "next camera view");
        Assert.Equal("V", menu.HelpKeyTexts[view].Value);
        Assert.Equal("I / S  or  ↑ / ↓", PauseMenu.ControlsTable(BindingsWith(t, ControlAction.Throttle, Key.I))[0].Keys);
    }

    /// <summary>
    /// Changes the host's own bindings and returns them, so the new key stays bound for the rest of
    /// the test.
    /// </summary>
    static ControlBindings BindingsWith(TestHost t, ControlAction a, Key k)
    {
        var b = ControlBindings.For(t.Host);
        b.SetKey(a, 0, k, out _);
        return b;
    }
}
