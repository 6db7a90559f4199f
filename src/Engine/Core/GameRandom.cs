using System.Numerics;

namespace Engine;

/// <summary>
/// The complete state of a <see cref="GameRandom"/> (xoshiro128**), a plain value so a run can
/// save it, compare it and put it back to replay the same draws.
/// </summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3)
{
    /// <summary>All zeros is the one state xoshiro can never leave, so it is never a valid state.</summary>
    public bool IsValid => (S0 | S1 | S2 | S3) != 0;
}

/// <summary>
/// The game's one random generator. Its state is explicit and small so a seeded run is
/// reproducible and a caller can save, draw and restore without disturbing the ongoing sequence.
/// xoshiro128** is used because it is fast, allocation-free and has no bias worth noticing in a game.
/// </summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;

    /// <summary>Creates a generator whose sequence is fixed by <paramref name="seed"/>.</summary>
    public GameRandom(int seed) => InitState(seed);

    /// <summary>Restarts the sequence from a seed; seeds are spread with splitmix64 so that
    /// neighbouring seeds (1, 2, 3...) still give unrelated sequences.</summary>
    public void InitState(int seed)
    {
        ulong x = unchecked((ulong)(uint)seed);
        ulong a = SplitMix64(ref x), b = SplitMix64(ref x);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1; // practically unreachable, but a zero state would stick
    }

    /// <summary>The generator's state; setting it makes the following draws repeat those that
    /// followed when the state was read.</summary>
    /// <exception cref="ArgumentException">The all-zero state, which would draw zeros forever.</exception>
    public RandomState State
    {
        get => new(_s0, _s1, _s2, _s3);
        set
        {
            if (!value.IsValid) throw new ArgumentException("A random state of all zeros is not a valid state (it is probably default(RandomState)).", nameof(value));
            (_s0, _s1, _s2, _s3) = (value.S0, value.S1, value.S2, value.S3);
        }
    }

    /// <summary>An integer in [min, max); returns <paramref name="minInclusive"/> when the range is empty.
    /// Uses a 64-bit multiply with rejection (Lemire) so every value is equally likely.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        uint range = unchecked((uint)(maxExclusive - minInclusive));
        ulong m = (ulong)NextUInt() * range;
        uint low = (uint)m;
        if (low < range)
        {
            uint threshold = unchecked(0u - range) % range;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * range;
                low = (uint)m;
            }
        }
        return unchecked(minInclusive + (int)(uint)(m >> 32));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * Value;

    /// <summary>A float in [0, 1], both ends included (24 bits, the precision of a float).</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>A point uniformly inside (or on) the unit sphere, by rejection from the cube.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Signed(), Signed(), Signed());
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A point uniformly inside (or on) the unit circle, by rejection from the square.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Signed(), Signed());
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    private float Signed() => Value * 2f - 1f;

    private uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    private static ulong SplitMix64(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
