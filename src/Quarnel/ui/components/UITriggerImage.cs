using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>Shows a pressed sprite while the element is held.</summary>
// Nothing in the game uses this yet; kept for a button with a pressed picture; ours answer a press by shrinking (UITriggerScale).
public class UITriggerImage : UITrigger
{
    public Image? m_target;
    public Sprite? m_trigger;
    public Sprite? m_default;

    public override void Initialize()
    {
        if (m_initialized) return;
        base.Initialize();
        m_target ??= GameObject.GetComponent<Image>();
        if (m_default == null && m_target != null) m_default = m_target.Sprite;
    }

    protected override void OnEnabled()
    {
        if (m_target != null) m_target.Sprite = m_default;
    }

    protected override void OnPointerDown(Vector2 position)
    {
        if (m_target != null && m_trigger != null) m_target.Sprite = m_trigger;
    }

    protected override void OnPointerUp(Vector2 position)
    {
        if (m_target != null && m_trigger != null) m_target.Sprite = m_default;
    }

    public void ChangeSprite(Sprite? sprite)
    {
        if (sprite == m_default) return;
        m_default = sprite;
        if (!m_press && m_target != null) m_target.Sprite = sprite;
    }
}
