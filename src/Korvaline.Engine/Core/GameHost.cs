using System.Reflection;
using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// Runs one game: the scene's objects, the loop, time, sequences and the engine systems. One host per thread
/// (<see cref="Current"/> is per thread, so tests can run hosts side by side).
/// </summary>
public sealed class GameHost : IDisposable
{
    [ThreadStatic] static GameHost? _current;

    /// <summary>The host running on this thread, or null.</summary>
    public static GameHost? Current => _current;

    public readonly HostOptions Options;
    public readonly IWindowBackend Window;
    public readonly IRenderBackend Renderer;
    public readonly IAudioBackend Audio;
    public readonly IInputBackend InputBackend;
    public readonly TimeState TimeState = new();
    /// <summary>The simulation's random source: the same seed and inputs replay the same run.</summary>
    public readonly RandomSource Random;
    /// <summary>Random numbers for looks and sounds only (see <see cref="EffectsRng"/>).</summary>
    public readonly RandomSource EffectsRandom;
    public readonly List<ILogSink> LogSinks = new();
    public readonly SceneManager Scenes;
    public readonly PreferenceStore Preferences;
    public readonly ResourceRegistry Resources = new();
    public readonly AppState App = new();
    internal readonly Sequencer Sequencer;

    internal InputState InputCurrent = new();
    internal InputState InputPrevious = new();
    InputState _rawCurrent = new(), _rawPrevious = new();

    /// <summary>
    /// While set, the game's components see no input at all (a replay drives the cars and the player must not); the
    /// devices' input is still read into <see cref="RawInput"/> for whoever runs the show.
    /// </summary>
    public bool GameInputMuted { get; set; }

    /// <summary>What the input devices reported this frame, muted or not.</summary>
    public InputState RawInput => GameInputMuted ? _rawCurrent : InputCurrent;
    /// <summary>What the input devices reported the frame before.</summary>
    public InputState RawInputPrevious => GameInputMuted ? _rawPrevious : InputPrevious;

    readonly bool[] _rawKeyPresses = new bool[(int)Key.Count];
    readonly bool[] _rawMousePresses = new bool[3];
    float _rawWheel;

    /// <summary>Whether <paramref name="key"/> went down in any frame since the last time this was asked (muted input
    /// only; several frames may run between two looks of whoever reads it).</summary>
    public bool TakeRawKeyPress(Key key)
    {
        if ((uint)key >= (uint)_rawKeyPresses.Length) return false;
        bool pressed = _rawKeyPresses[(int)key];
        _rawKeyPresses[(int)key] = false;
        return pressed;
    }

    /// <summary>Whether the mouse button went down since the last time this was asked (muted input only).</summary>
    public bool TakeRawMousePress(int button)
    {
        if ((uint)button >= 3) return false;
        bool pressed = _rawMousePresses[button];
        _rawMousePresses[button] = false;
        return pressed;
    }

    /// <summary>Mouse wheel turned since the last time this was asked (muted input only).</summary>
    public float TakeRawWheel()
    {
        float w = _rawWheel;
        _rawWheel = 0f;
        return w;
    }

    /// <summary>
    /// Takes over the frames the main loop asks for (a replay viewer runs recorded frames at its own pace): while set,
    /// <see cref="RunFrame"/> hands the loop's frame to it, and the frames it runs itself run as usual.
    /// </summary>
    public IFrameDriver? FrameDriver { get; set; }
    bool _inFrameDriver;

    /// <summary>Frames run without drawing (a replay catching up to a point of its timeline).</summary>
    public bool SkipRendering { get; set; }

    /// <summary>Called in a presentation frame (see <see cref="RunPresentationFrame"/>) before rendering.</summary>
    public event Action<GameHost, float>? PresentationUpdate;
    /// <summary>The input-manager table (named axes and buttons), if one is installed.</summary>
    public IInputAxes? InputAxes { get; set; }

    internal readonly List<SceneObject> Roots = new();
    readonly List<Component> _update = new();
    readonly List<Component> _lateUpdate = new();
    readonly List<Component> _physics = new();
    readonly List<Component> _pendingStart = new();
    readonly List<Component> _pendingStartSwap = new();
    readonly List<object> _destroyQueue = new();
    readonly List<Component> _batchQueue = new();
    // Kept sorted by order (stable: a system joins after those of its order already there).
    readonly List<IEngineSystem> _systems = new();
    // Index of the system a loop over them is calling, -1 outside one: a system joining in front of it moves it on.
    int _systemCursor = -1;
    int _batchDepth;
    bool _dispatchDirty;
    long _creationCounter;
    int _liveObjects;
    readonly System.Diagnostics.Stopwatch _realClock = System.Diagnostics.Stopwatch.StartNew();

    public int ExceptionCount { get; private set; }
    public bool QuitRequested => App.QuitRequested;
    public int LiveObjectCount => _liveObjects;
    public IReadOnlyList<SceneObject> RootObjects => Roots;
    /// <summary>The engine systems in the order they run (see <see cref="SystemOrder"/>).</summary>
    public IReadOnlyList<IEngineSystem> Systems => _systems;

    /// <summary>Raised at the end of every frame, after destruction and scene switches (screenshots, test probes).</summary>
    public event Action<GameHost>? FrameEnded;

    public GameHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Window = Options.Window ?? new NullWindow();
        Renderer = Options.Renderer ?? new NullRenderer();
        Audio = Options.Audio ?? new NullAudio();
        InputBackend = Options.Input ?? new NullInput();
        Random = new RandomSource(Options.Seed);
        EffectsRandom = new RandomSource(Options.Seed ^ 0x5EFFEC7);
        if (!Options.QuietConsole) LogSinks.Add(ConsoleLogSink.Instance);
        LogSinks.AddRange(Options.LogSinks);
        TimeState.FixedDeltaTime = Options.FixedDeltaTime;
        App.IsMobile = Options.IsMobile;
        App.DevMode = Options.DevMode;
        Sequencer = new Sequencer(this);
        Scenes = new SceneManager(this, Options.Scenes ?? new SceneList());
        _current = this;
        Preferences = Options.InMemoryPreferences ? PreferenceStore.InMemory() : new PreferenceStore(Options.PreferencesPath ?? PreferenceStore.DefaultPath());
    }

    /// <summary>Makes this host the current one on the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    public void Dispose()
    {
        var prev = _current;
        _current = this;
        foreach (var s in _systems) s.Shutdown();
        Preferences.Flush();
        _current = prev == this ? null : prev;
    }

    // ---- systems ----
    public void AddSystem(IEngineSystem system) { if (!_systems.Contains(system)) InsertSystem(system); }

    public void RemoveSystem(IEngineSystem system)
    {
        int at = _systems.IndexOf(system);
        if (at < 0) return;
        _systems.RemoveAt(at);
        if (at <= _systemCursor) _systemCursor--;
    }

    void InsertSystem(IEngineSystem system)
    {
        int order = system.Order;
        int at = _systems.Count;
        while (at > 0 && _systems[at - 1].Order > order) at--;
        _systems.Insert(at, system);
        if (at <= _systemCursor) _systemCursor++;
    }

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        for (int i = 0; i < _systems.Count; i++) if (_systems[i] is T t) return t;
        return null;
    }

    /// <summary>The system of type <typeparamref name="T"/>, made by <paramref name="create"/> (given this host) when
    /// there is none. Pass a static lambda: a lambda that captures allocates on every call, and this is called per frame.</summary>
    public T GetOrAddSystem<T>(Func<GameHost, T> create) where T : class, IEngineSystem
    {
        var s = GetSystem<T>();
        if (s != null) return s;
        s = create(this);
        InsertSystem(s);
        return s;
    }

    public T GetOrAddSystem<T>(Func<T> create) where T : class, IEngineSystem
    {
        var s = GetSystem<T>();
        if (s != null) return s;
        s = create();
        InsertSystem(s);
        return s;
    }

    // ---- the loop ----

    /// <summary>Runs frames of a fixed length (headless runs and tests).</summary>
    public void RunFrames(int frames, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) RunFrame(frameSeconds);
    }

    public void RunSeconds(float seconds, float frameSeconds = 1f / 60f)
        => RunFrames((int)MathF.Ceiling(seconds / frameSeconds), frameSeconds);

    /// <summary>
    /// One frame: input → fixed physics steps → per-frame calls → sequences → after-frame calls → render →
    /// end-of-frame sequences → destruction and scene switch.
    /// </summary>
    public void RunFrame(float realDeltaSeconds)
    {
        _current = this;
        if (FrameDriver is { } driver && !_inFrameDriver)
        {
            _inFrameDriver = true;
            try { driver.RunFrame(this, realDeltaSeconds); }
            catch (Exception e) when (!Options.RethrowExceptions) { ReportException(null, driver.GetType().Name + ".RunFrame", e); }
            finally { _inFrameDriver = false; }
            return;
        }
        var ts = TimeState;
        if (!float.IsFinite(realDeltaSeconds) || realDeltaSeconds < 0f) realDeltaSeconds = 0f;
        ts.FrameCount++;
        ts.UnscaledFrameDelta = realDeltaSeconds;
        ts.UnscaledTime += realDeltaSeconds;
        ts.RealTime = Options.Window == null ? ts.UnscaledTime : _realClock.Elapsed.TotalSeconds;
        float capped = MathF.Min(realDeltaSeconds, ts.MaximumDeltaTime);
        float scaled = capped * ts.TimeScale;
        ts.FrameDelta = scaled;

        Window.BeginFrame();
        PollInput(realDeltaSeconds);

        // Fixed steps in game time; the cap above bounds how many one frame can ask for.
        ts.Accumulator += scaled;
        float fdt = ts.FixedDeltaTime;
        for (_systemCursor = 0; _systemCursor < _systems.Count; _systemCursor++) _systems[_systemCursor].BeforePhysicsSteps();
        _systemCursor = -1;
        while (ts.Accumulator >= fdt - 1e-7)
        {
            ts.Accumulator -= fdt;
            PhysicsStep(fdt);
        }
        float alpha = fdt > 0f ? Math.Clamp((float)(ts.Accumulator / fdt), 0f, 1f) : 0f;
        for (_systemCursor = 0; _systemCursor < _systems.Count; _systemCursor++) _systems[_systemCursor].AfterPhysicsSteps(alpha);
        _systemCursor = -1;

        ts.GameTime += scaled;
        RunPendingStarts();
        Dispatch(_update, ComponentHooks.Update);
        Sequencer.Resume(WaitKind.NextFrame);
        Dispatch(_lateUpdate, ComponentHooks.LateUpdate);
        for (_systemCursor = 0; _systemCursor < _systems.Count; _systemCursor++) _systems[_systemCursor].BeforeRender(scaled);
        _systemCursor = -1;
        if (!SkipRendering) Renderer.Render(this);
        Audio.Update(this);
        Sequencer.Resume(WaitKind.EndOfFrame);
        EndOfFrame();
        FrameEnded?.Invoke(this);
    }

    void PollInput(float realDeltaSeconds)
    {
        (InputPrevious, InputCurrent) = (InputCurrent, InputPrevious);
        InputBackend.Poll(InputCurrent);
        if (GameInputMuted)
        {
            (_rawPrevious, _rawCurrent) = (_rawCurrent, _rawPrevious);
            InputCurrent.CopyTo(_rawCurrent);
            _rawCurrent.TypedChars.Clear();
            _rawCurrent.TypedChars.AddRange(InputCurrent.TypedChars);
            for (int k = 0; k < _rawKeyPresses.Length; k++) _rawKeyPresses[k] |= _rawCurrent.Keys[k] && !_rawPrevious.Keys[k];
            for (int b = 0; b < 3; b++) _rawMousePresses[b] |= _rawCurrent.MouseButtons[b] && !_rawPrevious.MouseButtons[b];
            _rawWheel += _rawCurrent.MouseWheel;
            InputCurrent.ClearActions();
        }
        InputAxes?.Update(InputCurrent, InputPrevious, realDeltaSeconds);
    }

    /// <summary>
    /// A frame that only shows: input is read, <see cref="PresentationUpdate"/> runs, the systems prepare and the
    /// renderer draws, but no component, sequence or physics step runs and the game's clock stands still (a paused
    /// or slowed replay is drawn this way between the frames it re-simulates).
    /// </summary>
    public void RunPresentationFrame(float realDeltaSeconds)
    {
        _current = this;
        if (!float.IsFinite(realDeltaSeconds) || realDeltaSeconds < 0f) realDeltaSeconds = 0f;
        Window.BeginFrame();
        PollInput(realDeltaSeconds);
        try { PresentationUpdate?.Invoke(this, realDeltaSeconds); }
        catch (Exception e) when (!Options.RethrowExceptions) { ReportException(null, "PresentationUpdate", e); }
        for (_systemCursor = 0; _systemCursor < _systems.Count; _systemCursor++) _systems[_systemCursor].BeforeRender(0f);
        _systemCursor = -1;
        Renderer.Render(this);
        Audio.Update(this);
        FrameEnded?.Invoke(this);
    }

    void PhysicsStep(float dt)
    {
        var ts = TimeState;
        ts.InPhysicsStep = true;
        ts.FixedTime += dt;
        RunPendingStarts();
        Dispatch(_physics, ComponentHooks.PhysicsStep);
        Sequencer.Resume(WaitKind.PhysicsStep);
        for (_systemCursor = 0; _systemCursor < _systems.Count; _systemCursor++)
        {
            var system = _systems[_systemCursor];
            try { system.FixedStep(dt); }
            catch (Exception e) when (!Options.RethrowExceptions) { ReportException(null, system.GetType().Name + ".FixedStep", e); }
        }
        _systemCursor = -1;
        ts.InPhysicsStep = false;
    }

    void Dispatch(List<Component> list, ComponentHooks hook)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.EnabledState || !c.Started) continue;
            try
            {
                switch (hook)
                {
                    case ComponentHooks.Update: c.RunOnUpdate(); break;
                    case ComponentHooks.LateUpdate: c.RunOnLateUpdate(); break;
                    case ComponentHooks.PhysicsStep: c.RunOnPhysicsStep(); break;
                }
            }
            catch (Exception e) when (!Options.RethrowExceptions)
            {
                ReportException(c, hook.ToString(), e);
            }
        }
    }

    void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _pendingStartSwap.Clear();
            _pendingStartSwap.AddRange(_pendingStart);
            _pendingStart.Clear();
            for (int i = 0; i < _pendingStartSwap.Count; i++)
            {
                var c = _pendingStartSwap[i];
                c.PendingStart = false;
                if (c.Started || !c.EnabledState) continue; // re-queued when next enabled
                c.Started = true;
                Invoke(c, "OnStart", static x => x.RunOnStart());
            }
        }
    }

    internal void ReportException(Component? c, string where, Exception e)
    {
        ExceptionCount++;
        string who = c != null ? $"[{c.Name}] {c.GetType().Name}" : "engine";
        Log.Error($"{who}: exception in {where}: {e}");
    }

    void Invoke(Component c, string where, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) when (!Options.RethrowExceptions) { ReportException(c, where, e); }
    }

    // ---- component lifecycle ----

    /// <summary>Defers the creation calls of objects built inside the batch until all of them exist (scene building, copies).</summary>
    public BatchScope Batch() { _batchDepth++; return new BatchScope(this); }

    public readonly struct BatchScope : IDisposable
    {
        readonly GameHost _host;
        internal BatchScope(GameHost h) => _host = h;
        public void Dispose() => _host.EndBatch();
    }

    void EndBatch()
    {
        if (--_batchDepth > 0) return;
        // Components created by OnCreate calls of this batch are appended and handled in the same loop.
        for (int i = 0; i < _batchQueue.Count; i++) TryCreate(_batchQueue[i]);
        _batchQueue.Clear();
    }

    internal void RegisterObject(SceneObject o) => _liveObjects++;

    internal void OnComponentAdded(Component c)
    {
        if (!c.Object.ActiveInHierarchy) return;
        if (_batchDepth > 0) { _batchQueue.Add(c); return; }
        TryCreate(c);
    }

    internal void OnObjectActivated(SceneObject o)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Destroyed) continue;
            if (!c.Created)
            {
                if (_batchDepth > 0) _batchQueue.Add(c); else TryCreate(c);
            }
            else if (c.Enabled) EnableComponent(c);
        }
    }

    internal void OnObjectDeactivated(SceneObject o)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++) DisableComponent(list[i]);
    }

    void TryCreate(Component c)
    {
        if (c.Created || c.Destroyed || c is Transform) return;
        var o = c.Object;
        if (o.Destroyed || !o.ActiveInHierarchy) return;
        c.Created = true;
        c.CreationOrder = ++_creationCounter;
        c.Hooks = HookCache.Get(c.GetType());
        if ((c.Hooks & ComponentHooks.Update) != 0) _update.Add(c);
        if ((c.Hooks & ComponentHooks.LateUpdate) != 0) _lateUpdate.Add(c);
        if ((c.Hooks & ComponentHooks.PhysicsStep) != 0) _physics.Add(c);
        Invoke(c, "OnCreate", static x => x.RunOnCreate());
        if (c.Enabled && !c.Destroyed && !c.DestroyQueued && c.Object.ActiveInHierarchy) EnableComponent(c);
    }

    internal void EnableComponent(Component c)
    {
        if (c.EnabledState || !c.Created || c.Destroyed || !c.Enabled || !c.Object.ActiveInHierarchy) return;
        c.EnabledState = true;
        Invoke(c, "OnEnable", static x => x.RunOnEnable());
        if (!c.Started && !c.PendingStart && c.EnabledState)
        {
            c.PendingStart = true;
            _pendingStart.Add(c);
        }
    }

    internal void DisableComponent(Component c)
    {
        if (!c.EnabledState) return;
        c.EnabledState = false;
        c.StopAllSequences();
        Invoke(c, "OnDisable", static x => x.RunOnDisable());
    }

    // ---- destruction ----
    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    void EndOfFrame()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject o: DestroyNow(o); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
        if (_dispatchDirty) CompactDispatch();
        Preferences.FlushIfDirty();
        Scenes.ApplyPending();
    }

    void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        DisableComponent(c);
        c.StopAllSequences();
        if (c.Created) Invoke(c, "OnDestroy", static x => x.RunOnDestroy());
        c.Destroyed = true;
        c.Object.ComponentList.Remove(c);
        _dispatchDirty = true;
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.Destroyed) return;
        // Disable the whole subtree first so OnDisable runs everywhere before any OnDestroy.
        DisableSubtree(o);
        DestroySubtree(o);
        var parent = o.Transform.Parent;
        if (parent != null) parent.ChildList.Remove(o.Transform);
        else Roots.Remove(o);
        _dispatchDirty = true;
    }

    void DisableSubtree(SceneObject o)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++) DisableComponent(list[i]);
        var ch = o.Transform.ChildList;
        for (int i = 0; i < ch.Count; i++) DisableSubtree(ch[i].Object);
    }

    void DestroySubtree(SceneObject o)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Destroyed) continue;
            c.StopAllSequences();
            if (c.Created) Invoke(c, "OnDestroy", static x => x.RunOnDestroy());
            c.Destroyed = true;
        }
        o.Destroyed = true;
        o.SetActiveInHierarchyRaw(false);
        _liveObjects--;
        var ch = o.Transform.ChildList;
        for (int i = 0; i < ch.Count; i++) DestroySubtree(ch[i].Object);
    }

    internal static void DestroyTemplate(SceneObject o)
    {
        o.Destroyed = true;
        foreach (var c in o.ComponentList) c.Destroyed = true;
        foreach (var ch in o.Transform.ChildList) DestroyTemplate(ch.Object);
        o.Transform.Parent?.ChildList.Remove(o.Transform);
    }

    void CompactDispatch()
    {
        Compact(_update); Compact(_lateUpdate); Compact(_physics);
        _dispatchDirty = false;
    }

    static void Compact(List<Component> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            if (list[r].Destroyed) continue;
            list[w++] = list[r];
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Destroys every root object that does not survive scene loads (scene switch).</summary>
    internal void UnloadSceneObjects()
    {
        var doomed = new List<SceneObject>();
        foreach (var r in Roots) if (!r.DontDestroyOnLoad) doomed.Add(r);
        foreach (var r in doomed) DestroyNow(r);
        // Anything queued for destruction before the switch is gone too.
        _destroyQueue.Clear();
        CompactDispatch();
        foreach (var s in _systems) s.OnSceneUnloaded();
    }

    // ---- copying ----
    internal SceneObject InstantiateInto(SceneObject original, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        using (Batch())
        {
            var copy = ObjectCloner.Clone(original, this);
            if (parent != null) copy.ChangeParent(parent.Object, false);
            if (position.HasValue || rotation.HasValue)
                copy.Transform.SetPositionAndRotation(position ?? original.Transform.Position, rotation ?? original.Transform.Rotation);
            return copy;
        }
    }

    // ---- finding ----
    internal SceneObject? FindWithTag(string tag)
    {
        SceneObject? found = null;
        foreach (var r in Roots) { found = FindTag(r, tag); if (found != null) break; }
        return found;
    }

    static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.Transform.ChildList) { var f = FindTag(c.Object, tag); if (f != null) return f; }
        return null;
    }

    internal SceneObject[] FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        foreach (var r in Roots) CollectTag(r, tag, result);
        return result.ToArray();
    }

    static void CollectTag(SceneObject o, string tag, List<SceneObject> result)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Tag == tag) result.Add(o);
        foreach (var c in o.Transform.ChildList) CollectTag(c.Object, tag, result);
    }

    internal SceneObject? FindByName(string name)
    {
        foreach (var r in Roots)
        {
            if (r.ActiveInHierarchy && r.Name == name) return r;
            var t = r.Transform.FindDeep(name);
            if (t != null && t.Object.ActiveInHierarchy) return t.Object;
        }
        return null;
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var r in Roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        foreach (var r in Roots) r.GetComponentsInChildren(result, includeInactive);
        return result.ToArray();
    }

    /// <summary>Live components taking per-frame, after-frame and physics-step calls (for diagnostics and benchmarks).</summary>
    public (int Update, int LateUpdate, int Physics, int Sequences) DispatchCounts => (_update.Count, _lateUpdate.Count, _physics.Count, Sequencer.Count);

    static class HookCache
    {
        static readonly Dictionary<Type, ComponentHooks> Cache = new();
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

        public static ComponentHooks Get(Type t)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(t, out var h)) return h;
                h = ComponentHooks.None;
                if (Overrides(t, "OnUpdate")) h |= ComponentHooks.Update;
                if (Overrides(t, "OnLateUpdate")) h |= ComponentHooks.LateUpdate;
                if (Overrides(t, "OnPhysicsStep")) h |= ComponentHooks.PhysicsStep;
                Cache[t] = h;
                return h;
            }
        }

        static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, Flags, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Component);
        }
    }
}
