using System.Numerics;

namespace Korvaline.Engine;

/// <summary>Per-particle values for <see cref="ParticleSystem.Emit(EmitParams, int)"/>; only the values that are set replace the system's own.</summary>
public struct EmitParams
{
    Vector3 _position, _velocity; Color _color; float _size, _lifetime;
    byte _set;

    public Vector3 Position { readonly get => _position; set { _position = value; _set |= 1; } }
    public Vector3 Velocity { readonly get => _velocity; set { _velocity = value; _set |= 2; } }
    public Color StartColor { readonly get => _color; set { _color = value; _set |= 4; } }
    public float StartSize { readonly get => _size; set { _size = value; _set |= 8; } }
    public float StartLifetime { readonly get => _lifetime; set { _lifetime = value; _set |= 16; } }
    /// <summary>When true the shape's random offset is added to an explicit position.</summary>
    public bool ApplyShapeToPosition { get; set; }

    public readonly bool HasPosition => (_set & 1) != 0;
    public readonly bool HasVelocity => (_set & 2) != 0;
    public readonly bool HasStartColor => (_set & 4) != 0;
    public readonly bool HasStartSize => (_set & 8) != 0;
    public readonly bool HasStartLifetime => (_set & 16) != 0;
}
