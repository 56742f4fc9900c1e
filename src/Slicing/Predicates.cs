using System.Numerics;
using System.Runtime.CompilerServices;

/// <summary>
/// Orientation and in-circle signs that are exact for every single-precision input: a double-precision evaluation
/// with a proven error bound decides almost every call, and only when it cannot is the sign computed exactly, from
/// sums of exact products kept as floating-point expansions.
/// </summary>
/// <remarks>
/// Points can also lie "at infinity": a point given by a direction <c>u</c> stands for <c>R·u</c> with R larger than
/// any bound the other points set. The triangulators place their enclosing triangle's corners there, so that the
/// corners never fall inside the circle of real points and the hull of the real points comes out whole. The sign of
/// a predicate is then that of the leading non-zero coefficient of its polynomial in R. Non-finite coordinates give
/// orientation +1 and in-circle 0.
/// </remarks>
[SkipLocalsInit]
internal static class Predicates
{
    private const double Epsilon = 1.1102230246251565e-16; // 2^-53
    private const double OrientBound = (3.0 + 16.0 * Epsilon) * Epsilon;
    private const double InCircleBound = (10.0 + 96.0 * Epsilon) * Epsilon;

    /// <summary>Sign of (b − a) × (c − a): +1 when a, b, c turn counter-clockwise, −1 clockwise, 0 collinear.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Orient(Vector2 a, Vector2 b, Vector2 c)
    {
        double detLeft = ((double)a.X - c.X) * ((double)b.Y - c.Y);
        double detRight = ((double)a.Y - c.Y) * ((double)b.X - c.X);
        double det = detLeft - detRight;
        double bound = OrientBound * (Math.Abs(detLeft) + Math.Abs(detRight));
        if (det > bound) return 1;
        if (-det > bound) return -1;
        return OrientExact(a, b, c);
    }

    /// <summary>
    /// Sign of the in-circle determinant: +1 when <paramref name="d"/> lies inside the circle through a, b, c taken
    /// counter-clockwise (outside when they run clockwise), 0 when the four points are cocircular.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int InCircle(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        double adx = (double)a.X - d.X, ady = (double)a.Y - d.Y;
        double bdx = (double)b.X - d.X, bdy = (double)b.Y - d.Y;
        double cdx = (double)c.X - d.X, cdy = (double)c.Y - d.Y;
        double bdxcdy = bdx * cdy, cdxbdy = cdx * bdy;
        double cdxady = cdx * ady, adxcdy = adx * cdy;
        double adxbdy = adx * bdy, bdxady = bdx * ady;
        double alift = adx * adx + ady * ady;
        double blift = bdx * bdx + bdy * bdy;
        double clift = cdx * cdx + cdy * cdy;
        double det = alift * (bdxcdy - cdxbdy) + blift * (cdxady - adxcdy) + clift * (adxbdy - bdxady);
        double permanent = (Math.Abs(bdxcdy) + Math.Abs(cdxbdy)) * alift
            + (Math.Abs(cdxady) + Math.Abs(adxcdy)) * blift
            + (Math.Abs(adxbdy) + Math.Abs(bdxady)) * clift;
        double bound = InCircleBound * permanent;
        if (det > bound) return 1;
        if (-det > bound) return -1;
        return InCircleTie(a, b, c, d);
    }

    /// <summary>
    /// The in-circle sign where the filter could not decide it: cocircular points (every cell of a grid, a cap's
    /// outline, a symmetric trapezoid) come here on every test, so this is the common path on regular input. When
    /// the six differences to d are exact in double, the determinant is a polynomial in them that expansions carry
    /// without loss; only differences that round (points of very different size) need the general evaluation.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int InCircleTie(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(b.X) || !float.IsFinite(b.Y)
            || !float.IsFinite(c.X) || !float.IsFinite(c.Y) || !float.IsFinite(d.X) || !float.IsFinite(d.Y)) return 0;
        double adx = (double)a.X - d.X, ady = (double)a.Y - d.Y;
        double bdx = (double)b.X - d.X, bdy = (double)b.Y - d.Y;
        double cdx = (double)c.X - d.X, cdy = (double)c.Y - d.Y;
        if (DiffTail(a.X, d.X, adx) != 0 || DiffTail(a.Y, d.Y, ady) != 0 || DiffTail(b.X, d.X, bdx) != 0
            || DiffTail(b.Y, d.Y, bdy) != 0 || DiffTail(c.X, d.X, cdx) != 0 || DiffTail(c.Y, d.Y, cdy) != 0)
            return InCircleExact(new Term(a), new Term(b), new Term(c), new Term(d));

        Span<double> bc = stackalloc double[4];
        Span<double> ca = stackalloc double[4];
        Span<double> ab = stackalloc double[4];
        int nbc = CrossDifference(bdx, cdy, cdx, bdy, bc);
        int nca = CrossDifference(cdx, ady, adx, cdy, ca);
        int nab = CrossDifference(adx, bdy, bdx, ady, ab);

        Span<double> adet = stackalloc double[32];
        Span<double> bdet = stackalloc double[32];
        Span<double> cdet = stackalloc double[32];
        Span<double> scratch = stackalloc double[48];
        int na = Lifted(bc[..nbc], adx, ady, adet, scratch);
        int nb = Lifted(ca[..nca], bdx, bdy, bdet, scratch);
        int nc = Lifted(ab[..nab], cdx, cdy, cdet, scratch);

        Span<double> abdet = stackalloc double[64];
        Span<double> fin = stackalloc double[96];
        int nabdet = SumExpansions(adet[..na], bdet[..nb], abdet);
        int n = SumExpansions(abdet[..nabdet], cdet[..nc], fin);
        return Math.Sign(fin[n - 1]);
    }

    // The rounding error of x − y when s = fl(x − y): zero exactly when the difference is exact.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double DiffTail(double x, double y, double s)
    {
        double bv = x - s;
        double av = s + bv;
        return (x - av) + (bv - y);
    }

    // a·b − c·d as an expansion of up to four components.
    private static int CrossDifference(double a, double b, double c, double d, Span<double> into)
    {
        Span<double> p = stackalloc double[2];
        Span<double> q = stackalloc double[2];
        int np = Product(a, b, p), nq = Product(-c, d, q);
        return SumExpansions(p[..np], q[..nq], into);
    }

    // a·b exactly, as one or two components (one zero component for a zero product).
    private static int Product(double a, double b, Span<double> into)
    {
        double hi = a * b;
        double lo = Math.FusedMultiplyAdd(a, b, -hi);
        if (lo == 0) { into[0] = hi; return 1; }
        into[0] = lo;
        into[1] = hi;
        return 2;
    }

    // e · (x² + y²): the cofactor of a lifted entry times the entry, exactly.
    private static int Lifted(ReadOnlySpan<double> e, double x, double y, Span<double> into, Span<double> scratch)
    {
        Span<double> t = scratch[..8];
        Span<double> xx = scratch.Slice(8, 16);
        Span<double> yy = scratch.Slice(24, 16);
        int nx = Scale(t[..Scale(e, x, t)], x, xx);
        int ny = Scale(t[..Scale(e, y, t)], y, yy);
        return SumExpansions(xx[..nx], yy[..ny], into);
    }

    /// <summary>
    /// e · b for a non-overlapping expansion e in increasing magnitude, as such an expansion with zero components
    /// dropped (a single zero when the product is zero); at most 2·|e| components.
    /// </summary>
    private static int Scale(ReadOnlySpan<double> e, double b, Span<double> h)
    {
        double q = e[0] * b;
        double hh = Math.FusedMultiplyAdd(e[0], b, -q);
        int n = 0;
        if (hh != 0) h[n++] = hh;
        for (int i = 1; i < e.Length; i++)
        {
            double p1 = e[i] * b;
            double p0 = Math.FusedMultiplyAdd(e[i], b, -p1);
            double sum = q + p0;
            double bv = sum - q;
            hh = (q - (sum - bv)) + (p0 - bv);
            if (hh != 0) h[n++] = hh;
            q = p1 + sum;
            hh = sum - (q - p1);
            if (hh != 0) h[n++] = hh;
        }
        if (q != 0 || n == 0) h[n++] = q;
        return n;
    }

    /// <summary>
    /// e + f for two non-overlapping expansions in increasing magnitude, merged by magnitude and summed without
    /// loss; zero components are dropped (a single zero stands for a zero sum). At most |e| + |f| components.
    /// </summary>
    private static int SumExpansions(ReadOnlySpan<double> e, ReadOnlySpan<double> f, Span<double> h)
    {
        int ei = 0, fi = 0, n = 0;
        double en = e[0], fn = f[0], q, hh;
        if ((fn > en) == (fn > -en)) { q = en; en = ++ei < e.Length ? e[ei] : 0; }
        else { q = fn; fn = ++fi < f.Length ? f[fi] : 0; }
        if (ei < e.Length && fi < f.Length)
        {
            double qn;
            if ((fn > en) == (fn > -en)) { qn = en + q; hh = q - (qn - en); en = ++ei < e.Length ? e[ei] : 0; }
            else { qn = fn + q; hh = q - (qn - fn); fn = ++fi < f.Length ? f[fi] : 0; }
            q = qn;
            if (hh != 0) h[n++] = hh;
            while (ei < e.Length && fi < f.Length)
            {
                double x;
                if ((fn > en) == (fn > -en)) { x = en; en = ++ei < e.Length ? e[ei] : 0; }
                else { x = fn; fn = ++fi < f.Length ? f[fi] : 0; }
                qn = q + x;
                double bv = qn - q;
                hh = (q - (qn - bv)) + (x - bv);
                q = qn;
                if (hh != 0) h[n++] = hh;
            }
        }
        while (ei < e.Length)
        {
            double x = en;
            en = ++ei < e.Length ? e[ei] : 0;
            double qn = q + x, bv = qn - q;
            hh = (q - (qn - bv)) + (x - bv);
            q = qn;
            if (hh != 0) h[n++] = hh;
        }
        while (fi < f.Length)
        {
            double x = fn;
            fn = ++fi < f.Length ? f[fi] : 0;
            double qn = q + x, bv = qn - q;
            hh = (q - (qn - bv)) + (x - bv);
            q = qn;
            if (hh != 0) h[n++] = hh;
        }
        if (q != 0 || n == 0) h[n++] = q;
        return n;
    }

    /// <summary>
    /// <see cref="Orient(Vector2, Vector2, Vector2)"/> for points of which any may lie at infinity: a point with
    /// <c>far</c> set is the direction it points in, scaled by the unbounded R.
    /// </summary>
    public static int Orient(in Term a, in Term b, in Term c)
    {
        if (!a.Far && !b.Far && !c.Far) return Orient(a.P, b.P, c.P);
        if (!a.Finite || !b.Finite || !c.Finite) return 1;
        int far = (a.Far ? 1 : 0) + (b.Far ? 1 : 0) + (c.Far ? 1 : 0);
        if (far == 1)
        {
            // The orientation is the same read from any of its points: the far one goes last.
            if (a.Far) return OrientFarLast(b.P, c.P, a);
            if (b.Far) return OrientFarLast(c.P, a.P, b);
            return OrientFarLast(a.P, b.P, c);
        }
        return OrientGeneral(a, b, c);
    }

    /// <summary>
    /// The orientation of two finite points and one at infinity, R·u: R·((b − a) × u) + a × b. The walk meets it at
    /// every step across the hull, and the lower term decides wherever the hull runs along u.
    /// </summary>
    private static int OrientFarLast(Vector2 a, Vector2 b, in Term u)
    {
        double tx = ((double)b.X - a.X) * u.Y, ty = ((double)b.Y - a.Y) * u.X;
        double r1 = tx - ty, magnitude = Math.Abs(tx) + Math.Abs(ty);
        // As for the in-circle: a zero magnitude is an exactly zero term.
        if (magnitude != 0)
        {
            double bound = 4 * Epsilon * magnitude;
            if (r1 > bound) return 1;
            if (-r1 > bound) return -1;
            return OrientGeneral(new Term(a), new Term(b), u);
        }
        return Orient(a, b, Vector2.Zero);
    }

    private static int OrientGeneral(in Term a, in Term b, in Term c)
    {
        // O(a, b, c) = a×b + b×c + c×a; with a = a0 + R·a1 the R² part is Σ a1×b1, the R part Σ (a0×b1 + a1×b0).
        double r2 = Cross1(a, b) + Cross1(b, c) + Cross1(c, a);
        if (r2 != 0) return Math.Sign(r2);
        Span<double> terms = stackalloc double[6];
        MixedTerms(a, b, terms[..2]);
        MixedTerms(b, c, terms[2..4]);
        MixedTerms(c, a, terms[4..]);
        int s = SumSign(terms);
        if (s != 0) return s;
        Cross0Terms(a, b, terms[..2]);
        Cross0Terms(b, c, terms[2..4]);
        Cross0Terms(c, a, terms[4..]);
        return SumSign(terms);
    }

    // Sign of a sum of exact doubles: in double precision when its error bound allows, else exactly.
    private static int SumSign(ReadOnlySpan<double> terms)
    {
        double sum = 0, magnitude = 0;
        foreach (double x in terms)
        {
            sum += x;
            magnitude += Math.Abs(x);
        }
        double bound = (terms.Length + 1) * Epsilon * magnitude;
        if (sum > bound) return 1;
        if (-sum > bound) return -1;
        if (magnitude == 0) return 0;
        Span<double> buffer = stackalloc double[terms.Length + 1];
        var exact = new Expansion(buffer);
        foreach (double x in terms) exact.Add(x);
        return exact.Sign();
    }

    /// <summary><see cref="InCircle(Vector2, Vector2, Vector2, Vector2)"/> for points of which any may lie at infinity.</summary>
    public static int InCircle(in Term a, in Term b, in Term c, in Term d)
    {
        if (!a.Far && !b.Far && !c.Far && !d.Far) return InCircle(a.P, b.P, c.P, d.P);
        if (!a.Finite || !b.Finite || !c.Finite || !d.Finite) return 0;
        int far = (a.Far ? 1 : 0) + (b.Far ? 1 : 0) + (c.Far ? 1 : 0) + (d.Far ? 1 : 0);
        if (far != 1) return InCircleExact(a, b, c, d);
        // Swapping two rows of the determinant flips its sign: the far point goes last.
        if (a.Far) return -InCircleFarLast(d.P, b.P, c.P, a);
        if (b.Far) return -InCircleFarLast(a.P, d.P, c.P, b);
        if (c.Far) return -InCircleFarLast(a.P, b.P, d.P, c);
        return InCircleFarLast(a.P, b.P, c.P, d);
    }

    /// <summary>
    /// The in-circle sign of three finite points and one at infinity, R·u: the determinant is
    /// −R²·|u|²·O(a, b, c) + R·(X × u) + D(a, b, c, 0), with X = wa·(c − b) − wb·(c − a) + wc·(b − a). A triangulation's
    /// hull edges meet this with a, b, c collinear wherever the hull has collinear vertices, so the lower terms are
    /// decided here rather than by the general evaluation.
    /// </summary>
    private static int InCircleFarLast(Vector2 a, Vector2 b, Vector2 c, in Term u)
    {
        int o = Orient(a, b, c);
        if (o != 0) return -o;
        double wa = (double)a.X * a.X + (double)a.Y * a.Y;
        double wb = (double)b.X * b.X + (double)b.Y * b.Y;
        double wc = (double)c.X * c.X + (double)c.Y * c.Y;
        double tax = wa * ((double)c.X - b.X), tbx = wb * ((double)c.X - a.X), tcx = wc * ((double)b.X - a.X);
        double tay = wa * ((double)c.Y - b.Y), tby = wb * ((double)c.Y - a.Y), tcy = wc * ((double)b.Y - a.Y);
        double r1 = (tax - tbx + tcx) * u.Y - (tay - tby + tcy) * u.X;
        double magnitude = (Math.Abs(tax) + Math.Abs(tbx) + Math.Abs(tcx)) * Math.Abs(u.Y)
            + (Math.Abs(tay) + Math.Abs(tby) + Math.Abs(tcy)) * Math.Abs(u.X);
        // A zero magnitude means every term is exactly zero (a computed difference or square is zero only when the
        // exact one is, and nothing here can underflow); the line through a, b, c then runs along u.
        if (magnitude != 0)
        {
            // At most seven roundings in any term.
            double bound = 16 * Epsilon * magnitude;
            if (r1 > bound) return 1;
            if (-r1 > bound) return -1;
            return InCircleExact(new Term(a), new Term(b), new Term(c), u);
        }
        return InCircle(a, b, c, Vector2.Zero);
    }

    private static int OrientExact(Vector2 a, Vector2 b, Vector2 c)
    {
        if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(b.X) || !float.IsFinite(b.Y)
            || !float.IsFinite(c.X) || !float.IsFinite(c.Y)) return 1;
        double acx = (double)a.X - c.X, acy = (double)a.Y - c.Y, bcx = (double)b.X - c.X, bcy = (double)b.Y - c.Y;
        if (DiffTail(a.X, c.X, acx) == 0 && DiffTail(a.Y, c.Y, acy) == 0 && DiffTail(b.X, c.X, bcx) == 0 && DiffTail(b.Y, c.Y, bcy) == 0)
        {
            // Collinear points (a hull side, a grid line) come here every time. With exact differences the
            // determinant is p − q of two products: rounding keeps their order, and when they round alike their
            // rounding errors, exact by the fused multiply-add, decide.
            double p = acx * bcy, q = acy * bcx;
            if (p != q) return p > q ? 1 : -1;
            double pl = Math.FusedMultiplyAdd(acx, bcy, -p), ql = Math.FusedMultiplyAdd(acy, bcx, -q);
            return pl > ql ? 1 : pl < ql ? -1 : 0;
        }
        // a×b + b×c + c×a: six products of floats, each exact in double.
        Span<double> terms = stackalloc double[6];
        Cross0Terms(new Term(a), new Term(b), terms[..2]);
        Cross0Terms(new Term(b), new Term(c), terms[2..4]);
        Cross0Terms(new Term(c), new Term(a), terms[4..]);
        return SumSign(terms);
    }

    /// <summary>
    /// The determinant | x y x²+y² 1 | of the four points, expanded along its lifted column:
    /// wa·O(b,c,d) − wb·O(a,c,d) + wc·O(a,b,d) − wd·O(a,b,c), coefficient by coefficient of R from the highest down.
    /// Each coefficient is a sum of products f·t of exact doubles; a double-precision sum with its error bound decides
    /// it when it can, a structurally empty one is skipped, and only the rest are summed exactly.
    /// </summary>
    private static int InCircleExact(in Term a, in Term b, in Term c, in Term d)
    {
        if (!a.Finite || !b.Finite || !c.Finite || !d.Finite) return 0;
        Span<double> f = stackalloc double[MaxTerms];
        Span<double> t = stackalloc double[MaxTerms];
        Span<double> buffer = stackalloc double[2 * MaxTerms + 1];
        for (int k = 4; k >= 0; k--)
        {
            int n = 0;
            AddLifted(f, t, ref n, a, b, c, d, k, 1);
            AddLifted(f, t, ref n, b, a, c, d, k, -1);
            AddLifted(f, t, ref n, c, a, b, d, k, 1);
            AddLifted(f, t, ref n, d, a, b, c, k, -1);
            if (n == 0) continue;
            double sum = 0, magnitude = 0;
            for (int i = 0; i < n; i++)
            {
                double p = f[i] * t[i];
                sum += p;
                magnitude += Math.Abs(p);
            }
            if (magnitude == 0) continue;
            // Each product is off by at most one rounding, and the running sum adds one per term.
            double bound = (2 * n + 2) * Epsilon * magnitude;
            if (sum > bound) return 1;
            if (-sum > bound) return -1;
            var exact = new Expansion(buffer);
            for (int i = 0; i < n; i++) exact.AddProduct(f[i], t[i]);
            int s = exact.Sign();
            if (s != 0) return s;
        }
        return 0;
    }

    // 4 points × 6 terms of an orientation coefficient × 2 squares, the most one coefficient can have.
    private const int MaxTerms = 48;

    // Appends the terms of sign · [R^k] (w_p · O(q, r, s)), where w_p = |p0|² + R²·|p1|².
    private static void AddLifted(Span<double> f, Span<double> t, ref int n, in Term p, in Term q, in Term r, in Term s, int k, int sign)
    {
        if (p.Far)
        {
            AddOrientCoefficient(f, t, ref n, q, r, s, k - 2, sign * (p.X * p.X + p.Y * p.Y), 0);
        }
        else
        {
            double x2 = (double)p.P.X * p.P.X, y2 = (double)p.P.Y * p.P.Y;
            if (x2 == 0 && y2 == 0) return;
            AddOrientCoefficient(f, t, ref n, q, r, s, k, sign * x2, sign * y2);
        }
    }

    // Appends the terms of (g + h) · [R^k] O(q, r, s), g and h being exact doubles (h may be 0).
    private static void AddOrientCoefficient(Span<double> f, Span<double> t, ref int n, in Term q, in Term r, in Term s,
        int k, double g, double h)
    {
        if (k < 0 || k > 2) return;
        Span<double> terms = stackalloc double[6];
        if (k == 2)
        {
            terms.Clear();
            terms[0] = Cross1(q, r) + Cross1(r, s) + Cross1(s, q);
        }
        else if (k == 1)
        {
            MixedTerms(q, r, terms[..2]);
            MixedTerms(r, s, terms[2..4]);
            MixedTerms(s, q, terms[4..]);
        }
        else
        {
            Cross0Terms(q, r, terms[..2]);
            Cross0Terms(r, s, terms[2..4]);
            Cross0Terms(s, q, terms[4..]);
        }
        foreach (double x in terms)
        {
            if (x == 0) continue;
            f[n] = g; t[n++] = x;
            if (h != 0) { f[n] = h; t[n++] = x; }
        }
    }

    private static double Cross1(in Term p, in Term q) => p.Far && q.Far ? p.X * q.Y - p.Y * q.X : 0;

    // p0×q0 as two exact products.
    private static void Cross0Terms(in Term p, in Term q, Span<double> into)
    {
        into.Clear();
        if (p.Far || q.Far) return;
        into[0] = (double)p.P.X * q.P.Y;
        into[1] = -((double)p.P.Y * q.P.X);
    }

    // p0×q1 + p1×q0: each a float times a small integer, so exact.
    private static void MixedTerms(in Term p, in Term q, Span<double> into)
    {
        into.Clear();
        if (p.Far == q.Far) return;
        if (q.Far)
        {
            into[0] = p.P.X * q.Y;
            into[1] = -(p.P.Y * q.X);
        }
        else
        {
            into[0] = p.X * q.P.Y;
            into[1] = -(p.Y * q.P.X);
        }
    }

    /// <summary>A point of a predicate: finite coordinates, or a direction with small integer components taken at infinity.</summary>
    public readonly struct Term
    {
        public readonly Vector2 P;
        public readonly double X, Y;
        public readonly bool Far;

        public Term(Vector2 p)
        {
            P = p;
            X = p.X;
            Y = p.Y;
            Far = false;
        }

        private Term(double x, double y)
        {
            P = default;
            X = x;
            Y = y;
            Far = true;
        }

        public static Term AtInfinity(int x, int y) => new(x, y);

        public bool Finite => Far || (float.IsFinite(P.X) && float.IsFinite(P.Y));
    }

    /// <summary>
    /// An exact sum of doubles kept as a non-overlapping expansion in increasing magnitude (zero components dropped);
    /// its sign is that of its largest component.
    /// </summary>
    private ref struct Expansion
    {
        private readonly Span<double> _e;
        private int _n;

        public Expansion(Span<double> buffer)
        {
            _e = buffer;
            _n = 0;
        }

        public void Add(double b)
        {
            if (b == 0) return;
            double q = b;
            int k = 0;
            for (int i = 0; i < _n; i++)
            {
                double x = q + _e[i];
                double bv = x - q;
                double av = x - bv;
                double err = (q - av) + (_e[i] - bv);
                q = x;
                if (err != 0) _e[k++] = err;
            }
            if (q != 0) _e[k++] = q;
            _n = k;
        }

        /// <summary>Adds a·b exactly: the rounded product and its rounding error.</summary>
        public void AddProduct(double a, double b)
        {
            double p = a * b;
            Add(Math.FusedMultiplyAdd(a, b, -p));
            Add(p);
        }

        public readonly int Sign() => _n == 0 ? 0 : Math.Sign(_e[_n - 1]);
    }
}
