using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Base of everything on a vehicle that collisions can hurt (engine block, wheels, glass, lamps, trim).
/// Health falls with <see cref="SetDamage"/>, the object dies once at zero and <see cref="RestoreObject"/>
/// brings it back to its initial health.
/// </summary>
public class DamageableObject : Component
{
    /// <summary>Current health; the value at initialisation becomes <see cref="InitHealth"/>.</summary>
    public float Health = 100f;

    /// <summary>Largest damage one <see cref="SetDamage"/> call may take.</summary>
    public float MaxDamage = float.PositiveInfinity;

    /// <summary>Change of health: negative for damage, positive for restoration.</summary>
    public event Action<float>? OnChangeHealthAction;

    public event Action? OnDeathAction;

    public bool IsInited { get; set; }
    public float InitHealth { get; set; }
    public float HealthPercent { get; set; }

    public bool LocalCenterPointIsCalculated { get; private set; }

    [NonSerialized] MeshFilter? _meshFilter;
    [NonSerialized] bool _meshLookedUp;

    /// <summary>The mesh component on the same object, looked up once.</summary>
    public MeshFilter? MeshFilter
    {
        get
        {
            if (!_meshLookedUp || (_meshFilter != null && !_meshFilter.IsAlive))
            {
                _meshFilter = GetComponent<MeshFilter>();
                _meshLookedUp = true;
            }
            return _meshFilter;
        }
    }

    /// <summary>Average of the mesh's vertices in the object's own space.</summary>
    public Vector3 LocalCenterPoint { get; set; }

    public bool IsDead => Health <= 0f;

    protected override void OnCreate()
    {
        InitDamageObject();
        LocalCenterPoint = CalculateLocalCenterPoint();
    }

    public Vector3 CalculateLocalCenterPoint()
    {
        if (LocalCenterPointIsCalculated) return LocalCenterPoint;
        LocalCenterPointIsCalculated = true;
        var mesh = MeshFilter?.SharedMesh;
        if (mesh == null) return Vector3.Zero;
        var v = mesh.Vertices;
        // An empty mesh has no centre; the object's origin is the honest answer.
        if (v.Length == 0) return Vector3.Zero;
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < v.Length; i++) sum += v[i];
        return sum / v.Length;
    }

    public virtual void InitDamageObject()
    {
        if (IsInited) return;
        IsInited = true;
        InitHealth = Health;
        HealthPercent = 1f;
    }

    public float GetClampedDamage(float damage) => MathExtentions.Clamp(damage, 0f, MaxDamage);

    public virtual void SetDamage(float damage)
    {
        damage = GetClampedDamage(damage);
        if (Health <= 0f) return;
        Health -= damage;
        HealthPercent = Percent(Health);
        OnChangeHealthAction.SafeInvoke(-damage);
        if (Health <= 0f)
        {
            OnDeathAction.SafeInvoke();
            DoDeath();
        }
    }

    /// <summary>Takes all remaining health at once.</summary>
    public void Kill()
    {
        if (Health <= 0f) return;
        OnChangeHealthAction.SafeInvoke(-Health);
        HealthPercent = 0f;
        Health = 0f;
        OnDeathAction.SafeInvoke();
        DoDeath();
    }

    /// <summary>Raises the death reaction without touching health.</summary>
    public void Death()
    {
        OnDeathAction.SafeInvoke();
        DoDeath();
    }

    public virtual void DoDeath() { }

    public virtual void RestoreObject()
    {
        float delta = InitHealth - Health;
        if (delta == 0f) return;
        Health = InitHealth;
        HealthPercent = 1f;
        OnChangeHealthAction.SafeInvoke(delta);
    }

    float Percent(float health) => InitHealth > 0f ? Mathx.Clamp01(health / InitHealth) : 0f;
}
