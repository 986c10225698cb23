/*
 * Compares MusicRenderer with the engine's Sequencer, checks its error for a bad pattern step, and
 * checks that the gameplay parts are equally long. Patterns are strings of steps parted by spaces,
 * with bars marked by |. No game or engine host is started, and the class is in no shared
 * collection.
 */
using Quarnel.Content.Sounds;
using Quarnel.Engine.Synth;

namespace Quarnel.Tests.Fx;

public sealed class MusicRendererTests
{
    static readonly Instrument Voice = new("soft", new Tone { Waveform = Waveform.Triangle, Volume = 0.3f, Envelope = new Envelope(0.005f, 0.1f, 0.6f, 0.2f) });

    [Fact]
    public void The_parallel_renderer_sounds_like_the_engine_sequencer_including_the_tails_round_the_loop()
    {
        // Notes with holds, rests, a repeating shorter pattern and a last note whose tail wraps.
        const string lead = "C5 - E5 . G5 - - . | A4 . . C5 - - - - | E5 . D5 . C5 . . . | G4 - - - - - - B4";
        const string bass = "C3 . . . G2 . . .";
        var seq = new Sequencer(120f, 4).Track(Voice, lead).Track(Voice, bass, transpose: 0, volume: 0.8f).Render();
        var ours = MusicRenderer.Render(new[] { new MusicRenderer.Voice(Voice, lead), new MusicRenderer.Voice(Voice, bass, 0, 0.8f) }, 120f, 4, 8, SynthRenderer.DefaultSampleRate, peak: 10f);

        Assert.Equal(seq.Length, ours.Length);
        // Ours also takes out the slow offset of the envelopes, so compare the energy of the difference.
        double diff = 0, level = 0;
        // Below 1 % of the energy means below 10 % of the amplitude, which is what the message
        // prints: 4 against 1000 is 0.4 % of the energy, shown as 6.3 %.
        for (int i = 0; i < seq.Length; i++)
        {
            diff += (seq[i] - ours[i]) * (seq[i] - ours[i]);
            level += seq[i] * seq[i];
        }
        Assert.True(diff < 0.01 * level, $"difference at {System.Math.Sqrt(diff / level):P1} of the level");
        Assert.True(MathF.Abs(ours[0]) > 1e-3f, "the last note's tail did not wrap into the start");
    }

    [Fact]
    public void A_bad_step_is_named()
    {
        // Steps are counted from 1, holds included: C4 is 1, - is 2 and H9 is 3.
        var ex = Assert.Throws<FormatException>(() =>
            MusicRenderer.Render(new[] { new MusicRenderer.Voice(Voice, "C4 - H9") }, 120f, 4, 16, 8000));
        Assert.Contains("step 3", ex.Message);
        Assert.Contains("'H9'", ex.Message);
    }

    [Fact]
    public void The_gameplay_arrangement_fills_every_part_to_the_same_length()
    {
        // Bar marks are not steps and are left out. Distinct leaves one number only if all parts
        // agree, and Single fails otherwise. At four steps a beat, 60 s at 120 beats a minute
        // would be 480 steps.
        var lengths = GameplayMusic.Arrange().Select(p => p.Pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries).Count(t => t != "|")).Distinct();
        Assert.Equal(GameplayMusic.LoopSeconds * GameplayMusic.Bpm / 60f * 4, Assert.Single(lengths));
        Assert.True(GameplayMusic.LoopSeconds >= 60f);
    }
}
