namespace Korvaline.Engine;

/// <summary>Named resources packed with the application (the "Settings" record is one), made on first load and kept.</summary>
public sealed class ResourceRegistry
{
    readonly Dictionary<string, Func<object>> _factories = new();
    readonly Dictionary<string, object> _loaded = new();

    public void Register(string name, Func<object> factory)
    {
        _factories[name] = factory;
        _loaded.Remove(name);
    }

    public T? Load<T>(string name) where T : class
    {
        if (_loaded.TryGetValue(name, out var o)) return o as T;
        if (!_factories.TryGetValue(name, out var f))
        {
            Log.Error($"Resource '{name}' not found");
            return null;
        }
        o = f();
        _loaded[name] = o;
        return o as T;
    }

    public bool Contains(string name) => _factories.ContainsKey(name);

    /// <summary>Forgets the loaded instance; the next load makes it anew.</summary>
    public void Unload(string name) => _loaded.Remove(name);
}
