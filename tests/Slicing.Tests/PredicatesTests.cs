using System.Numerics;

namespace Slicing.Tests;

/// <summary>The orientation and in-circle signs against exact integer arithmetic, on inputs built to defeat rounding.</summary>
public class PredicatesTests
{
    // Every float is an integer multiple of 2^-149; points at infinity are their direction times 2^4000, far beyond
    // any size the products of the finite coordinates can reach, so the integer sign is the sign at infinity.
    private static BigInteger Scaled(float v)
    {
        if (v == 0) return BigInteger.Zero;
        int bits = BitConverter.SingleToInt32Bits(v);
        int exponent = (bits >> 23) & 0xFF;
        int mantissa = bits & 0x7FFFFF;
        if (exponent != 0) mantissa |= 1 << 23; else exponent = 1;
        var m = new BigInteger(mantissa) << (exponent - 1);
        return bits < 0 ? -m : m;
    }

    private static readonly BigInteger Far = BigInteger.One << 4000;

    private static (BigInteger x, BigInteger y) Coordinates((Vector2 p, bool far) q) =>
        q.far ? ((int)q.p.X * Far, (int)q.p.Y * Far) : (Scaled(q.p.X), Scaled(q.p.Y));

    private static int ReferenceOrient((Vector2, bool) a, (Vector2, bool) b, (Vector2, bool) c)
    {
        var (ax, ay) = Coordinates(a); var (bx, by) = Coordinates(b); var (cx, cy) = Coordinates(c);
        return ((bx - ax) * (cy - ay) - (by - ay) * (cx - ax)).Sign;
    }

    private static int ReferenceInCircle((Vector2, bool) a, (Vector2, bool) b, (Vector2, bool) c, (Vector2, bool) d)
    {
        var (ax, ay) = Coordinates(a); var (bx, by) = Coordinates(b); var (cx, cy) = Coordinates(c); var (dx, dy) = Coordinates(d);
        BigInteger adx = ax - dx, ady = ay - dy, bdx = bx - dx, bdy = by - dy, cdx = cx - dx, cdy = cy - dy;
        var det = (adx * adx + ady * ady) * (bdx * cdy - cdx * bdy)
            + (bdx * bdx + bdy * bdy) * (cdx * ady - adx * cdy)
            + (cdx * cdx + cdy * cdy) * (adx * bdy - bdx * ady);
        return det.Sign;
    }

    private static Predicates.Term Term((Vector2 p, bool far) q) => q.far ? Predicates.Term.AtInfinity((int)q.p.X, (int)q.p.Y) : new(q.p);

    /// <summary>
    /// Points that are collinear or cocircular before rounding, a unit in the last place off, on a coarse grid, tiny, or
    /// a mix of grid points and small or tiny ones near the origin (whose differences fit a double but their products
    /// do not, or whose differences do not fit either).
    /// </summary>
    private static Vector2 Nasty(Random rng, int style, Vector2 anchor)
    {
        float Ulp(float v, int k) => BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(v) + k);
        switch (style)
        {
            case 0:
                float t = rng.NextSingle() * 4 - 2;
                return new Vector2(Ulp(anchor.X + t * 0.3f, rng.Next(-2, 3)), Ulp(anchor.Y + t * 0.7f, rng.Next(-2, 3)));
            case 1:
                float a = rng.NextSingle() * 6.3f;
                return new Vector2(MathF.Cos(a), MathF.Sin(a));
            case 2:
                return new Vector2(rng.Next(-3, 4), rng.Next(-3, 4)) * 0.5f;
            case 3:
                var grid = new Vector2(rng.Next(-3, 4), rng.Next(-3, 4)) * 0.5f;
                return rng.Next(3) switch { 0 => grid, 1 => grid * 1e-6f, _ => grid * 1e-20f };
            default:
                return new Vector2(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 1e-30f;
        }
    }

    private static readonly Vector2[] Directions = [new(-1, -1), new(0, 1), new(1, -1)];

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Signs_equal_exact_integer_arithmetic(int seed, bool withInfinity)
    {
        var rng = new Random(seed);
        int zeros = 0;
        for (int round = 0; round < 20_000; round++)
        {
            int style = rng.Next(5);
            var anchor = new Vector2(rng.NextSingle(), rng.NextSingle());
            var used = new HashSet<int>();
            var q = new (Vector2 p, bool far)[4];
            for (int i = 0; i < 4; i++)
            {
                int corner = rng.Next(3);
                if (withInfinity && rng.Next(4) == 0 && used.Add(corner)) q[i] = (Directions[corner], true);
                else q[i] = (Nasty(rng, style, anchor), false);
            }

            int orient = Predicates.Orient(Term(q[0]), Term(q[1]), Term(q[2]));
            Assert.True(ReferenceOrient(q[0], q[1], q[2]) == orient, $"round {round}: orientation of {string.Join(" ", q)}");
            int inCircle = Predicates.InCircle(Term(q[0]), Term(q[1]), Term(q[2]), Term(q[3]));
            int reference = ReferenceInCircle(q[0], q[1], q[2], q[3]);
            Assert.True(reference == inCircle, $"round {round}: in-circle of {string.Join(" ", q)}");
            if (reference == 0) zeros++;
        }
        // The generator must reach the cases where no double evaluation can decide: exact ties.
        Assert.True(zeros > 100, $"{zeros} exact zeros");
    }
}
