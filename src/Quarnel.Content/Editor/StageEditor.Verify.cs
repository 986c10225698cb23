/*
 * Proves that a stage can be cleared with every star, then shows the proof. StartVerify hands a
 * clone of the stage to the solver on a worker task, and UpdateVerify polls that task and stores
 * the inputs with the stage snapshot they were found on. PlaySolution looks those inputs up for
 * the stage as it stands and starts a play-test, whose frames go through UpdateReplay until Stop
 * calls EndReplay.
 */
using Quarnel.Engine;

namespace Quarnel.Content.Editor;

/// <summary>
/// Verifying: the game's stage solver plays the stage (away from the editor's own game, on a
/// worker) until it clears it with every star; the inputs that did it are kept beside the set's
/// file and the stage counts as verified until it is edited again.
/// </summary>
public sealed partial class StageEditor
{
    public StageVerification m_verification = new();
    public bool m_verify_running;
    public string m_verify_message = "";
    public bool m_verify_ok;
    Task<VerifyResult>? m_verify_task;
    CancellationTokenSource? m_verify_cancel;
    /// <summary>
    /// The stage as it was when the solver started. The inputs are stored against this snapshot,
    /// not against whatever the editor holds when the solver finishes.
    /// </summary>
    x2bStage? m_verify_stage;

    /// <summary>Sets the window's frames to 1/60 s each (on) or back to real time (off); the editor command provides it.</summary>
    public static Action<bool>? ms_fixed_frames;
    /// <summary>The solution being shown: its events replayed frame by frame through the play-test.</summary>
    public PlayInputScript? m_replay;
    /// <summary>
    /// Frames replayed so far, the next event to read, and the side held: negative for left,
    /// positive for right, 0 for neither.
    /// </summary>
    int m_replay_frame, m_replay_next, m_replay_held;

    /// <summary>Plays the stage with the stored solution's inputs, as the solver played it.</summary>
    public bool PlaySolution()
    {
        var script = m_verification.Solution(m_stage.ToStage());
        if (script == null) return false;
        CloseDialog();
        m_play_start_chosen = -1;
        // Play refuses while a play-test is running, before the pool has loaded, or without a
        // spawn. The script is set only after it succeeds, because a non-null m_replay makes
        // UpdatePlay ignore the keys.
        if (!Play()) return false;
        m_replay = script;
        m_replay_frame = m_replay_next = m_replay_held = 0;
        // Events are matched by frame count, not by time, so each frame has to last the same 1/60
        // s.
        ms_fixed_frames?.Invoke(true);
        return true;
    }

    /// <summary>One frame of the shown solution: its presses and releases on this frame, then the held side.</summary>
    void UpdateReplay(Player player)
    {
        var inputs = m_replay!.m_inputs;
        // Several events can fall on one frame, so all that are due are taken. This relies on the
        // list being in frame order: with events at 0, 12 and 12, frame 12 takes the last two.
        while (m_replay_next < inputs.Count && inputs[m_replay_next].m_frame <= m_replay_frame)
        {
            var e = inputs[m_replay_next++];
            if (e.m_down)
            {
                player.OnUserEvent(EUserEvent.Fire, true);
                m_replay_held = e.m_side;
            }
            else if (m_replay_held == e.m_side) m_replay_held = 0;
        }
        player.OnUserEvent(m_replay_held < 0 ? EUserEvent.Left : m_replay_held > 0 ? EUserEvent.Right : EUserEvent.Idle, false);
        m_replay_frame++;
    }

    void EndReplay()
    {
        // Without a replay the frame timing is left alone, so Stop can call this after an ordinary
        // play-test too.
        if (m_replay == null) return;
        m_replay = null;
        ms_fixed_frames?.Invoke(false);
    }

    public bool IsCurrentVerified => m_verification.IsVerified(m_stage.ToStage());

    void LoadVerification() => m_verification = StageVerification.Load(m_path);

    void SaveVerification()
    {
        // A set without a path has no file to save beside, so its verification stays in memory.
        if (m_path == null) return;
        try { m_verification.Save(m_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Notify($"The verification could not be kept: {e.Message}", true);
        }
    }

    /// <summary>
    /// Nothing to reset here: IsCurrentVerified asks about the stage's present content each time.
    /// </summary>
    void OnStageEdited() { }

    void OnPlayTestCleared()
    {
        ms_log?.Invoke($"play-test cleared with {m_play_stars} of {StarCount()} stars");
        if (m_play_stars < StarCount()) Notify($"Cleared, but {StarCount() - m_play_stars} star(s) were left behind.", false);
    }

    int StarCount() => m_stage.m_cells.Count(c => c.m_block_type == EBlock.Block_Star);

    /// <summary>Starts proving the stage; problems that would make it unplayable are named first.</summary>
    public void StartVerify()
    {
        if (m_verify_running) return;
        if (m_playing) Stop();
        // With no problems the default value comes back, and its null Message means the stage may
        // go to the solver.
        var problem = m_stage.Problems().FirstOrDefault();
        if (problem.Message != null)
        {
            if (problem.Index >= 0) m_selected_index = problem.Index;
            Notify($"Cannot verify: {problem.Message}.", true);
            return;
        }
        // Opened before the solver is looked up, so a missing solver is reported in the same
        // window.
        m_dialog = EDialog.Verify;
        m_verify_ok = false;
        var verifier = StageVerification.ms_verifier;
        if (verifier == null)
        {
            m_verify_message = "The stage solver is not part of this build, so the stage stays not verified.";
            return;
        }
        m_verify_stage = m_stage.ToStage();
        m_verify_cancel = new CancellationTokenSource();
        var stage = EditorStage.Clone(m_verify_stage);
        var token = m_verify_cancel.Token;
        m_verify_running = true;
        m_verify_message = "Looking for a way through with every star…";
        m_verify_task = Task.Run(() => verifier.Verify(stage, token), token);
    }

    void UpdateVerify()
    {
        // Returns at once until the task has completed, so reading its Result below never blocks
        // the editor.
        if (!m_verify_running || m_verify_task is not { IsCompleted: true } task) return;
        m_verify_running = false;
        m_verify_task = null;
        // Tested first, so a result that arrives after Stop was pressed is dropped, and Result is
        // not read from a cancelled task, which would throw.
        if (task.IsCanceled || m_verify_cancel?.IsCancellationRequested == true)
        {
            m_verify_message = "Stopped.";
            return;
        }
        if (task.IsFaulted)
        {
            m_verify_message = "The solver failed: " + (task.Exception?.InnerException?.Message ?? "unknown error");
            return;
        }
        var result = task.Result;
        int stars = StarCount();
        // Needs every star and at least three in the stage: 3 of 4 is refused as incomplete, 2 of
        // 2 as too few.
        if (result.m_cleared && result.m_stars >= stars && stars >= 3 && result.m_inputs != null && m_verify_stage != null)
        {
            m_verification.Add(m_verify_stage, result.m_stars, result.m_inputs);
            SaveVerification();
            m_verify_ok = true;
            m_verify_message = $"Verified: it clears with all {result.m_stars} stars. Keep it with Save.";
            ms_log?.Invoke("verified: " + m_verify_message);
        }
        else if (stars < 3)
            m_verify_message = $"The stage has {stars} star(s); a verified stage needs three to pick up.";
        else
            m_verify_message = result.m_cleared
                ? $"The solver cleared it with only {result.m_stars} of {stars} stars. {result.m_message}"
                : "No way through was found. " + result.m_message;
    }

    void DrawVerifyDialog(float w)
    {
        var g = m_gui;
        float u = g.u;
        var r = Window(w, 170f * u, m_verify_running ? "Verifying…" : m_verify_ok ? "Verified" : "Not verified");
        g.LabelIn(new Rect(r.X + 16f * u, r.Y + 52f * u, w - 32f * u, 24f * u), m_verify_message, 13f * u, m_verify_ok ? EditorGui.Good : EditorGui.Text);
        if (m_verify_running)
        {
            float t = Time.RealtimeSinceStartup;
            var bar = new Rect(r.X + 16f * u, r.Y + 90f * u, w - 32f * u, 8f * u);
            g.Box(bar, EditorGui.PanelLight);
            float x = (t * 0.6f) % 1f;
            // The block is a quarter of the bar and slides over the other three quarters, so it
            // stays inside: on a bar 400 wide, x = 0.5 puts it from 150 to 250.
            g.Box(new Rect(bar.X + bar.Width * x * 0.75f, bar.Y, bar.Width * 0.25f, bar.Height), EditorGui.Accent);
            if (g.Button(new Rect(r.XMax - 116f * u, r.YMax - 44f * u, 100f * u, 30f * u), "Stop"))
            {
                // Only asks the solver to stop; the window keeps its running look until
                // UpdateVerify sees the task end.
                m_verify_cancel?.Cancel();
            }
            return;
        }
        if (m_verify_ok)
        {
            if (g.Button(new Rect(r.XMax - 196f * u, r.YMax - 44f * u, 180f * u, 30f * u), "Watch the solution", true)) PlaySolution();
            if (g.Button(new Rect(r.XMax - 306f * u, r.YMax - 44f * u, 100f * u, 30f * u), "Close")) CloseDialog();
            return;
        }
        if (g.Button(new Rect(r.XMax - 116f * u, r.YMax - 44f * u, 100f * u, 30f * u), "OK", true)) CloseDialog();
    }
}
