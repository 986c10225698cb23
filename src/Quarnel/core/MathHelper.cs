namespace Quarnel;

public static class MathHelper
{
    public const float Pi = 3.1415927f;
    public const float HalfPi = 1.5707964f;

    /// <summary>Linear interpolation without clamping the step.</summary>
    public static float Lerp(float from, float to, float step) => (to - from) * step + from;
}
