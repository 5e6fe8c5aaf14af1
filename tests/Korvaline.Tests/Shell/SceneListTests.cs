using Korvaline.Content;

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
        for (int i = 1; i < player.Count; i++) Assert.True(player[i - 1].Order <= player[i].Order);
        Assert.DoesNotContain(player, s => s.Name == "Render Test");

        var all = SceneCatalog.Listed(dev: true);
        Assert.Equal(SceneCatalog.Create().Count, all.Count);
        Assert.Equal(player.Select(s => s.Name), all.Take(player.Count).Select(s => s.Name));
        Assert.Contains(all, s => s.Name == "Render Test");
    }
}
