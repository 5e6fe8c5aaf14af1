using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;
using Xunit.Abstractions;

namespace Korvaline.Tests.Replay;

/// <summary>A drive in the town recorded from the keys, with uneven frames and the player's one-off actions.</summary>
public sealed class TownDriveFixture
{
    public readonly Korvaline.Replay Drive;
    public readonly ulong FinalHash;
    public readonly int Frames;

    public TownDriveFixture()
    {
        using var t = NewHost(seed: 5);
        var recorder = ReplaySetup.InstallRecorder(t.Host, library: null);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(SceneCatalog.GameScene));
        var keys = new (int Frame, Key Key, int Hold)[]
        {
            (5, Key.W, 700), (120, Key.D, 40), (200, Key.L, 2), (230, Key.LeftShift, 2), (260, Key.A, 30), (300, Key.Q, 2),
            (340, Key.Space, 25), (400, Key.R, 2), (460, Key.Equals, 2), (520, Key.F2, 2), (560, Key.Minus, 2), (600, Key.N, 2),
            (640, Key.RightShift, 2), (680, Key.LeftShift, 2), (700, Key.Q, 2),
        };
        foreach (var (frame, key, hold) in keys)
        {
            t.Input.At(frame, s => s.Press(key));
            t.Input.At(frame + hold, s => s.Release(key));
        }
        // a window's uneven frames: 25 to 90 per second
        var lengths = new Random(11);
        for (int f = 0; f < 760; f++) t.Frame((float)(1.0 / 90 + lengths.NextDouble() * (1.0 / 25 - 1.0 / 90)));
        FinalHash = GameState.Hash(t.Host);
        Drive = recorder.Finish()!;
        Frames = 760;
    }

    public static TestHost NewHost(int seed)
    {
        var t = new TestHost(SceneCatalog.Create(), seed: seed);
        t.Host.MakeCurrent();
        InputManager.Install(t.Host);
        GameContent.Register(t.Host);
        return t;
    }
}

/// <summary>Playing recorded drives again: the same state hashes all the way, and a stop where one differs.</summary>
public class ReplayPlaybackTests(TownDriveFixture fixture, ITestOutputHelper output) : IClassFixture<TownDriveFixture>
{
    [Fact]
    public void A_town_drive_with_the_players_actions_plays_again_to_the_same_state_in_a_host_of_another_seed()
    {
        var d = fixture.Drive;
        output.WriteLine($"{d.Frames.Count} frames, {d.Steps.Count} steps, {d.Checkpoints.Count} checkpoints; " + string.Join(", ", d.Events.Select(e => $"{e.Kind}@{e.Frame}")));
        Assert.Equal(fixture.Frames, d.Frames.Count);
        Assert.Equal("Free Ride", d.SceneTitle);
        Assert.Equal(5, d.Seed);
        // every kind of action the keys took was noted once, in its frame
        var kinds = d.Events.Select(e => e.Kind).ToList();
        foreach (var k in new[] { ReplayEventKind.Headlights, ReplayEventKind.NextGear, ReplayEventKind.Indicators, ReplayEventKind.Reset,
                     ReplayEventKind.Repair, ReplayEventKind.NextCar, ReplayEventKind.PrevGear })
            Assert.Contains(k, kinds);
        Assert.Equal(2, kinds.Count(k => k == ReplayEventKind.TimeScale));
        Assert.Equal(new[] { 1.1f, 1f }, d.Events.Where(e => e.Kind == ReplayEventKind.TimeScale).Select(e => MathF.Round(e.Number, 3)));
        Assert.True(d.Checkpoints.Count >= 20, $"{d.Checkpoints.Count} checkpoints");
        Assert.True(d.Steps.Count(s => s.PlayerDriven) > 0.9 * d.Steps.Count);

        using var t = TownDriveFixture.NewHost(seed: 99);
        var (matched, total, playback) = ReplayPlayback.Verify(t.Host, ReRead(d));
        Assert.Null(playback.Error);
        Assert.False(playback.Diverged, playback.Divergence?.ToString());
        Assert.Equal(total, matched);
        Assert.Equal(d.Checkpoints.Count, total);
        Assert.Equal(fixture.FinalHash, GameState.Hash(t.Host));
        // the player's input is theirs again once the replay has ended
        Assert.False(t.Host.GameInputMuted);
    }

    [Fact]
    public void A_replay_that_no_longer_matches_stops_at_the_first_state_hash_that_differs()
    {
        var d = ReRead(fixture.Drive);
        int tampered = 500;   // 10 s in: the car is steered a little more than it was
        var steps = new DriverSample[d.Steps.Count];
        for (int i = 0; i < steps.Length; i++) steps[i] = d.Steps[i];
        steps[tampered].Horizontal = steps[tampered].Horizontal > 0.5f ? 0f : 1f;
        d.Steps.Clear();
        foreach (var s in steps) d.Steps.Add(s);

        using var t = TownDriveFixture.NewHost(seed: 1);
        var p = ReplayPlayback.Begin(t.Host, d, now: true);
        int diverged = 0;
        p.DivergedAction += _ => diverged++;
        while (p.RunFrame()) { }
        Assert.True(p.Diverged);
        Assert.Equal(1, diverged);
        var at = p.Divergence!.Value;
        var before = d.Checkpoints.Count(c => c.Step <= tampered);
        // the first hash after the change is the one that fails; all before it held
        Assert.Equal(d.Checkpoints.First(c => c.Step > tampered), at);
        Assert.Equal(before, p.Matched);
        Assert.False(p.RunFrame());
        Assert.Equal(at.Frame, p.Frame);
        p.End();
    }

    /// <summary>A replay as a fresh process would see it: written and read again.</summary>
    internal static Korvaline.Replay ReRead(Korvaline.Replay r)
    {
        Assert.True(ReplayFile.TryDecode(ReplayFile.Encode(r), headerOnly: false, out var back, out var error), error);
        return back;
    }
}

/// <summary>The viewer over a recorded town drive, headless: pace, pause, jumps both ways, cameras, HUD, keys, leaving.</summary>
public class ReplayViewerTests(TownDriveFixture fixture) : IClassFixture<TownDriveFixture>
{
    const float Frame = 1f / 60f;

    [Fact]
    public void The_viewer_plays_pauses_jumps_and_leaves_without_the_game_hearing_its_keys()
    {
        using var t = TownDriveFixture.NewHost(seed: 3);
        var d = ReplayPlaybackTests.ReRead(fixture.Drive);
        var viewer = ReplayViewer.Open(t.Host, d, ReplayViewerLayout.Create, ReplaysScreen.SceneName);
        Assert.Same(viewer, t.Host.FrameDriver);

        // 1×: two seconds of the window are about two seconds of the drive
        for (int i = 0; i < 120; i++) t.Frame(Frame);
        Assert.Equal(SceneCatalog.GameScene, t.Host.Scenes.ActiveSceneName);
        Assert.True(t.Host.GameInputMuted);
        Assert.InRange(viewer.Seconds, 1.85, 2.05);
        // 4×: one more second of the window is four of the drive
        viewer.SetSpeed(4);
        double before = viewer.Seconds;
        for (int i = 0; i < 60; i++) t.Frame(Frame);
        Assert.InRange(viewer.Seconds - before, 3.8, 4.1);

        // paused, the window's frames only draw: the drive and the game's clock stand still
        viewer.SetPaused(true);
        before = viewer.Seconds;
        int gameFrames = t.Host.TimeState.FrameCount;
        for (int i = 0; i < 30; i++) t.Frame(Frame);
        Assert.Equal(before, viewer.Seconds);
        Assert.Equal(gameFrames, t.Host.TimeState.FrameCount);

        // forwards: it catches up without drawing, then stays paused there
        viewer.SeekTo(15);
        for (int i = 0; i < 600 && viewer.Seeking; i++) t.Frame(Frame);
        Assert.False(viewer.Seeking);
        Assert.InRange(viewer.Seconds, 14.9, 15.1);
        Assert.True(viewer.Paused);
        // backwards: the drive starts again and catches up to the point
        viewer.SeekTo(3);
        for (int i = 0; i < 600 && viewer.Seeking; i++) t.Frame(Frame);
        Assert.InRange(viewer.Seconds, 2.9, 3.1);
        Assert.False(viewer.Playback!.Diverged);

        // the TV camera and the orbit put the main camera where they want it; the chase camera is the game's own
        var cam = MainCameras.Find()!;
        var car = PlayerController.Instance!.Car!;
        viewer.SetCamera(ReplayViewer.CameraMode.Orbit);
        t.Frame(Frame);
        Assert.InRange(Vector3.Distance(cam.Transform.Position, car.Transform.Position + Vector3.UnitY * 0.6f), 8.5f, 9.5f);
        viewer.SetPaused(false);
        viewer.SetCamera(ReplayViewer.CameraMode.TV);
        for (int i = 0; i < 30; i++) t.Frame(Frame);
        Assert.InRange(Vector3.Distance(cam.Transform.Position, car.Transform.Position), 2f, 130f);


        // the HUD goes and comes back; the viewer's own bar stays
        var ui = UiSystem.For(t.Host);
        viewer.SetHud(false);
        t.Frame(Frame);
        t.Frame(Frame);
        Assert.All(ui.Canvases, c => Assert.Equal("Replay Viewer", c.Object.Name));
        viewer.SetHud(true);
        t.Frame(Frame);
        t.Frame(Frame);
        Assert.Contains(ui.Canvases, c => c.Object.Name != "Replay Viewer");

        // the game hears none of the keys: R, F2 and N pressed while it plays change nothing the hashes would not see
        int matched = viewer.Playback.Matched;
        foreach (var k in new[] { Key.R, Key.F2, Key.N, Key.F3 }) t.Input.Press(k);
        for (int i = 0; i < 3; i++) t.Frame(Frame);
        foreach (var k in new[] { Key.R, Key.F2, Key.N, Key.F3 }) t.Input.Release(k);
        for (int i = 0; i < 90; i++) t.Frame(Frame);
        Assert.False(viewer.Playback.Diverged, viewer.Playback.Divergence?.ToString());
        Assert.True(viewer.Playback.Matched > matched);
        Assert.Equal(SceneCatalog.GameScene, t.Host.Scenes.ActiveSceneName);
        // Space pauses the replay, not the game: its pause menu stays shut
        t.Input.Press(Key.Space);
        t.Frame(Frame);
        t.Input.Release(Key.Space);
        t.Frame(Frame);
        Assert.True(viewer.Paused);
        Assert.False(SceneObject.FindObjectOfType<PauseMenu>()?.IsPaused ?? false);

        // Escape leaves for the Replays screen with the game's own frames and input back
        t.Input.Press(Key.Escape);
        t.Frame(Frame);
        t.Frame(Frame);
        Assert.Null(t.Host.FrameDriver);
        Assert.False(t.Host.GameInputMuted);
        Assert.Equal(ReplaysScreen.SceneName, t.Host.Scenes.ActiveSceneName);
        Assert.Null(ReplayViewer.Current(t.Host));
    }
}
