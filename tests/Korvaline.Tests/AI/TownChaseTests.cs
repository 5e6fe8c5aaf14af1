/*
 * Plays the town's chase through its whole cycle: idle, chasing, then busted, escaped or called
 * off, and idle again. Each test loads the town in a fresh TestHost and advances it in frames of
 * 0.02 s, so a loop of N · 50 frames allows N seconds. The chase is started through the input key
 * or the marked zone, never by a direct call, and the outcome is read from ChaseDirector and the
 * on-screen panel. Town must run first, because the static instances the tests read come from the
 * loaded scene.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;
using Xunit.Abstractions;

namespace Korvaline.Tests.AI;

/// <summary>The optional chase of free ride in the town.</summary>
public class TownChaseTests(ITestOutputHelper output)
{
    static TestHost Town()
    {
        var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(TownScene.SceneName));
        // Two seconds of frames let the scene start up and the cars settle before a test touches
        // them.
        for (int i = 0; i < 100; i++) t.Frame(0.02f);
        return t;
    }

    /// <summary>
    /// A press takes two frames, one with the key down and one after its release, so 0.04 s pass
    /// and a following call counts as a new press.
    /// </summary>
    static void Key(TestHost t, Key key) { t.Input.Press(key); t.Frame(0.02f); t.Input.Release(key); t.Frame(0.02f); }

    static string Title() => SceneObject.FindObjectOfType<ChaseStateUI>()!.Title!.Value;

    [Fact]
    public void The_pursuit_key_starts_a_chase_the_pursuers_stop_a_standing_car_and_then_give_up()
    {
        using var t = Town();
        var chase = ChaseDirector.Instance!;
        var player = GameController.Instance!.PlayerCar1!;
        Assert.Equal(ChaseState.Idle, chase.State);
        Assert.False(SceneObject.FindObjectOfType<ChaseStateUI>()!.Panel!.ActiveSelf);

        Key(t, chase.StartKey);
        Assert.Equal(ChaseState.Chasing, chase.State);
        Assert.True(chase.ActivePursuers >= 1);
        // They join out of sight, a good way off.
        foreach (var c in chase.Cars.Where(c => c.Object.ActiveSelf))
        {
            // The metre of slack covers what the cars may have moved in the two frames of the key
            // press.
            Assert.True(Vector3.Distance(c.Transform.Position, player.Transform.Position) >= chase.MinSpawnDistance - 1f);
            Assert.True(c.InPursuit);
            Assert.Same(player.RB, c.TargetRB);
        }
        Assert.Equal("POLICE PURSUIT", Title());
        float first = chase.NearestDistance, started = Time.GameTime;
        // The player sits it out where the car stands (a ramming pursuer would otherwise shove it about the lot).
        var stay = player.RB.Position;
        for (int i = 0; i < 90 * 50 && chase.State == ChaseState.Chasing; i++)
        {
            // Position and velocity are both reset before every frame, so the player counts as
            // standing however hard the pursuers push.
            player.RB.Position = stay;
            player.RB.Velocity = Vector3.Zero;
            t.Frame(0.02f);
        }
        output.WriteLine($"first seen {first:0} m away; ended {chase.State} after {Time.GameTime - started:0.0} s; nearest {chase.NearestDistance:0.0} m; {string.Join(", ", chase.Cars.Select(c => $"{c.Name} at {c.Transform.Position}"))}");
        Assert.Equal(ChaseState.Busted, chase.State);
        Assert.Equal("BUSTED", Title());
        // They give up: no target any more.
        t.Frame(0.02f);
        Assert.All(chase.Cars, c => Assert.Null(c.TargetRB));
        // Waits out the time the result stays on screen, plus ten frames of margin, after which
        // the state must be idle and the panel hidden.
        for (int i = 0; i < (int)(chase.EndShowTime / 0.02f) + 10; i++) t.Frame(0.02f);
        Assert.Equal(ChaseState.Idle, chase.State);
        Assert.False(SceneObject.FindObjectOfType<ChaseStateUI>()!.Panel!.ActiveSelf);
    }

    [Fact]
    public void Far_enough_away_for_long_enough_the_player_escapes()
    {
        using var t = Town();
        var chase = ChaseDirector.Instance!;
        var player = GameController.Instance!.PlayerCar1!;
        Key(t, chase.StartKey);
        Assert.Equal(ChaseState.Chasing, chase.State);
        // The car is carried off to the far end of the loop, out of their reach.
        var far = TownScene.Plan.Route[TownScene.Plan.Route.Count / 3].Position + new Vector3(0f, 0.4f, 0f);
        float started = Time.GameTime;
        float nearestFar = float.MaxValue;
        for (int i = 0; i < 40 * 50 && chase.State == ChaseState.Chasing; i++)
        {
            // The move is repeated for three frames so that it takes hold; after that the car is
            // left alone.
            if (i < 3) { player.RB.Position = far; player.RB.Velocity = Vector3.Zero; }
            t.Frame(0.02f);
            // The first frames are left out because the distance may still be the one from before
            // the move, which would spoil the minimum.
            if (i > 5) nearestFar = MathF.Min(nearestFar, chase.NearestDistance);
            if (chase.State == ChaseState.Chasing && chase.EscapeProgress > 0.5f) Assert.Contains("getting away", SceneObject.FindObjectOfType<ChaseStateUI>()!.Progress!.Value);
        }
        output.WriteLine($"{chase.State} after {Time.GameTime - started:0} s, pursuers came within {nearestFar:0} m");
        Assert.Equal(ChaseState.Escaped, chase.State);
        // the chase began on the key's first frame, one frame before the clock here was read
        Assert.True(Time.GameTime - started >= chase.EscapeTime - 0.021f, $"escaped after {Time.GameTime - started} s");
        Assert.Equal("YOU GOT AWAY", Title());
        // Shows that the escape was earned by distance throughout, with no pursuer coming back
        // into range on the way.
        Assert.True(nearestFar > chase.EscapeDistance);
    }

    [Fact]
    public void The_key_again_calls_a_chase_off_and_the_marked_zone_starts_one()
    {
        using var t = Town();
        var chase = ChaseDirector.Instance!;
        Key(t, chase.StartKey);
        Assert.Equal(ChaseState.Chasing, chase.State);
        // The same key acts as a switch: during a chase it ends it as called off, which has its
        // own display time before idle.
        Key(t, chase.StartKey);
        Assert.Equal(ChaseState.CalledOff, chase.State);
        for (int i = 0; i < (int)(chase.EndShowTime / 0.02f) + 10; i++) t.Frame(0.02f);
        Assert.Equal(ChaseState.Idle, chase.State);

        // Drive through the marked zone on the main street.
        var player = GameController.Instance!.PlayerCar1!;
        var zone = SceneObject.Find(TownChase.ZoneName)!;
        // The car starts 12 m to the +x side of the zone and heads towards −x, so at 10 m/s it is
        // level with the centre after about 1.2 s, well inside the 3 s the loop allows.
        var start = zone.Transform.Position + new Vector3(12f, -0.8f, -3f);
        player.RB.Position = start;
        player.RB.Rotation = Mathx.LookRotation(-Vector3.UnitX);
        for (int i = 0; i < 3 * 50 && chase.State != ChaseState.Chasing; i++)
        {
            // The vertical speed is kept, so gravity and the suspension still hold the car on the
            // road while it is driven sideways along the street axis.
            player.RB.Velocity = new Vector3(-10f, player.RB.Velocity.Y, 0f);
            t.Frame(0.02f);
        }
        Assert.Equal(ChaseState.Chasing, chase.State);
    }
}
