namespace Quarnel.Engine;

/// <summary>
/// Exact distance, overlap and time-of-impact between the planar shapes. Every shape is a convex
/// core grown by a radius, so everything reduces to points against stadiums (segments grown by
/// the summed radius): the first contact of two convex shapes moving apart in a straight line is
/// always made by a corner of one touching a side of the other.
/// </summary>
internal static class Geometry2D
{
    /// <summary>Below this a gap counts as contact when a cast starts (units).</summary>
    public const double ContactTolerance = 1e-7;

    /// <summary>
    /// A cast that starts touching only counts as blocked when it heads into the surface by more
    /// than this cosine; sliding along a floor the capsule rests on stays free.
    /// </summary>
    public const double ApproachTolerance = 1e-4;

    public static Vec2d ClosestOnSegment(Vec2d p, Vec2d a, Vec2d b)
    {
        var ab = b - a;
        double l2 = ab.LengthSquared;
        if (l2 < 1e-24) return a;
        double t = Vec2d.Dot(p - a, ab) / l2;
        if (t <= 0) return a;
        if (t >= 1) return b;
        return a + ab * t;
    }

    static bool SegmentsCross(Vec2d a, Vec2d b, Vec2d c, Vec2d d)
    {
        double d1 = Vec2d.Cross(b - a, c - a), d2 = Vec2d.Cross(b - a, d - a);
        double d3 = Vec2d.Cross(d - c, a - c), d4 = Vec2d.Cross(d - c, b - c);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return false; // touching and collinear cases show up as zero distance instead
    }

    /// <summary>Inside or on a counter-clockwise polygon.</summary>
    static bool InsidePolygon(in Shape2D s, Vec2d p)
    {
        for (int i = 0; i < s.Count; i++)
        {
            s.Edge(i, out var a, out var b);
            if (Vec2d.Cross(b - a, p - a) < 0) return false;
        }
        return true;
    }

    static bool CoresIntersect(in Shape2D a, in Shape2D b)
    {
        for (int i = 0; i < a.EdgeCount; i++)
        {
            a.Edge(i, out var a0, out var a1);
            for (int j = 0; j < b.EdgeCount; j++)
            {
                b.Edge(j, out var b0, out var b1);
                if (SegmentsCross(a0, a1, b0, b1)) return true;
            }
        }
        if (b.Count >= 3 && InsidePolygon(b, a.V[0])) return true;
        if (a.Count >= 3 && InsidePolygon(a, b.V[0])) return true;
        return false;
    }

    /// <summary>
    /// Signed distance between the two cores (negative: how deep they overlap), the unit normal
    /// pointing from <paramref name="b"/> towards <paramref name="a"/>, and the closest points.
    /// Radii are not included.
    /// </summary>
    public static double CoreDistance(in Shape2D a, in Shape2D b, out Vec2d normal, out Vec2d onA, out Vec2d onB)
    {
        double best = double.PositiveInfinity;
        onA = onB = default;
        if (!CoresIntersect(a, b))
        {
            FeatureDistances(a, b, ref best, ref onA, ref onB);
            FeatureDistances(b, a, ref best, ref onB, ref onA);
            best = Math.Sqrt(best);
            if (best > 1e-12)
            {
                normal = (onA - onB) * (1.0 / best);
                return best;
            }
        }
        return Penetration(a, b, out normal, out onA, out onB);
    }

    // Squared distances from every corner of p to every side (or the lone point) of q.
    static void FeatureDistances(in Shape2D p, in Shape2D q, ref double best, ref Vec2d onP, ref Vec2d onQ)
    {
        int edges = q.EdgeCount;
        for (int i = 0; i < p.Count; i++)
        {
            var v = p.V[i];
            if (edges == 0)
            {
                double d = (v - q.V[0]).LengthSquared;
                if (d < best) { best = d; onP = v; onQ = q.V[0]; }
                continue;
            }
            for (int j = 0; j < edges; j++)
            {
                q.Edge(j, out var e0, out var e1);
                var c = ClosestOnSegment(v, e0, e1);
                double d = (v - c).LengthSquared;
                if (d < best) { best = d; onP = v; onQ = c; }
            }
        }
    }

    // Separating-axis search for the smallest push of a out of b; returns minus its depth.
    static double Penetration(in Shape2D a, in Shape2D b, out Vec2d normal, out Vec2d onA, out Vec2d onB)
    {
        double bestDepth = double.PositiveInfinity;
        normal = new Vec2d(0, 1);
        TryAxes(a, a, b, ref bestDepth, ref normal);
        TryAxes(b, a, b, ref bestDepth, ref normal);
        if (double.IsPositiveInfinity(bestDepth))
        {
            // Two points on top of each other: any way out is as good; prefer up.
            bestDepth = 0;
            normal = new Vec2d(0, 1);
        }
        onA = Support(a, -normal);
        onB = onA + normal * bestDepth;
        return -bestDepth;
    }

    static void TryAxes(in Shape2D owner, in Shape2D a, in Shape2D b, ref double bestDepth, ref Vec2d bestNormal)
    {
        for (int i = 0; i < owner.EdgeCount; i++)
        {
            owner.Edge(i, out var e0, out var e1);
            var dir = (e1 - e0).Normalized();
            TryAxis(dir.Perp, a, b, ref bestDepth, ref bestNormal);
            if (owner.Count == 2) TryAxis(dir, a, b, ref bestDepth, ref bestNormal);
        }
    }

    static void TryAxis(Vec2d u, in Shape2D a, in Shape2D b, ref double bestDepth, ref Vec2d bestNormal)
    {
        Project(a, u, out double minA, out double maxA);
        Project(b, u, out double minB, out double maxB);
        double pushPlus = maxB - minA, pushMinus = maxA - minB;
        if (pushPlus < bestDepth) { bestDepth = pushPlus; bestNormal = u; }
        if (pushMinus < bestDepth) { bestDepth = pushMinus; bestNormal = -u; }
    }

    static void Project(in Shape2D s, Vec2d u, out double min, out double max)
    {
        min = double.PositiveInfinity; max = double.NegativeInfinity;
        for (int i = 0; i < s.Count; i++)
        {
            double p = Vec2d.Dot(s.V[i], u);
            if (p < min) min = p;
            if (p > max) max = p;
        }
    }

    static Vec2d Support(in Shape2D s, Vec2d dir)
    {
        var best = s.V[0];
        double bd = Vec2d.Dot(best, dir);
        for (int i = 1; i < s.Count; i++)
        {
            double d = Vec2d.Dot(s.V[i], dir);
            if (d > bd) { bd = d; best = s.V[i]; }
        }
        return best;
    }

    /// <summary>
    /// Contact points of two shapes that touch along <paramref name="n"/> (pointing from b to a):
    /// two where a flat side of each meets the other (a standing capsule against a wall, a box on
    /// a floor), else the single closest pair. Each point lies midway between the surfaces and
    /// carries its own separation. Returns how many were written (1 or 2).
    /// </summary>
    public static int Manifold(in Shape2D a, in Shape2D b, Vec2d n, Vec2d onA, Vec2d onB, double gap, Span<Vec2d> points, Span<double> separations)
    {
        const double flat = 1e-4; // units
        int fa = Facing(a, -n, out var a0, out var a1);
        int fb = Facing(b, n, out var b0, out var b1);
        if (fa == 2 && fb == 2)
        {
            var t = n.Perp;
            double sa0 = Vec2d.Dot(a0, t), sa1 = Vec2d.Dot(a1, t), sb0 = Vec2d.Dot(b0, t), sb1 = Vec2d.Dot(b1, t);
            double lo = Math.Max(Math.Min(sa0, sa1), Math.Min(sb0, sb1));
            double hi = Math.Min(Math.Max(sa0, sa1), Math.Max(sb0, sb1));
            if (hi - lo > flat)
            {
                for (int k = 0; k < 2; k++)
                {
                    double at = k == 0 ? lo : hi;
                    var pa = Along(a0, a1, sa0, sa1, at);
                    var pb = Along(b0, b1, sb0, sb1, at);
                    separations[k] = Vec2d.Dot(pa - pb, n) - a.Radius - b.Radius;
                    points[k] = ((pa - n * a.Radius) + (pb + n * b.Radius)) * 0.5;
                }
                return 2;
            }
        }
        separations[0] = gap;
        points[0] = ((onA - n * a.Radius) + (onB + n * b.Radius)) * 0.5;
        return 1;
    }

    // The one or two corners of s furthest along dir: two when a side faces dir to within about
    // a tenth of a degree (a side that long may dip that much and still rest flat).
    static int Facing(in Shape2D s, Vec2d dir, out Vec2d p0, out Vec2d p1)
    {
        double best = double.NegativeInfinity, tMin = double.PositiveInfinity, tMax = double.NegativeInfinity;
        var tangent = dir.Perp;
        for (int i = 0; i < s.Count; i++)
        {
            best = Math.Max(best, Vec2d.Dot(s.V[i], dir));
            double t = Vec2d.Dot(s.V[i], tangent);
            tMin = Math.Min(tMin, t);
            tMax = Math.Max(tMax, t);
        }
        double flat = 1e-4 + 2e-3 * (tMax - tMin);
        p0 = p1 = default;
        int found = 0;
        for (int i = 0; i < s.Count && found < 3; i++)
        {
            if (Vec2d.Dot(s.V[i], dir) < best - flat) continue;
            if (found == 0) p0 = s.V[i]; else p1 = s.V[i];
            found++;
        }
        return found;
    }

    // The point of the side p0–p1 whose tangent coordinate is at (s0, s1 are the ends').
    static Vec2d Along(Vec2d p0, Vec2d p1, double s0, double s1, double at)
    {
        double span = s1 - s0;
        if (Math.Abs(span) < 1e-12) return p0;
        return p0 + (p1 - p0) * ((at - s0) / span);
    }

    /// <summary>Gap between the grown shapes (negative when they overlap).</summary>
    public static double Gap(in Shape2D a, in Shape2D b) => CoreDistance(a, b, out _, out _, out _) - a.Radius - b.Radius;

    public static bool Overlaps(in Shape2D a, in Shape2D b) => Gap(a, b) <= 0;

    /// <summary>
    /// First entry of the point <paramref name="o"/> moving along unit <paramref name="d"/> into the
    /// stadium around a–b of radius <paramref name="r"/>, no later than <paramref name="maxT"/>.
    /// The point must start outside. The normal points out of the stadium.
    /// </summary>
    public static bool RayStadium(Vec2d o, Vec2d d, double maxT, Vec2d a, Vec2d b, double r, out double t, out Vec2d normal)
    {
        t = maxT;
        normal = default;
        bool hit = false;
        var ab = b - a;
        double len = ab.Length;
        if (len > 1e-12)
        {
            var u = ab * (1.0 / len);
            var n = u.Perp;
            double dn = Vec2d.Dot(d, n);
            if (Math.Abs(dn) > 1e-15)
            {
                // Meet the side facing the ray: the one whose normal opposes the motion.
                var side = dn < 0 ? n : -n;
                double dist = Vec2d.Dot(o - a, side);
                double tt = (dist - r) / -Vec2d.Dot(d, side);
                if (tt < 0 && tt > -1e-9) tt = 0;
                if (tt >= 0 && tt <= t)
                {
                    double along = Vec2d.Dot(o + d * tt - a, u);
                    if (along >= -1e-9 && along <= len + 1e-9)
                    {
                        t = tt; normal = side; hit = true;
                    }
                }
            }
        }
        if (r > 0)
        {
            if (RayCircle(o, d, t, a, r, out double tc, out var nc)) { t = tc; normal = nc; hit = true; }
            if (len > 1e-12 && RayCircle(o, d, t, b, r, out tc, out nc)) { t = tc; normal = nc; hit = true; }
        }
        return hit;
    }

    static bool RayCircle(Vec2d o, Vec2d d, double maxT, Vec2d c, double r, out double t, out Vec2d normal)
    {
        t = 0; normal = default;
        var m = o - c;
        double bq = Vec2d.Dot(m, d);
        double cq = m.LengthSquared - r * r;
        if (bq > 0 && cq > 0) return false; // outside and heading away
        double disc = bq * bq - cq;
        if (disc < 0) return false;
        double tt = -bq - Math.Sqrt(disc);
        if (tt < 0) tt = 0;
        if (tt > maxT) return false;
        t = tt;
        normal = (o + d * tt - c) * (1.0 / r);
        return true;
    }

    /// <summary>
    /// Sweeps <paramref name="a"/> along unit <paramref name="d"/> for up to <paramref name="maxT"/>
    /// against the resting <paramref name="b"/>. The normal points from b towards a; the point lies
    /// on b's surface. A cast that starts touching or overlapping b is blocked at 0 only while it
    /// heads into b; heading away or along it, b does not block at all (the gap cannot shrink
    /// while moving away from a convex shape).
    /// </summary>
    public static bool Sweep(in Shape2D a, Vec2d d, double maxT, in Shape2D b, out double t, out Vec2d normal, out Vec2d point,
        bool startsApart = false, bool passIfStartsInside = false)
    {
        double r = a.Radius + b.Radius;
        // Callers that know the bounds are apart at the start skip the contact test.
        if (!startsApart && CoreDistance(a, b, out var n0, out _, out var onB0) - r <= ContactTolerance)
        {
            t = 0; normal = n0;
            point = onB0 + n0 * b.Radius;
            return !passIfStartsInside && Vec2d.Dot(d, n0) < -ApproachTolerance;
        }

        t = maxT; normal = default; point = default;
        bool hit = false;
        int edgesB = b.EdgeCount, edgesA = a.EdgeCount;
        for (int i = 0; i < a.Count; i++)
        {
            var v = a.V[i];
            if (edgesB == 0)
            {
                if (RayStadium(v, d, t, b.V[0], b.V[0], r, out double tt, out var n))
                { t = tt; normal = n; point = v + d * tt - n * a.Radius; hit = true; }
                continue;
            }
            for (int j = 0; j < edgesB; j++)
            {
                b.Edge(j, out var e0, out var e1);
                if (RayStadium(v, d, t, e0, e1, r, out double tt, out var n))
                { t = tt; normal = n; point = v + d * tt - n * a.Radius; hit = true; }
            }
        }
        // Corners of b, seen from a's frame, move the other way.
        // A lone point a met every corner of b above already.
        if (edgesA == 0) return hit;
        var back = -d;
        for (int j = 0; j < b.Count; j++)
        {
            var v = b.V[j];
            for (int i = 0; i < edgesA; i++)
            {
                a.Edge(i, out var e0, out var e1);
                if (RayStadium(v, back, t, e0, e1, r, out double tt, out var m))
                { t = tt; normal = -m; point = v - m * b.Radius; hit = true; }
            }
        }
        return hit;
    }
}
