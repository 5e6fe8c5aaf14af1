/*
 * Plays the game's menus, touch buttons and world signs through a TestHost and checks what a
 * player would see. A test sets up a host, feeds it key presses, touches or direct button presses,
 * runs frames, then reads the state of the live scene objects. Input only shows its effect once a
 * frame has run, so the number and order of frames between a press and its check matter. App, Time
 * and SceneObject are reached through static members, so a host is disposed when its test ends.
 * Two tests build menus or cars directly, while the other two load a full scene from the
 * catalogue.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;
using Korvaline.Tests.Players;

namespace Korvaline.Tests.Widgets;

public class WidgetsInGameTests
{
    /// <summary>
    /// ScreenBounds holds the left and top in X and Y and the width and height in Z and W, so
    /// bounds of (100, 20, 60, 40) give the point (130, 40). The result can be handed straight to
    /// Tap.
    /// </summary>
    static Vector2 Centre(Component c)
    {
        var b = c.Object.GetComponent<RectTransform>()!.ScreenBounds;
        return new Vector2(b.X + b.Z * 0.5f, b.Y + b.W * 0.5f);
    }

    /// <summary>
    /// The touch has to last through a frame of its own before it is lifted. Touching and lifting
    /// with no frame between them would leave the interface no frame in which the finger is down.
    /// The two frames afterwards let the click take effect.
    /// </summary>
    static void Tap(TestHost t, Vector2 at)
    {
        t.Input.Touch(0, at); t.Frame();
        t.Input.Lift(0); t.Frames(2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pause_menu_swaps_to_the_players_scene_list_and_back_and_developer_mode_adds_the_rooms(bool dev)
    {
        using var t = new TestHost();
        t.Host.App.DevMode = dev;
        var menu = PauseMenuLayout.Create();
        t.Frame();
        Assert.False(menu.PausePanel!.ActiveSelf);

        menu.Pause();
        Assert.True(menu.MainCard!.ActiveSelf);
        Assert.False(menu.ScenesCard!.ActiveSelf);
        menu.ScenesButton!.Press();
        t.Frame();
        Assert.False(menu.MainCard.ActiveSelf);
        Assert.True(menu.ScenesCard.ActiveSelf);
        var scenes = menu.ScenesCard.GetComponent<Menu>()!;
        var names = scenes.ButtonScenes.Select(b => b.Scene.SceneName).ToList();
        // Sequence equality checks the order of the buttons as well as which scenes they lead to.
        Assert.Equal(WidgetLayouts.MenuScenes(dev).Select(s => s.Scene), names);
        Assert.Equal(SceneCatalog.GameScene, names[0]);
        // This works both ways: the render test room must be listed in developer mode and must be
        // missing without it.
        Assert.Equal(dev, names.Contains(RenderTestScene.Name));
        Assert.DoesNotContain(ShellScenes.StartName, names);           // reached by its own button
        Assert.All(scenes.ButtonScenes, b => Assert.True(b.Btn!.Object.ActiveInHierarchy));
        Assert.Equal(CursorLockMode.None, App.CursorLockMode);

        // Escape steps back to the card, a second one resumes; the next pause starts on the card again
        t.Input.Press(Key.Escape); t.Frame(); t.Input.Release(Key.Escape); t.Frame();
        Assert.True(menu.IsPaused);
        Assert.True(menu.MainCard.ActiveSelf);
        Assert.False(menu.ScenesCard.ActiveSelf);
        // The key was released and a frame was run since the last press, so this counts as a new
        // press and not as a key still held down.
        t.Input.Press(Key.Escape); t.Frame(); t.Input.Release(Key.Escape); t.Frame();
        Assert.False(menu.IsPaused);
        // Resuming only hides the scene list. The component fetched before must survive, because
        // the same card is shown again at the next pause.
        Assert.True(scenes.IsAlive);
        menu.Pause();
        Assert.True(menu.MainCard.ActiveSelf);
        Assert.False(menu.ScenesCard.ActiveSelf);
        menu.ShowScenes();
        // No frame runs between this press and the check, so the back button must swap the cards
        // within the press itself.
        menu.ScenesBackButton!.Press();
        Assert.True(menu.MainCard.ActiveSelf);
    }

    [Fact]
    public void On_a_phone_the_action_buttons_wait_above_the_screen_until_the_tab_opens_their_panel()
    {
        // Two cars are needed because the next-car button is later expected to hand the player a
        // different one.
        using var f = new PlayersFixture(cars: 2, mobile: true);
        f.T.Frames(3);
        var ui = SceneObject.FindObjectsOfType<MobileUI>().Single();
        var panel = ui.GetComponentInChildren<MobileButtonsPanel>()!;
        var next = ui.SetNextCarBtn!.Object.GetComponent<RectTransform>()!;
        Assert.False(panel.ButtonsPanelIsOpen);
        // Screen Y grows downwards from 0 at the top edge, so Y + W is the button's lower edge. A
        // button at Y = -120 with a height of 80 ends at -40 and is wholly out of sight.
        Assert.True(next.ScreenBounds.Y + next.ScreenBounds.W < 0f, $"closed panel shows its buttons: {next.ScreenBounds}");
        Assert.True(panel.OpenButton!.Object.ActiveInHierarchy);
        var open = panel.OpenButton.Object.GetComponent<RectTransform>()!.ScreenBounds;
        Assert.True(open.Y >= 0f && open.Y < 10f, $"the open tab is not at the top edge: {open}");
        var fps = panel.GetComponentInChildren<TargetFrameSwitch>()!;
        Assert.Equal("Max FPS: 30", fps.CurrentFpsText!.Value);
        Assert.Equal(30, App.TargetFrameRate);

        Tap(f.T, Centre(panel.OpenButton));
        // Gives the panel time to finish its slide. The position is then compared with OpenY
        // exactly, so the movement must land on its target and not merely come near it.
        f.T.Frames(10);
        Assert.True(panel.ButtonsPanelIsOpen);
        Assert.Equal(panel.OpenY, panel.RectTR!.AnchoredPosition.Y);
        Assert.True(next.ScreenBounds.Y > 0f, $"open panel hides its buttons: {next.ScreenBounds}");
        // Kept before the tap, since the tap replaces PlayerCar1 and the old value is needed for
        // the comparison.
        var car = f.GC.PlayerCar1;
        Tap(f.T, Centre(ui.SetNextCarBtn));
        Assert.NotSame(car, f.GC.PlayerCar1);
        Tap(f.T, Centre(fps));
        Assert.Equal(60, App.TargetFrameRate);

        Tap(f.T, Centre(panel.CloseButton!));
        f.T.Frames(10);
        Assert.False(panel.ButtonsPanelIsOpen);
        Assert.True(next.ScreenBounds.Y + next.ScreenBounds.W < 0f);
    }

    [Fact]
    public void Escape_in_a_test_scene_opens_its_pause_menu_whose_scene_list_loads_the_scenes()
    {
        using var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        t.Host.App.DevMode = true;
        // The content is registered before the load, and the index is looked up by name so that
        // the test does not depend on the scene's place in the list.
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(AiTestScene.SceneName));
        t.Frames(2);
        var menu = SceneObject.FindObjectOfType<PauseMenu>()!;
        Assert.False(menu.IsPaused);
        Assert.False(menu.HelpPanel!.ActiveSelf);          // a developer room shows no controls help by itself
        t.Input.Press(Key.Escape); t.Frame(); t.Input.Release(Key.Escape); t.Frame();
        Assert.True(menu.IsPaused);
        menu.ScenesButton!.Press();
        var list = menu.ScenesCard!.GetComponent<Menu>()!;
        // Single throws if the scene is missing from the list or appears twice, so this line is a
        // check of its own.
        list.ButtonScenes.Single(b => b.Scene.SceneName == ProvingGround.DriveSceneName).Btn!.Press();
        t.Frames(2);
        Assert.Equal(ProvingGround.DriveSceneName, t.Host.Scenes.ActiveSceneName);
        Assert.Equal(1f, Time.TimeScale);                 // leaving while paused does not freeze the next scene
        // The menu is looked up afresh because the earlier variable belongs to the scene that was
        // just left.
        Assert.False(SceneObject.FindObjectOfType<PauseMenu>()!.IsPaused);
    }

    [Fact]
    public void The_town_welcome_sign_stays_while_the_player_waits_and_fades_once_the_car_drives_off_and_the_ramp_sign_goes_with_a_car_on_the_ramp()
    {
        using var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        InputManager.Install(t.Host);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(TownScene.SceneName));
        t.Frames(2);
        var welcome = SceneObject.Find(TownSigns.WelcomeName)!.GetComponent<WorldText>()!;
        var ramp = SceneObject.Find(TownSigns.RampName)!.GetComponent<WorldText>()!;
        Assert.Equal(TownSigns.WelcomeText, welcome.Value);
        var car = GameController.Instance!.PlayerCar1!;
        Assert.True(Vector3.Distance(car.Transform.Position, welcome.Transform.Position) < 20f);

        // the computer drivers set off and the parked cars settle: the sign waits for the player
        t.Frames(15 * 60);
        Assert.True(welcome.IsAlive);
        // Full opacity shows that the fade has not even begun, which IsAlive alone would not tell.
        Assert.Equal(1f, welcome.Color.A);

        t.Input.Press(Key.W);
        int frames = 0;
        // The frame limit keeps a sign that never goes from hanging the test. Together with the
        // checks below, the sign must vanish after more than 180 and at most 600 frames of
        // throttle.
        while (welcome.IsAlive && frames < 10 * 60) { t.Frame(); frames++; }
        t.Input.Release(Key.W);
        Assert.False(welcome.IsAlive);
        Assert.True(frames > 3 * 60, $"gone after {frames} frames: faster than its fade");

        // a loose crate dropped onto the big ramp
        Assert.True(ramp.IsAlive);
        // The trigger sits on a child of the sign, so it is fetched while the sign still exists.
        var zone = ramp.Object.GetComponentInChildren<DisappearingText>()!;
        var crate = new SceneObject("Crate");
        crate.Transform.Position = zone.Transform.Position + new Vector3(0f, 2f, 0f);
        crate.AddComponent<RigidBody>().Mass = 20f;
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        t.Frames(30);
        // A plain rigid body with a collider is enough to set off the zone. The sign must have
        // started to fade here, and be gone within the next 240 frames.
        Assert.True(zone.IsDisappearing);
        t.Frames(4 * 60);
        Assert.False(ramp.IsAlive);
    }
}
