/*
 * Keeps colour overrides as id and value pairs in two parallel arrays, live only below _count.
 * Lookups scan them linearly; string overloads first get an id from Shader.PropertyToID. CopyFrom
 * replaces the whole set with another block's.
 */
namespace Korvaline.Engine;

/// <summary>
/// Per-renderer property overrides laid over its materials without touching them (a lamp's fading emission).
/// Holds a few colour values; setting one allocates nothing once its slot exists.
/// </summary>
public sealed class MaterialPropertyBlock
{
    int[] _ids = new int[4];
    Color[] _values = new Color[4];
    int _count;

    public bool IsEmpty => _count == 0;

    public void SetColor(int propertyId, Color value)
    {
        for (int i = 0; i < _count; i++)
            if (_ids[i] == propertyId) { _values[i] = value; return; }
        // Both arrays double together, 4 to 8 at the fifth id, so one index fits both.
        if (_count == _ids.Length)
        {
            Array.Resize(ref _ids, _count * 2);
            Array.Resize(ref _values, _count * 2);
        }
        _ids[_count] = propertyId;
        _values[_count++] = value;
    }

    public void SetColor(string property, Color value) => SetColor(Shader.PropertyToID(property), value);

    public bool TryGetColor(int propertyId, out Color value)
    {
        for (int i = 0; i < _count; i++)
            if (_ids[i] == propertyId) { value = _values[i]; return true; }
        value = default;
        return false;
    }

    /// <summary>
    /// Black can also be a stored value; TryGetColor tells it from a missing id.
    /// </summary>
    public Color GetColor(int propertyId) => TryGetColor(propertyId, out var c) ? c : Color.Black;

    public Color GetColor(string property) => GetColor(Shader.PropertyToID(property));

    public bool HasProperty(int propertyId) => TryGetColor(propertyId, out _);

    /// <summary>
    /// Keeps the arrays for reuse; stale slots from _count on are not read.
    /// </summary>
    public void Clear() => _count = 0;

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        // Old contents can be dropped, since the copies below replace the whole set.
        if (_ids.Length < other._count)
        {
            _ids = new int[other._ids.Length];
            _values = new Color[other._values.Length];
        }
        Array.Copy(other._ids, _ids, other._count);
        Array.Copy(other._values, _values, other._count);
        _count = other._count;
    }
}
