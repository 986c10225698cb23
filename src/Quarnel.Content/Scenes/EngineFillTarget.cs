using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// Lets the game's progress code drive an engine fill: a filled <see cref="Image"/>'s amount, or
/// a <see cref="Slider"/>'s value (0..1), whichever is on the same object.
/// </summary>
public sealed class EngineFillTarget : Component, IUIFill
{
    float m_fill;

    public float Fill
    {
        get => m_fill;
        set
        {
            m_fill = float.IsNaN(value) ? 0f : System.Math.Clamp(value, 0f, 1f);
            if (GameObject.GetComponent<Image>() is { } image) image.FillAmount = m_fill;
            else if (GameObject.GetComponent<Slider>() is { } slider) slider.NormalizedValue = m_fill;
        }
    }
}
