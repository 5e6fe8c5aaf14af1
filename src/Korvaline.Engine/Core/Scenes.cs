/*
 * Forwards scene requests and queries to the scene manager of whichever host is running, looked up
 * afresh on each call. With no host, loads give false or null, Reload does nothing, the name is
 * empty, indices are -1 and the count is 0.
 */
namespace Korvaline.Engine;

/// <summary>Static view of the running host's scenes.</summary>
public static class Scenes
{
    static SceneManager? M => GameHost.Current?.Scenes;
    public static bool LoadScene(int index) => M?.LoadScene(index) ?? false;
    public static bool LoadScene(string name) => M?.LoadScene(name) ?? false;
    public static SceneLoadOperation? LoadSceneAsync(int index) => M?.LoadSceneAsync(index);
    public static SceneLoadOperation? LoadSceneAsync(string name) => M?.LoadSceneAsync(name);
    public static void Reload() => M?.Reload();
    public static int ActiveSceneIndex => M?.ActiveSceneIndex ?? -1;
    public static string ActiveSceneName => M?.ActiveSceneName ?? "";
    public static int PreviousSceneIndex => M?.PreviousSceneIndex ?? -1;
    public static int SceneCount => M?.List.Count ?? 0;
}
