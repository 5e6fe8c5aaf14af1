/*
 * Stores typed key-value settings in three dictionaries and mirrors them to one JSON file.
 * Constructing a store with a path loads the file at once. After that, reads and writes touch
 * memory only, and a real change sets a dirty flag. A flush acts only when that flag is set, and
 * then writes the whole store rather than single entries. The static class at the end forwards
 * calls to the current host's store, or to an in-memory one when there is no host.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvaline.Engine;

/// <summary>
/// Key-value preferences (int, float, string) kept in a JSON file. Writes are atomic (temp file, flush,
/// rename), so a crash mid-write leaves the previous file whole. A corrupt file is logged once, kept aside
/// as "*.corrupt", and read as empty.
/// </summary>
public sealed class PreferenceStore
{
    readonly string? _path;
    /// <summary>
    /// Each setter removes its key from the other two dictionaries, so setting a key also changes
    /// its type.
    /// </summary>
    readonly Dictionary<string, int> _ints = new();
    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, string> _strings = new();
    /// <summary>
    /// Loading leaves this false, so merely opening a store never rewrites its file.
    /// </summary>
    bool _dirty;

    /// <summary>
    /// Leaves the path null, which Load and Flush both take to mean memory only.
    /// </summary>
    PreferenceStore() { }

    public static PreferenceStore InMemory() => new();

    public PreferenceStore(string path)
    {
        _path = path;
        Load();
    }

    public string? FilePath => _path;

    /// <summary>The user's configuration folder for Korvaline (KORVALINE_CONFIG_DIR overrides it).</summary>
    public static string DefaultPath()
    {
        string? dir = Environment.GetEnvironmentVariable("KORVALINE_CONFIG_DIR");
        if (string.IsNullOrWhiteSpace(dir))
        {
            string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            // GetFolderPath returns an empty string when the system has no such folder.
            if (string.IsNullOrEmpty(baseDir)) baseDir = Path.GetTempPath();
            dir = Path.Combine(baseDir, "Korvaline");
        }
        return Path.Combine(dir, "preferences.json");
    }

    void Load()
    {
        // A missing file is a normal first run: the store starts empty and nothing is logged.
        if (_path == null || !File.Exists(_path)) return;
        string text;
        try { text = File.ReadAllText(_path); }
        catch (Exception e)
        {
            Log.Error($"Preferences file '{_path}' could not be read ({e.Message}); starting with empty preferences");
            return;
        }
        try
        {
            // Valid JSON with another root, such as an array or null, is thrown into the same
            // handler as broken syntax.
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
            // A missing section or an entry of the wrong type is skipped without failing the load:
            // 1.5 under "ints" does not fit an int, so that key stays unset.
            if (root["ints"] is JsonObject ints)
                foreach (var kv in ints) if (kv.Value is JsonValue v && v.TryGetValue(out int i)) _ints[kv.Key] = i;
            if (root["floats"] is JsonObject floats)
                foreach (var kv in floats) if (kv.Value is JsonValue v && v.TryGetValue(out float f)) _floats[kv.Key] = f;
            if (root["strings"] is JsonObject strings)
                foreach (var kv in strings) if (kv.Value is JsonValue v && v.TryGetValue(out string? s) && s != null) _strings[kv.Key] = s;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            string aside = _path + ".corrupt";
            // Copying rather than moving leaves the original in place until the next flush that
            // writes replaces it.
            try { File.Copy(_path, aside, overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Log.Error($"Preferences file '{_path}' is corrupt ({e.Message}); kept a copy at '{aside}' and starting with empty preferences");
        }
    }

    /// <summary>
    /// Getters look only in their own dictionary and never convert: after SetInt("a", 3),
    /// GetFloat("a") returns the default.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value; _floats.Remove(key); _strings.Remove(key); _dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        // JSON has no number for NaN or infinity, so such a value is ignored and the old one
        // stays.
        if (!float.IsFinite(value)) return;
        if (_floats.TryGetValue(key, out var old) && old == value) return;
        _floats[key] = value; _ints.Remove(key); _strings.Remove(key); _dirty = true;
    }

    public void SetString(string key, string value)
    {
        // Null is stored as an empty string, so HasKey is still true for it.
        value ??= "";
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        _strings[key] = value; _ints.Remove(key); _floats.Remove(key); _dirty = true;
    }

    public void DeleteKey(string key)
    {
        // The single | runs all three removals; || would stop at the first that succeeds.
        if (_ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _ints.Clear(); _floats.Clear(); _strings.Clear(); _dirty = true;
    }

    internal void FlushIfDirty() { if (_dirty) Flush(); }

    /// <summary>Writes the file now if anything changed. Returns false (and logs) when writing failed.</summary>
    public bool Flush()
    {
        if (!_dirty) return true;
        if (_path == null) { _dirty = false; return true; }
        var root = new JsonObject
        {
            ["ints"] = ToObject(_ints, v => JsonValue.Create(v)),
            ["floats"] = ToObject(_floats, v => JsonValue.Create(v)),
            ["strings"] = ToObject(_strings, v => JsonValue.Create(v)),
        };
        // Sits beside the target so that the rename stays on one volume.
        string tmp = _path + ".tmp";
        try
        {
            // GetFullPath gives a bare file name a directory, which CreateDirectory needs.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                fs.Write(bytes);
                // The data must reach the disk before the rename, or a crash could leave the real
                // name on an incomplete file.
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to '{_path}': {e.Message}");
            // The values stay in memory, and the next change sets the flag again, so that flush
            // retries everything.
            _dirty = false; // one line per change, not one per frame
            return false;
        }
    }

    static JsonObject ToObject<T>(Dictionary<string, T> d, Func<T, JsonNode?> make)
    {
        var o = new JsonObject();
        // Ordinal order makes equal contents give equal text, whatever the insertion order or
        // culture.
        foreach (var kv in d.OrderBy(k => k.Key, StringComparer.Ordinal)) o[kv.Key] = make(kv.Value);
        return o;
    }
}

/// <summary>Static view of the running host's preferences. Changes are written at the end of the frame.</summary>
public static class Prefs
{
    static readonly PreferenceStore Fallback = PreferenceStore.InMemory();
    /// <summary>
    /// Resolved on every call, so a change of host takes effect at once; values set in the fallback
    /// are not carried over.
    /// </summary>
    static PreferenceStore S => GameHost.Current?.Preferences ?? Fallback;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static bool Save() => S.Flush();
}
