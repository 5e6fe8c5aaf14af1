using System.Numerics;
using Korvaline.Content;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;
using Korvaline.Tests.Players;

namespace Korvaline.Tests.Widgets;

public class WidgetsInGameTests
{
    static Vector2 Centre(Component c)
    {
        var b = c.Object.GetComponent<RectTransform>()!.ScreenBounds;
        return new Vector2(b.X + b.Z * 0.5f, b.Y + b.W * 0.5f);
    }

    static void Tap(TestHost t, Vector2 at)
    {
        t.Input.Touch(0, at); t.Frame();
        t.Input.Lift(0); t.Frames(2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pause_menu_applies_the_stored_quality_at_the_start_and_swaps_to_the_scene_list_and_back(bool mobile)
    {
        using var t = new TestHost();
        t.Host.App.IsMobile = mobile;
        Prefs.SetInt(QualitySwitch.QualityKey, 0);
        var menu = PauseMenuLayout.Create();
        t.Frame();
        Assert.False(menu.PausePanel!.ActiveSelf);
        var quality = menu.GetComponentsInChildren<QualitySwitch>(true);
        var frames = menu.GetComponentsInChildren<TargetFrameSwitch>(true);
        // a phone has the two buttons in its action panel instead
        Assert.Equal(mobile ? 0 : 1, quality.Length);
        Assert.Equal(mobile ? 0 : 1, frames.Length);
        if (!mobile)
        {
            Assert.Equal(0, App.QualityLevel);            // applied before anyone opened the menu
            Assert.Equal(60, App.TargetFrameRate);
            Assert.Equal("Quality: Low", quality[0].CurrentFpsText!.Value);
        }

        menu.Pause();
        Assert.True(menu.MainCard!.ActiveSelf);
        Assert.False(menu.ScenesCard!.ActiveSelf);
        menu.ScenesButton!.Press();
        t.Frame();
        Assert.False(menu.MainCard.ActiveSelf);
        Assert.True(menu.ScenesCard.ActiveSelf);
        var scenes = menu.ScenesCard.GetComponent<Menu>()!;
        Assert.Equal(WidgetLayouts.MenuScenes(dev: false).Select(s => s.Scene), scenes.ButtonScenes.Select(b => b.Scene.SceneName));
        Assert.All(scenes.ButtonScenes, b => Assert.True(b.Btn!.Object.ActiveInHierarchy));
        Assert.Equal(CursorLockMode.None, App.CursorLockMode);

        // Escape resumes from the scene list; the next pause starts on the main card again
        t.Input.Press(Key.Escape); t.Frame(); t.Input.Release(Key.Escape); t.Frame();
        Assert.False(menu.IsPaused);
        Assert.True(scenes.IsAlive);
        menu.Pause();
        Assert.True(menu.MainCard.ActiveSelf);
        Assert.False(menu.ScenesCard.ActiveSelf);
        menu.ShowScenes();
        menu.ScenesBackButton!.Press();
        Assert.True(menu.MainCard.ActiveSelf);
    }

    [Fact]
    public void On_a_phone_the_action_buttons_wait_above_the_screen_until_the_tab_opens_their_panel()
    {
        using var f = new PlayersFixture(cars: 2, mobile: true);
        f.T.Frames(3);
        var ui = SceneObject.FindObjectsOfType<MobileUI>().Single();
        var panel = ui.GetComponentInChildren<MobileButtonsPanel>()!;
        var next = ui.SetNextCarBtn!.Object.GetComponent<RectTransform>()!;
        Assert.False(panel.ButtonsPanelIsOpen);
        Assert.True(next.ScreenBounds.Y + next.ScreenBounds.W < 0f, $"closed panel shows its buttons: {next.ScreenBounds}");
        Assert.True(panel.OpenButton!.Object.ActiveInHierarchy);
        var open = panel.OpenButton.Object.GetComponent<RectTransform>()!.ScreenBounds;
        Assert.True(open.Y >= 0f && open.Y < 10f, $"the open tab is not at the top edge: {open}");
        var fps = panel.GetComponentInChildren<TargetFrameSwitch>()!;
        Assert.Equal("Max FPS: 30", fps.CurrentFpsText!.Value);
        Assert.Equal(30, App.TargetFrameRate);

        Tap(f.T, Centre(panel.OpenButton));
        f.T.Frames(10);
        Assert.True(panel.ButtonsPanelIsOpen);
        Assert.Equal(panel.OpenY, panel.RectTR!.AnchoredPosition.Y);
        Assert.True(next.ScreenBounds.Y > 0f, $"open panel hides its buttons: {next.ScreenBounds}");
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
    public void Escape_in_a_test_scene_opens_the_scene_menu_whose_buttons_load_their_scenes()
    {
        using var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(AiTestScene.SceneName));
        t.Frames(2);
        var menu = SceneObject.FindObjectOfType<Menu>()!;
        Assert.False(menu.IsShown);
        Assert.True(menu.HelpTextGO!.ActiveInHierarchy);     // the "Esc" hint in the corner
        t.Input.Press(Key.Escape); t.Frame(); t.Input.Release(Key.Escape); t.Frame();
        Assert.True(menu.IsShown);
        menu.ButtonScenes.Single(b => b.Scene.SceneName == ProvingGround.SceneName).Btn!.Press();
        t.Frames(2);
        Assert.Equal(ProvingGround.SceneName, t.Host.Scenes.ActiveSceneName);
        Assert.False(SceneObject.FindObjectOfType<Menu>()!.IsShown);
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
        Assert.Equal(1f, welcome.Color.A);

        t.Input.Press(Key.W);
        int frames = 0;
        while (welcome.IsAlive && frames < 10 * 60) { t.Frame(); frames++; }
        t.Input.Release(Key.W);
        Assert.False(welcome.IsAlive);
        Assert.True(frames > 3 * 60, $"gone after {frames} frames: faster than its fade");

        // a loose crate dropped onto the big ramp
        Assert.True(ramp.IsAlive);
        var zone = ramp.Object.GetComponentInChildren<DisappearingText>()!;
        var crate = new SceneObject("Crate");
        crate.Transform.Position = zone.Transform.Position + new Vector3(0f, 2f, 0f);
        crate.AddComponent<RigidBody>().Mass = 20f;
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        t.Frames(30);
        Assert.True(zone.IsDisappearing);
        t.Frames(4 * 60);
        Assert.False(ramp.IsAlive);
    }
}
