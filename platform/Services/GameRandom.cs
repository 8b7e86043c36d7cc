using System.Numerics;

namespace Boonjar.Platform.Services;

/// <summary>
/// The game's one seedable random source (xoshiro128**). Our own generator, so that a seed
/// gives the same sequence on every runtime version and every machine.
/// </summary>
public sealed class GameRandom
{
    private const double InverseMaxUInt = 1.0 / uint.MaxValue;

    private uint _s0, _s1, _s2, _s3;

    public GameRandom(int seed)
    {
        // SplitMix64 spreads any seed, 0 included, over the whole state.
        ulong x = unchecked((ulong)(uint)seed);
        ulong a = SplitMix64(ref x);
        ulong b = SplitMix64(ref x);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
            _s0 = 1; // the all-zero state would only ever give zeros
    }

    /// <summary>Starts from a raw generator state, for checks against the published generator.</summary>
    internal GameRandom(uint s0, uint s1, uint s2, uint s3)
    {
        _s0 = s0;
        _s1 = s1;
        _s2 = s2;
        _s3 = s3;
        if ((_s0 | _s1 | _s2 | _s3) == 0)
            _s0 = 1;
    }

    /// <summary>A uniform draw over the whole range of uint.</summary>
    public uint NextUInt()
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

    /// <summary>A uniform integer in [min, max); <paramref name="minInclusive"/> when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        uint span = unchecked((uint)(maxExclusive - minInclusive));

        // Lemire's multiply-and-reject: no modulo bias, rarely a second draw.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = unchecked(0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return unchecked(minInclusive + (int)(m >> 32));
    }

    /// <summary>A uniform float over [min, max] with both ends reachable. The order of the ends does not matter.</summary>
    public float Range(float min, float max)
    {
        return FromDraw(NextUInt(), min, max);
    }

    /// <summary>Maps a draw onto [min, max]: 0 gives min and uint.MaxValue gives max exactly.</summary>
    internal static float FromDraw(uint draw, float min, float max)
    {
        if (float.IsNaN(min) || float.IsNaN(max))
            return min;
        double t = draw * InverseMaxUInt;
        float value = (float)(min + ((double)max - min) * t);
        float lo = Math.Min(min, max);
        float hi = Math.Max(min, max);
        return value < lo ? lo : value > hi ? hi : value;
    }

    /// <summary>A uniform float over [0, 1], both ends included.</summary>
    public float Value => FromDraw(NextUInt(), 0f, 1f);

    private static ulong SplitMix64(ref ulong x)
    {
        unchecked
        {
            ulong z = x += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}
