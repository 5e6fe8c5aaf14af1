using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Korvaline.Engine;

namespace Korvaline.Tests.Core;

/// <summary>
/// The preferences writer under interruption: a save is stopped at byte after byte of its write — the process
/// killed by the kernel there, or the write failing there as on a full disk — and the file on disk must always be
/// the previous one, whole; and the file itself is never opened for writing, only replaced by a finished side file.
/// </summary>
public class PreferencesWriterTests : IDisposable
{
    public const string ChildMode = "save-preferences-under-a-file-size-limit";

    readonly string _dir = Path.Combine(Path.GetTempPath(), "kv-writer-" + Guid.NewGuid().ToString("N"));
    string PrefsPath => Path.Combine(_dir, "preferences.json");

    public PreferencesWriterTests() => Directory.CreateDirectory(_dir);

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    static void OldChoices(PreferenceStore s)
    {
        s.SetInt("Quality", 1);
        s.SetString("Name", "old");
    }

    // A few kilobytes, so a write has many places to stop at.
    static void NewChoices(PreferenceStore s)
    {
        s.SetInt("Quality", 3);
        s.SetFloat("Volume", 0.25f);
        s.SetString("Name", "new");
        for (int i = 0; i < 120; i++) s.SetString($"Binding{i:000}", $"Key{i * 7 % 101}");
    }

    static byte[] Save(string path, Action<PreferenceStore> choices)
    {
        var s = new PreferenceStore(path);
        choices(s);
        Assert.True(s.Flush());
        return File.ReadAllBytes(path);
    }

    /// <summary>The bytes a save of the new choices over the old file writes, from a save in a folder of its own.</summary>
    byte[] NewFileBytes()
    {
        string other = Path.Combine(_dir, "reference");
        Directory.CreateDirectory(other);
        string path = Path.Combine(other, "preferences.json");
        Save(path, OldChoices);
        return Save(path, NewChoices);
    }

    string[] SideFiles() => Directory.GetFiles(_dir).Where(f => f != PrefsPath).ToArray();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_save_stopped_at_any_byte_leaves_the_previous_file_whole(bool killed)
    {
        if (!OperatingSystem.IsLinux()) return; // the child limits its file size with Linux's setrlimit
        byte[] old = Save(PrefsPath, OldChoices);
        byte[] fresh = NewFileBytes();
        int length = fresh.Length;
        Assert.True(length > 2000, $"{length} bytes");
        var stops = new SortedSet<long> { 0, 1, 2, length - 2, length - 1 };
        for (int i = 1; i < 24; i++) stops.Add(length * (long)i / 24);

        foreach (long stop in stops)
        {
            var (code, output) = RunChild(PrefsPath, stop, killed);
            if (killed) Assert.True(code == 128 + SIGXFSZ, $"stopped at byte {stop}: exit code {code}\n{output}");
            else
            {
                Assert.True(code == SaveFailed, $"stopped at byte {stop}: exit code {code}\n{output}");
                Assert.Contains("Preferences could not be saved", output);
            }
            Assert.True(old.AsSpan().SequenceEqual(File.ReadAllBytes(PrefsPath)), $"stopped at byte {stop} of {length}: the file is no longer the previous one");
        }
        // A failed write cleans up after itself; a killed one leaves its side file, which nothing reads.
        if (killed) Assert.NotEmpty(SideFiles());
        else Assert.Empty(SideFiles());

        var after = new PreferenceStore(PrefsPath);
        Assert.Equal(1, after.GetInt("Quality"));
        Assert.Equal("old", after.GetString("Name"));
        // With room enough the same save goes through whole.
        Assert.Equal(0, RunChild(PrefsPath, length, killed).Code);
        Assert.Equal(fresh, File.ReadAllBytes(PrefsPath));
        Assert.Equal(3, new PreferenceStore(PrefsPath).GetInt("Quality"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_never_writes_into_the_file_but_renames_a_finished_side_file_onto_it(bool fileExists)
    {
        if (fileExists) Save(PrefsPath, OldChoices);
        var events = new ConcurrentQueue<FileSystemEventArgs>();
        using var renamed = new ManualResetEventSlim();
        using var watcher = new FileSystemWatcher(_dir)
        {
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.Attributes | NotifyFilters.CreationTime,
            IncludeSubdirectories = false,
        };
        void Seen(object? _, FileSystemEventArgs e)
        {
            events.Enqueue(e);
            if (e.ChangeType == WatcherChangeTypes.Renamed && e.FullPath == PrefsPath) renamed.Set();
        }
        watcher.Created += Seen;
        watcher.Changed += Seen;
        watcher.Deleted += Seen;
        watcher.Renamed += (o, e) => Seen(o, e);
        watcher.EnableRaisingEvents = true;

        // An open handle on the old file goes on reading the old bytes only if nobody writes into that file.
        using var oldHandle = fileExists ? File.OpenRead(PrefsPath) : null;
        byte[] fresh = Save(PrefsPath, NewChoices);
        Assert.True(renamed.Wait(TimeSpan.FromSeconds(10)), "no side file was renamed onto the preferences file: "
            + string.Join(", ", events.Select(e => $"{e.ChangeType} {e.Name}")));
        Thread.Sleep(200); // anything that came after the rename
        watcher.EnableRaisingEvents = false;

        var onTarget = events.Where(e => e.FullPath == PrefsPath || (e is RenamedEventArgs r && r.OldFullPath == PrefsPath)).ToList();
        var rename = Assert.Single(onTarget);
        Assert.Equal(WatcherChangeTypes.Renamed, rename.ChangeType);
        string side = ((RenamedEventArgs)rename).OldFullPath;
        Assert.Equal(_dir, Path.GetDirectoryName(side));
        Assert.False(File.Exists(side));
        Assert.Empty(SideFiles());
        Assert.Equal(fresh, File.ReadAllBytes(PrefsPath));
        if (oldHandle != null)
        {
            using var old = new MemoryStream();
            oldHandle.CopyTo(old);
            Assert.Equal("old", new PreferenceStore(WriteTemp(old.ToArray())).GetString("Name"));
        }
    }

    string WriteTemp(byte[] bytes)
    {
        string path = Path.Combine(_dir, "copy-of-old.json");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    // ---- the child process ----

    const int SaveFailed = 3;
    const int SIGXFSZ = 25, RLIMIT_FSIZE = 1, RLIMIT_CORE = 4;

    [StructLayout(LayoutKind.Sequential)]
    struct RLimit { public ulong Current, Maximum; }

    [DllImport("libc", SetLastError = true)]
    static extern int setrlimit(int resource, ref RLimit limit);

    [DllImport("libc")]
    static extern nint signal(int signal, nint handler);

    static (int Code, string Output) RunChild(string path, long limit, bool killed)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Korvaline.Tests.dll"));
        psi.ArgumentList.Add(ChildMode);
        psi.ArgumentList.Add(path);
        psi.ArgumentList.Add(limit.ToString());
        psi.ArgumentList.Add(killed ? "kill" : "fail");
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail($"the child saving with a limit of {limit} bytes hung"); }
        p.WaitForExit();
        return (p.ExitCode, so.Result + se.Result);
    }

    /// <summary>
    /// In the child: loads the old file, makes the new choices, and saves with the kernel refusing to let any file
    /// grow past <c>limit</c> bytes — by killing the process there (the default), or by failing the write.
    /// </summary>
    public static int SaveInChild(string[] args)
    {
        string path = args[0];
        long limit = long.Parse(args[1]);
        bool kill = args[2] == "kill";
        var store = new PreferenceStore(path);
        NewChoices(store);
        var none = new RLimit();
        setrlimit(RLIMIT_CORE, ref none); // the kill must not leave a core file behind
        if (!kill) signal(SIGXFSZ, 1); // ignored: the write fails with EFBIG instead
        var fsize = new RLimit { Current = (ulong)limit, Maximum = (ulong)limit };
        if (setrlimit(RLIMIT_FSIZE, ref fsize) != 0) return 70;
        return store.Flush() ? 0 : SaveFailed;
    }
}
