using System.Numerics;

namespace Korvaline.Engine;

/// <summary>Seedable pseudo-random source (xoshiro128**): the same seed replays the same numbers.</summary>
public sealed class RandomSource
{
    uint _s0, _s1, _s2, _s3;

    public RandomSource(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        // splitmix32 to spread the seed over the state
        uint z = (uint)seed;
        _s0 = Mix(ref z); _s1 = Mix(ref z); _s2 = Mix(ref z); _s3 = Mix(ref z);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>The generator's whole state (for state hashes and snapshots).</summary>
    public void GetState(out uint s0, out uint s1, out uint s2, out uint s3) { s0 = _s0; s1 = _s1; s2 = _s2; s3 = _s3; }

    /// <summary>Puts back a state read by <see cref="GetState"/>; an all-zero state (which never comes out) is refused.</summary>
    public bool SetState(uint s0, uint s1, uint s2, uint s3)
    {
        if ((s0 | s1 | s2 | s3) == 0) return false;
        _s0 = s0; _s1 = s1; _s2 = s2; _s3 = s3;
        return true;
    }

    static uint Mix(ref uint z)
    {
        z += 0x9E3779B9u;
        uint x = z;
        x = (x ^ (x >> 16)) * 0x85EBCA6Bu;
        x = (x ^ (x >> 13)) * 0xC2B2AE35u;
        return x ^ (x >> 16);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Uniform in 0..1, both ends included.</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>Uniform float in min..max (inclusive).</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform integer in min..max-1; min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    public Vector3 InsideUnitSphere
    {
        get
        {
            for (int i = 0; i < 32; i++)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
            return Vector3.Zero;
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            var v = InsideUnitSphere;
            return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitY;
        }
    }
}
