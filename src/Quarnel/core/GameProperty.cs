using Quarnel.Engine;

namespace Quarnel;

/// <summary>The record of the current play: stage, stars, time played and how it ended.</summary>
public sealed class GameProperty
{
    static GameProperty? ms_instance;

    /// <summary>
    /// Where <see cref="Start"/> reads the selected stage from. The progress record sets it when it
    /// is created; with none set a play starts at stage 0.
    /// </summary>
    public static IStageSelection? ms_stage_selection;

    public int m_game_id;
    public CryptInt m_stage = new(0);
    public CryptInt m_rating = new(0);
    public float m_play_time;
    public bool m_playing;
    public bool m_goal;
    public bool m_dead;
    /// <summary>
    /// While 0 or more, plays are of one of the player's own stages, put in the stage list at this
    /// number: <see cref="Start"/> plays it, and the play pays no coins and opens nothing.
    /// </summary>
    public int m_user_stage = -1;

    /// <summary>The newest record becomes the one <see cref="Get"/> returns (the root makes exactly one).</summary>
    public GameProperty() => ms_instance = this;

    public static GameProperty? Get() => ms_instance;

    public int GameID => m_game_id;
    public bool IsPlaying { get => m_playing; set => m_playing = value; }
    public bool IsGoal { get => m_goal; set => m_goal = value; }
    public bool IsDead { get => m_dead; set => m_dead = value; }
    public float PlayTime => m_play_time;

    /// <summary>Begins a new play of the selected stage of the selected mode.</summary>
    public void Start()
    {
        m_game_id += 1;
        var sel = ms_stage_selection;
        var stage = sel == null ? 0 : sel.SelectedMode == EGameMode.TimeAttack ? sel.SelectedStageTA : sel.SelectedStage;
        // A selection beyond the stages that exist would build an empty stage to fall through forever.
        int count = StageSystem.NumOfStage;
        if (count > 0 && m_user_stage < 0) stage = System.Math.Clamp(stage, 0, count - 1);
        m_stage.Set(m_user_stage >= 0 ? m_user_stage : stage);
        m_rating.Set(0);
        m_play_time = 0f;
        m_playing = false;
        m_goal = false;
        m_dead = false;
    }

    public void End()
    {
        m_playing = false;
        m_goal = false;
        m_dead = false;
    }

    public void Update()
    {
        if (m_playing) m_play_time += Time.DeltaTime;
    }

    /// <summary>Forgets the single instance and the selection source (tests start from nothing).</summary>
    internal static void ResetStatics()
    {
        ms_instance = null;
        ms_stage_selection = null;
    }
}
