using System.Numerics;
using Korvaline.Content;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;

namespace Korvaline.Tests.OnFoot;

using Camera = Korvaline.Engine.Camera;

/// <summary>The town's first moments: the player's car faces an open street, and the welcome sign stays out of the way.</summary>
public class TownStartTests
{
    static TestHost Town()
    {
        var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        InputManager.Install(t.Host);
        t.Input.SetScreenSize(1280, 720);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(TownScene.SceneName));
        t.Frames(3);
        return t;
    }

    [Fact]
    public void The_street_ahead_of_the_start_is_clear_for_150_metres()
    {
        var plan = TownScene.Plan;
        var start = TownScene.PlayerStart(plan);
        var f = start.Forward;
        var p0 = new Vector2(start.Position.X, start.Position.Z);
        var dir = new Vector2(f.X, f.Z);
        // Lateral distance from the car's path and how far ahead; anything within 2.5 m of the path is in the way.
        bool InTheWay(Vector2 q, float margin)
        {
            var d = q - p0;
            float ahead = Vector2.Dot(d, dir);
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            return ahead > 0f && ahead < 150f && side < 2.5f + margin;
        }
        Assert.DoesNotContain(plan.Buildings, b => SamplesInTheWay(b.Footprint, InTheWay));
        Assert.DoesNotContain(plan.Trees, t => InTheWay(new Vector2(t.Base.X, t.Base.Z), 0.3f));
        Assert.DoesNotContain(plan.Lamps, l => InTheWay(new Vector2(l.Base.X, l.Base.Z), 0.2f));
        Assert.DoesNotContain(plan.Props, p => InTheWay(new Vector2(p.Position.X, p.Position.Z), 0.5f));
        Assert.DoesNotContain(plan.Walls, w => InTheWay(new Vector2(w.Center.X, w.Center.Z), w.Length * 0.5f));
    }

    // A footprint is in the way when any point of a fine grid over it is.
    static bool SamplesInTheWay(Footprint f, Func<Vector2, float, bool> inTheWay)
    {
        for (int i = 0; i <= 10; i++)
            for (int j = 0; j <= 10; j++)
                if (inTheWay(f.ToWorld(new Vector2((i / 5f - 1f) * f.HalfSize.X, (j / 5f - 1f) * f.HalfSize.Y)), 0f)) return true;
        return false;
    }

    [Fact]
    public void Holding_W_from_the_start_drives_down_the_street_without_hitting_anything()
    {
        using var t = Town();
        var car = GameController.Instance!.PlayerCar1!;
        Assert.Same(TownScene.LastBuilt!.ParkedCars[0].GetComponent<CarController>(), car);
        var start = car.Transform.Position;
        var heading = car.Transform.Forward;
        int hits = 0;
        car.CollisionAction += (_, _) => hits++;
        t.Input.Press(Key.W);
        t.Frames(60 * 9);
        float travelled = Vector3.Dot(car.Transform.Position - start, heading);
        Assert.True(travelled > 70f, $"travelled {travelled} m");
        Assert.Equal(0, hits);
        Assert.True(Vector3.Dot(car.Transform.Forward, heading) > 0.995f);
    }

    [Fact]
    public void The_welcome_sign_stands_beside_the_street_clear_of_the_road_and_the_panels_and_fades_once_the_car_drives_off()
    {
        using var t = Town();
        t.Frames(60);
        var sign = SceneObject.Find(TownSigns.WelcomeName)!.GetComponent<WorldText>()!;
        var cam = Camera.Main!;
        var car = GameController.Instance!.PlayerCar1!;
        // The plate's corners in the first view (the camera behind the car).
        var size = sign.BlockSize + new Vector2(2f * sign.Padding);
        var (right, up, _) = sign.Axes(cam.Transform.Position);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
        {
            var corner = sign.Transform.Position + right * (sx * size.X * 0.5f) + up * (sy * size.Y * 0.5f);
            var s = cam.WorldToScreenPoint(corner);
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
        }
        // Right of the controls panel (which ends at x 534), below the top corners' read-outs, above the dashboard.
        Assert.True(minX > 560f && maxX < 1270f, $"sign spans x {minX}..{maxX}");
        Assert.True(minY > 60f && maxY < 440f, $"sign spans y {minY}..{maxY}");
        // Above the eyes of a driver and of a walker, and not over the road (its near edge beyond the kerb).
        float bottom = sign.Transform.Position.Y - size.Y * 0.5f;
        Assert.True(bottom > cam.Transform.Position.Y + 0.3f, $"bottom at {bottom}, camera at {cam.Transform.Position.Y}");
        float nearEdge = Vector3.Dot(sign.Transform.Position - car.Transform.Position, car.Transform.Right) - size.X * 0.5f;
        Assert.True(nearEdge > 2.4f, $"near edge {nearEdge} m right of the car's centre line");
        // and its far end stops short of the buildings along the pavement
        var farEnd = sign.Transform.Position + right * (size.X * 0.5f);
        Assert.DoesNotContain(TownScene.Plan.Buildings, b => b.Footprint.Contains(new Vector2(farEnd.X, farEnd.Z)));

        t.Input.Press(Key.W);
        t.Frames(60 * 5);
        Assert.True(sign.Color.A < 0.01f, $"alpha {sign.Color.A}");
    }
}
