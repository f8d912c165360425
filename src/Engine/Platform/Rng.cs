namespace Saltlight.Engine.Platform;

/// <summary>Seedable uniform random numbers (xoshiro128**). One per runtime; tests seed it.</summary>
public sealed class Rng
{
    private uint s0, s1, s2, s3;

    public Rng(int seed) => Seed(seed);

    public void Seed(int seed)
    {
        // splitmix32 spreads the seed over the state
        var x = (uint)seed;
        uint Next()
        {
            x += 0x9e3779b9;
            var z = x;
            z = (z ^ (z >> 16)) * 0x85ebca6b;
            z = (z ^ (z >> 13)) * 0xc2b2ae35;
            return z ^ (z >> 16);
        }
        s0 = Next();
        s1 = Next();
        s2 = Next();
        s3 = Next();
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    public uint NextUInt()
    {
        var result = RotL(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotL(s3, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>Uniform in [0, 1).</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [min, max] for floats.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform integer in [min, max); returns min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }
        return min + (int)(NextUInt() % (uint)(max - min));
    }

    public System.Numerics.Vector2 InsideUnitCircle()
    {
        var angle = Value * MathF.PI * 2f;
        var r = MathF.Sqrt(Value);
        return new System.Numerics.Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
    }
}
