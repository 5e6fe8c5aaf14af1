using System.Collections;

namespace Korvaline.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The host calls the lifecycle methods in this order:
/// <see cref="OnCreate"/> (once, when the component is on an active live object) → <see cref="OnEnable"/> →
/// <see cref="OnStart"/> (once, before its first per-frame call) → <see cref="OnPhysicsStep"/> /
/// <see cref="OnUpdate"/> / <see cref="OnLateUpdate"/> while enabled and active → <see cref="OnDisable"/> →
/// <see cref="OnDestroy"/> (deferred to the end of the frame).
/// </summary>
public abstract class Component
{
    SceneObject? _object;
    bool _enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool EnabledState;     // OnEnable has run and OnDisable has not
    internal bool DestroyQueued;
    internal bool Destroyed;
    internal bool PendingStart;
    internal long CreationOrder;
    internal ComponentHooks Hooks;
    internal List<Sequence>? Sequences;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object => _object!;
    public Transform Transform => _object!.Transform;
    public string Name => _object?.Name ?? GetType().Name;
    public string Tag => _object?.Tag ?? "";

    internal void Attach(SceneObject o) => _object = o;

    /// <summary>Whether the component runs; toggling it calls <see cref="OnEnable"/> / <see cref="OnDisable"/> on a live active object.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object == null || Destroyed) return;
            var host = _object.Host;
            if (host == null || !Created) return;
            if (value && _object.ActiveInHierarchy) host.EnableComponent(this);
            else if (!value) host.DisableComponent(this);
        }
    }

    /// <summary>False once the component (or its object) has been destroyed.</summary>
    public bool IsAlive => !Destroyed && _object != null && !_object.Destroyed;

    public bool IsActiveAndEnabled => _enabled && IsAlive && _object!.ActiveInHierarchy && EnabledState;

    // ---- lifecycle ----
    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // ---- physics callbacks (raised by the physics layer after each step) ----
    protected virtual void OnContactBegin(Contact contact) { }
    protected virtual void OnContactStay(Contact contact) { }
    protected virtual void OnContactEnd(Contact contact) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnJointBreak(float breakForce) { }


    // ---- entry points the host and the physics layer call ----
    internal void RunOnCreate() => OnCreate();
    internal void RunOnEnable() => OnEnable();
    internal void RunOnStart() => OnStart();
    internal void RunOnUpdate() => OnUpdate();
    internal void RunOnLateUpdate() => OnLateUpdate();
    internal void RunOnPhysicsStep() => OnPhysicsStep();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnContactBegin(Contact contact) => OnContactBegin(contact);
    internal void RunOnContactStay(Contact contact) => OnContactStay(contact);
    internal void RunOnContactEnd(Contact contact) => OnContactEnd(contact);
    internal void RunOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunOnTriggerStay(Collider other) => OnTriggerStay(other);
    internal void RunOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void RunOnJointBreak(float breakForce) => OnJointBreak(breakForce);

    // ---- look-ups, forwarded to the object ----
    public T? GetComponent<T>() where T : class => _object?.GetComponent<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => _object?.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _object?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _object != null ? _object.GetComponentsInChildren<T>(includeInactive) : Array.Empty<T>();
    public T AddComponent<T>() where T : Component, new() => Object.AddComponent<T>();

    // ---- timed sequences ----

    /// <summary>Starts a timed sequence owned by this component; it runs up to its first wait at once.</summary>
    public SequenceHandle StartSequence(IEnumerator routine)
    {
        var host = _object?.Host;
        if (host == null || !IsActiveAndEnabled)
        {
            Log.Warning($"[{Name}] cannot start a timed sequence: {GetType().Name} is not active");
            return SequenceHandle.Finished;
        }
        return host.Sequencer.Start(this, routine);
    }

    public void StopSequence(SequenceHandle? handle)
    {
        if (handle?.Sequence != null && handle.Sequence.Owner == this) handle.Sequence.Stop();
    }

    public void StopAllSequences()
    {
        if (Sequences == null) return;
        for (int i = Sequences.Count - 1; i >= 0; i--) Sequences[i].Stop();
        Sequences.Clear();
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
