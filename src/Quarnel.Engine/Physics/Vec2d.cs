using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quarnel.Engine;

/// <summary>
/// A point of the physics plane in double precision: X is world z (the run axis), Y is world y
/// (up). Doubles keep sweeps exact enough on large stages where floats would lose the 0.005 gap
/// the movement code keeps.
/// </summary>
internal readonly struct Vec2d
{
    public readonly double X, Y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vec2d(double x, double y) { X = x; Y = y; }

    /// <summary>The plane part of a world point (x is dropped).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec2d FromWorld(Vector3 v) => new(v.Z, v.Y);

    /// <summary>Back to the world at depth <paramref name="x"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 ToWorld(float x) => new(x, (float)Y, (float)X);

    public static Vec2d operator +(Vec2d a, Vec2d b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2d operator -(Vec2d a, Vec2d b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2d operator -(Vec2d a) => new(-a.X, -a.Y);
    public static Vec2d operator *(Vec2d a, double s) => new(a.X * s, a.Y * s);
    public static Vec2d operator *(double s, Vec2d a) => new(a.X * s, a.Y * s);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Dot(Vec2d a, Vec2d b) => a.X * b.X + a.Y * b.Y;

    /// <summary>z of the 3D cross product; positive when b turns counter-clockwise from a.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Cross(Vec2d a, Vec2d b) => a.X * b.Y - a.Y * b.X;

    public double LengthSquared => X * X + Y * Y;
    public double Length => Math.Sqrt(X * X + Y * Y);

    /// <summary>Counter-clockwise perpendicular.</summary>
    public Vec2d Perp => new(-Y, X);

    public Vec2d Normalized()
    {
        double l = Length;
        return l > 1e-300 ? new Vec2d(X / l, Y / l) : default;
    }

    public override string ToString() => $"(z {X:0.#####}, y {Y:0.#####})";
}
