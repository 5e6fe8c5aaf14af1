using System.Numerics;
using Korvaline.Content;
using Korvaline.Content.Levels.Town;
using Korvaline.Desktop.Telemetry;
using Korvaline.Engine;
using Xunit.Abstractions;

namespace Korvaline.Tests.OnFoot;

/// <summary>The newer ways of getting about allocate nothing per frame once warmed up, like driving a car.</summary>
public class SteadyStateTests(ITestOutputHelper output)
{
    [Fact]
    public void Walking_about_the_town_and_looking_around_allocates_nothing()
    {
        using var t = new TestHost(SceneCatalog.Create());
        GameContent.Register(t.Host);
        InputManager.Install(t.Host);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(TownScene.SceneName));
        t.Frames(3);
        t.Input.Press(Key.F);
        t.Frame();
        t.Input.Release(Key.F);
        t.Frames(2);
        var walker = SceneObject.FindObjectOfType<SimpleCharacterController>()!;
        Assert.True(walker.Object.ActiveInHierarchy, "the player got out");
        // A click into the scene captures the pointer for mouse look.
        t.Input.SetMouse(new Vector2(640f, 360f), left: true);
        t.Frame();
        t.Input.SetMouse(new Vector2(640f, 360f));
        t.Frame();

        int frame = 0;
        void Walk(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                // a slow circle: forward all the time, turning and nodding with the mouse
                t.Input.Press(Key.W);
                t.Input.SetMouseDelta(new Vector2(2f, (frame / 60) % 2 == 0 ? 1f : -1f));
                t.Frame();
            }
        }
        Walk(600);
        var start = walker.Transform.Position;
        var windows = Allocations.Measure(() => Walk(300));
        output.WriteLine(windows.ToString());
        Assert.True(Vector3.Distance(start, walker.Transform.Position) > 1f, "the player walks");
        Assert.True(windows.Last == 0, windows.ToString());
    }

    [Fact]
    public void Riding_the_bike_through_turns_allocates_nothing()
    {
        using var s = DriveSession.Create("bike", out var error) ?? throw new ArgumentException(error);
        Assert.True(DriverScript.TryParse("0:throttle=0.6;3:steer=0.4;6:steer=-0.4;9:steer=0.4;12:steer=-0.4;15:steer=0.4;18:steer=-0.4", out var script, out var bad), bad);
        s.UseScript(script);
        s.Car.StartEngine();
        s.Run(4f);
        // the first seconds of weaving still allocate now and then while pools grow and code is recompiled
        var windows = Allocations.Measure(() => s.Run(2f), attempts: 12);
        output.WriteLine($"{windows}; {s.Last.SpeedKmh:0} km/h");
        Assert.True(s.Last.SpeedKmh > 20f && s.Last.Grounded);
        Assert.True(windows.Last == 0, windows.ToString());
    }
}
