using System.Globalization;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>One replay file in the library, as a list shows it.</summary>
public sealed record ReplayEntry(string Path, Replay? Header, string? Problem, bool Kept)
{
    public bool Playable => Header != null && Problem == null;
}

/// <summary>
/// The replays on disk: the last <see cref="KeepRecent"/> drives in the replay folder, replaced oldest first, and
/// the ones the player kept, in its "Kept" folder, which are never replaced. The folder is "Replays" in the user's
/// data folder (or in the folder named by KORVALINE_CONFIG_DIR, as the preferences are).
/// </summary>
public sealed class ReplayLibrary
{
    public const int KeepRecent = 20;
    const string KeptFolderName = "Kept";

    public string Folder { get; }
    public string KeptFolder => Path.Combine(Folder, KeptFolderName);

    public ReplayLibrary(string folder) => Folder = folder;

    /// <summary>The user's replay folder.</summary>
    public static string DefaultFolder()
    {
        string? dir = Environment.GetEnvironmentVariable("KORVALINE_CONFIG_DIR");
        if (string.IsNullOrWhiteSpace(dir))
        {
            string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (string.IsNullOrEmpty(baseDir)) baseDir = Path.GetTempPath();
            dir = Path.Combine(baseDir, "Korvaline");
        }
        return Path.Combine(dir, "Replays");
    }

    /// <summary>Writes a finished drive; <paramref name="keep"/> puts it among the kept ones. Null (logged) when it could not be written.</summary>
    public string? Save(Replay replay, bool keep = false)
    {
        string folder = keep ? KeptFolder : Folder;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Replay not saved: cannot make the folder {folder}: {e.Message}");
            return null;
        }
        string path = Path.Combine(folder, FileName(replay));
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, Path.GetFileNameWithoutExtension(FileName(replay)) + $"-{n}" + ReplayFile.Extension);
        if (!ReplayFile.TryWrite(path, replay, out var error))
        {
            Log.Warning($"Replay not saved to {path}: {error}");
            return null;
        }
        if (!keep) Prune();
        return path;
    }

    /// <summary>Moves an automatic replay among the kept ones; the new path, or null (logged).</summary>
    public string? Keep(string path)
    {
        try
        {
            Directory.CreateDirectory(KeptFolder);
            string target = Path.Combine(KeptFolder, Path.GetFileName(path));
            for (int n = 2; File.Exists(target); n++) target = Path.Combine(KeptFolder, Path.GetFileNameWithoutExtension(path) + $"-{n}" + ReplayFile.Extension);
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Replay not kept: {e.Message}");
            return null;
        }
    }

    public bool Delete(string path)
    {
        try { File.Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Replay not deleted: {e.Message}");
            return false;
        }
    }

    /// <summary>Every replay, newest first; files that cannot be played come last, with the reason.</summary>
    public List<ReplayEntry> List()
    {
        var result = new List<ReplayEntry>();
        Collect(Folder, false, result);
        Collect(KeptFolder, true, result);
        result.Sort((a, b) => a.Playable != b.Playable ? b.Playable.CompareTo(a.Playable) : Date(b).CompareTo(Date(a)));
        return result;
    }

    static DateTime Date(ReplayEntry e) => e.Header?.RecordedUtc ?? File.GetLastWriteTimeUtc(e.Path);

    static void Collect(string folder, bool kept, List<ReplayEntry> into)
    {
        string[] files;
        try { files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + ReplayFile.Extension) : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Replays in {folder} cannot be listed: {e.Message}");
            return;
        }
        foreach (var f in files)
        {
            bool ok = ReplayFile.TryReadHeader(f, out var header, out var problem);
            into.Add(new ReplayEntry(f, ok || header.Scene.Length > 0 ? header : null, ok ? null : problem, kept));
        }
    }

    /// <summary>Only the newest <see cref="KeepRecent"/> automatic replays stay.</summary>
    void Prune()
    {
        string[] files;
        try { files = Directory.GetFiles(Folder, "*" + ReplayFile.Extension); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        if (files.Length <= KeepRecent) return;
        Array.Sort(files, (a, b) => File.GetLastWriteTimeUtc(a).CompareTo(File.GetLastWriteTimeUtc(b)));
        for (int i = 0; i < files.Length - KeepRecent; i++) Delete(files[i]);
    }

    static string FileName(Replay r)
    {
        string stamp = r.RecordedUtc.ToLocalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        return $"{stamp}-{Slug(r.SceneTitle)}-{Slug(r.Car)}{ReplayFile.Extension}";
    }

    /// <summary>File-name part from a title: ASCII letters and digits, words joined by '-', at most <paramref name="max"/> long.</summary>
    public static string Slug(string s, int max = 24)
    {
        var b = new System.Text.StringBuilder();
        foreach (char c in s)
        {
            if (c < 128 && char.IsLetterOrDigit(c)) b.Append(char.ToLowerInvariant(c));
            else if (b.Length > 0 && b[^1] != '-') b.Append('-');
            if (b.Length >= max) break;
        }
        string r = b.ToString().Trim('-');
        return r.Length > 0 ? r : "drive";
    }
}
