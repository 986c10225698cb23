using Quarnel.Engine;

namespace Quarnel;

/// <summary>The sprites of a sprite block for one world: one per material and the ghost.</summary>
public sealed class BlockSprite
{
    public Sprite?[] m_sprites = Array.Empty<Sprite?>();
    public Sprite? m_ghost_sprite;
}

/// <summary>
/// A block drawn as a flat sprite instead of a model. It lives like <see cref="Block"/> (pooled,
/// shown, readied, playing its behaviours) but its look is a sprite per world and material, it
/// has no swing, and reaching it only posts the goal and star events.
/// </summary>
// Nothing in the game uses this yet; kept for a flat, sprite-drawn block kind (a paper world); every kind today is a 3D model.
public class SpriteBlock : Block
{
    /// <summary>One entry per world.</summary>
    public BlockSprite[] m_block_sprites = Array.Empty<BlockSprite>();
    public BlockSpriteRenderer? m_sprite_renderer;
    public BlockSprite? m_selected_sprite;

    public override int NumOfMaterial()
    {
        var entry = SelectedEntry();
        return entry?.m_sprites.Length ?? 0;
    }

    BlockSprite? SelectedEntry()
    {
        if (m_block_sprites.Length == 0) return null;
        int w = (int)(GameData.Get()?.m_selected_world ?? EWorld.Default);
        return w >= 0 && w < m_block_sprites.Length ? m_block_sprites[w] : m_block_sprites[0];
    }

    protected override void OnDisable()
    {
        m_playing = false;
        m_material_id = 0;
        m_selected_sprite = null;
        m_sprite_renderer?.SetSprite(null, null);
        m_behaviours.Clear();
    }

    public override void SetShow(bool show)
    {
        m_show = show;
        SetCollidersShown(show);
        if (m_sprite_renderer?.m_renderer != null) m_sprite_renderer.m_renderer.Enabled = show;
    }

    public override void Refresh(int material_id, EProp prop) => Refresh(material_id);

    /// <summary>Shows the sprite of <paramref name="sprite_id"/> (kept when negative) for the selected world.</summary>
    public void Refresh(int sprite_id)
    {
        if (sprite_id >= 0) m_material_id = sprite_id;
        m_selected_sprite = SelectedEntry();
        if (m_selected_sprite == null) return;
        var sprites = m_selected_sprite.m_sprites;
        var sprite = m_material_id < sprites.Length ? sprites[m_material_id] : null;
        m_sprite_renderer?.SetSprite(sprite, m_selected_sprite.m_ghost_sprite);
    }

    public override void OnContact(Collider other)
    {
        if (PlayerOf(other) == null) return;
        if (m_block_type == EBlock.Block_Goal) GameSystem.OnGameEvent("TriggerGoal", this);
        else if (m_block_type == EBlock.Block_Star) GameSystem.OnGameEvent("TriggerStar", this);
    }

    public override void OnFixedUpdate(float dt)
    {
        if (!m_playing) return;
        for (int i = 0; i < m_behaviours.Count; i++) m_behaviours[i].OnFixedUpdate(dt);
    }
}
