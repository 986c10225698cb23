/*
 * Guards against a synth filter whose output grows without limit, by rendering noise through
 * several filter kinds and cutoffs and checking the loudest sample.
 */
using Quarnel.Engine.Synth;

namespace Quarnel.Engine.Tests.Audio;

public sealed class FilterStabilityTests
{
    /// <summary>High cutoffs with little resonance used to make the filter run away (hi-hats exploded to huge values).</summary>
    [Theory]
    [InlineData(FilterKind.HighPass, 0f)]
    [InlineData(FilterKind.LowPass, 0f)]
    [InlineData(FilterKind.BandPass, 0f)]
    [InlineData(FilterKind.HighPass, 0.3f)]
    public void Filtered_noise_stays_bounded_at_every_cutoff(FilterKind kind, float resonance)
    {
        foreach (var cutoff in new[] { 1000f, 5000f, 6000f, 7000f, 20000f })
        {
            var tone = new Tone
            {
                Waveform = Waveform.Noise, Frequency = 44100f, Duration = 0.2f, Volume = 0.5f,
                Envelope = Envelope.Gate, Filter = kind, Cutoff = cutoff, Resonance = resonance,
            };
            float peak = 0;
            foreach (var v in SynthRenderer.Render(tone)) peak = MathF.Max(peak, MathF.Abs(v));
            // The noise has volume 0.5, so a limit of 2 allows some overshoot but catches a
            // runaway. NaN fails too, because MathF.Max passes it on and NaN < 2 is false.
            Assert.True(peak < 2f, $"{kind} at {cutoff} Hz, resonance {resonance}: peak {peak}");
        }
    }
}
