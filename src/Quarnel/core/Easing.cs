/*
 * Maps a progress value to an eased one, with the curve picked by an enum value. The three entry
 * methods answer the unused, step and linear cases themselves, send sine to its own formulas, and
 * pass the rest through PowerOf to the shared polynomial code. Nothing here clamps or keeps state,
 * so a step outside 0 to 1 is carried on along the curve: quadratic ease-in of 2 gives 4.
 */
namespace Quarnel;

public enum EasingType { UnUsed = 0, Step = 1, Linear = 2, Sine = 3, Quadratic = 4, Cubic = 5, Quartic = 6, Quintic = 7 }

/// <summary>Easing curves over a step that normally runs from 0 to 1.</summary>
public static class Easing
{
    public static float EaseIn(float linearStep, EasingType type) => type switch
    {
        EasingType.UnUsed => 0f,
        EasingType.Step => StepOf(linearStep),
        EasingType.Linear => linearStep,
        EasingType.Sine => Sine.EaseIn(linearStep),
        _ => Power.EaseIn(linearStep, PowerOf(type)),
    };

    public static float EaseOut(float linearStep, EasingType type) => type switch
    {
        EasingType.UnUsed => 0f,
        EasingType.Step => StepOf(linearStep),
        EasingType.Linear => linearStep,
        EasingType.Sine => Sine.EaseOut(linearStep),
        _ => Power.EaseOut(linearStep, PowerOf(type)),
    };

    public static float EaseInOut(float linearStep, EasingType type) => type switch
    {
        EasingType.UnUsed => 0f,
        EasingType.Step => StepOf(linearStep),
        EasingType.Linear => linearStep,
        EasingType.Sine => Sine.EaseInOut(linearStep),
        _ => Power.EaseInOut(linearStep, PowerOf(type)),
    };

    /// <summary>
    /// Jumps at the midpoint, 0.5 included, so all three directions give the same result for Step.
    /// </summary>
    static float StepOf(float s) => s >= 0.5f ? 1f : 0f;

    /// <summary>
    /// Reached only from the default arms above, so a new enum member without its own arm there or
    /// a power here throws when used.
    /// </summary>
    static int PowerOf(EasingType type) => type switch
    {
        EasingType.Quadratic => 2,
        EasingType.Cubic => 3,
        EasingType.Quartic => 4,
        EasingType.Quintic => 5,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "unknown easing type"),
    };

    public static class Sine
    {
        /// <summary>
        /// The quarter wave from -90 to 0 degrees, raised by 1 so that it runs from 0 to 1.
        /// </summary>
        public static float EaseIn(float s) => MathF.Sin(s * MathHelper.HalfPi - MathHelper.HalfPi) + 1f;
        public static float EaseOut(float s) => MathF.Sin(s * MathHelper.HalfPi);
        public static float EaseInOut(float s) => (MathF.Sin(s * MathHelper.Pi - MathHelper.HalfPi) + 1f) * 0.5f;
    }

    public static class Power
    {
        public static float EaseIn(float s, int power) => Pow(s, power);

        public static float EaseOut(float s, int power)
        {
            var k = Sign(power);
            // Quadratic at 0.5: k is -1, so -(0.25 - 1) = 0.75; cubic: -0.125 + 1 = 0.875.
            return k * (Pow(s - 1f, power) + k);
        }

        public static float EaseInOut(float s, int power)
        {
            var t = s * 2f;
            if (t < 1f) return Pow(t, power) * 0.5f;
            var k = Sign(power);
            // The second half is the ease-out at half height, meeting the first at 0.5; quadratic
            // at 0.75 has t = 1.5 and gives -0.5 * (0.25 - 2) = 0.875.
            return k * 0.5f * (Pow(t - 2f, power) + 2f * k);
        }

        // Odd powers keep the sign of (s - 1), even ones lose it; k folds that back.
        static float Sign(int power) => (power & 1) == 1 ? 1f : -1f;

        // Repeated multiplication: exact for the small integer powers we use and fine for negative bases.
        static float Pow(float x, int power)
        {
            var r = 1f;
            for (var i = 0; i < power; i++) r *= x;
            return r;
        }
    }
}
