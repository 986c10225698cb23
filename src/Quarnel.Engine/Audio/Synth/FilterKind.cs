/*
 * Selects which output Filter.Process returns; None hands the input back unchanged.
 */
namespace Quarnel.Engine.Synth;

public enum FilterKind
{
    None,
    LowPass,
    HighPass,
    BandPass,
}
