/*
 * Checks the synth from the bottom up: envelope levels and note names, single tones through each
 * filter, the ready-made effects, and loops built from step patterns. Rendered audio goes through
 * AssertSane, which demands finite samples that are neither silent nor above full scale.
 * Everything is computed in memory, without a host or an audio device.
 */
using Quarnel.Engine;
using Quarnel.Engine.Synth;

namespace Quarnel.Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// The lower bound catches a silent render and the upper one a sample beyond full scale. The
    /// finite check runs on each sample, so a NaN or an infinity is reported as such.
    /// </summary>
    static void AssertSane(ReadOnlySpan<float> data)
    {
        float peak = 0;
        foreach (var v in data)
        {
            Assert.True(float.IsFinite(v));
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        Assert.InRange(peak, 0.01f, 1f);
    }

    /// <summary>
    /// A name added here needs its own arm in the switch below, since the last arm renders the hurt
    /// sound for whatever is left.
    /// </summary>
    public static TheoryData<string> Presets => new() { "click", "blip", "jump", "coin", "explosion", "powerup", "hurt" };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Presets_render_finite_audible_samples_within_range(string name)
    {
        AudioClip clip = name switch
        {
            "click" => SfxPresets.Click(),
            "blip" => SfxPresets.Blip(),
            "jump" => SfxPresets.Jump(),
            "coin" => SfxPresets.Coin(),
            "explosion" => SfxPresets.Explosion(),
            "powerup" => SfxPresets.PowerUp(),
            _ => SfxPresets.Hurt(),
        };
        Assert.InRange(clip.Length, 0.01f, 1f);
        AssertSane(clip.Data);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Noise)]
    public void Every_waveform_through_every_filter_stays_sane(Waveform wave)
    {
        foreach (var f in Enum.GetValues<FilterKind>())
        {
            // These are extreme settings on purpose: the cutoff starts above 11025 Hz, half the
            // sample rate used below, and sweeps down to 50 with resonance near 1.
            var tone = new Tone
            {
                Waveform = wave, Frequency = 220, EndFrequency = 1760, Duration = 0.1f, Volume = 1,
                Filter = f, Cutoff = 20000, EndCutoff = 50, Resonance = 0.95f, VibratoDepth = 1,
            };
            var pcm = SynthRenderer.Render(tone, 22050);
            // A fraction of a sample at the end is rounded up to a whole one, so the tail is not
            // cut.
            Assert.Equal((int)MathF.Ceiling(tone.TotalLength * 22050), pcm.Length);
            // SoftClip works in place and has to run before the check, because a resonant filter
            // can push raw samples beyond 1.
            SynthRenderer.SoftClip(pcm);
            AssertSane(pcm);
        }
    }

    [Fact]
    public void Envelope_rises_holds_and_releases_from_where_the_gate_closed()
    {
        // The four numbers are attack, decay, sustain level and release; Level takes the time and
        // the moment the gate closes. At 1.1 with the gate closed at 1, half of the 0.2 release
        // has passed, leaving 0.5 * 0.5 = 0.25.
        var e = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0.5f, e.Level(0.05f, 1f), 4);
        Assert.Equal(1f, e.Level(0.1f, 1f), 4);
        Assert.Equal(0.5f, e.Level(0.5f, 1f), 4);
        Assert.Equal(0.25f, e.Level(1.1f, 1f), 4);
        Assert.Equal(0f, e.Level(1.3f, 1f), 4);
        // Gate shorter than the attack: release starts from the level reached.
        Assert.Equal(0.25f, e.Level(0.15f, 0.05f), 4);
        // The total is the gate plus the release, 1 + 0.2.
        Assert.Equal(1.2f, e.TotalLength(1f), 4);
    }

    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("C#4", 61)]
    [InlineData("Bb3", 58)]
    [InlineData("c-1", 0)]
    public void Note_names(string name, int midi)
    {
        // Octave -1 starts at 0, so C4 is 5 * 12 = 60. A sharp adds one and a flat takes one away,
        // and the letter may be lower case.
        Assert.Equal(midi, Note.Parse(name));
    }

    [Fact]
    public void Bad_note_names_are_refused()
    {
        // C10 is well formed but would be note 132, above the MIDI maximum of 127; a plain C lacks
        // its octave.
        foreach (var bad in new[] { "", "H2", "C", "C10", "x" })
            Assert.False(Note.TryParse(bad, out _));
        Assert.Throws<FormatException>(() => Note.Parse("Q4"));
        Assert.Equal(440f, Note.Frequency(69), 3);
    }

    [Fact]
    public void A_sequenced_loop_has_the_length_of_its_steps_and_loops_cleanly()
    {
        // At 120 beats a minute and four steps a beat, a step lasts 0.125 s, so 16 steps make 2 s.
        // The bar sign in the kick pattern is no step, and the four-step hi-hat does not shorten
        // the loop.
        var seq = new Sequencer(bpm: 120, stepsPerBeat: 4, sampleRate: 22050)
            .Track(Instrument.Kick, "x . . . x . . . | x . . . x . . .")
            .Track(Instrument.HiHat, ". . x .")
            .Track(Instrument.Snare, ". . . . x . . . . . . . x . . .")
            .Track(Instrument.Bass, "C2 - . C2 Eb2 - . G2 C2 - . C2 Bb1 - G1 .")
            .Track(Instrument.Lead, "C5 - E5 - G5 - - - . . C6 - - - . .", volume: 0.8f)
            .Track(Instrument.Pad, "C4 - - - - - - - - - - - - - - -");
        Assert.Equal(16, seq.Steps);
        Assert.Equal(2f, seq.LoopSeconds, 4);
        var clip = seq.RenderClip("loop", repeats: 2);
        Assert.Equal(4f, clip.Length, 2);
        Assert.True(clip.Streaming);
        AssertSane(clip.Data);
    }

    [Fact]
    public void A_bad_step_names_its_place()
    {
        // The pattern is read when the track is added, so the error comes before any rendering.
        // Steps are counted from 1, which makes Z9 the third.
        var e = Assert.Throws<FormatException>(() => new Sequencer().Track(Instrument.Bass, "C2 . Z9"));
        Assert.Contains("step 3", e.Message);
        Assert.Contains("'Z9'", e.Message);
        // A sequencer without tracks renders an empty buffer instead of throwing.
        Assert.Empty(new Sequencer().Render());
    }
}
