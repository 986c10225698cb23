/*
 * Remembers how far the run cycle had got at the last update and plays the footstep effect when a
 * listed point lies between that and the present position. SetParam supplies the run state and the
 * points; while either is null, updates do nothing.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>Running on the ground: plays a footstep effect as the run cycle passes its listed points.</summary>
public class NormalBehaviour : ActorBehaviour
{
    public AnimationState? m_run_anim_state;
    public List<float>? m_vfx_normalized_times;
    public float m_normalized_time;
    // Made with the behaviour, not on the first footstep: joining strings in a play frame allocates.
    readonly string m_run_vfx_path = Setting.m_base_path_vfx + "run";

    static readonly Quaternion ms_left = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    public NormalBehaviour(string name) : base(name) { }

    public void SetParam(AnimationState? run_anim_state, List<float>? vfx_normalized_times)
    {
        m_run_anim_state = run_anim_state;
        m_vfx_normalized_times = vfx_normalized_times;
    }

    public override void OnEnter()
    {
        base.OnEnter();
        m_normalized_time = 0f;
    }

    public override void OnUpdate()
    {
        if (Time.TimeScale < 0.001f || m_run_anim_state == null || m_vfx_normalized_times == null || m_actor == null) return;
        if (m_actor.ActivedAnimState != m_run_anim_state)
        {
            // While another clip is active the progress is held at zero, so the next run counts
            // from the start of its cycle.
            m_normalized_time = 0f;
            return;
        }
        float n = m_run_anim_state.NormalizedTime;
        // NormalizedTime keeps counting across loops; the fraction is the place within one cycle,
        // so 2.3 gives 0.3.
        float t = n - MathF.Floor(n);
        if (m_normalized_time > t) m_normalized_time = 0f;
        for (int i = 0; i < m_vfx_normalized_times.Count; i++)
        {
            float p = m_vfx_normalized_times[i];
            // The start is included and the end is not, so neighbouring windows never share a
            // point: going from 0.2 to 0.35 plays 0.3, and the next window begins at 0.35.
            if (m_normalized_time <= p && p < t)
            {
                var rot = m_actor.LookAt == EDirection.Left ? ms_left : Quaternion.Identity;
                BehaviourFx.PlayVfxAt(m_run_vfx_path, -1, m_actor.Transform.Position, rot);
                m_normalized_time = t;
                return;
            }
        }
        m_normalized_time = t;
    }
}
