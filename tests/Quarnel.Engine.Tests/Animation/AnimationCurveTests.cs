/*
 * Pins how an animation curve evaluates between, at and outside its keys, and how a clip folds
 * running time into its own length. Each test builds its data in memory, so none needs a host and
 * none shares state with another. The last theory calls the static AnimationClip.WrapTime and
 * involves no curve.
 */
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Fact]
    public void Linear_keys_interpolate_in_a_straight_line_and_hold_outside()
    {
        var c = AnimationCurve.Linear(0, 2, 2, 6);
        Assert.Equal(4f, c.Evaluate(1), 4);
        Assert.Equal(2f, c.Evaluate(-5), 4);
        Assert.Equal(6f, c.Evaluate(9), 4);
    }

    [Fact]
    public void Auto_tangents_pass_through_every_key_and_never_overshoot_a_peak()
    {
        var c = new AnimationCurve();
        c.AddKey(0, 0);
        c.AddKey(1, 1);
        c.AddKey(2, 0);
        c.AddKey(3, 2);
        Assert.Equal(1f, c.Evaluate(1), 5);
        Assert.Equal(2f, c.Evaluate(3), 5);
        // The sweep stops at t = 2 because the last segment climbs to 2 and so has to leave the 0
        // to 1 range.
        for (float t = 0; t <= 2; t += 0.01f)
            Assert.InRange(c.Evaluate(t), -1e-4f, 1f + 1e-4f);
        // Smooth rather than linear between keys: the middle of the rise sits on the line but the quarter points bend.
        Assert.NotEqual(0.25f, c.Evaluate(0.25f), 3);
    }

    [Fact]
    public void Constant_keys_step()
    {
        var c = new AnimationCurve();
        c.AddKey(0, 0, TangentMode.Constant);
        c.AddKey(1, 1, TangentMode.Constant);
        // Just before the second key the first value still holds; at exactly t = 1 the new value
        // already applies.
        Assert.Equal(0f, c.Evaluate(0.999f));
        Assert.Equal(1f, c.Evaluate(1f));
    }

    [Fact]
    public void Adding_a_key_at_an_existing_time_replaces_it()
    {
        var c = new AnimationCurve();
        c.AddKey(0.5f, 1);
        c.AddKey(0.5f, 3);
        Assert.Equal(1, c.Length);
        Assert.Equal(3f, c.Evaluate(0.5f));
    }

    [Theory]
    [InlineData(WrapMode.Loop, 1.2f, 0.2f)]
    [InlineData(WrapMode.Loop, -0.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, 1.3f, 0.7f)]
    [InlineData(WrapMode.PingPong, 2.4f, 0.4f)]
    [InlineData(WrapMode.ClampForever, 3f, 1f)]
    [InlineData(WrapMode.Once, -1f, 0f)]
    public void Wrap_modes_map_time_into_the_clip(WrapMode mode, float time, float expected)
    {
        // With a length of 1, Loop takes -0.25 to 0.75, and PingPong mirrors 1.3 to 2 - 1.3 = 0.7.
        Assert.Equal(expected, AnimationClip.WrapTime(time, 1f, mode), 4);
    }
}
