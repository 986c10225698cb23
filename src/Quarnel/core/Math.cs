using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>Small geometry helpers of the game. Inside the game namespace this name wins over System.Math.</summary>
public static class Math
{
    /// <summary>Distance on the ground plane (x, z), ignoring height.</summary>
    public static float GetDist2D(Vector3 begin, Vector3 end)
    {
        var dx = end.X - begin.X;
        var dz = end.Z - begin.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Direction from begin to end with the height removed, normalised (zero when they coincide).</summary>
    public static Vector3 GetDir2D(Vector3 begin, Vector3 end)
    {
        var d = end - begin;
        d.Y = 0f;
        return Normalized(d);
    }

    public static Quaternion GetRotation2D(Vector3 begin, Vector3 end) =>
        QuaternionUtil.LookRotation(GetDir2D(begin, end), Vector3.UnitY);

    public static Quaternion GetRotation(Vector3 begin, Vector3 end) =>
        QuaternionUtil.LookRotation(Normalized(end - begin), Vector3.UnitY);

    /// <summary>Frames of the 60 Hz authoring rate to seconds.</summary>
    public static float Frame2Sec(float frame) => frame / 60f;

    static Vector3 Normalized(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-6f ? v / len : Vector3.Zero;
    }
}
