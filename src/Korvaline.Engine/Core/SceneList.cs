namespace Korvaline.Engine;

/// <summary>The build list: index → name → builder. The builder creates the scene's objects in the running host.</summary>
public sealed class SceneList
{
    readonly List<(string Name, Action<GameHost> Build)> _scenes = new();

    public int Count => _scenes.Count;

    /// <summary>Appends a scene; its build index is its position in the list.</summary>
    public SceneList Add(string name, Action<GameHost> build)
    {
        _scenes.Add((name, build));
        return this;
    }

    public string? NameOf(int index) => (uint)index < (uint)_scenes.Count ? _scenes[index].Name : null;

    public int IndexOf(string name)
    {
        for (int i = 0; i < _scenes.Count; i++) if (_scenes[i].Name == name) return i;
        return -1;
    }

    internal Action<GameHost>? BuilderOf(int index) => (uint)index < (uint)_scenes.Count ? _scenes[index].Build : null;
}
