using Quarnel.Engine;

namespace Quarnel;

/// <summary>A fill amount (0..1) of a progress image or slider, as the loading screen drives it.</summary>
public interface IUIFill
{
    float Fill { get; set; }
}

/// <summary>A plain fill holder for objects built before the interface toolkit's images exist.</summary>
// Nothing in the game uses this yet; kept for objects set up before the interface toolkit exists (the tests build bars so); the loading bar uses the toolkit's Image.
public sealed class UIFillValue : Component, IUIFill
{
    public float Fill { get; set; }
}

/// <summary>
/// The progress display of the loading scene: a notice first, then the logo with a progress bar
/// that starts from zero at the moment the logo appears.
/// </summary>
public sealed class PanelLoading : Behaviour
{
    public GameObject? m_panel_warnning;
    public GameObject? m_panel_ci;
    public IUIFill? m_image_progress_l;
    public IUIFill? m_image_progress_c;
    public IUIFill? m_slider;
    /// <summary>The slider's object, shown once the bar moves.</summary>
    public GameObject? m_slider_object;

    float m_warnning_left_time = 3f;
    readonly float m_warnning_show_progress = 0.2f;
    readonly float m_ci_show_progress = 0.5f;
    int m_start_loading_num;

    public bool IsShowingNotice => m_panel_warnning == null || m_panel_warnning.ActiveSelf;
    public int StartLoadingNum => m_start_loading_num;

    protected override void Awake()
    {
        SetFill(m_image_progress_l, 0f);
        SetFill(m_image_progress_c, 0f);
        SetFill(m_slider, 0f);
        m_slider_object?.SetActive(false);
        m_panel_ci?.SetActive(false);
        m_panel_warnning?.SetActive(true);
    }

    static void SetFill(IUIFill? f, float v)
    {
        if (f != null) f.Fill = v;
    }

    protected override void Update() => m_warnning_left_time -= Time.UnscaledDeltaTime;

    public void OnProgress(int progress_loading, int total_loading)
    {
        if (IsShowingNotice)
        {
            // With a total of 0 there is no ratio yet: stay on the notice.
            if (total_loading <= 0) return;
            float r = (float)progress_loading / total_loading;
            if (r > m_ci_show_progress || (r > m_warnning_show_progress && m_warnning_left_time < 0f))
            {
                m_start_loading_num = progress_loading;
                m_panel_ci?.SetActive(true);
                m_panel_warnning?.SetActive(false);
                if (m_panel_warnning == null) m_panel_warnning = null;
            }
            else return;
        }
        int s = m_start_loading_num;
        if (progress_loading == s || total_loading == s)
        {
            SetFill(m_image_progress_l, 0f);
            SetFill(m_image_progress_c, 0f);
            SetFill(m_slider, 0f);
            m_slider_object?.SetActive(false);
        }
        else
        {
            float v = (float)(progress_loading - s) / (total_loading - s);
            SetFill(m_image_progress_l, 1f);
            SetFill(m_image_progress_c, v);
            SetFill(m_slider, v);
            m_slider_object?.SetActive(true);
        }
    }
}
