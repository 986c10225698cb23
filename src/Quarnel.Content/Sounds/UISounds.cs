/*
 * Pairs each interface sound's name with a delegate that synthesises it, so building the table
 * renders nothing and each call returns a newly mixed mono buffer at SoundPalette's sample rate.
 * Inside a delegate, the palette's voices turn pitches and lengths in seconds into tones, and each
 * tone is paired with its start time. Short sounds list those pairs directly; longer ones join Arp
 * and Chime sequences with Concat, and both forms end in the same Render mixing. That step sizes
 * the buffer to the latest tone end, so a late chime lengthens the sound. The delegates share no
 * mutable state, and note names are parsed only when a sound is rendered.
 */
using Quarnel.Engine.Synth;
using static Quarnel.Content.Sounds.SoundPalette;

namespace Quarnel.Content.Sounds;

/// <summary>The interface sounds of the "UISoundPlayer" template, by event name.</summary>
public static class UISounds
{
    /// <summary>
    /// Names must stay in step with the keys of UISoundPlayerTemplate's Volumes, which are looked
    /// up by clip name and fall back to 1. Arp hands its lambda a frequency and a duration:
    /// ui_option_on plays E5 at 0 s for 0.066 s (step times 1.1, a slight overlap), then A5 at 0.06
    /// s for 0.09 s. Chime starts are absolute, so a changed step needs them moved too:
    /// ui_gamestart's fourth note falls at 3 × 0.05 = 0.15 s, together with its chime.
    /// ui_gashapon_start spreads nine ticks from 0 to 0.52 s, their filters starting at 3000 up to
    /// 4600 Hz, each with its own noise seed.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, Func<float[]> Render)> All = new (string, Func<float[]>)[]
    {
        ("ui_click", () => Render((0f, Soft(N("A5"), 0.03f, 0.4f)), (0f, Noise(6000f, 3000f, 0.012f, 0.08f, FilterKind.HighPass)))),
        ("ui_tick", () => Render((0f, Soft(N("E6"), 0.02f, 0.35f) with { Envelope = new Envelope(0.001f, 0.02f, 0f, 0.02f) }))),
        ("ui_popup", () => Render((0f, Sweep(N("C5"), N("G5"), 0.07f, 0.3f, Waveform.Sine)), (0.04f, Soft(N("C6"), 0.05f, 0.15f)))),
        ("ui_option_on", () => Render(Arp(0f, 0.06f, (f, d) => Blip(f, d, 0.22f, 0.25f), 0.09f, "E5", "A5"))),
        ("ui_option_off", () => Render(Arp(0f, 0.06f, (f, d) => Blip(f, d, 0.2f, 0.25f), 0.09f, "A5", "E5"))),
        ("ui_gamestart", () => Render(Arp(0f, 0.05f, (f, d) => Blip(f, d, 0.22f, 0.5f), 0.2f, "C5", "E5", "G5", "C6")
            .Concat(Chime(0.15f, N("G6"), 0.3f, 0.1f)))),
        ("ui_ready", () => Render((0f, Blip(N("G5"), 0.16f, 0.25f, 0.5f)))),
        ("ui_go", () => Render((0f, Blip(N("C6"), 0.28f, 0.27f, 0.5f) with { VibratoDepth = 0.15f }), (0f, Soft(N("C5"), 0.28f, 0.25f)))),
        ("ui_character_click", () => Render((0f, Blip(N("D5"), 0.04f, 0.2f, 0.3f)), (0.035f, Soft(N("G5"), 0.07f, 0.3f)))),
        ("ui_character_get", () => Render(Arp(0f, 0.08f, (f, d) => Blip(f, d, 0.22f, 0.5f), 0.35f, "C5", "E5", "G5", "C6")
            .Concat(Arp(0f, 0.08f, (f, d) => Soft(f / 2f, d, 0.25f), 0.35f, "C5", "E5", "G5", "C6"))
            .Concat(Chime(0.32f, N("E7"), 0.4f, 0.1f)))),
        ("ui_clear", () => Render(Arp(0f, 0.1f, (f, d) => Blip(f, d, 0.24f, 0.5f) with { VibratoDepth = 0.12f }, 0.5f, "G4", "C5", "E5", "G5", "C6")
            .Concat(Arp(0f, 0.1f, (f, d) => Soft(f, d, 0.2f), 0.5f, "E4", "G4", "C5", "E5", "E5"))
            .Concat(Chime(0.4f, N("G6"), 0.5f, 0.1f)))),
        ("ui_star_get", () => Render(Chime(0f, N("E6"), 0.25f, 0.25f).Concat(Chime(0.07f, N("B6"), 0.4f, 0.22f)))),
        ("ui_daily_reward", () => Render(Chime(0f, N("G5"), 0.3f, 0.25f).Concat(Chime(0.1f, N("C6"), 0.3f, 0.25f)).Concat(Chime(0.2f, N("E6"), 0.5f, 0.25f)))),
        ("ui_freegift_click", () => Render((0f, Blip(N("B5"), 0.05f, 0.22f, 0.3f)), (0.04f, Blip(N("E6"), 0.06f, 0.2f, 0.3f)))),
        ("ui_freegift_spin_0", () => Render((0f, Soft(N("C6"), 0.018f, 0.3f) with { Envelope = new Envelope(0.001f, 0.018f, 0f, 0.015f) }))),
        ("ui_freegift_spin_1", () => Render((0f, Soft(N("D6"), 0.018f, 0.3f) with { Envelope = new Envelope(0.001f, 0.018f, 0f, 0.015f) }))),
        ("ui_freegift_spin_2", () => Render((0f, Soft(N("E6"), 0.018f, 0.3f) with { Envelope = new Envelope(0.001f, 0.018f, 0f, 0.015f) }))),
        ("ui_freegift_get", () => Render(Arp(0f, 0.06f, (f, d) => Blip(f, d, 0.22f, 0.5f), 0.3f, "E6", "G6", "C7", "E7")
            .Concat(Chime(0.2f, N("C7"), 0.5f, 0.12f)))),
        ("ui_gashapon_click", () => Render((0f, Soft(N("D5"), 0.04f, 0.35f)), (0.03f, Soft(N("A5"), 0.05f, 0.3f)))),
        ("ui_gashapon_start", () => Render(Enumerable.Range(0, 9).Select(i =>
            (i * 0.065f, Noise(3000f + 200f * i, 1500f, 0.02f, 0.18f, FilterKind.BandPass, seed: (uint)(50 + i))))
            .Concat(Enumerable.Range(0, 9).Select(i => (i * 0.065f, Soft(N(i % 2 == 0 ? "G5" : "A5"), 0.02f, 0.12f)))))),
        ("ui_gashapon_open", () => Render(
            (0f, Sweep(200f, 900f, 0.12f, 0.4f, Waveform.Sine)),
            (0f, Noise(800f, 5000f, 0.1f, 0.2f, FilterKind.BandPass)),
            (0.1f, Soft(N("C6"), 0.1f, 0.2f)))),
        ("ui_gashapon_get", () => Render(Arp(0f, 0.07f, (f, d) => Blip(f, d, 0.22f, 0.5f), 0.4f, "G5", "C6", "E6", "G6", "C7")
            .Concat(Chime(0.3f, N("E7"), 0.5f, 0.12f)))),
        ("ui_card_get_0", () => Render((0f, Noise(4000f, 1500f, 0.03f, 0.12f, FilterKind.BandPass)), (0.02f, Blip(N("A5"), 0.07f, 0.22f, 0.3f)))),
        ("ui_card_get_1", () => Render((0f, Noise(4500f, 1700f, 0.03f, 0.12f, FilterKind.BandPass)), (0.02f, Blip(N("C6"), 0.07f, 0.22f, 0.3f)))),
        ("ui_coin_get_0", () => Render((0f, Blip(N("B5"), 0.05f, 0.22f, 0.5f)), (0.05f, Blip(N("E6"), 0.16f, 0.22f, 0.5f)))),
        ("ui_coin_get_1", () => Render((0f, Blip(N("C6"), 0.05f, 0.22f, 0.5f)), (0.05f, Blip(N("F6"), 0.16f, 0.22f, 0.5f)))),
        // Shut or unaffordable: two soft low bumps, a friendly "not yet".
        ("ui_locked", () => Render((0f, Soft(N("E4"), 0.07f, 0.32f)), (0.08f, Soft(N("C4"), 0.12f, 0.3f)))),
    };
}
