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
    /// <summary>Shown in the player's scene list (the others are developer rooms, listed with --dev).</summary>
    public bool Player { get; init; }
    /// <summary>What the player's list calls the scene; null shows its name.</summary>
    public string? Title { get; init; }
    /// <summary>Place in the player's list (lower first; ties by name).</summary>
    public int Order { get; init; }
    /// <summary>A screen of the application shell: it has its own ways on and back, no pause menu, and the scene
    /// lists of the menus leave it out.</summary>
    public bool Shell { get; init; }
}

/// <summary>One scene of the build list as the menus and the command line show it.</summary>
public sealed record SceneInfo(string Name, int BuildIndex, bool Player, string Title, int Order);

/// <summary>The scene build list of the game, collected from the <see cref="SceneAttribute"/> methods of this assembly.</summary>
public static class SceneCatalog
{
    /// <summary>Name of the driving scene.</summary>
    public const string GameScene = "Oyun Sahnesi";

    /// <summary>
    /// The scenes to list: the player's scenes in their order, or with <paramref name="dev"/> every scene of
    /// the build list (player scenes first, then the rest by build index).
    /// </summary>
    public static IReadOnlyList<SceneInfo> Listed(bool dev)
    {
        var list = Create();
        var attrs = Attributes();
        var all = new List<SceneInfo>();
        for (int i = 0; i < list.Count; i++)
        {
            string name = list.NameOf(i) ?? "";
            attrs.TryGetValue(name, out var a);
            all.Add(new SceneInfo(name, i, a?.Player ?? false, a?.Title ?? name, a?.Order ?? 0));
        }
        var players = all.Where(s => s.Player).OrderBy(s => s.Order).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        if (!dev) return players;
        players.AddRange(all.Where(s => !s.Player));
        return players;
    }

    /// <summary>Whether the scene is one of the shell's own screens (start, mode menu, loading, countdown, offline).</summary>
    public static bool IsShellScreen(string name) => Attributes().TryGetValue(name, out var a) && a.Shell;

    /// <summary>Whether the scene is in the player's list.</summary>
    public static bool IsPlayerScene(string name) => Attributes().TryGetValue(name, out var a) && a.Player;

    static Dictionary<string, SceneAttribute>? _attributes;

    static Dictionary<string, SceneAttribute> Attributes() => _attributes ??= CollectAttributes();

    static Dictionary<string, SceneAttribute> CollectAttributes()
    {
        var d = new Dictionary<string, SceneAttribute>(StringComparer.Ordinal);
        foreach (var (a, _) in Found()) d[a.Name] = a;
        return d;
    }

    static List<(SceneAttribute Attr, Action<GameHost> Build)> Found()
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
        return found;
    }

    /// <summary>
    /// The build list. Every scene starts with the player's stored options applied, and every scene but the shell's
    /// screens gets the pause menu (with its way back to the start screen) when it did not build one itself.
    /// </summary>
    public static SceneList Create()
    {
        var found = Found();
        for (int i = 0; i < found.Count; i++)
        {
            var (attr, build) = found[i];
            found[i] = (attr, Wrap(build, attr.Shell));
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
            else list.Add("Empty " + i, Wrap(static _ => { }, shell: false));
        }
        for (; next < rest.Count; next++) list.Add(rest[next].Attr.Name, rest[next].Build);
        return list;
    }

    static Action<GameHost> Wrap(Action<GameHost> build, bool shell) => host =>
    {
        GameOptions.For(host).ApplyStored();
        build(host);
        if (!shell && SceneObject.FindObjectOfType<PauseMenu>(includeInactive: true) == null) WidgetLayouts.AddEscapeMenu(hint: false);
    };
}
