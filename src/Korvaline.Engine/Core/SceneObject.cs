using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// A node of the scene: name, tag, layer, active flag, a <see cref="Transform"/> and components.
/// A live object belongs to the running host; a template (see <see cref="CreateTemplate(string)"/>) lives outside the
/// scene, runs nothing, and is copied into the scene by <see cref="Instantiate(SceneObject)"/>.
/// </summary>
public sealed class SceneObject
{
    internal GameHost? Host;

    /// <summary>The host this object lives in; null for a template or a destroyed object.</summary>
    public GameHost? OwnerHost => Host;
    internal readonly List<Component> ComponentList = new();
    bool _activeSelf = true;
    bool _activeInHierarchy;
    int _layer;
    internal bool Destroyed;
    internal bool DestroyQueued;
    static int _nextId;

    public string Name;
    public string Tag = "Untagged";
    public readonly int InstanceId = Interlocked.Increment(ref _nextId);
    public Transform Transform { get; }

    /// <summary>Keep this object (a root) alive across scene loads.</summary>
    public bool DontDestroyOnLoad { get; set; }

    /// <summary>Creates a live object at the root of the running scene, or a template when no host runs.</summary>
    public SceneObject(string name = "Object") : this(name, GameHost.Current, null) { }

    /// <summary>Creates a live object under <paramref name="parent"/> (local pose at identity).</summary>
    public SceneObject(string name, Transform? parent) : this(name, parent?.Object.Host ?? GameHost.Current, parent) { }

    internal SceneObject(string name, GameHost? host, Transform? parent, bool registerAsRoot = true)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        if (parent != null) host = parent.Object.Host;
        Host = host;
        if (parent != null)
        {
            Transform.SetParentRaw(parent, false);
            _activeInHierarchy = parent.Object._activeInHierarchy;
        }
        else
        {
            _activeInHierarchy = host != null;
            if (host != null && registerAsRoot) host.Roots.Add(this);
        }
        if (host != null) host.RegisterObject(this);
    }

    /// <summary>A template object: outside the scene, its components never run until it is copied.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, null);

    /// <summary>A template child under a template parent.</summary>
    public static SceneObject CreateTemplate(string name, Transform parent)
    {
        if (parent.Object.Host != null)
        {
            Log.Error($"[{name}] a template cannot be created under the live object {parent.Name}");
            return new SceneObject(name, null, null);
        }
        return new SceneObject(name, null, parent);
    }

    public bool IsTemplate => Host == null;
    public bool IsAlive => !Destroyed;

    public int Layer
    {
        get => _layer;
        set => _layer = Math.Clamp(value, 0, 31);
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active (templates are never active in the hierarchy).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || Destroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches an already-constructed component (used by cloning and by content builders).</summary>
    public Component AddComponent(Component c)
    {
        if (c is Transform)
        {
            Log.Error($"[{Name}] a second Transform cannot be added");
            return Transform;
        }
        c.Attach(this);
        ComponentList.Add(c);
        Host?.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].Destroyed) results.Add(t);
    }

    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>This object's component, else the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.Object;
            if (!includeInactive && !o.IsActiveOrTemplate) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>First match in this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsActiveOrTemplate) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].Object.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>All matches in this object and its descendants, depth first (inactive ones only when asked).</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(result, includeInactive);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsActiveOrTemplate) return;
        GetComponents(results);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Object.GetComponentsInChildren(results, includeInactive);
    }

    // A template's objects count as "active" for look-ups by their own flag, since nothing there is in a scene.
    bool IsActiveOrTemplate => Host == null ? ActiveSelfChain : _activeInHierarchy;

    bool ActiveSelfChain
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent) if (!t.Object._activeSelf) return false;
            return true;
        }
    }

    // ---- hierarchy changes ----
    internal void ChangeParent(SceneObject? parent, bool worldPositionStays)
    {
        if (parent != null && parent.Host != Host)
        {
            Log.Error($"[{Name}] cannot be parented under {parent.Name}: one is a template and the other is live");
            return;
        }
        bool wasRoot = Transform.Parent == null;
        Transform.SetParentRaw(parent?.Transform, worldPositionStays);
        if (Host != null)
        {
            if (wasRoot && parent != null) Host.Roots.Remove(this);
            else if (!wasRoot && parent == null) Host.Roots.Add(this);
        }
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool parentActive = Transform.Parent == null ? Host != null : Transform.Parent.Object._activeInHierarchy;
        bool now = _activeSelf && parentActive && !Destroyed && Host != null;
        if (now == _activeInHierarchy)
        {
            // Our own state did not change, so neither did our children's.
            return;
        }
        _activeInHierarchy = now;
        if (Host != null)
        {
            if (now) Host.OnObjectActivated(this);
            else Host.OnObjectDeactivated(this);
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Object.RefreshActive();
    }

    internal void SetActiveInHierarchyRaw(bool value) => _activeInHierarchy = value;
    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    // ---- creation, copying, destruction, finding ----

    /// <summary>Copies a template or a live object (its whole subtree) into the running scene.</summary>
    public static SceneObject Instantiate(SceneObject original) => Instantiate(original, null, null, null);

    public static SceneObject Instantiate(SceneObject original, Transform? parent) => Instantiate(original, null, null, parent);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation) => Instantiate(original, position, rotation, null);

    public static SceneObject Instantiate(SceneObject original, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var host = parent?.Object.Host ?? GameHost.Current;
        if (host == null)
        {
            Log.Error($"[{original.Name}] cannot be copied into a scene: no scene is running");
            return ObjectCloner.Clone(original, null);
        }
        return host.InstantiateInto(original, position, rotation, parent);
    }

    /// <summary>Copies the object of <paramref name="component"/> and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T component, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(component.Object, position, rotation, parent);
        return (T)ObjectCloner.FindCounterpart(component.Object, copy, component)!;
    }

    /// <summary>Copies the subtree into a new template (nothing runs).</summary>
    public static SceneObject CloneAsTemplate(SceneObject original) => ObjectCloner.Clone(original, null);

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.Destroyed || obj.DestroyQueued) return;
        if (obj.Host == null) { GameHost.DestroyTemplate(obj); return; }
        obj.DestroyQueued = true;
        obj.Host.QueueDestroy(obj);
    }

    /// <summary>Destroys the component at the end of the frame (a Transform cannot be destroyed alone).</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.Destroyed || c.DestroyQueued) return;
        if (c is Transform) { Destroy(c.Object); return; }
        var host = c.Object.Host;
        if (host == null) { c.Destroyed = true; c.Object.ComponentList.Remove(c); return; }
        c.DestroyQueued = true;
        host.QueueDestroy(c);
    }

    /// <summary>Destroys now (scene unload and internal clean-up); prefer <see cref="Destroy(SceneObject?)"/> in game code.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.Destroyed) return;
        if (obj.Host == null) { GameHost.DestroyTemplate(obj); return; }
        obj.Host.DestroyNow(obj);
    }

    public static SceneObject? FindWithTag(string tag) => GameHost.Current?.FindWithTag(tag);

    public static SceneObject[] FindObjectsWithTag(string tag) => GameHost.Current?.FindAllWithTag(tag) ?? Array.Empty<SceneObject>();

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => GameHost.Current?.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => GameHost.Current?.FindObjectsOfType<T>(includeInactive) ?? Array.Empty<T>();

    public static SceneObject? Find(string name) => GameHost.Current?.FindByName(name);

    public override string ToString() => Name;
}
