using Quarnel.Engine;

namespace Quarnel;

/// <summary>One background picture (one time line of a world) and its optional light.</summary>
public class Background : Behaviour
{
    public SpriteRenderer? m_main_renderer;
    public Light? m_light;

    protected override void Awake()
    {
        m_main_renderer = GetComponent<SpriteRenderer>();
        // Soft shadows cost too much on a phone; hard ones read the same at this size.
        if (m_light != null && m_light.Shadows == LightShadows.Soft) m_light.Shadows = LightShadows.Hard;
    }
}
