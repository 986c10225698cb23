using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>The component on every pooled block model, decoration and goal model.</summary>
public class BlockPrefab : Behaviour
{
    public Transform m_transform = null!;
    public Animation? m_animation;
    public Renderer[] m_renderers = Array.Empty<Renderer>();

    protected override void Awake()
    {
        m_transform = Transform;
        m_animation = GetComponentInChildren<Animation>(true);
        m_renderers = GetComponentsInChildren<Renderer>(true);
    }

    /// <summary>Plays the default clip; unless forced, a clip already playing is left alone.</summary>
    public void PlayAnim(bool force)
    {
        if (m_animation == null) return;
        if (m_animation.IsPlaying())
        {
            if (!force) return;
            m_animation.Stop();
        }
        m_animation.Play();
    }

    public void PlayAnim(string clip)
    {
        m_animation?.Play(clip);
    }

    /// <summary>Faces +z for Right; anything else turns it round and mirrors it so it reads the same way.</summary>
    public void LookAt(EDirection dir)
    {
        var tm = m_transform ?? Transform;
        if (dir == EDirection.Right)
        {
            tm.LocalRotation = Quaternion.Identity;
            tm.LocalScale = Vector3.One;
        }
        else
        {
            tm.LocalRotation = QuaternionUtil.Euler(0f, 180f, 0f);
            tm.LocalScale = new Vector3(-1f, 1f, 1f);
        }
    }

    /// <summary>Models keep their look when a block fades; only the ghost sprite changes.</summary>
    public void SetOpacity(float opacity) { }
}
