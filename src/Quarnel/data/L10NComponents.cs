using Quarnel.Engine;

namespace Quarnel;

/// <summary>Keeps the text of its object in the current language; re-applies when switched on or when the language changes.</summary>
public sealed class L10NText : Behaviour
{
    /// <summary>Text id; 0 means no text.</summary>
    public int m_id;
    public IUIText? m_target;
    public int m_language = L10NSystem.Unknown;

    protected override void Awake() => m_target ??= GameObject.GetComponent<IUIText>();

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (m_language != Setting.m_language) Apply();
    }

    public void Apply()
    {
        var gs = GameSystem.Get();
        if (gs == null || m_target == null || m_id == 0) return;
        m_language = Setting.m_language;
        m_target.Text = gs.L10n.GetText(m_language, m_id);
    }

    public void Apply(int new_id, bool force)
    {
        if (!force && new_id == m_id) return;
        m_id = new_id;
        Apply();
    }

    public void Clear()
    {
        if (m_target != null) m_target.Text = "";
    }
}

/// <summary>Gives its text the font of the current language, or the text's own font when the language has none.</summary>
public sealed class L10NFont : Behaviour
{
    public IUIText? m_target;
    public UIFont? m_font_default;
    public int m_language = L10NSystem.Unknown;

    protected override void Awake()
    {
        m_target ??= GameObject.GetComponent<IUIText>();
        if (m_target == null) return;
        m_font_default = m_target.Font;
        // The per-language faces carry their own weight; a forced style would fake it badly.
        m_target.FontStyle = EFontStyle.Normal;
        Apply();
    }

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (m_language != Setting.m_language) Apply();
    }

    public void Apply()
    {
        var gs = GameSystem.Get();
        if (gs == null || m_target == null) return;
        m_language = Setting.m_language;
        m_target.Font = gs.L10n.GetFont(m_language) ?? m_font_default;
    }
}

/// <summary>Shows the picture of the current language.</summary>
// Nothing in the game uses this yet; kept for a picture with words drawn into it (a logo per language); our pictures carry no words, so none uses it yet.
public sealed class L10NImage : Behaviour
{
    public L10NImageProp m_prop = new();
    public IUIImage? m_target;
    public int m_language = L10NSystem.Unknown;

    protected override void Awake() => m_target ??= GameObject.GetComponent<IUIImage>();

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (m_language != Setting.m_language) Apply();
    }

    public void Apply()
    {
        if (GameSystem.Get() == null || m_target == null) return;
        m_language = Setting.m_language;
        m_target.Sprite = m_prop.Get(m_language);
    }
}

/// <summary>Switches on the one of seven alternative objects that belongs to the current language.</summary>
// Nothing in the game uses this yet; kept for a layout made once per language; our screens lay their texts out at run time instead.
public sealed class L10NGameObject : Behaviour
{
    public L10NGameObjectProp m_prop = new();
    public int m_language = L10NSystem.Unknown;

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (m_language != Setting.m_language) Apply();
    }

    public void Apply()
    {
        if (GameSystem.Get() == null) return;
        m_language = Setting.m_language;
        for (int i = 0; i < 7; i++) Deactive(Column(i));
        for (int i = 0; i < 7; i++) Active(Column(i), L10NSystem.ms_languages[i], i == 0 ? L10NSystem.Unknown : -1);
    }

    GameObject? Column(int i) => i switch
    {
        0 => m_prop.m_eng, 1 => m_prop.m_fra, 2 => m_prop.m_ger, 3 => m_prop.m_kor,
        4 => m_prop.m_jpn, 5 => m_prop.m_chs, _ => m_prop.m_cht,
    };

    /// <summary>Switches <paramref name="target"/> on when the current language is <paramref name="language"/> or <paramref name="language_sub"/>.</summary>
    public void Active(GameObject? target, int language, int language_sub)
    {
        if (target == null) return;
        if (m_language == language || m_language == language_sub) target.SetActive(true);
    }

    public void Deactive(GameObject? target) => target?.SetActive(false);
}

/// <summary>
/// A plain text holder for objects built before the interface toolkit's text exists: it keeps
/// the string, font name, size and style that a renderer would draw.
/// </summary>
// Nothing in the game uses this yet; kept for objects set up before the interface toolkit exists (the tests build texts so); every screen uses the toolkit's Text.
public sealed class UILabel : Component, IUIText
{
    public string Text { get; set; } = "";
    public UIFont? Font { get; set; }
    public int FontSize { get; set; } = 40;
    public EFontStyle FontStyle { get; set; }
}
