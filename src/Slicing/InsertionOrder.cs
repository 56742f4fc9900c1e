using System.Numerics;

/// <summary>
/// The order in which large point sets go into the triangulation: biased randomised rounds (each point drawn into
/// the last round with chance 1/2, into the one before with 1/4, and so on), and within each round the order of a
/// Hilbert curve over the unit square.
/// </summary>
/// <remarks>
/// The random rounds keep the cost of an insertion low whatever the input's structure (a fixed grid order lets
/// cocircular outlines cost dozens of swaps a point), and the curve keeps consecutive points close, so each walk from
/// the last triangle made is short. The draws come from a fixed seed, so a point set always gives the same order.
/// </remarks>
internal static class InsertionOrder
{
    /// <summary>From this many points on the triangulators insert in this order rather than in grid order.</summary>
    public const int Threshold = 64;

    private const int IndexBits = 27;
    private const int CurveBits = 16;

    /// <summary>Point numbers 0 … <paramref name="n"/> − 1 in insertion order, from their normalised coordinates.</summary>
    public static int[] Brio(ReadOnlySpan<Vector2> xy, int n)
    {
        if (n > 1 << IndexBits) throw new ArgumentOutOfRangeException(nameof(n), "Too many points for one triangulation.");
        int rounds = 1;
        while ((1 << rounds) < n && rounds < 30) rounds++;

        var keys = new ulong[n];
        uint state = 0x9E3779B9u;
        const float scale = (1 << CurveBits) - 1;
        for (int i = 0; i < n; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            int level = Math.Min(System.Numerics.BitOperations.TrailingZeroCount(~state), rounds - 1);
            int round = rounds - 1 - level;
            var c = xy[i];
            uint x = Quantize(c.X, scale), y = Quantize(c.Y, scale);
            ulong key = ((ulong)round << (2 * CurveBits)) | Hilbert(x, y);
            keys[i] = (key << IndexBits) | (uint)i;
        }

        // The keys are distinct (the point number is in them); a comparison sort wins until the radix passes'
        // fixed cost is spread over enough keys.
        if (n < 1 << 14) Array.Sort(keys);
        else RadixSort(keys);
        var order = new int[n];
        const ulong indexMask = (1UL << IndexBits) - 1;
        for (int i = 0; i < n; i++) order[i] = (int)(keys[i] & indexMask);
        return order;
    }

    private static uint Quantize(float v, float scale)
    {
        float q = v * scale;
        // NaN and out-of-range values land on the edge of the curve; such points are skipped by the walk anyway.
        return q >= 0f ? q <= scale ? (uint)q : (uint)scale : 0u;
    }

    /// <summary>Distance along the Hilbert curve through a 2^16 × 2^16 grid.</summary>
    private static ulong Hilbert(uint x, uint y)
    {
        const uint n = 1u << CurveBits;
        ulong d = 0;
        for (uint s = n >> 1; s > 0; s >>= 1)
        {
            uint rx = (x & s) != 0 ? 1u : 0u;
            uint ry = (y & s) != 0 ? 1u : 0u;
            d += (ulong)s * s * ((3 * rx) ^ ry);
            if (ry == 0)
            {
                if (rx == 1)
                {
                    x = n - 1 - x;
                    y = n - 1 - y;
                }
                (x, y) = (y, x);
            }
        }
        return d;
    }

    // Sorts on the bits above the point number: round and curve distance, 13 bits a pass.
    private static void RadixSort(ulong[] keys)
    {
        const int digitBits = 13;
        const int buckets = 1 << digitBits;
        var from = keys;
        var to = new ulong[keys.Length];
        var count = new int[buckets];
        for (int shift = IndexBits; shift < 64; shift += digitBits)
        {
            Array.Clear(count);
            foreach (ulong k in from) count[(int)((k >> shift) & (buckets - 1))]++;
            int total = 0;
            for (int b = 0; b < buckets; b++)
            {
                int c = count[b];
                count[b] = total;
                total += c;
            }
            foreach (ulong k in from) to[count[(int)((k >> shift) & (buckets - 1))]++] = k;
            (from, to) = (to, from);
        }
        if (!ReferenceEquals(from, keys)) from.CopyTo(keys, 0);
    }
}
