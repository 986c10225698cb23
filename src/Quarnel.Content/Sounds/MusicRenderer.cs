using System.Globalization;
using Quarnel.Engine.Synth;

namespace Quarnel.Content.Sounds;

/// <summary>
/// Renders step patterns (the sequencer's notation: note names, "-" holds, "." rests, "x" hits,
/// "|" bar lines) into one seamless mono loop, fast enough to run at every start-up. Notes are
/// grouped by the bar they start in; the bars are rendered in two passes, even bars then odd
/// bars, each pass spread over the thread pool. Within a pass the bars are two bars apart, and
/// no note rings longer than a bar past its own, so parallel bars never write the same samples
/// and every note is mixed straight into the loop without a lock or a scratch buffer. Tails that
/// run past the end ring on into the start, where the loop continues.
/// </summary>
public static class MusicRenderer
{
    public sealed record Voice(Instrument Instrument, string Pattern, int Transpose = 0, float Volume = 1f);

    readonly record struct Hit(int Voice, int Step, int Midi, int Length);

    public static float[] Render(IReadOnlyList<Voice> voices, float bpm, int stepsPerBeat, int stepsPerBar, int sampleRate, float peak = 0.85f)
    {
        float stepSec = 60f / bpm / stepsPerBeat;
        var patterns = voices.Select(Parse).ToArray();
        int steps = patterns.Max(p => p.Steps);
        int bars = (steps + stepsPerBar - 1) / stepsPerBar;
        int frames = (int)MathF.Round(steps * stepSec * sampleRate);
        int barFrames = (int)MathF.Round(stepsPerBar * stepSec * sampleRate);

        // Sorted by the bar each note starts in.
        var byBar = new List<Hit>[bars];
        for (int b = 0; b < bars; b++) byBar[b] = new List<Hit>();
        int longest = 0;
        for (int v = 0; v < patterns.Length; v++)
        {
            var (hits, len) = patterns[v];
            // A shorter pattern repeats to the length of the longest.
            for (int start = 0; start < steps; start += len)
                foreach (var h in hits)
                {
                    int step = start + h.Step;
                    if (step >= steps) continue;
                    byBar[step / stepsPerBar].Add(h with { Voice = v, Step = step });
                    var tone = Tone(voices[v], h, stepSec);
                    longest = System.Math.Max(longest, (int)MathF.Ceiling(tone.TotalLength * sampleRate) + (step % stepsPerBar) * (int)(stepSec * sampleRate));
                }
        }
        if (longest > 2 * barFrames)
            throw new InvalidOperationException("a note rings on for more than a bar past its own; the bars cannot be rendered side by side");

        // Room for the tails of the last bars; folded back into the start afterwards.
        var buf = new float[frames + 2 * barFrames];
        for (int pass = 0; pass < 2; pass++)
        {
            Parallel.For(0, (bars + 1 - pass) / 2, k =>
            {
                int bar = 2 * k + pass;
                foreach (var h in byBar[bar])
                {
                    var voice = voices[h.Voice];
                    int at = (int)MathF.Round(h.Step * stepSec * sampleRate);
                    SynthRenderer.Mix(buf.AsSpan(at), Tone(voice, h, stepSec), sampleRate, 0, false, voice.Volume);
                }
            });
        }
        var loop = new float[System.Math.Max(1, frames)];
        Array.Copy(buf, loop, frames);
        for (int i = frames; i < buf.Length; i++) loop[(i - frames) % loop.Length] += buf[i];

        RemoveDcLooped(loop);

        // Saturate and find the peak in slices side by side, then trim the level.
        const int slice = 1 << 16;
        int slices = (loop.Length + slice - 1) / slice;
        var peaks = new float[slices];
        Parallel.For(0, slices, s =>
        {
            var span = loop.AsSpan(s * slice, System.Math.Min(slice, loop.Length - s * slice));
            SynthRenderer.SoftClip(span);
            float p = 0;
            foreach (var v in span) p = MathF.Max(p, MathF.Abs(v));
            peaks[s] = p;
        });
        float max = peaks.Length == 0 ? 0 : peaks.Max();
        if (max > peak)
        {
            float k = peak / max;
            for (int i = 0; i < loop.Length; i++) loop[i] *= k;
        }
        return loop;
    }

    /// <summary>
    /// The palette's offset removal run over a loop: a first pass only to learn the filter's
    /// state at the end, then the real pass starting from it, so the seam is as smooth as the rest.
    /// </summary>
    static void RemoveDcLooped(float[] loop)
    {
        const float r = 0.9986f;
        float x1 = 0, y1 = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < loop.Length; i++)
            {
                float x = loop[i];
                float y = x - x1 + r * y1;
                x1 = x;
                y1 = y;
                if (pass == 1) loop[i] = y;
            }
        }
    }

    static Tone Tone(Voice voice, Hit h, float stepSec) =>
        voice.Instrument.At(Note.Frequency(h.Midi), h.Length * stepSec * 0.92f);

    /// <summary>The notes of a pattern and its length in steps; throws <see cref="FormatException"/> naming a bad step.</summary>
    static (List<Hit> Hits, int Steps) Parse(Voice voice)
    {
        var tokens = voice.Pattern.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Where(t => t != "|").ToArray();
        var template = voice.Instrument.Template;
        int baseMidi = (int)MathF.Round(69 + 12 * MathF.Log2(MathF.Max(1f, template.Frequency) / 440f));
        var hits = new List<Hit>();
        int last = -1;
        for (int i = 0; i < tokens.Length; i++)
        {
            var tok = tokens[i];
            if (tok == ".") { last = -1; continue; }
            if (tok == "-")
            {
                if (last >= 0) hits[last] = hits[last] with { Length = hits[last].Length + 1 };
                continue;
            }
            int midi;
            if (tok is "x" or "X") midi = baseMidi;
            else if (!Note.TryParse(tok, out midi))
                throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"step {i + 1} of the {voice.Instrument.Name} pattern: '{tok}' is not a note, '.', '-' or 'x'"));
            hits.Add(new Hit(0, i, System.Math.Clamp(midi + voice.Transpose, 0, 127), 1));
            last = hits.Count - 1;
        }
        return (hits, System.Math.Max(1, tokens.Length));
    }
}
