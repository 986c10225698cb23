namespace Quarnel;

/// <summary>Texts of the speedrun timer and the ghost race (ids 790 to 809).</summary>
public static class GhostTextIds
{
    public const int SpeedrunTimer = 790;
    /// <summary>Over the split at the goal: what the split is measured against.</summary>
    public const int VersusBest = 791;
}
