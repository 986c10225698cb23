using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Scrolls a texture across an image (stripes behind the menus). The offset is written to the
/// material's texture-offset properties, which are put back when the component goes away because
/// the material is shared; the image shows the offset by sampling its sprite shifted, with the
/// texture set to repeat.
/// </summary>
// Nothing in the game uses this yet; kept for a scrolling stripe behind a menu; the menus' living backdrop moves by itself. It makes a sprite a frame, so a per-frame screen would need that changed first.
public sealed class UIScrollUV : Behaviour
{
    public Image? m_target;
    public Material? m_material;
    /// <summary>Texture offset per second (uv units).</summary>
    public Vector2 m_scroll;
    public Vector2 m_tex_offset_origin;
    public Vector2 m_tex_offset;
    Sprite? m_base_sprite;

    protected override void Awake()
    {
        m_target ??= GameObject.GetComponent<Image>();
        m_base_sprite = m_target?.Sprite;
        if (m_base_sprite != null) m_base_sprite.Texture.WrapMode = TextureWrapMode.Repeat;
        if (m_material != null)
            m_tex_offset_origin = new Vector2(m_material.GetFloat(Material.TexOffsetX), m_material.GetFloat(Material.TexOffsetY));
        m_tex_offset = Vector2.Zero;
    }

    protected override void Update()
    {
        m_tex_offset += m_scroll * Time.UnscaledDeltaTime;
        // Keep the number small so float precision holds over a long session.
        m_tex_offset = new Vector2(m_tex_offset.X - MathF.Floor(m_tex_offset.X), m_tex_offset.Y - MathF.Floor(m_tex_offset.Y));
        if (m_material != null)
        {
            m_material.SetFloat(Material.TexOffsetX, m_tex_offset.X);
            m_material.SetFloat(Material.TexOffsetY, m_tex_offset.Y);
        }
        if (m_target != null && m_base_sprite != null)
        {
            var t = m_base_sprite.Texture;
            var r = m_base_sprite.Rect;
            // Sprite rows run down the texture; a positive y offset scrolls the picture up.
            var shifted = new Rect(r.X + m_tex_offset.X * t.Width, r.Y - m_tex_offset.Y * t.Height, r.Width, r.Height);
            m_target.Sprite = new Sprite(t, shifted, m_base_sprite.Pivot, m_base_sprite.PixelsPerUnit, m_base_sprite.Border, m_base_sprite.Name);
        }
    }

    protected override void OnDestroy()
    {
        if (m_material != null)
        {
            m_material.SetFloat(Material.TexOffsetX, m_tex_offset_origin.X);
            m_material.SetFloat(Material.TexOffsetY, m_tex_offset_origin.Y);
        }
        if (m_target != null && m_base_sprite != null) m_target.Sprite = m_base_sprite;
    }
}
