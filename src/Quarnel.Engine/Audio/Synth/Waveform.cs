namespace Quarnel.Engine.Synth;

/// <summary>The basic shapes an <see cref="Oscillator"/> makes.</summary>
public enum Waveform
{
    Sine,
    /// <summary>Pulse wave; <see cref="Tone.Duty"/> sets the high part of the cycle (0.5 = square).</summary>
    Square,
    Saw,
    Triangle,
    /// <summary>White noise, held for one step per cycle of the frequency (low frequencies rumble, high ones hiss).</summary>
    Noise,
}
