namespace Quarnel;

/// <summary>
/// What the progress record says the player picked: the mode and the selected stage of each mode.
/// The progress record implements it and registers itself in <see cref="GameProperty.ms_stage_selection"/>;
/// the per-play record only needs these three numbers when a play starts.
/// </summary>
public interface IStageSelection
{
    EGameMode SelectedMode { get; }
    int SelectedStage { get; }
    int SelectedStageTA { get; }
}
