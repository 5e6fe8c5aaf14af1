using System.Reflection;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// Marks a static method <c>void Build(GameHost host)</c> as a scene of the build list. Scenes with a
/// <see cref="BuildIndex"/> take that place; the others follow in name order.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class SceneAttribute : Attribute
{
    public SceneAttribute(string name) { Name = name; }
    public string Name { get; }
    /// <summary>Fixed build index (the shell loads scenes by index); -1 for none.</summary>
    public int BuildIndex { get; init; } = -1;
}

/// <summary>The scene build list of the game, collected from the <see cref="SceneAttribute"/> methods of this assembly.</summary>
public static class SceneCatalog
{
    /// <summary>Name of the driving scene.</summary>
    public const string GameScene = "Oyun Sahnesi";

    public static SceneList Create()
    {
        var found = new List<(SceneAttribute Attr, Action<GameHost> Build)>();
        foreach (var type in typeof(SceneCatalog).Assembly.GetTypes())
        {
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var a = m.GetCustomAttribute<SceneAttribute>();
                if (a == null) continue;
                var p = m.GetParameters();
                if (m.ReturnType != typeof(void) || p.Length != 1 || p[0].ParameterType != typeof(GameHost))
                    throw new InvalidOperationException($"Scene builder {type.Name}.{m.Name} must be static void (GameHost)");
                found.Add((a, m.CreateDelegate<Action<GameHost>>()));
            }
        }

        int maxIndex = found.Count == 0 ? -1 : found.Max(f => f.Attr.BuildIndex);
        var slots = new (SceneAttribute Attr, Action<GameHost> Build)?[Math.Max(maxIndex + 1, 0)];
        var rest = new List<(SceneAttribute Attr, Action<GameHost> Build)>();
        foreach (var f in found)
        {
            if (f.Attr.BuildIndex < 0) { rest.Add(f); continue; }
            if (slots[f.Attr.BuildIndex] != null)
                throw new InvalidOperationException($"Build index {f.Attr.BuildIndex} is taken by two scenes: {slots[f.Attr.BuildIndex]!.Value.Attr.Name} and {f.Attr.Name}");
            slots[f.Attr.BuildIndex] = f;
        }
        rest.Sort((a, b) => string.CompareOrdinal(a.Attr.Name, b.Attr.Name));
        int next = 0;
        var list = new SceneList();
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] is { } s) { list.Add(s.Attr.Name, s.Build); continue; }
            // A gap in the fixed indices is filled by the next free scene, or by an empty one.
            if (next < rest.Count) { var r = rest[next++]; list.Add(r.Attr.Name, r.Build); }
            else list.Add("Empty " + i, static _ => { });
        }
        for (; next < rest.Count; next++) list.Add(rest[next].Attr.Name, rest[next].Build);
        return list;
    }
}
