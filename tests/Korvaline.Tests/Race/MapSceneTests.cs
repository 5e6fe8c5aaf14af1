/*
 * Checks the town's minimap, full map and map pictures against the scene they show. The first test
 * loads the town and follows one MapTracker while the player drives, steps out and opens the full
 * map, comparing its vehicle kinds and positions with the real objects. The second needs no host:
 * it projects road points from the town plan into the pictures and reads the pixels there.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;

namespace Korvaline.Tests.Race;

/// <summary>The minimap and the full map in the town: who is where, at the wheel and on foot.</summary>
public class MapSceneTests
{
    /// <summary>
    /// One frame down and one frame up, so that F and M each act as a single press and a later tap
    /// of the same key counts anew.
    /// </summary>
    static void Tap(TestHost t, Key key)
    {
        t.Input.Press(key);
        t.Frame();
        t.Input.Release(key);
        t.Frame();
    }

    [Fact]
    public void The_maps_follow_the_player_into_and_out_of_the_car_and_mark_every_car_by_its_kind()
    {
        using var t = new TestHost(SceneCatalog.Create());
        t.Host.MakeCurrent();
        GameContent.Register(t.Host);
        InputManager.Install(t.Host);
        // no street traffic: its cars come and go between the two maps' once-a-second scans
        t.Host.Preferences.SetInt(TrafficSettings.PreferenceKey, (int)TrafficDensity.Off);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(TownScene.SceneName));
        t.Frames(3);
        var minimap = SceneObject.FindObjectOfType<Minimap>()!;
        var full = SceneObject.FindObjectOfType<FullMap>()!;
        Assert.NotNull(minimap);
        // The same instance and not an equal one: the minimap shares the picture TownMapArt hands
        // out instead of drawing its own.
        Assert.Same(TownMapArt.Detail(false), minimap.Map);
        var car = GameController.Instance!.PlayerCar1!;

        // The tracker is kept for the whole test, so the checks after leaving the car see how this
        // one object changes.
        var tracker = minimap.Tracker;
        Assert.True(tracker.HasPlayer);
        Assert.False(tracker.OnFoot);
        Assert.Same(car, tracker.PlayerVehicle);
        Assert.Equal(car.Transform.Position, tracker.PlayerPosition);
        // Counts the vehicles per kind. Reading a kind that has no vehicle throws, so the lines
        // below also fail if the player or the parked cars are missing altogether.
        var kinds = tracker.Vehicles.GroupBy(tracker.KindOf).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(1, kinds[MapMarkerKind.Player]);
        Assert.Equal(TownTraffic.DefaultRacers, kinds[MapMarkerKind.Racer]);
        Assert.True(kinds[MapMarkerKind.Parked] >= 3, string.Join(", ", kinds));
        Assert.False(kinds.ContainsKey(MapMarkerKind.LeftCar));
        // a headless host draws the picture once, not every frame
        Assert.NotNull(minimap.Canvas);
        // The texture's version serves as the redraw counter: unchanged after five frames means
        // nothing was drawn again.
        int version = minimap.Canvas!.Texture.Version;
        t.Frames(5);
        Assert.Equal(version, minimap.Canvas.Texture.Version);

        // on foot: the walker is the middle of the map and the car left behind gets its own marker
        Tap(t, Key.F);
        t.Frames(2);
        var walker = SceneObject.FindObjectOfType<SimpleCharacterController>()!;
        Assert.True(tracker.OnFoot);
        Assert.Null(tracker.PlayerVehicle);
        Assert.Same(car, tracker.LeftCar);
        Assert.Equal(MapMarkerKind.LeftCar, tracker.KindOf(car));
        Assert.True(Vector3.Distance(walker.Transform.Position, tracker.PlayerPosition) < 0.01f);

        // M opens the full map over the minimap: a marker for every car but the player's own arrow
        Assert.False(full.IsOpen);
        Tap(t, Key.M);
        Assert.True(full.IsOpen);
        Assert.False(minimap.Object.ActiveSelf);
        // Inactive children are left out so that only markers actually on show are counted.
        var markers = full.MapImage!.Transform.Children.Select(c => c.Object).Where(o => o.ActiveSelf).ToList();
        // One marker for each tracked vehicle, the car left behind included, plus the arrow for
        // the walker.
        Assert.Equal(tracker.Vehicles.Count + 1, markers.Count);
        var arrow = markers.Single(o => o.Name == "Map Player");
        var unit = full.Map!.WorldToUnit(walker.Transform.Position);
        var placed = arrow.GetComponent<RectTransform>()!.AnchoredPosition;
        // WorldToUnit gives the place as a fraction of the picture, so multiplying by the image
        // size gives the marker's position, here to within half a unit.
        Assert.True(Vector2.Distance(unit * full.MapImage.RectTransform.SizeDelta, placed) < 0.5f);
        Tap(t, Key.M);
        Assert.False(full.IsOpen);
        Assert.True(minimap.Object.ActiveSelf);
    }

    [Fact]
    public void The_map_pictures_cover_every_road_and_show_roads_lighter_than_the_ground()
    {
        var plan = TownScene.Plan;
        // Both pictures are tried, the detailed one without the race loop and the overview with
        // it.
        foreach (var map in new[] { TownMapArt.Detail(false), TownMapArt.Overview(true) })
        {
            foreach (var road in plan.Roads.Roads)
                foreach (var p in road.Points)
                {
                    var u = map.WorldToUnit(p);
                    // Each road point must keep a margin of 2 percent from the picture's edges,
                    // not merely fall inside.
                    Assert.InRange(u.X, 0.02f, 0.98f);
                    Assert.InRange(u.Y, 0.02f, 0.98f);
                }
            var street = plan.Roads.Roads.First(r => r.Name.StartsWith("Street"));
            var on = map.WorldToPixel(street.Points[street.Count * 3 / 8]);
            // The same point moved 40 units to the street's right, which should be bare ground.
            // The index is whole-number arithmetic: with 80 points, 80 * 3 / 8 is point 30.
            var off = map.WorldToPixel(street.Points[street.Count * 3 / 8] + street.Right(street.Count * 3 / 8) * 40f);
            var a = map.Texture.GetPixel((int)on.X, (int)on.Y);
            var b = map.Texture.GetPixel((int)off.X, (int)off.Y);
            // Brightness is the sum of the three channels, so a lead of 0.6 means the road is on
            // average 0.2 lighter per channel.
            Assert.True(a.R + a.G + a.B > b.R + b.G + b.B + 0.6f, $"road {a} ground {b}");
        }
        // the race picture marks the loop in orange
        var race = TownMapArt.Detail(true);
        var loop = plan.Roads.Roads[plan.LoopRoad];
        // Samples the loop a third of the way along its points.
        var q = race.WorldToPixel(loop.Points[loop.Count / 3]);
        var c = race.Texture.GetPixel((int)q.X, (int)q.Y);
        // Orange is taken as strong red, middling green and little blue. The ranges leave room for
        // shading, and the colour found is printed if they are missed.
        Assert.True(c.R > 0.85f && c.G > 0.4f && c.G < 0.7f && c.B < 0.3f, c.ToString());
    }
}
