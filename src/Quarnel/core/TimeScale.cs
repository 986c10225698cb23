using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The stacked global time scale. Pauses subtract 1 and resumes add 1; the stored value is not
/// clamped, so nested pauses need as many resumes before time runs again. The engine's scale
/// follows the stored value clamped to 0..1.
/// </summary>
public sealed class TimeScale
{
    static TimeScale? ms_time_scale;

    float m_time_scale = 1f;

    public static TimeScale Get() => ms_time_scale ??= new TimeScale();

    public float GetScale() => m_time_scale;

    public void SetScale(float scale)
    {
        m_time_scale = scale;
        Apply();
    }

    public void AddScale(float scale)
    {
        m_time_scale += scale;
        Apply();
    }

    public void SubScale(float scale)
    {
        m_time_scale -= scale;
        Apply();
    }

    void Apply()
    {
        // Without a running engine (tools, early start) there is nothing to drive yet.
        if (EngineContext.CurrentOrNull == null) return;
        Time.TimeScale = System.Math.Clamp(m_time_scale, 0f, 1f);
    }
}
