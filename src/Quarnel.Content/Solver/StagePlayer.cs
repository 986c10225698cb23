using Quarnel.Content.Replay;

namespace Quarnel.Content.Solver;

/// <summary>
/// What the solver needs of the game: play a stage from its start with a timeline of held sides
/// and report each physics step. The one implementation plays the real game booted headless;
/// the solver sees only this, so a faster way of restarting a play can take its place.
/// </summary>
public interface IStagePlayer
{
    /// <summary>Stages the game holds (0-based over all stage sets).</summary>
    int StageCount { get; }

    /// <summary>The decoded stage <paramref name="n"/>.</summary>
    x2bStage GetStage(int n);

    /// <summary>Puts <paramref name="stage"/> in place of stage <paramref name="n"/> for the plays that follow (a candidate being judged); returns the stage it replaced.</summary>
    x2bStage PutStage(int n, x2bStage stage);

    /// <summary>
    /// Plays stage <paramref name="n"/> from its start in <paramref name="mode"/> with the inputs,
    /// for at most <paramref name="max_frames"/> frames; <paramref name="on_step"/> sees every step.
    /// </summary>
    PlayOutcome Play(int n, EGameMode mode, PlayInputScript inputs, int max_frames, Action<int, Player?, string>? on_step = null);
}

/// <summary>The real game, booted without a window, played through its own screens.</summary>
public sealed class SessionStagePlayer : IStagePlayer, IDisposable
{
    readonly PlaySession m_session;
    readonly bool m_owned;

    public SessionStagePlayer(PlaySession session, bool owned = false)
    {
        m_session = session;
        m_owned = owned;
    }

    /// <summary>Boots a game of its own (the content is found from the program's folder).</summary>
    public static SessionStagePlayer Boot(string? resources_root = null) => new(PlaySession.Boot(1, resources_root), true);

    public PlaySession Session => m_session;

    /// <summary>
    /// Starts each play with the session's fast restart (no title, pop-up, fades or forced
    /// collection; the play itself is frame for frame the same) rather than the player's way in.
    /// </summary>
    public bool m_quick = true;

    public int StageCount => m_session.StageCount;

    public x2bStage GetStage(int n) => m_session.m_root.Stage.m_stages[n];

    public x2bStage PutStage(int n, x2bStage stage)
    {
        var list = m_session.m_root.Stage.m_stages;
        var old = list[n];
        stage.m_stage_id = n;
        list[n] = stage;
        return old;
    }

    public PlayOutcome Play(int n, EGameMode mode, PlayInputScript inputs, int max_frames, Action<int, Player?, string>? on_step = null) =>
        m_session.Play(new PlayRequest { m_stage = n, m_mode = mode, m_inputs = inputs, m_max_frames = max_frames, m_on_step = on_step, m_quick = m_quick });

    public void Dispose()
    {
        if (m_owned) m_session.Dispose();
    }
}
