using System.Runtime.CompilerServices;

namespace Quarnel.Engine;

/// <summary>Room for the corners of a shape's shadow on the plane (a box projects to at most six).</summary>
[InlineArray(Shape2D.MaxVertices)]
internal struct VertexBuffer
{
    Vec2d _first;
}

/// <summary>
/// Every shape the physics world knows, flattened onto the plane: a convex core of one (circle),
/// two (stadium) or more (polygon, counter-clockwise) points, grown by a radius. Lives on the
/// stack or inside its collider, so queries never allocate.
/// </summary>
internal struct Shape2D
{
    public const int MaxVertices = 8;

    public VertexBuffer V;
    public int Count;
    public double Radius;

    /// <summary>Number of core edges: none for a point, one for a segment, Count for a polygon.</summary>
    public readonly int EdgeCount => Count switch { <= 1 => 0, 2 => 1, _ => Count };

    public readonly Vec2d Vertex(int i) => V[i];

    public readonly void Edge(int i, out Vec2d a, out Vec2d b)
    {
        a = V[i];
        b = V[i + 1 == Count ? 0 : i + 1];
    }

    public static Shape2D Circle(Vec2d c, double r)
    {
        var s = new Shape2D { Count = 1, Radius = r };
        s.V[0] = c;
        return s;
    }

    public static Shape2D Stadium(Vec2d a, Vec2d b, double r)
    {
        var s = new Shape2D { Radius = r };
        s.V[0] = a;
        if ((a - b).LengthSquared < 1e-24) s.Count = 1;
        else { s.V[1] = b; s.Count = 2; }
        return s;
    }

    /// <summary>The convex hull of <paramref name="count"/> points (monotone chain), counter-clockwise.</summary>
    public static Shape2D Hull(Span<Vec2d> pts, double radius)
    {
        var s = new Shape2D { Radius = radius };
        int n = pts.Length;
        // Insertion sort: at most eight points.
        for (int i = 1; i < n; i++)
        {
            var p = pts[i];
            int j = i - 1;
            while (j >= 0 && (pts[j].X > p.X || (pts[j].X == p.X && pts[j].Y > p.Y))) { pts[j + 1] = pts[j]; j--; }
            pts[j + 1] = p;
        }
        Span<Vec2d> h = stackalloc Vec2d[2 * MaxVertices + 2];
        int k = 0;
        const double eps = 1e-12;
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && Vec2d.Cross(h[k - 1] - h[k - 2], pts[i] - h[k - 2]) <= eps) k--;
            h[k++] = pts[i];
        }
        for (int i = n - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Vec2d.Cross(h[k - 1] - h[k - 2], pts[i] - h[k - 2]) <= eps) k--;
            h[k++] = pts[i];
        }
        int count = Math.Max(1, k - 1); // the last point repeats the first
        if (n == 1) count = 1;
        // Drop coincident points left over from degenerate (flat) boxes.
        int w = 0;
        for (int i = 0; i < count && w < MaxVertices; i++)
        {
            if (w > 0 && (h[i] - s.V[w - 1]).LengthSquared < 1e-20) continue;
            s.V[w++] = h[i];
        }
        if (w > 2 && (s.V[w - 1] - s.V[0]).LengthSquared < 1e-20) w--;
        s.Count = Math.Max(1, w);
        return s;
    }

    /// <summary>Axis-aligned bounds of the grown shape on the plane.</summary>
    public readonly void GetBounds(out double minX, out double minY, out double maxX, out double maxY)
    {
        minX = minY = double.PositiveInfinity;
        maxX = maxY = double.NegativeInfinity;
        for (int i = 0; i < Count; i++)
        {
            var p = V[i];
            if (p.X < minX) minX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.X > maxX) maxX = p.X;
            if (p.Y > maxY) maxY = p.Y;
        }
        minX -= Radius; minY -= Radius; maxX += Radius; maxY += Radius;
    }

    public readonly Shape2D Translated(Vec2d d)
    {
        var s = this;
        for (int i = 0; i < Count; i++) s.V[i] = V[i] + d;
        return s;
    }
}
