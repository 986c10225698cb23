using BenchmarkDotNet.Attributes;
using Quarnel.Engine.Synth;

namespace Quarnel.Benchmarks;

/// <summary>How long the synthesizer takes to make a sound effect and an eight-second music loop (44.1 kHz mono).</summary>
[MemoryDiagnoser]
public class SynthRenderBenchmarks
{
    [Benchmark]
    public int CoinEffect() => SfxPresets.Coin().Samples;

    [Benchmark]
    public int MusicLoop8Seconds() =>
        new Sequencer(bpm: 120)
            .Track(Instrument.Kick, "x . . . x . . . x . . . x . . .")
            .Track(Instrument.HiHat, ". . x .")
            .Track(Instrument.Snare, ". . . . x . . . . . . . x . . .")
            .Track(Instrument.Bass, "C2 - . C2 Eb2 - . G2 C2 - . C2 Bb1 - G1 .")
            .Track(Instrument.Lead, "C5 - E5 - G5 - - - . . C6 - - - . .")
            .Track(Instrument.Pad, "C4 - - - - - - - Ab3 - - - - - - -")
            .Render(repeats: 4).Length;
}
