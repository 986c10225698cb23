/*
 * Turns a clip's movement into displacement by playing it on an otherwise empty holder object and
 * measuring how far the holder moved between updates. Clips are added first, then started by name
 * with Play or PlayWithTime; the owner then calls Update, which refreshes the delta and returns
 * false once nothing plays. In sampling mode Update advances the clip itself; otherwise the
 * Animation component does, and Update only reads its time.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Samples a clip on a hidden holder object and turns the holder's motion into a per-update
/// displacement, scaled per axis. Actors with root-motion clips and the camera's shakes own one.
/// </summary>
public sealed class RootMotion
{
    public bool m_sample_anim = true;
    public GameObject m_dummy;
    public Transform m_transform;
    public Animation m_anim;
    public AnimationState? m_anim_state;
    public float m_elapsed;
    public Vector3 m_scale = Vector3.One;
    public Vector3 m_delta;
    public Vector3 m_prev_pos;

    public RootMotion()
    {
        m_dummy = new GameObject("root_motion");
        m_transform = m_dummy.Transform;
        m_anim = m_dummy.AddComponent<Animation>();
        m_anim.CullingType = AnimationCullingType.AlwaysAnimate;
        m_anim.PlayAutomatically = false;
        // Disabled while sampling, so that only Update moves the holder.
        m_anim.Enabled = !m_sample_anim;
    }

    public bool UseSampleAnimation
    {
        get => m_sample_anim;
        set
        {
            m_sample_anim = value;
            m_anim.Enabled = !value;
        }
    }

    public Animation Animation => m_anim;
    public Vector3 Scale { set => m_scale = value; }
    public Vector3 Delta => m_delta;

    public void SetParent(GameObject? parent)
    {
        if (parent != null) m_transform.SetParent(parent.Transform, false);
    }

    public void Add(AnimationClip clip)
    {
        if (m_anim.GetState(clip.Name) == null) m_anim.AddClip(clip, clip.Name);
    }

    public void Play(string name, float speed, WrapMode wrap)
    {
        // Stopping first zeroes the time and previous position, so the new clip's first delta is
        // not measured from the old clip's pose. An unknown name therefore still ends the current
        // clip.
        if (m_anim_state != null) Stop();
        var s = m_anim.GetState(name);
        if (s == null) return;
        s.Speed = speed;
        s.WrapMode = wrap;
        m_anim_state = s;
        if (!m_sample_anim) m_anim.Play(name);
    }

    public void PlayWithTime(string name, float time, WrapMode wrap)
    {
        var s = m_anim.GetState(name);
        // Stretches the clip to the wanted duration: a 0.5 s clip over 2 s runs at speed 0.25. A
        // time of zero or less keeps speed 1.
        float speed = s != null && time > 0f ? s.Length / time : 1f;
        Play(name, speed, wrap);
    }

    public void Speed(float speed)
    {
        if (m_anim_state != null) m_anim_state.Speed = speed;
    }

    public void Stop()
    {
        m_transform.LocalPosition = Vector3.Zero;
        m_elapsed = 0f;
        m_delta = Vector3.Zero;
        m_prev_pos = Vector3.Zero;
        m_anim_state = null;
        if (!m_sample_anim) m_anim.Stop();
    }

    public bool Update(float delta_time)
    {
        var s = m_anim_state;
        if (s == null) return false;
        bool loop = s.WrapMode == WrapMode.Loop;
        // Tested before advancing, so a clip's last pose is reported for one update before the
        // holder returns to zero.
        if (!loop && m_elapsed >= s.Length)
        {
            Stop();
            return false;
        }
        if (m_sample_anim)
        {
            m_elapsed += s.Speed * delta_time;
            // A zero-length clip would never leave the loop below.
            if (loop && s.Length > 0f)
                while (m_elapsed > s.Length) m_elapsed -= s.Length;
            s.Clip.SampleAnimation(m_dummy, m_elapsed);
        }
        else m_elapsed = s.Time;
        var pos = m_transform.LocalPosition;
        var delta = pos - m_prev_pos;
        var parent = m_transform.Parent;
        if (parent != null) delta = Vector3.Transform(delta, parent.Rotation);
        // Scaled after the parent's rotation, so the scale acts on the rotated axes.
        m_delta = delta * m_scale;
        m_prev_pos = pos;
        return true;
    }
}
