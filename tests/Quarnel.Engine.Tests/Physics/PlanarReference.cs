using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.Physics;

/// <summary>
/// A slow, independent model of the planar world for checking the engine: shapes are point lists
/// (in (z, y)) grown by a radius; distances are brute force over every point and side; casts are
/// found by searching the distance along the path (it is convex in the travelled distance for
/// convex shapes) instead of solving for the contact.
/// </summary>
internal sealed class RefShape
{
    public (double Z, double Y)[] P = Array.Empty<(double, double)>();
    public double R;
    public Collider? Collider;

    public RefShape Moved(double dz, double dy) =>
        new() { P = P.Select(p => (p.Z + dz, p.Y + dy)).ToArray(), R = R, Collider = Collider };

    public static RefShape Capsule(Vector3 a, Vector3 b, float r) =>
        new() { P = a == b ? new[] { ((double)a.Z, (double)a.Y) } : new[] { ((double)a.Z, (double)a.Y), ((double)b.Z, (double)b.Y) }, R = r };

    public static RefShape Polygon(IEnumerable<Vector3> corners) =>
        new() { P = corners.Select(c => ((double)c.Z, (double)c.Y)).ToArray(), R = 0 };
}

internal static class PlanarReference
{
    static double Dist2PointSeg((double Z, double Y) p, (double Z, double Y) a, (double Z, double Y) b, out (double Z, double Y) c)
    {
        double ez = b.Z - a.Z, ey = b.Y - a.Y;
        double l2 = ez * ez + ey * ey;
        double t = l2 == 0 ? 0 : Math.Clamp(((p.Z - a.Z) * ez + (p.Y - a.Y) * ey) / l2, 0, 1);
        c = (a.Z + ez * t, a.Y + ey * t);
        double dz = p.Z - c.Z, dy = p.Y - c.Y;
        return dz * dz + dy * dy;
    }

    static IEnumerable<((double Z, double Y) A, (double Z, double Y) B)> Sides(RefShape s)
    {
        if (s.P.Length == 1) { yield return (s.P[0], s.P[0]); yield break; }
        if (s.P.Length == 2) { yield return (s.P[0], s.P[1]); yield break; }
        for (int i = 0; i < s.P.Length; i++) yield return (s.P[i], s.P[(i + 1) % s.P.Length]);
    }

    static double Cross((double Z, double Y) o, (double Z, double Y) a, (double Z, double Y) b) =>
        (a.Z - o.Z) * (b.Y - o.Y) - (a.Y - o.Y) * (b.Z - o.Z);

    /// <summary>Inside a convex polygon of either winding (the edge tests all agree in sign).</summary>
    static bool Inside(RefShape s, (double Z, double Y) p)
    {
        if (s.P.Length < 3) return false;
        int pos = 0, neg = 0;
        foreach (var (a, b) in Sides(s))
        {
            double c = Cross(a, b, p);
            if (c > 0) pos++;
            else if (c < 0) neg++;
        }
        return pos == 0 || neg == 0;
    }

    static bool Cross4((double Z, double Y) a, (double Z, double Y) b, (double Z, double Y) c, (double Z, double Y) d)
    {
        double d1 = Cross(a, b, c), d2 = Cross(a, b, d), d3 = Cross(c, d, a), d4 = Cross(c, d, b);
        return d1 * d2 < 0 && d3 * d4 < 0;
    }

    /// <summary>Distance between the cores (0 when they meet) and the closest points.</summary>
    public static double CoreDistance(RefShape a, RefShape b, out (double Z, double Y) onA, out (double Z, double Y) onB)
    {
        onA = a.P[0]; onB = b.P[0];
        foreach (var p in a.P) if (Inside(b, p)) { onA = onB = p; return 0; }
        foreach (var p in b.P) if (Inside(a, p)) { onA = onB = p; return 0; }
        foreach (var (p, q) in Sides(a))
            foreach (var (r, s) in Sides(b))
                if (Cross4(p, q, r, s)) { onA = onB = p; return 0; }
        double best = double.PositiveInfinity;
        foreach (var p in a.P)
            foreach (var (r, s) in Sides(b))
            {
                double d = Dist2PointSeg(p, r, s, out var c);
                if (d < best) { best = d; onA = p; onB = c; }
            }
        foreach (var p in b.P)
            foreach (var (r, s) in Sides(a))
            {
                double d = Dist2PointSeg(p, r, s, out var c);
                if (d < best) { best = d; onA = c; onB = p; }
            }
        return Math.Sqrt(best);
    }

    /// <summary>
    /// Gap between the grown shapes. Where the cores overlap it goes on below zero by the depth
    /// (the smallest overlap over every side's normal), so it stays convex along a path and
    /// flat shapes meeting flat shapes still have a clear crossing.
    /// </summary>
    public static double Gap(RefShape a, RefShape b)
    {
        double d = CoreDistance(a, b, out _, out _);
        if (d == 0) d = -Depth(a, b);
        return d - a.R - b.R;
    }

    static double Depth(RefShape a, RefShape b)
    {
        double best = double.PositiveInfinity;
        foreach (var s in new[] { a, b })
        {
            if (s.P.Length < 2) continue;
            foreach (var (p, q) in Sides(s))
            {
                double ez = q.Z - p.Z, ey = q.Y - p.Y, l = Math.Sqrt(ez * ez + ey * ey);
                if (l == 0) continue;
                double nz = -ey / l, ny = ez / l;
                double aMin = a.P.Min(v => v.Z * nz + v.Y * ny), aMax = a.P.Max(v => v.Z * nz + v.Y * ny);
                double bMin = b.P.Min(v => v.Z * nz + v.Y * ny), bMax = b.P.Max(v => v.Z * nz + v.Y * ny);
                best = Math.Min(best, Math.Min(aMax - bMin, bMax - aMin));
            }
        }
        return double.IsPositiveInfinity(best) ? 0 : Math.Max(0, best);
    }

    public enum Outcome { Miss, Hit, Unclear }

    /// <summary>
    /// The first distance along unit (dz, dy) at which <paramref name="a"/> touches
    /// <paramref name="b"/>, by golden-section search for the closest approach and bisection
    /// before it. Unclear when the closest approach or the contact is within a hair of grazing
    /// or of the end of the cast.
    /// </summary>
    public static Outcome Cast(RefShape a, double dz, double dy, double maxT, RefShape b, out double t, out (double Z, double Y) normal)
    {
        t = 0; normal = default;
        double G(double s) => Gap(a.Moved(dz * s, dy * s), b);
        if (G(0) <= 1e-9) return Outcome.Unclear;
        double lo = 0, hi = maxT;
        const double phi = 0.6180339887498949;
        double x1 = hi - phi * (hi - lo), x2 = lo + phi * (hi - lo);
        double f1 = G(x1), f2 = G(x2);
        for (int i = 0; i < 120 && hi - lo > 1e-12; i++)
        {
            if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - phi * (hi - lo); f1 = G(x1); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + phi * (hi - lo); f2 = G(x2); }
        }
        double tMin = 0.5 * (lo + hi);
        double gMin = Math.Min(G(tMin), G(maxT));
        if (G(maxT) < G(tMin)) tMin = maxT;
        if (Math.Abs(gMin) < 1e-6) return Outcome.Unclear;
        if (gMin > 0) return Outcome.Miss;
        double l = 0, h = tMin;
        for (int i = 0; i < 200 && h - l > 1e-13; i++)
        {
            double m = 0.5 * (l + h);
            if (G(m) > 0) l = m; else h = m;
        }
        t = 0.5 * (l + h);
        if (maxT - t < 1e-6) return Outcome.Unclear;
        // The normal: from b's closest point towards a's, just before the touch.
        double back = Math.Max(0, t - 1e-6);
        var moved = a.Moved(dz * back, dy * back);
        CoreDistance(moved, b, out var pa, out var pb);
        double nz = pa.Z - pb.Z, ny = pa.Y - pb.Y, len = Math.Sqrt(nz * nz + ny * ny);
        normal = len > 0 ? (nz / len, ny / len) : (0, 0);
        return Outcome.Hit;
    }
}
