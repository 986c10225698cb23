using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// Gives a character cell its picture when the sprite table has none for its character: the
/// picture is drawn once per character, on first showing.
/// </summary>
public sealed class CharacterPortrait : Behaviour
{
    public Image? m_image;
    PanelCharacter? m_cell;

    protected override void Awake() => m_cell = GetComponent<PanelCharacter>();

    protected override void LateUpdate()
    {
        if (m_image == null || m_cell == null || m_image.Sprite != null || m_cell.Actor == EActor.Unknown) return;
        m_image.Sprite = GamePanels.Portrait(m_cell.Actor);
    }
}

/// <summary>Keeps an image clear while it has no sprite (the drawn picture under it shows).</summary>
public sealed class HideWithoutSprite : Behaviour
{
    public Image? m_image;

    protected override void LateUpdate()
    {
        if (m_image != null) m_image.Color = m_image.Sprite == null ? Color.Clear : Color.White;
    }
}

/// <summary>A label whose text has a number in it ("Watch a video for {0} coins"), kept in the current language.</summary>
public sealed class FormattedL10N : Behaviour
{
    int m_id;
    Func<object>? m_arg;
    int m_language = -1;
    Text? m_text;

    public void Set(int id, Func<object> arg)
    {
        m_id = id;
        m_arg = arg;
        m_language = -1;
    }

    protected override void Awake() => m_text = GetComponent<Text>();

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (m_language != Setting.m_language) Apply();
    }

    void Apply()
    {
        if (m_text == null || m_arg == null || GameSystem.Get() == null) return;
        m_language = Setting.m_language;
        m_text.Value = PanelText.Format(m_id, m_arg());
    }
}

/// <summary>Turns its rectangle steadily about the view axis on real time (light bursts behind prizes).</summary>
public sealed class UISpin : Behaviour
{
    public float m_degrees_per_second = 90f;
    float m_angle;

    protected override void Update()
    {
        m_angle = (m_angle + m_degrees_per_second * Time.UnscaledDeltaTime) % 360f;
        Transform.LocalRotation = QuaternionUtil.Euler(0f, 0f, m_angle);
    }
}

/// <summary>Shows and hides other objects with this one (a 3D model that belongs to an interface group).</summary>
public sealed class ActiveWith : Behaviour
{
    public GameObject? m_target, m_also;

    protected override void OnEnable()
    {
        if (m_target != null && IsAlive(m_target)) m_target.SetActive(true);
        if (m_also != null && IsAlive(m_also)) m_also.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (m_target != null && IsAlive(m_target)) m_target.SetActive(false);
        if (m_also != null && IsAlive(m_also)) m_also.SetActive(false);
    }
}
