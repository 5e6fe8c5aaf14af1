namespace Korvaline.Engine;

/// <summary>Null-safe liveness checks: a destroyed object or component reads as missing.</summary>
public static class AliveExtensions
{
    public static bool Alive(this Component? c) => c != null && c.IsAlive;
    public static bool Alive(this SceneObject? o) => o != null && o.IsAlive;
}
