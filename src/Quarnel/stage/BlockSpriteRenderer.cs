using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>Draws a sprite block: its sprite scaled to cover a size in grid units, and its ghost.</summary>
public class BlockSpriteRenderer : Behaviour
{
    /// <summary>Pixel-to-unit factor of a 256-pixel sprite at scale 1.</summary>
    public const float sprite_scale_256 = 0.3906f;

    public Vector2 m_size = new(1f, 1f);
    public SpriteRenderer? m_renderer;
    public SpriteRenderer? m_ghost_renderer;
    public Sprite? m_default_sprite;
    public Sprite? m_default_ghost_sprite;

    protected override void Awake()
    {
        m_default_sprite = m_renderer?.Sprite;
        m_default_ghost_sprite = m_ghost_renderer?.Sprite;
        Refresh();
    }

    protected override void OnEnable() => Opacity(1f);

    /// <summary>Scales the sprite so that it covers <see cref="m_size"/> grid units.</summary>
    public void Refresh()
    {
        var s = m_renderer?.Sprite;
        if (m_renderer == null || s == null || s.Rect.Width <= 0 || s.Rect.Height <= 0) return;
        m_renderer.Transform.LocalScale = new Vector3(
            m_size.X * 256f / s.Rect.Width * sprite_scale_256,
            m_size.Y * 256f / s.Rect.Height * sprite_scale_256,
            1f);
    }

    public void Opacity(float alpha)
    {
        if (m_renderer != null) m_renderer.Color = m_renderer.Color.WithAlpha(alpha);
        if (m_ghost_renderer != null) m_ghost_renderer.Color = m_ghost_renderer.Color.WithAlpha(alpha);
    }

    /// <summary>Gives each renderer its new sprite (its default when none), touching only those that change.</summary>
    public void SetSprite(Sprite? sprite, Sprite? ghost)
    {
        var main = sprite ?? m_default_sprite;
        if (m_renderer != null && m_renderer.Sprite != main)
        {
            m_renderer.Sprite = main;
            Refresh();
        }
        var g = ghost ?? m_default_ghost_sprite;
        if (m_ghost_renderer != null && m_ghost_renderer.Sprite != g) m_ghost_renderer.Sprite = g;
    }
}
