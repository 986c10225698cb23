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

    // The see-through look of a gently blinking block: each renderer swaps its shared material
    // for a transparent copy of it (made once per pooled model) and back.
    Material?[] m_solid_materials = Array.Empty<Material?>();
    Material?[] m_faded_materials = Array.Empty<Material?>();
    float m_fade = 1f;

    public float Fade => m_fade;

    /// <summary>Draws the model at <paramref name="opacity"/> (1 = solid, as authored).</summary>
    public void SetFade(float opacity)
    {
        opacity = System.Math.Clamp(opacity, 0f, 1f);
        if (opacity >= 0.999f) opacity = 1f;
        if (opacity == m_fade) return;
        if (m_solid_materials.Length != m_renderers.Length)
        {
            m_solid_materials = new Material?[m_renderers.Length];
            m_faded_materials = new Material?[m_renderers.Length];
            for (int i = 0; i < m_renderers.Length; i++) m_solid_materials[i] = m_renderers[i].SharedMaterial;
        }
        m_fade = opacity;
        for (int i = 0; i < m_renderers.Length; i++)
        {
            var r = m_renderers[i];
            var solid = m_solid_materials[i];
            if (opacity >= 1f || solid == null || solid.BlendMode != BlendMode.Opaque)
            {
                r.SharedMaterial = solid;
                continue;
            }
            var faded = m_faded_materials[i] ??= new Material(solid) { BlendMode = BlendMode.Transparent };
            faded.Color = solid.Color.WithAlpha(solid.Color.A * opacity);
            r.SharedMaterial = faded;
        }
    }

    /// <summary>A model goes back to its pool solid.</summary>
    protected override void OnDisable() => SetFade(1f);
}
