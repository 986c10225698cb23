using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// Keeps a label in the face of the current language (the Korean, Japanese and Chinese faces
/// carry their own glyphs); the screens put one on every label they build, fixed or written.
/// </summary>
public sealed class LanguageFont : Behaviour
{
    public Text? m_text;
    int m_language = -1;

    protected override void Awake() => m_text ??= GetComponent<Text>();

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (m_language != Setting.m_language) Apply();
    }

    void Apply()
    {
        m_language = Setting.m_language;
        if (m_text != null) m_text.Font = GameFonts.ForLanguage(m_language);
    }

    /// <summary>Gives every label under <paramref name="root"/> its language face.</summary>
    public static void AddAll(GameObject root)
    {
        foreach (var t in root.GetComponentsInChildren<Text>(true))
            if (t.GameObject.GetComponent<LanguageFont>() == null) t.GameObject.AddComponent<LanguageFont>().m_text = t;
    }
}
