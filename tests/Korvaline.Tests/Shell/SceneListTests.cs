/*
 * Checks the scene catalog and what the shell builds from it. The catalog's list is tested first
 * on its own, then through the cards of the mode menu, and last by loading the scenes one after
 * another and leaving each through its pause menu. The two later tests load scenes by their index
 * in the catalog given to the host.
 */
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.Shell;

public class SceneListTests
{
    [Fact]
    public void Players_see_their_scenes_in_order_and_developers_see_every_scene()
    {
        var player = SceneCatalog.Listed(dev: false);
        Assert.All(player, s => Assert.True(s.Player));
        Assert.Equal("Free Ride", player[0].Title);
        Assert.Equal(SceneCatalog.GameScene, player[0].Name);
        // Neighbours may share an order value, so only a step down fails.
        for (int i = 1; i < player.Count; i++) Assert.True(player[i - 1].Order <= player[i].Order);
        Assert.DoesNotContain(player, s => s.Name == "Render Test");
        // the four that are here without the race, each under its title
        var titles = player.Select(s => s.Title).Where(t => t != "Race").ToList();
        // Race is filtered out before the comparison, so this list holds whether or not the
        // catalog has such a scene.
        Assert.Equal(new[] { "Free Ride", "Bike Ride", "On Foot", "Proving Ground" }, titles);
        Assert.Contains(player, s => s.Name == ProvingGround.DriveSceneName);

        var all = SceneCatalog.Listed(dev: true);
        Assert.Equal(SceneCatalog.Create().Count, all.Count);
        // The developer list begins with the players' scenes in the same order, and the other
        // scenes follow.
        Assert.Equal(player.Select(s => s.Name), all.Take(player.Count).Select(s => s.Name));
        Assert.Contains(all, s => s.Name == "Render Test");
        Assert.Contains(all, s => s.Name == ProvingGround.SceneName);   // the bare level stays, as a developer room
    }

    [Fact]
    public void The_mode_menu_offers_a_card_for_each_of_the_players_scenes()
    {
        using var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(ShellScenes.ModeMenuName));
        t.Frame();
        // Cards are found by object name, which is the scene's title followed by " Card".
        foreach (var s in SceneCatalog.Listed(dev: false))
            Assert.NotNull(SceneObject.Find(s.Title + " Card"));
        Assert.Null(SceneObject.Find("Developer rooms"));
        // the proving-ground card opens the scene with the car in it
        SceneObject.Find("Proving Ground Card")!.GetComponent<Button>()!.Press();
        // The press does not have to switch scenes at once; two frames let the load finish.
        t.Frames(2);
        Assert.Equal(ProvingGround.DriveSceneName, t.Host.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// One host goes through the whole catalog, so a pause or exception left behind by one scene
    /// shows up in the checks that follow.
    /// </summary>
    [Fact]
    public void Every_scene_but_the_shell_screens_has_the_pause_menu_and_its_way_back_to_the_start_screen()
    {
        var catalog = SceneCatalog.Create();
        using var t = new TestHost(catalog);
        GameContent.Register(t.Host);
        InputManager.Install(t.Host);
        // Marks the help as already shown, so that it does not come up during the walk through the
        // scenes.
        Prefs.SetInt(PauseMenu.HelpShownKey, 1);
        int checkedScenes = 0;
        for (int i = 0; i < catalog.Count; i++)
        {
            string name = catalog.NameOf(i)!;
            if (SceneCatalog.IsShellScreen(name)) continue;
            t.Host.Scenes.LoadNow(i);
            t.Frames(2);
            var menu = SceneObject.FindObjectOfType<PauseMenu>();
            Assert.True(menu != null, $"\"{name}\" has no pause menu");
            t.Input.Press(Key.Escape); t.Frame(); t.Input.Release(Key.Escape); t.Frame();
            Assert.True(menu!.IsPaused, $"Escape does not pause \"{name}\"");
            menu.StartScreenButton!.Press();
            Assert.True(menu.Confirm!.IsOpen, $"\"{name}\" leaves without asking");
            menu.Confirm.YesButton!.Press();
            t.Frames(2);
            Assert.Equal(ShellScenes.StartName, t.Host.Scenes.ActiveSceneName);
            // Leaving from a paused scene has to set time running again, or the start screen would
            // inherit the pause.
            Assert.Equal(1f, Time.TimeScale);
            checkedScenes++;
        }
        // Guards against a pass without work: if the filter skipped nearly every scene, the loop
        // would have checked almost nothing.
        Assert.True(checkedScenes >= 12, $"only {checkedScenes} scenes checked");
        Assert.Equal(0, t.Host.ExceptionCount);
    }
}
