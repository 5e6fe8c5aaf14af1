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
