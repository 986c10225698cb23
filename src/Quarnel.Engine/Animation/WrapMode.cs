namespace Quarnel.Engine;

/// <summary>What a clip does with time past its end.</summary>
public enum WrapMode
{
    /// <summary>Use the clip's own wrap mode (which defaults to <see cref="Once"/>).</summary>
    Default = 0,
    /// <summary>Play once, then stop and rewind.</summary>
    Once = 1,
    /// <summary>Start again from the beginning.</summary>
    Loop = 2,
    /// <summary>Run back and forth between the ends.</summary>
    PingPong = 4,
    /// <summary>Hold the last pose and keep playing (normalised time grows past 1).</summary>
    ClampForever = 8,
}
