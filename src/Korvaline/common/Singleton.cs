using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Base of the scene-wide managers: the first live component of a class becomes <see cref="Instance"/>; a later
/// one removes itself at creation. Derived classes that override <see cref="OnCreate"/> call the base first.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>Keep the object alive across scene loads.</summary>
    public bool dontDestroyOnLoad;

    [ThreadStatic] static T? _instance;

    /// <summary>The live instance, or null once its object has been destroyed (or belongs to another run).</summary>
    public static T? Instance
    {
        get
        {
            var i = _instance;
            if (i == null || !i.IsAlive || i.Object.OwnerHost != GameHost.Current) return null;
            return i;
        }
    }

    /// <summary>True for a component that found another instance alive and is removing itself.</summary>
    protected bool IsDuplicate { get; private set; }

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            IsDuplicate = true;
            Enabled = false;
            SceneObject.Destroy(this);
            return;
        }
        _instance = (T)this;
        if (dontDestroyOnLoad) Transform.Root.Object.DontDestroyOnLoad = true;
        InitSingleton();
    }

    /// <summary>Called once on the kept instance at its creation.</summary>
    protected virtual void InitSingleton() { }
}
