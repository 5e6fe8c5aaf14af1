namespace Korvaline.Tests.Replay;

/// <summary>The replays on disk: the last twenty drives, the kept ones for good, a damaged file listed with its reason.</summary>
public class ReplayLibraryTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), $"korvaline-library-{Guid.NewGuid():N}");

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void The_last_twenty_drives_stay_the_kept_ones_stay_for_good_and_a_damaged_file_says_why()
    {
        var lib = new ReplayLibrary(_dir);
        var r = ReplayFileTests.Sample();
        r.SceneTitle = "Free Ride: Town / Night";   // not a file name as it stands
        r.Car = "Spor Arabası";
        var kept = lib.Save(r, keep: true)!;
        var first = new List<string>();
        for (int i = 0; i < ReplayLibrary.KeepRecent + 3; i++)
        {
            r.RecordedUtc = new DateTime(2026, 1, 1, 10, 0, 0, DateTimeKind.Utc).AddMinutes(i);
            var path = lib.Save(r)!;
            File.SetLastWriteTimeUtc(path, r.RecordedUtc);
            first.Add(path);
        }
        var files = Directory.GetFiles(_dir, "*" + ReplayFile.Extension);
        Assert.Equal(ReplayLibrary.KeepRecent, files.Length);
        Assert.DoesNotContain(first[0], files);
        Assert.Contains(first[^1], files);
        Assert.True(File.Exists(kept));
        Assert.All(files.Append(kept), f => Assert.True(Path.GetFileName(f).All(c => c < 128), f));
        Assert.Contains("free-ride-town-night", Path.GetFileName(kept));

        // keeping an automatic one moves it out of the way of the next twenty
        string moved = lib.Keep(first[^1])!;
        Assert.False(File.Exists(first[^1]));
        Assert.True(File.Exists(moved));

        File.WriteAllBytes(Path.Combine(_dir, "broken" + ReplayFile.Extension), new byte[] { 1, 2, 3 });
        var list = lib.List();
        // nineteen left of the twenty, the broken one, and the two kept
        Assert.Equal(ReplayLibrary.KeepRecent + 2, list.Count);
        var broken = Assert.Single(list, e => e.Problem != null);
        Assert.Equal("it is not a Korvaline replay", broken.Problem);
        Assert.False(broken.Playable);
        Assert.Equal(2, list.Count(e => e.Kept));
        // newest first
        var dates = list.Where(e => e.Header != null).Select(e => e.Header!.RecordedUtc).ToList();
        Assert.Equal(dates.OrderByDescending(d => d), dates);
    }
}

/// <summary>The Replays screen over a library of its own.</summary>
public class ReplaysScreenTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), $"korvaline-screen-{Guid.NewGuid():N}");

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void The_screen_lists_scene_car_date_and_length_says_why_a_file_cannot_play_and_plays_keeps_and_deletes()
    {
        var lib = new ReplayLibrary(_dir);
        var r = ReplayFileTests.Sample();
        r.RecordedUtc = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        string older = lib.Save(r)!;
        r.RecordedUtc = new DateTime(2026, 3, 2, 12, 0, 0, DateTimeKind.Utc);
        r.Car = "Korvaline Vento";
        lib.Save(r);
        File.WriteAllBytes(Path.Combine(_dir, "zz-broken" + ReplayFile.Extension), new byte[] { 7 });

        using var t = TownDriveFixture.NewHost(seed: 1);
        Korvaline.Content.ReplaySetup.InstallRecorder(t.Host, lib);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(Korvaline.Content.ReplaysScreen.SceneName));
        t.Frames(2);
        var list = Korvaline.Engine.SceneObject.FindObjectOfType<ReplayList>()!;
        Assert.Equal(3, list.Entries.Count);
        var rows = list.Rows;
        Assert.Equal("Free Ride  ·  Korvaline Vento", rows[0].Title.Value);
        Assert.Contains("0:05", rows[0].Detail.Value);
        Assert.Contains("2026", rows[0].Detail.Value);
        Assert.Equal("Free Ride  ·  Korvaline Avena", rows[1].Title.Value);
        Assert.Equal("Cannot be played: it is not a Korvaline replay", rows[2].Detail.Value);
        Assert.False(rows[2].Play.Object.ActiveSelf);
        Assert.True(rows[0].Play.Object.ActiveSelf && rows[0].Keep.Object.ActiveSelf);
        Assert.False(rows[3].Root.ActiveSelf);
        Assert.False(list.Empty!.Object.ActiveSelf);

        rows[1].Keep.OnClick.Invoke();
        Assert.False(File.Exists(older));
        Assert.Contains("Kept", list.Status!.Value);
        var kept = list.Entries.Single(e => e.Kept);
        Assert.EndsWith("kept", rows[list.Entries.ToList().IndexOf(kept)].Detail.Value);
        rows[2].Delete.OnClick.Invoke();
        Assert.Equal(2, list.Entries.Count);

        // Play: the viewer takes over the frames and the replay's scene is built at the next one
        rows[0].Play.OnClick.Invoke();
        Assert.IsType<ReplayViewer>(t.Host.FrameDriver);
        t.Frame();
        Assert.Equal("Oyun Sahnesi", t.Host.Scenes.ActiveSceneName);
        // the sample replay is not a drive of this town: it says so and stops rather than show it
        for (int i = 0; i < 400 && ReplayViewer.Current(t.Host)!.Playback!.Diverged == false && !ReplayViewer.Current(t.Host)!.Playback!.Finished; i++) t.Frame();
        Assert.True(ReplayViewer.Current(t.Host)!.Playback!.Diverged);
        Assert.True(ReplayViewer.Current(t.Host)!.Paused);
    }
}
