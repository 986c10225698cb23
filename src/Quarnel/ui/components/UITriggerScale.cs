/*
 * Works on a single progress value from 0 to 1, where 1 means at rest. The press and release hooks
 * restart or mirror that value, and the per-frame hook advances it and blends the target between
 * two scales captured at initialization. The base class sets m_press before it calls the hooks, so
 * that flag alone picks the direction.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>Press feedback: the element shrinks while held and springs back on release.</summary>
public class UITriggerScale : UITrigger
{
    public const float DefaultMultiply = 0.925f, DefaultOnTime = 0.2f, DefaultOffTime = 0f;

    /// <summary>
    /// A negative value here or in the two times below is replaced by its default in Initialize;
    /// zero is kept, so a time of 0 means an instant change.
    /// </summary>
    public float m_scale_multiply = -1f;
    public float m_scale_anim_on_time = -1f;
    public float m_scale_anim_off_time = -1f;
    public Transform? m_target;
    public float m_scale_anim_normalized_time = 1f;
    public Vector3 m_trigger_scale;
    public Vector3 m_default_scale;

    public override void Initialize()
    {
        if (m_initialized) return;
        base.Initialize();
        if (m_scale_multiply < 0f) m_scale_multiply = DefaultMultiply;
        if (m_scale_anim_on_time < 0f) m_scale_anim_on_time = DefaultOnTime;
        if (m_scale_anim_off_time < 0f) m_scale_anim_off_time = DefaultOffTime;
        m_target ??= Transform;
        m_default_scale = m_target.LocalScale;
        // Z keeps its value: a default of (1, 1, 1) with 0.925 gives (0.925, 0.925, 1).
        m_trigger_scale = new Vector3(m_default_scale.X * m_scale_multiply, m_default_scale.Y * m_scale_multiply, m_default_scale.Z);
    }

    protected override void OnEnabled()
    {
        if (m_target != null) m_target.LocalScale = m_default_scale;
        m_scale_anim_normalized_time = 1f;
    }

    protected override void OnPointerDown(Vector2 position) => Begin(m_scale_anim_on_time, m_trigger_scale);

    protected override void OnPointerUp(Vector2 position) => Begin(m_scale_anim_off_time, m_default_scale);

    /// <summary>
    /// At rest, progress 1 becomes 0 and the full time runs; a release at 0.25 gives 0.75, leaving
    /// a quarter of the off time. The final scale is used only for an instant change.
    /// </summary>
    void Begin(float time, Vector3 final)
    {
        if (m_target == null) return;
        if (time < 0.001f)
        {
            m_scale_anim_normalized_time = 1f;
            m_target.LocalScale = final;
        }
        else
        {
            // A running animation the other way turns round from where it is.
            m_scale_anim_normalized_time = 1f - System.Math.Clamp(m_scale_anim_normalized_time, 0f, 1f);
        }
    }

    protected override void OnUpdate()
    {
        if (m_target == null || m_scale_anim_normalized_time >= 1f) return;
        float time = m_press ? m_scale_anim_on_time : m_scale_anim_off_time;
        // Unscaled time keeps the feedback moving while play time is stopped; a 0.05 s frame of a
        // 0.2 s press adds 0.25.
        m_scale_anim_normalized_time = time < 0.001f ? 1f : m_scale_anim_normalized_time + Time.UnscaledDeltaTime / time;
        if (m_scale_anim_normalized_time >= 1f)
        {
            m_scale_anim_normalized_time = 1f;
            m_target.LocalScale = m_press ? m_trigger_scale : m_default_scale;
            return;
        }
        float k = Easing.EaseOut(m_scale_anim_normalized_time, EasingType.Cubic);
        m_target.LocalScale = m_press
            ? Vector3.Lerp(m_default_scale, m_trigger_scale, k)
            : Vector3.Lerp(m_trigger_scale, m_default_scale, k);
    }
}
