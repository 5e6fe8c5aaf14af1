using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvaline.Engine;

public sealed class PreferenceStore
{
    /// <summary>Larger files are not ours (the game writes a few hundred bytes).</summary>
    public const long MaxFileBytes = 1 << 20;

    readonly string? _path;
    readonly Dictionary<string, int> _ints = new();
    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, string> _strings = new();
    // Sections a newer version wrote; kept as they are so a save here does not drop them.
    readonly SortedDictionary<string, JsonElement> _otherSections = new(StringComparer.Ordinal);
    bool _dirty;
    // Set when the file on disk could not be read or kept aside: saving over it would destroy it.
    string? _keepFileReason;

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
            if (string.IsNullOrEmpty(baseDir)) baseDir = Path.GetTempPath();
            dir = Path.Combine(baseDir, "Korvaline");
        }
        return Path.Combine(dir, "preferences.json");
    }

    void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        byte[] bytes;
        try
        {
            long length = new FileInfo(_path).Length;
            bytes = length > MaxFileBytes ? Array.Empty<byte>() : File.ReadAllBytes(_path);
            if (length > MaxFileBytes)
            {
                SetAside($"it is {length} bytes long, more than a preferences file ever is");
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _keepFileReason = "it could not be read at start";
            Log.Error($"Preferences file '{_path}' could not be read ({e.Message}); starting with empty preferences and leaving the file as it is");
            return;
        }

        var ints = new Dictionary<string, int>();
        var floats = new Dictionary<string, float>();
        var strings = new Dictionary<string, string>();
        var others = new List<(string, JsonElement)>();
        try
        {
            Read(bytes, ints, floats, strings, others);
        }
        catch (Exception e)
        {
            // One rule for every way a file can fail to be ours: bad UTF-8 or JSON, a repeated key, a value of
            // the wrong kind or size, nesting too deep. Whatever the reader or the dictionaries throw, the file
            // is kept aside and the game starts with empty preferences.
            SetAside(e.Message);
            return;
        }
        foreach (var kv in ints) _ints[kv.Key] = kv.Value;
        foreach (var kv in floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in strings) _strings[kv.Key] = kv.Value;
        foreach (var (k, v) in others) _otherSections[k] = v;
    }

    /// <summary>Reads the whole file or throws; nothing reaches the store until every entry has been taken.</summary>
    static void Read(byte[] bytes, Dictionary<string, int> ints, Dictionary<string, float> floats, Dictionary<string, string> strings, List<(string, JsonElement)> others)
    {
        var json = bytes.AsMemory();
        // A file saved by a text editor may start with a byte-order mark.
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowDuplicateProperties = false });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
        foreach (var section in root.EnumerateObject())
        {
            switch (section.Name)
            {
                case "ints":
                    foreach (var kv in Entries(section))
                        ints.Add(kv.Name, kv.Value.ValueKind == JsonValueKind.Number && kv.Value.TryGetInt32(out int i) ? i : throw WrongKind(section.Name, kv.Name, "a whole number"));
                    break;
                case "floats":
                    foreach (var kv in Entries(section))
                        floats.Add(kv.Name, kv.Value.ValueKind == JsonValueKind.Number && kv.Value.TryGetSingle(out float f) && float.IsFinite(f) ? f : throw WrongKind(section.Name, kv.Name, "a finite number"));
                    break;
                case "strings":
                    foreach (var kv in Entries(section))
                        strings.Add(kv.Name, kv.Value.ValueKind == JsonValueKind.String ? kv.Value.GetString()! : throw WrongKind(section.Name, kv.Name, "a string"));
                    break;
                default:
                    others.Add((section.Name, section.Value.Clone()));
                    break;
            }
        }
    }

    static JsonElement.ObjectEnumerator Entries(JsonProperty section) =>
        section.Value.ValueKind == JsonValueKind.Object ? section.Value.EnumerateObject() : throw new FormatException($"\"{section.Name}\" is not an object");

    static FormatException WrongKind(string section, string key, string wanted) => new($"\"{section}\".\"{key}\" is not {wanted}");

    void SetAside(string why)
    {
        string aside = _path + ".corrupt";
        try
        {
            File.Copy(_path!, aside, overwrite: true);
            Log.Error($"Preferences file '{_path}' is corrupt ({why}); kept a copy at '{aside}' and starting with empty preferences");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _keepFileReason = "it is corrupt and no copy of it could be kept";
            Log.Error($"Preferences file '{_path}' is corrupt ({why}) and could not be copied to '{aside}' ({e.Message}); starting with empty preferences and leaving the file as it is");
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (_overrides != null && _overrides.TryGetValue(key, out var o)) return o.Kind == PreferenceKind.Int && int.TryParse(o.Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i) ? i : defaultValue;
        return _ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (_overrides != null && _overrides.TryGetValue(key, out var o)) return o.Kind == PreferenceKind.Float && float.TryParse(o.Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f) ? f : defaultValue;
        return _floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (_overrides != null && _overrides.TryGetValue(key, out var o)) return o.Kind == PreferenceKind.String ? o.Value : defaultValue;
        return _strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public bool HasKey(string key) => (_overrides != null && _overrides.TryGetValue(key, out var o) ? o.Kind != PreferenceKind.None : _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key));

    Dictionary<string, (PreferenceKind Kind, string Value)>? _overrides;

    /// <summary>Goes up with every change of a stored value (a cheap way to notice one).</summary>
    public int Version { get; private set; }

    /// <summary>
    /// What is stored under <paramref name="key"/>, as text in the invariant culture; <see cref="PreferenceKind.None"/>
    /// when nothing is (overrides included).
    /// </summary>
    public PreferenceKind Get(string key, out string value)
    {
        value = "";
        if (_overrides != null && _overrides.TryGetValue(key, out var o)) { value = o.Value; return o.Kind; }
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (_ints.TryGetValue(key, out var i)) { value = i.ToString(inv); return PreferenceKind.Int; }
        if (_floats.TryGetValue(key, out var f)) { value = f.ToString("R", inv); return PreferenceKind.Float; }
        if (_strings.TryGetValue(key, out var s)) { value = s; return PreferenceKind.String; }
        return PreferenceKind.None;
    }

    /// <summary>
    /// Reads <paramref name="key"/> as <paramref name="value"/> (of <paramref name="kind"/>; None reads it as not set)
    /// in place of what is stored, until <see cref="ClearOverrides"/>: a replay's own settings while it plays. An
    /// override is never written to the file and leaves the stored value as it is.
    /// </summary>
    public void SetOverride(string key, PreferenceKind kind, string value) => (_overrides ??= new())[key] = (kind, value ?? "");

    public void ClearOverrides() => _overrides = null;

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value; _floats.Remove(key); _strings.Remove(key); _dirty = true; Version++;
    }

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) return;
        if (_floats.TryGetValue(key, out var old) && old == value) return;
        _floats[key] = value; _ints.Remove(key); _strings.Remove(key); _dirty = true; Version++;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        _strings[key] = value; _ints.Remove(key); _floats.Remove(key); _dirty = true; Version++;
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key)) { _dirty = true; Version++; }
    }

    public void DeleteAll()
    {
        _ints.Clear(); _floats.Clear(); _strings.Clear(); _otherSections.Clear(); _dirty = true; Version++;
    }

    internal void FlushIfDirty() { if (_dirty) Flush(); }

    /// <summary>Writes the file now if anything changed. Returns false (and logs) when writing failed.</summary>
    public bool Flush()
    {
        if (!_dirty) return true;
        if (_path == null) { _dirty = false; return true; }
        _dirty = false; // one line per change, not one per frame
        if (_keepFileReason != null)
        {
            Log.Error($"Preferences were not saved to '{_path}': {_keepFileReason}, so it is left as it is");
            return false;
        }
        var root = new JsonObject
        {
            ["ints"] = ToObject(_ints, v => JsonValue.Create(v)),
            ["floats"] = ToObject(_floats, v => JsonValue.Create(v)),
            ["strings"] = ToObject(_strings, v => JsonValue.Create(v)),
        };
        foreach (var kv in _otherSections) root[kv.Key] = JsonNode.Parse(kv.Value.GetRawText());
        var bytes = System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        try { Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to '{_path}': {e.Message}");
            return false;
        }
        if (AtomicFile.TryWrite(_path, bytes, out var error)) return true;
        Log.Error($"Preferences could not be saved to '{_path}': {error}");
        return false;
    }

    static JsonObject ToObject<T>(Dictionary<string, T> d, Func<T, JsonNode?> make)
    {
        var o = new JsonObject();
        foreach (var kv in d.OrderBy(k => k.Key, StringComparer.Ordinal)) o[kv.Key] = make(kv.Value);
        return o;
    }
}
