namespace Quarnel.Engine;

/// <summary>
/// The animatable values of one transform in a clip. Rotation is in Euler degrees (applied z,
/// then x, then y, as <see cref="QuaternionUtil.Euler(System.Numerics.Vector3)"/>), so spins past 360° key naturally.
/// The active flag switches the object on while the curve is at 0.5 or above.
/// </summary>
public enum ClipChannel
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    Active,
}
