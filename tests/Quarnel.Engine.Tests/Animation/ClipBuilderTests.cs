/*
 * Checks the curves that the builder's motion helpers write, by building a clip and evaluating
 * single channels through GetCurve. No object is posed, so no host is needed. The expected numbers
 * come from each helper's formula at a time where it is easy to work out.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.Animation;

public class ClipBuilderTests
{
    [Fact]
    public void A_bob_follows_a_sine_and_closes_its_loop()
    {
        var clip = new ClipBuilder("bob", 2f).Loop().Bob("", new Vector3(0, 0.5f, 0), cycles: 1, basePosition: new Vector3(0, 1, 0)).Build();
        var y = clip.GetCurve("", ClipChannel.PositionY)!;
        // One cycle over 2 s gives 1 + 0.5 * sin(pi * t), so y peaks at 1.5 when t = 0.5.
        for (float t = 0; t <= 2f; t += 0.05f)
            Assert.Equal(1f + 0.5f * MathF.Sin(MathF.PI * t), y.Evaluate(t), 2);
        Assert.Equal(y.Evaluate(0), y.Evaluate(2f), 5);
        // The x amplitude is 0, so no curve is written and x stays free for other clips.
        Assert.Null(clip.GetCurve("", ClipChannel.PositionX));
    }

    [Fact]
    public void Spin_squash_pop_and_shake_key_their_channels()
    {
        var spin = new ClipBuilder("spin", 1f).Spin("Coin", new Vector3(0, 360, 0)).Build();
        Assert.Equal(180f, spin.GetCurve("Coin", ClipChannel.RotationY)!.Evaluate(0.5f), 3);

        var squash = new ClipBuilder("squash", 1f).Squash("", 0.2f).Build();
        // At a quarter of the clip y is stretched by the full 0.2 while x shrinks by half of that,
        // to 0.9.
        Assert.Equal(1.2f, squash.GetCurve("", ClipChannel.ScaleY)!.Evaluate(0.25f), 2);
        Assert.Equal(0.9f, squash.GetCurve("", ClipChannel.ScaleX)!.Evaluate(0.25f), 2);

        var pop = new ClipBuilder("pop", 0.5f).Pop("").Build();
        Assert.Equal(0f, pop.GetCurve("", ClipChannel.ScaleX)!.Evaluate(0));
        Assert.Equal(1f, pop.GetCurve("", ClipChannel.ScaleX)!.Evaluate(0.5f));

        var shake = new ClipBuilder("shake", 0.5f).Shake("", new Vector3(0.3f, 0.3f, 0), seed: 3).Build();
        var sx = shake.GetCurve("", ClipChannel.PositionX)!;
        Assert.Equal(0f, sx.Evaluate(0.5f));
        bool moved = false;
        // The end is left out of the loop because the shake must settle at exactly 0 there.
        for (float t = 0; t < 0.5f; t += 0.01f) moved |= MathF.Abs(sx.Evaluate(t)) > 0.01f;
        Assert.True(moved);
    }

    [Fact]
    public void A_clip_needs_a_length()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new ClipBuilder("x", 0));
    }
}
