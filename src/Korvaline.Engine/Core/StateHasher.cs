using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvaline.Engine;

/// <summary>
/// A 64-bit hash over the exact bits of simulation values: two runs that hash equal went through the same floats.
/// An optional trace writes every value with its label, so two traces can be compared line by line to find the
/// first value that differs.
/// </summary>
public sealed class StateHasher
{
    ulong _h = Start;
    const ulong Start = 0x84222325CBF29CE4UL;

    /// <summary>When set, every value is also written here as "label value" (slow; for finding a divergence).</summary>
    public TextWriter? Trace { get; set; }

    public ulong Value => Finish(_h);

    public void Reset() => _h = Start;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(ulong v)
    {
        _h ^= v;
        _h *= 0x9E3779B97F4A7C15UL;
        _h ^= _h >> 29;
    }

    public void Add(string label, ulong v) { Add(v); Trace?.WriteLine($"{label} {v:X16}"); }
    public void Add(string label, long v) { Add((ulong)v); Trace?.WriteLine($"{label} {v}"); }
    public void Add(string label, int v) { Add((ulong)(uint)v); Trace?.WriteLine($"{label} {v}"); }
    public void Add(string label, bool v) { Add(v ? 1UL : 0UL); Trace?.WriteLine($"{label} {v}"); }

    public void Add(string label, float v)
    {
        Add(BitConverter.SingleToUInt32Bits(v));
        Trace?.WriteLine($"{label} {v:R} ({BitConverter.SingleToUInt32Bits(v):X8})");
    }

    public void Add(string label, double v)
    {
        Add(BitConverter.DoubleToUInt64Bits(v));
        Trace?.WriteLine($"{label} {v:R} ({BitConverter.DoubleToUInt64Bits(v):X16})");
    }

    public void Add(string label, Vector3 v)
    {
        Add(BitConverter.SingleToUInt32Bits(v.X) | (ulong)BitConverter.SingleToUInt32Bits(v.Y) << 32);
        Add(BitConverter.SingleToUInt32Bits(v.Z));
        Trace?.WriteLine($"{label} {v.X:R} {v.Y:R} {v.Z:R} ({BitConverter.SingleToUInt32Bits(v.X):X8} {BitConverter.SingleToUInt32Bits(v.Y):X8} {BitConverter.SingleToUInt32Bits(v.Z):X8})");
    }

    public void Add(string label, Quaternion q)
    {
        Add(BitConverter.SingleToUInt32Bits(q.X) | (ulong)BitConverter.SingleToUInt32Bits(q.Y) << 32);
        Add(BitConverter.SingleToUInt32Bits(q.Z) | (ulong)BitConverter.SingleToUInt32Bits(q.W) << 32);
        Trace?.WriteLine($"{label} {q.X:R} {q.Y:R} {q.Z:R} {q.W:R}");
    }

    static ulong Finish(ulong h)
    {
        h ^= h >> 33; h *= 0xFF51AFD7ED558CCDUL;
        h ^= h >> 33; h *= 0xC4CEB9FE1A85EC53UL;
        return h ^ (h >> 33);
    }
}
