namespace Korvaline.Engine;

/// <summary>Loads scenes by build index or name; switches happen at the end of the frame.</summary>
public sealed class SceneManager
{
    readonly GameHost _host;
    public readonly SceneList List;
    int _pendingIndex = -1;
    SceneLoadOperation? _async;

    public int ActiveSceneIndex { get; private set; } = -1;
    public string ActiveSceneName => List.NameOf(ActiveSceneIndex) ?? "";
    /// <summary>The index active before the last switch (-1 at start).</summary>
    public int PreviousSceneIndex { get; private set; } = -1;
    /// <summary>Raised after a scene has been built (index).</summary>
    public event Action<int>? SceneLoaded;
    /// <summary>Raised when the old scene is gone and the new one (index) is about to be built: what is created now
    /// comes before everything the scene makes.</summary>
    public event Action<int>? SceneLoading;

    internal SceneManager(GameHost host, SceneList list) { _host = host; List = list; }

    public bool LoadScene(int index)
    {
        if (List.BuilderOf(index) == null)
        {
            Log.Error($"Scene with build index {index} is not in the build list");
            return false;
        }
        _pendingIndex = index;
        return true;
    }

    public bool LoadScene(string name)
    {
        int index = List.IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' is not in the build list");
            return false;
        }
        return LoadScene(index);
    }

    /// <summary>Loads over a few frames, reporting progress; null when the scene is unknown.</summary>
    public SceneLoadOperation? LoadSceneAsync(int index)
    {
        if (List.BuilderOf(index) == null)
        {
            Log.Error($"Scene with build index {index} is not in the build list");
            return null;
        }
        _async = new SceneLoadOperation { TargetIndex = index, FramesLeft = 3 };
        return _async;
    }

    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        int index = List.IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' is not in the build list");
            return null;
        }
        return LoadSceneAsync(index);
    }

    public void Reload()
    {
        if (ActiveSceneIndex >= 0) LoadScene(ActiveSceneIndex);
    }

    /// <summary>Loads at once (start-up, tests); game code uses <see cref="LoadScene(int)"/>, applied at the end of the frame.</summary>
    /// <summary>
    /// Runs the new scene's collider preparation (a shape for every collider and terrain triangle, the costliest part
    /// of a town's first frame). Null runs it at once; a window runs it on a worker while it uploads meshes.
    /// </summary>
    public Action<Action>? PrepareColliders { get; set; }

    public void LoadNow(int index)
    {
        if (List.BuilderOf(index) == null)
        {
            Log.Error($"Scene with build index {index} is not in the build list");
            return;
        }
        Switch(index);
    }

    internal void ApplyPending()
    {
        if (_async != null)
        {
            var op = _async;
            if (op.FramesLeft > 0)
            {
                op.FramesLeft--;
                op.Progress = MathF.Min(0.9f, op.Progress + 0.3f);
            }
            else if (op.AllowSceneActivation)
            {
                _async = null;
                Switch(op.TargetIndex);
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted();
                _pendingIndex = -1;
                return;
            }
        }
        if (_pendingIndex < 0) return;
        int idx = _pendingIndex;
        _pendingIndex = -1;
        _async = null;
        Switch(idx);
    }

    void Switch(int index)
    {
        _host.UnloadSceneObjects();
        PreviousSceneIndex = ActiveSceneIndex;
        ActiveSceneIndex = index;
        _host.TimeState.SceneLoadTime = _host.TimeState.GameTime;
        SceneLoading?.Invoke(index);
        var build = List.BuilderOf(index)!;
        using (_host.Batch())
        {
            try { build(_host); }
            catch (Exception e) when (!_host.Options.RethrowExceptions)
            {
                _host.ReportException(null, $"building scene '{List.NameOf(index)}'", e);
            }
        }
        // The colliders get their shapes now, as the first step or query would otherwise do; the same moment on
        // every path (window, headless, replay check), so shapes are made in the same order everywhere.
        if (_host.GetSystem<PhysicsWorld>() is { } physics)
        {
            try
            {
                if (PrepareColliders != null) PrepareColliders(physics.Refresh);
                else physics.Refresh();
            }
            catch (Exception e) when (!_host.Options.RethrowExceptions)
            {
                _host.ReportException(null, $"preparing the colliders of scene '{List.NameOf(index)}'", e);
            }
        }
        SceneLoaded?.Invoke(index);
    }
}
