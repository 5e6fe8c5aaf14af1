/*
 * Checks what the preference store does with files it did not write itself, or cannot replace in
 * the usual way. Each test puts exact bytes at the preferences path, opens a store on them
 * directly or through a TestHost, changes a value, flushes, and then looks at the files on disk. A
 * refused file has to survive as a ".corrupt" copy before anything may be saved over it; if that
 * copy fails, saving fails as well. Files that are merely unfamiliar, with a byte order mark or
 * unknown sections, are accepted.
 */
using System.Text;
using Korvaline.Engine;

namespace Korvaline.Tests.Core;

/// <summary>Preference files as a crash, an editor or another program may leave them.</summary>
public class PreferenceFileTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so each one works in a folder
    /// of its own.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kv-prefs-" + Guid.NewGuid().ToString("N"));
    string PrefsPath => Path.Combine(_dir, "preferences.json");

    public PreferenceFileTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// A folder that cannot be deleted must not turn a passed test into a failed one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Pairs of a reason, shown when the first assertion fails, and the file's bytes. Several are
    /// well-formed JSON and are refused for their content, such as a repeated key or a value of the
    /// wrong type.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "a repeated key", Utf8("{\"ints\":{\"Quality\":1,\"Quality\":2}}") },
        { "two ints records", Utf8("{\"ints\":{\"Quality\":1},\"ints\":{\"Quality\":2}}") },
        { "cut off", Utf8("{\"ints\": {\"CameraIndex1\": 3") },
        { "not JSON", Utf8("{ not json") },
        { "empty", Array.Empty<byte>() },
        { "an array", Utf8("[1,2,3]") },
        { "a record that is not an object", Utf8("{\"ints\":[1]}") },
        { "a fraction among the ints", Utf8("{\"ints\":{\"Quality\":1.5}}") },
        { "an int too large", Utf8("{\"ints\":{\"Quality\":99999999999}}") },
        { "a float beyond single precision", Utf8("{\"floats\":{\"Volume\":1e400}}") },
        { "a number among the strings", Utf8("{\"strings\":{\"Name\":5}}") },
        { "a null value", Utf8("{\"strings\":{\"Name\":null}}") },
        { "bytes that are not UTF-8", new byte[] { 0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D } },
        { "nesting too deep", Utf8(string.Concat(Enumerable.Repeat("{\"x\":", 200)) + "1" + new string('}', 200)) },
        { "larger than any preferences file", Utf8("{\"strings\":{\"Pad\":\"" + new string('x', 1_100_000) + "\"}}") },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_the_reader_cannot_take_is_kept_aside_logged_once_and_read_as_empty(string why, byte[] content)
    {
        File.WriteAllBytes(PrefsPath, content);
        using (var t = new TestHost(prefsPath: PrefsPath))
        {
            // Some of the files do contain a Quality entry, so this also shows that a bad file is
            // refused whole and not read in part.
            Assert.False(t.Host.Preferences.HasKey("Quality"), why);
            Assert.Equal(content, File.ReadAllBytes(PrefsPath + ".corrupt"));
            Assert.Single(t.LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("is corrupt"));
            // The game goes on and saves its new choices over the bad file.
            t.Host.Preferences.SetInt("Quality", 3);
            Assert.True(t.Host.Preferences.Flush());
        }
        Assert.Equal(3, new PreferenceStore(PrefsPath).GetInt("Quality"));
        // The save replaced only the main file; the copy still holds the bad bytes.
        Assert.Equal(content, File.ReadAllBytes(PrefsPath + ".corrupt"));
    }

    [Fact]
    public void A_byte_order_mark_and_sections_of_a_newer_version_are_taken_and_kept()
    {
        // The mark is put in front by hand because GetBytes does not write one.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. Utf8("{\"ints\":{\"Quality\":1},\"floats\":{\"Volume\":0.25},\"bools\":{\"Hints\":true}}")]);
        var s = new PreferenceStore(PrefsPath);
        Assert.Equal(1, s.GetInt("Quality"));
        Assert.Equal(0.25f, s.GetFloat("Volume"));
        s.SetString("Name", "Ada");
        Assert.True(s.Flush());
        Assert.False(File.Exists(PrefsPath + ".corrupt"));
        string saved = File.ReadAllText(PrefsPath);
        Assert.Contains("\"bools\"", saved);
        // The input had no space after the colon, so this text comes from a rewritten file that
        // carried the unknown section over.
        Assert.Contains("\"Hints\": true", saved);
        var again = new PreferenceStore(PrefsPath);
        Assert.Equal("Ada", again.GetString("Name"));
        Assert.Equal(1, again.GetInt("Quality"));
    }

    [Fact]
    public void A_corrupt_file_that_cannot_be_copied_aside_is_never_overwritten()
    {
        byte[] content = Utf8("{\"ints\":{\"Quality\":1,\"Quality\":2}}");
        File.WriteAllBytes(PrefsPath, content);
        // A folder already holding the name makes the file copy fail.
        Directory.CreateDirectory(PrefsPath + ".corrupt"); // the copy has nowhere to go
        using var t = new TestHost(prefsPath: PrefsPath);
        t.Host.Preferences.SetInt("Quality", 3);
        // The bad file is the only copy of its content, so the flush reports failure and leaves it
        // alone.
        Assert.False(t.Host.Preferences.Flush());
        Assert.Equal(content, File.ReadAllBytes(PrefsPath));
        Assert.Contains(t.LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("could not be copied"));
        Assert.Contains(t.LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Preferences were not saved"));
    }

    [Fact]
    public void Saving_follows_a_link_to_the_real_file_and_keeps_its_permissions()
    {
        // Unix file modes are not supported on Windows.
        if (OperatingSystem.IsWindows()) return;
        string real = Path.Combine(_dir, "real.json");
        File.WriteAllText(real, "{\"ints\":{\"Quality\":1}}");
        // Owner-only access is narrower than what new files usually get, so a replacement that
        // lost the old mode would show.
        File.SetUnixFileMode(real, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.CreateSymbolicLink(PrefsPath, real);
        var s = new PreferenceStore(PrefsPath);
        s.SetInt("Quality", 2);
        Assert.True(s.Flush());
        // Had the save replaced the link itself with a new file, there would be no link target
        // left here.
        Assert.Equal(real, new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(2, new PreferenceStore(real).GetInt("Quality"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(real));
    }
}
