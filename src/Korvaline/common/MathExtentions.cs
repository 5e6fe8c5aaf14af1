using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>Numeric helpers with exact clamping and rounding rules.</summary>
public static class MathExtentions
{
    public static float Abs(float value) => MathF.Abs(value);
    public static int Abs(int value) => value == int.MinValue ? int.MaxValue : Math.Abs(value);

    /// <summary><paramref name="value"/> clamped to 0..1; NaN gives 0.</summary>
    public static float Clamp(float value) => value > 0f ? (value < 1f ? value : 1f) : 0f;

    /// <summary>min when value is below it or NaN, max when above, else value.</summary>
    public static float Clamp(float value, float minValue, float maxValue)
    {
        if (!(value >= minValue)) return minValue;
        if (value > maxValue) return maxValue;
        return value;
    }

    public static float AbsClamp(float value) => MathF.Min(MathF.Abs(value), 1f);

    /// <summary>Wraps an index into minValue..maxValue inclusive (cycling lists).</summary>
    public static int Repeat(int value, int minValue, int maxValue)
    {
        // In long: the span of the whole int range and value − minValue do not fit in an int.
        long range = (long)maxValue - minValue + 1;
        if (range <= 0) return minValue;
        long r = ((long)value - minValue) % range;
        if (r < 0) r += range;
        return (int)(r + minValue);
    }

    /// <summary>Nearest integer, halves to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static int ToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}

public static class MaskExtentions
{
    public static bool LayerInMask(int mask, int layer) => (uint)layer < 32 && (mask & (1 << layer)) != 0;
}

public static class OtherExtentions
{
    public static void SetActive(this Component component, bool value) => component.Object.SetActive(value);

    /// <summary>Sets the layer of the object and all its descendants, depth first.</summary>
    public static void SetLayerRecursively(this SceneObject obj, int layer)
    {
        obj.Layer = layer;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].Object.SetLayerRecursively(layer);
    }
}

public static class TransformExtensions
{
    /// <summary>True when <paramref name="parent"/> is a strict ancestor of <paramref name="tr"/>.</summary>
    public static bool CheckParent(this Transform tr, Transform parent)
    {
        for (var p = tr.Parent; p != null; p = p.Parent) if (p == parent) return true;
        return false;
    }

    /// <summary>Among the strict ancestors carrying a <typeparamref name="T"/>, the one nearest the root.</summary>
    public static T? GetTopmostParentComponent<T>(this Transform tr) where T : class
    {
        T? found = null;
        for (var p = tr.Parent; p != null; p = p.Parent)
        {
            var c = p.Object.GetComponent<T>();
            if (c != null) found = c;
        }
        return found;
    }

    public static void SetGlobalX(this Transform t, float v) { var p = t.Position; p.X = v; t.Position = p; }
    public static void SetGlobalY(this Transform t, float v) { var p = t.Position; p.Y = v; t.Position = p; }
    public static void SetGlobalZ(this Transform t, float v) { var p = t.Position; p.Z = v; t.Position = p; }
    public static void SetLocalX(this Transform t, float v) { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }
    public static void SetLocalY(this Transform t, float v) { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }
    public static void SetLocalZ(this Transform t, float v) { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; }
}

public static class VectorExtentions
{
    public static Vector3 ZeroHeight(this Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Frame-rate independent follow of a moving target.</summary>
    public static Vector3 SuperSmoothLerp(Vector3 currentPos, Vector3 targetOldPos, Vector3 targetCurrentPos, float time, float speed)
    {
        float st = speed * time;
        if (st == 0f) return currentPos;
        var f = (targetCurrentPos - targetOldPos) / st;
        return targetCurrentPos - f + (currentPos - targetOldPos + f) * MathF.Exp(-st);
    }
}

public static class ArrayExtentions
{
    /// <summary>A new array one longer with <paramref name="item"/> appended; a missing array gives one element.</summary>
    public static T[] Add<T>(this T[]? array, T item)
    {
        if (array == null || array.Length == 0) return new[] { item };
        var r = new T[array.Length + 1];
        Array.Copy(array, r, array.Length);
        r[^1] = item;
        return r;
    }
}
