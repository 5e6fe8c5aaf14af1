namespace Korvaline.Engine;

/// <summary>Named animation parameters (bool and float) that visuals and game code share.</summary>
public sealed class Animator : Component
{
    // Copies of an object start with their own tables holding the same values (see OnCreate).
    Dictionary<int, float> _floats = new();
    Dictionary<int, bool> _bools = new();
    Dictionary<int, string> _names = new();

    /// <summary>Raised after a parameter changes value (name of the parameter).</summary>
    public event Action<string>? ParameterChanged;

    /// <summary>A stable identifier for a parameter name (the same as <see cref="Shader.PropertyToID"/>).</summary>
    public static int StringToHash(string name) => Shader.PropertyToID(name);

    protected override void OnCreate()
    {
        // A copied animator starts with its own tables (same values).
        _floats = new Dictionary<int, float>(_floats);
        _bools = new Dictionary<int, bool>(_bools);
        _names = new Dictionary<int, string>(_names);
    }

    int Id(string name)
    {
        int id = StringToHash(name);
        _names.TryAdd(id, name);
        return id;
    }

    public void SetBool(string name, bool value) => SetBool(Id(name), value);
    public void SetBool(int id, bool value)
    {
        if (_bools.TryGetValue(id, out bool old) && old == value) return;
        _bools[id] = value;
        Raise(id);
    }
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => _bools.TryGetValue(id, out bool v) && v;

    public void SetFloat(string name, float value) => SetFloat(Id(name), value);
    public void SetFloat(int id, float value)
    {
        if (_floats.TryGetValue(id, out float old) && old == value) return;
        _floats[id] = value;
        Raise(id);
    }
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => _floats.TryGetValue(id, out float v) ? v : 0f;

    public bool HasParameter(string name) { int id = StringToHash(name); return _bools.ContainsKey(id) || _floats.ContainsKey(id); }

    void Raise(int id)
    {
        if (ParameterChanged == null || !_names.TryGetValue(id, out var n)) return;
        try { ParameterChanged(n); }
        catch (Exception e) { Log.Error($"[{Name}] Animator.ParameterChanged handler failed: {e.Message}"); }
    }
}
