using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The ghost of a time-attack run: a see-through copy of the character that follows the run's
/// path step by step, in the pose the run had. It is only a picture — no collider, no body, no
/// trigger, no sound, no clip events — so it cannot touch the play it is drawn in.
/// </summary>
public sealed class GhostView
{
    /// <summary>The ghost figure of a character ("Actor/Player_1_Ghost"), made by the content.</summary>
    public static string ModelPath(EActor actor) => Setting.m_base_path_actor + actor + "_Ghost";

    readonly Dictionary<EActor, GameObject> m_models = new();
    GameObject? m_shown;
    Animation? m_anim;
    GhostRun? m_run;
    int m_step = -1;

    public bool IsShown => m_shown != null && EngineObject.IsAlive(m_shown) && m_shown.ActiveSelf;
    public GameObject? Model => m_shown;
    public int ShownStep => m_step;

    /// <summary>Puts the ghost of <paramref name="run"/> at its first step; false when its figure does not exist.</summary>
    public bool Show(GhostRun run)
    {
        Hide();
        var model = ModelOf(run.m_actor);
        if (model == null || run.m_path.Length == 0) return false;
        m_run = run;
        m_shown = model;
        m_anim = model.GetComponent<Animation>();
        model.SetActive(true);
        m_step = -1;
        Seek(0);
        return true;
    }

    public void Hide()
    {
        if (m_shown != null && EngineObject.IsAlive(m_shown)) m_shown.SetActive(false);
        m_shown = null;
        m_anim = null;
        m_run = null;
        m_step = -1;
    }

    /// <summary>Where the run was after <paramref name="step"/> steps; past its end it stays at the goal.</summary>
    public void Seek(int step)
    {
        var run = m_run;
        var go = m_shown;
        if (run == null || go == null || !EngineObject.IsAlive(go)) return;
        int i = System.Math.Clamp(step - 1, 0, run.m_path.Length - 1);
        if (i == m_step) return;
        m_step = i;
        ref readonly var s = ref run.m_path[i];
        var t = go.Transform;
        t.Position = s.m_position;
        t.Rotation = s.m_rotation;
        t.LocalScale = new Vector3(s.m_flip, 1f, 1f);
        var anim = m_anim;
        if (anim == null || s.m_clip == 255) return;
        var states = anim.States;
        for (int k = 0; k < states.Count; k++)
        {
            var st = states[k];
            if (k == s.m_clip)
            {
                st.Enabled = true;
                st.Weight = 1f;
                st.Time = s.m_clip_time;
            }
            else st.Enabled = false;
        }
        anim.Sample();
    }

    GameObject? ModelOf(EActor actor)
    {
        if (m_models.TryGetValue(actor, out var known) && EngineObject.IsAlive(known)) return known;
        if (Resources.Load<object>(ModelPath(actor)) is not Prefab prefab) return null;
        var go = EngineObject.Instantiate(prefab);
        EngineObject.DontDestroyOnLoad(go);
        go.SetActive(false);
        m_models[actor] = go;
        return go;
    }
}
