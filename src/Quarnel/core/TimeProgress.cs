namespace Quarnel;

/// <summary>A countdown advanced by the owner's updates.</summary>
public sealed class TimeProgress
{
    /// <summary>Free for the owner's use.</summary>
    public int m_user_id = -1;
    public float m_limit_time;
    public float m_progress_time;
    public uint m_progress_count;

    public TimeProgress() { }

    public TimeProgress(float limit_time) => m_limit_time = limit_time;

    public void Init()
    {
        m_progress_time = 0f;
        m_progress_count = 0;
    }

    public void Init(float limit_time)
    {
        m_limit_time = limit_time;
        Init();
    }

    public bool IsValid => m_limit_time >= m_progress_time;

    public float GetLimitTime() => m_limit_time;
    public uint GetProgressCount() => m_progress_count;
    public float GetProgressTime() => m_progress_time;

    public float GetLeftTime()
    {
        var left = m_limit_time - m_progress_time;
        return left > 0f ? left : 0f;
    }

    /// <summary>Progress over limit; deliberately not clamped, so it passes 1 once over time.</summary>
    public float GetProgressRate() => m_limit_time > 0.0001f ? m_progress_time / m_limit_time : 0f;

    public float GetLeftRate() => m_limit_time > m_progress_time ? 1f - m_progress_time / m_limit_time : 0f;

    public float GetOverTime()
    {
        var over = m_progress_time - m_limit_time;
        return over > 0f ? over : 0f;
    }

    /// <summary>Advances by <paramref name="delta_time"/>; true while the limit is still ahead.</summary>
    public bool Update(float delta_time)
    {
        m_progress_count++;
        m_progress_time += delta_time;
        return m_limit_time > m_progress_time;
    }
}
