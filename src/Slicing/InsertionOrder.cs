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
    private const int MaxCurveBits = 16;

    /// <summary>Point numbers 0 … <paramref name="n"/> − 1 in insertion order, from their normalised coordinates.</summary>
    public static int[] Brio(ReadOnlySpan<Vector2> xy, int n)
    {
        if (n > 1 << IndexBits) throw new ArgumentOutOfRangeException(nameof(n), "Too many points for one triangulation.");
        int rounds = 1;
        while ((1 << rounds) < n && rounds < 30) rounds++;

        // A curve cell per point or so is all the locality the walks need; finer cells only cost curve steps.
        int bits = 1;
        while (bits < MaxCurveBits && (1L << (2 * bits)) < 4L * n) bits++;
        var keys = new ulong[n];
        uint state = 0x9E3779B9u;
        float scale = (1 << bits) - 1;
        for (int i = 0; i < n; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            int level = Math.Min(BitOperations.TrailingZeroCount(~state), rounds - 1);
            int round = rounds - 1 - level;
            var c = xy[i];
            uint x = Quantize(c.X, scale), y = Quantize(c.Y, scale);
            ulong key = ((ulong)round << (2 * bits)) | Hilbert(x, y, bits);
            keys[i] = (key << IndexBits) | (uint)i;
        }
        int keyBits = 2 * bits + 5;

        // The keys are distinct (the point number is in them); a comparison sort wins until the radix passes'
        // fixed cost is spread over enough keys.
        if (n < 1 << 14) Array.Sort(keys);
        else RadixSort(keys, keyBits);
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

    /// <summary>Distance along the Hilbert curve through a 2^bits × 2^bits grid.</summary>
    /// <remarks>
    /// One table step per level: the state is the turn of the sub-square so far (swapped and/or mirrored), and the
    /// point's two bits at the level, read through it, give the quadrant's place along the curve and the next turn.
    /// </remarks>
    private static ulong Hilbert(uint x, uint y, int bits)
    {
        ulong d = 0;
        uint state = 0;
        for (int level = bits - 1; level >= 0; level--)
        {
            uint q = (state << 2) | (((x >> level) & 1) << 1) | ((y >> level) & 1);
            byte step = HilbertSteps[q];
            d = (d << 2) | (uint)(step & 3);
            state = (uint)(step >> 2);
        }
        return d;
    }

    // Indexed by state · 4 + (x bit · 2 + y bit); low two bits the quadrant's place, the rest the next state. States:
    // bit 0 swapped axes, bit 1 mirrored axes (the two commute).
    private static readonly byte[] HilbertSteps = BuildSteps();

    private static byte[] BuildSteps()
    {
        var table = new byte[16];
        for (uint state = 0; state < 4; state++)
            for (uint bx = 0; bx < 2; bx++)
                for (uint by = 0; by < 2; by++)
                {
                    uint rx = bx, ry = by;
                    if ((state & 1) != 0) (rx, ry) = (ry, rx);
                    if ((state & 2) != 0) { rx ^= 1; ry ^= 1; }
                    uint place = (3 * rx) ^ ry;
                    uint next = state;
                    if (ry == 0)
                    {
                        next ^= 1;
                        if (rx == 1) next ^= 2;
                    }
                    table[(state << 2) | (bx << 1) | by] = (byte)((next << 2) | place);
                }
        return table;
    }

    // Sorts on the key bits above the point number (round and curve distance), in passes of at most 11 bits.
    private static void RadixSort(ulong[] keys, int keyBits)
    {
        int passes = (keyBits + 10) / 11;
        int digitBits = (keyBits + passes - 1) / passes;
        int buckets = 1 << digitBits;
        ulong mask = (ulong)buckets - 1;
        var from = keys;
        var to = new ulong[keys.Length];
        var count = new int[buckets];
        for (int shift = IndexBits; shift < IndexBits + keyBits; shift += digitBits)
        {
            Array.Clear(count);
            foreach (ulong k in from) count[(int)((k >> shift) & mask)]++;
            int total = 0;
            for (int b = 0; b < buckets; b++)
            {
                int c = count[b];
                count[b] = total;
                total += c;
            }
            foreach (ulong k in from) to[count[(int)((k >> shift) & mask)]++] = k;
            (from, to) = (to, from);
        }
        if (!ReferenceEquals(from, keys)) from.CopyTo(keys, 0);
    }
}
