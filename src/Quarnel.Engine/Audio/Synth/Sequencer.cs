using System.Globalization;

namespace Quarnel.Engine.Synth;

/// <summary>
/// A step sequencer for music loops. Each track is an <see cref="Instrument"/> and a pattern of
/// whitespace-separated steps: a note name ("C4", "F#3") starts a note, "-" holds the previous
/// note one step longer, "." is a rest, "x" hits an unpitched instrument (or plays the track's
/// base note), "|" is ignored (bar lines). Patterns shorter than the longest one repeat. The
/// rendered loop wraps release tails into its start, so it loops without a click.
/// <code>
/// var music = new Sequencer(bpm: 128)
///     .Track(Instrument.Kick,  "x . . . x . . . x . . . x . . .")
///     .Track(Instrument.Bass,  "C2 - . C2 Eb2 - . G2 C2 - . C2 Bb1 - G1 .")
///     .RenderClip("gameplay", repeats: 4);
/// </code>
/// </summary>
public sealed class Sequencer
{
    sealed record Step(int Midi, int Length);
    sealed record TrackData(Instrument Instrument, Step?[] Steps, float Volume);

    readonly List<TrackData> _tracks = new();

    public Sequencer(float bpm = 120f, int stepsPerBeat = 4, int sampleRate = SynthRenderer.DefaultSampleRate)
    {
        if (!(bpm is > 10 and < 1000)) throw new ArgumentOutOfRangeException(nameof(bpm), "a tempo is 10 to 1000 beats a minute");
        if (stepsPerBeat is < 1 or > 16) throw new ArgumentOutOfRangeException(nameof(stepsPerBeat), "1 to 16 steps a beat");
        Bpm = bpm;
        StepsPerBeat = stepsPerBeat;
        SampleRate = sampleRate;
    }

    public float Bpm { get; }
    public int StepsPerBeat { get; }
    public int SampleRate { get; }
    public float StepSeconds => 60f / Bpm / StepsPerBeat;

    /// <summary>Steps of the longest pattern.</summary>
    public int Steps => _tracks.Count == 0 ? 0 : _tracks.Max(t => t.Steps.Length);

    /// <summary>Seconds of one pass of the loop.</summary>
    public float LoopSeconds => Steps * StepSeconds;

    /// <summary>Adds a track; throws <see cref="FormatException"/> naming the bad step.</summary>
    public Sequencer Track(Instrument instrument, string pattern, int transpose = 0, float volume = 1f)
    {
        var tokens = pattern.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Where(t => t != "|").ToArray();
        var steps = new Step?[tokens.Length];
        int baseMidi = (int)MathF.Round(69 + 12 * MathF.Log2(MathF.Max(1f, instrument.Template.Frequency) / 440f));
        int last = -1;
        for (int i = 0; i < tokens.Length; i++)
        {
            var tok = tokens[i];
            if (tok == ".") { last = -1; continue; }
            if (tok == "-")
            {
                if (last >= 0) steps[last] = steps[last]! with { Length = steps[last]!.Length + 1 };
                continue;
            }
            int midi;
            if (tok is "x" or "X") midi = baseMidi;
            else if (!Note.TryParse(tok, out midi))
                throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"step {i + 1} of the {instrument.Name} pattern: '{tok}' is not a note, '.', '-' or 'x'"));
            steps[i] = new Step(Math.Clamp(midi + transpose, 0, 127), 1);
            last = i;
        }
        _tracks.Add(new TrackData(instrument, steps, Math.Clamp(volume, 0f, 4f)));
        return this;
    }

    /// <summary>The loop <paramref name="repeats"/> times over, mono, soft-clipped into [-1, 1].</summary>
    public float[] Render(int repeats = 1)
    {
        int steps = Steps;
        if (steps == 0 || repeats < 1) return Array.Empty<float>();
        float stepSec = StepSeconds;
        int total = (int)MathF.Round(steps * repeats * stepSec * SampleRate);
        var buf = new float[Math.Max(1, total)];
        for (int r = 0; r < repeats; r++)
        {
            foreach (var track in _tracks)
            {
                int len = track.Steps.Length;
                for (int s = 0; s < steps; s++)
                {
                    var st = track.Steps[s % len];
                    if (st == null) continue;
                    int globalStep = r * steps + s;
                    int start = (int)MathF.Round(globalStep * stepSec * SampleRate);
                    var tone = track.Instrument.At(Note.Frequency(st.Midi), st.Length * stepSec * 0.92f);
                    SynthRenderer.Mix(buf, tone, SampleRate, start, wrap: true, gain: track.Volume);
                }
            }
        }
        SynthRenderer.SoftClip(buf);
        return buf;
    }

    /// <summary>The rendered loop as a clip marked for streaming (music).</summary>
    public AudioClip RenderClip(string name, int repeats = 1)
    {
        var clip = SynthRenderer.ToClip(name, Render(repeats), SampleRate);
        clip.Streaming = true;
        return clip;
    }
}
