namespace Quarnel;

/// <summary>Score submission of the game services; the result screen reports the star totals to it when signed in.</summary>
public interface ILeaderboardService
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    /// <summary>A sign-in is on its way: a score reported now is sent once it has answered.</summary>
    bool IsSigningIn => false;
    void ReportScore(string board, long score, Action<bool>? callback);
}
