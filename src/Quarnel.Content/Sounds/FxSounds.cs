using Quarnel.Engine.Synth;
using static Quarnel.Content.Sounds.SoundPalette;

namespace Quarnel.Content.Sounds;

/// <summary>The effect sounds of play, played at a position through the sound pools ("Sound/Fx/" + name).</summary>
public static class FxSounds
{
    /// <summary>Every effect sound by name, with how to render it.</summary>
    public static readonly IReadOnlyList<(string Name, Func<float[]> Render)> All = new (string, Func<float[]>)[]
    {
        // Jumps rise; launches from a swing or bar start a little higher and carry a breath of air.
        ("jump", () => Render(
            (0f, Sweep(N("G4"), N("G5"), 0.11f, 0.3f, duty: 0.3f)),
            (0.02f, Soft(N("D6"), 0.05f, 0.12f)))),
        ("hang_jump", () => Render(
            (0f, Sweep(N("A4"), N("C6"), 0.1f, 0.28f, duty: 0.25f)),
            (0f, Noise(900f, 3500f, 0.12f, 0.12f, FilterKind.BandPass)))),
        ("swing_jump", () => Render(
            (0f, Sweep(N("C5"), N("E6"), 0.12f, 0.28f, duty: 0.25f)),
            (0f, Noise(700f, 4000f, 0.16f, 0.14f, FilterKind.BandPass)))),
        // Catching a bar or a swing: a soft wooden grip.
        ("hang", () => Render(
            (0f, Soft(N("E5"), 0.04f, 0.35f)),
            (0.035f, Soft(N("A5"), 0.06f, 0.3f)),
            (0f, Noise(2500f, 800f, 0.03f, 0.12f)))),
        ("swing", () => Render(
            (0f, Noise(500f, 2600f, 0.22f, 0.2f, FilterKind.BandPass, attack: 0.05f)),
            (0f, Soft(N("D5"), 0.05f, 0.25f)))),
        ("zipline_ready", () => Render(Chime(0f, N("E6"), 0.2f, 0.22f).Concat(Chime(0.05f, N("B6"), 0.3f, 0.18f))
            .Append((0f, Noise(6000f, 3000f, 0.05f, 0.1f, FilterKind.HighPass))))),
        // The cannon: a charge that climbs, then a round boom with a puff of air.
        ("fire_ready", () => Render(
            (0f, Sweep(N("C4"), N("C5"), 0.28f, 0.22f, Waveform.Triangle) with { VibratoDepth = 0.4f, VibratoRate = 14f }),
            (0.12f, Soft(N("G5"), 0.12f, 0.12f)))),
        ("fire", () => Render(
            (0f, new Tone { Waveform = Waveform.Sine, Frequency = 160f, EndFrequency = 45f, Duration = 0.18f, Volume = 0.8f, Envelope = new Envelope(0.001f, 0.18f, 0f, 0.06f) }),
            (0f, Noise(3200f, 300f, 0.3f, 0.35f)),
            (0.01f, Sweep(N("G5"), N("C5"), 0.08f, 0.12f)))),
        ("portal", () => Render(
            (0f, Sweep(N("C5"), N("C7"), 0.35f, 0.18f, Waveform.Triangle) with { VibratoDepth = 0.6f, VibratoRate = 22f }),
            (0.05f, Sweep(N("G5"), N("G6"), 0.3f, 0.1f, Waveform.Sine)),
            (0f, Noise(1500f, 7000f, 0.35f, 0.08f, FilterKind.BandPass, attack: 0.1f)))),
        // A star: the bright three-note sparkle that the whole palette points back to.
        ("point_get", () => Render(Arp(0f, 0.055f, (f, d) => Blip(f, d, 0.24f, 0.5f), 0.22f, "E6", "G6", "C7")
            .Concat(Chime(0.11f, N("C7"), 0.4f, 0.12f)))),
        ("block_destroy", () => Render(
            (0f, Noise(2200f, 250f, 0.28f, 0.4f, seed: 31)),
            (0f, new Tone { Waveform = Waveform.Triangle, Frequency = 180f, EndFrequency = 70f, Duration = 0.14f, Volume = 0.45f, Envelope = new Envelope(0.001f, 0.14f, 0f, 0.05f) }),
            (0.06f, Noise(1200f, 300f, 0.12f, 0.2f, seed: 32)))),
        ("switch_on", () => Render(
            (0f, Blip(N("G5"), 0.05f, 0.25f, 0.25f)),
            (0.05f, Blip(N("C6"), 0.08f, 0.25f, 0.25f)))),
        ("switch_off", () => Render(
            (0f, Blip(N("C6"), 0.05f, 0.22f, 0.25f)),
            (0.05f, Blip(N("G5"), 0.08f, 0.22f, 0.25f)))),
        // Hums that loop while the player is near a cannon or lava: low, soft, seamless.
        ("fire_hum", () => Loop(Render(
            (0f, Hum(new Tone { Waveform = Waveform.Sine, Frequency = 72f, Duration = 1.3f, Volume = 0.3f, VibratoDepth = 0.3f, VibratoRate = 5f })),
            (0f, Hum(new Tone { Waveform = Waveform.Noise, Frequency = SampleRate, Duration = 1.3f, Volume = 0.28f, Filter = FilterKind.BandPass, Cutoff = 700f, EndCutoff = 500f, Resonance = 0.2f, Seed = 41 }))), 0.35f)),
        ("lava_hum", () => Loop(Render(
            (0f, Hum(new Tone { Waveform = Waveform.Sine, Frequency = 52f, Duration = 1.3f, Volume = 0.34f, VibratoDepth = 0.6f, VibratoRate = 2.5f })),
            (0f, Hum(new Tone { Waveform = Waveform.Noise, Frequency = SampleRate, Duration = 1.3f, Volume = 0.3f, Filter = FilterKind.LowPass, Cutoff = 320f, EndCutoff = 260f, Resonance = 0.4f, Seed = 43 })),
            (0.25f, Soft(N("C3"), 0.12f, 0.18f)), (0.6f, Soft(N("D3"), 0.1f, 0.15f))), 0.35f)),
        // A crumbling block gives way: a dry crack before it falls.
        ("crumble_crack", () => Render(
            (0f, Noise(4200f, 1600f, 0.06f, 0.35f, FilterKind.HighPass, seed: 51)),
            (0.03f, Noise(1800f, 500f, 0.14f, 0.22f, seed: 52)),
            (0f, new Tone { Waveform = Waveform.Triangle, Frequency = 240f, EndFrequency = 120f, Duration = 0.07f, Volume = 0.25f, Envelope = new Envelope(0.001f, 0.07f, 0f, 0.03f) }))),
        ("dead", () => Render(
            (0f, Sweep(N("E5"), N("E3"), 0.45f, 0.26f, Waveform.Square, 0.4f) with { VibratoDepth = 0.5f, VibratoRate = 9f }),
            (0f, Noise(1500f, 200f, 0.12f, 0.25f)),
            (0f, new Tone { Waveform = Waveform.Sine, Frequency = 130f, EndFrequency = 50f, Duration = 0.12f, Volume = 0.5f, Envelope = new Envelope(0.001f, 0.12f, 0f, 0.04f) }))),
    };

    /// <summary>A held tone: full level for its whole length, so a loop of it never dips.</summary>
    static Tone Hum(Tone t) => t with { Envelope = new Envelope(0.001f, 0.001f, 1f, 0.001f) };

    /// <summary>
    /// Makes a sound loop without a seam: its last <paramref name="overlap"/> seconds are faded
    /// into its start and cut off, so the end runs on into the beginning.
    /// </summary>
    static float[] Loop(float[] buf, float overlap)
    {
        int n = System.Math.Min(buf.Length / 2, (int)(overlap * SampleRate));
        var o = new float[buf.Length - n];
        Array.Copy(buf, o, o.Length);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            o[i] = buf[i] * t + buf[o.Length + i] * (1f - t);
        }
        return o;
    }
}
