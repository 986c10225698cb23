using System.Globalization;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Texts the screens write: the localised table through the root, formatted with the invariant
/// culture (numbers read the same in every language), into an engine label that may be missing.
/// </summary>
public static class PanelText
{
    public static string Get(int id) => GameSystem.Get()?.L10n?.GetText(Setting.m_language, id) ?? "";

    public static string Format(int id, params object[] args)
    {
        var f = Get(id);
        try { return string.Format(CultureInfo.InvariantCulture, f, args); }
        catch (FormatException) { return f; } // a bad row in the table shows as it stands
    }

    public static void Set(Text? text, string value)
    {
        if (text != null && EngineObject.IsAlive(text)) text.Value = value;
    }

    public static void Show(GameObject? go, bool show)
    {
        if (go != null && EngineObject.IsAlive(go) && go.ActiveSelf != show) go.SetActive(show);
    }

    public static bool Shown(GameObject? go) => go != null && EngineObject.IsAlive(go) && go.ActiveSelf;

    /// <summary>
    /// The message box. It is built hidden and only registers itself when first shown, so until
    /// then it is looked up in the interface; a box left from an unloaded scene does not count.
    /// </summary>
    public static PanelMessageBox? Box()
    {
        // Screens ask every frame: the box found last stands while it lives on its active canvas.
        var cached = ms_box;
        if (cached != null && EngineObject.IsAlive(cached) && cached.GameObject.Context == EngineContext.Current
            && cached.Transform.Root.GameObject.ActiveSelf)
            return cached;
        ms_box = null;
        foreach (var name in ms_box_canvases)
            if (GameObject.Find(name)?.GetComponentInChildren<PanelMessageBox>(true) is { } found) return ms_box = found;
        var box = PanelMessageBox.Get();
        return box != null && EngineObject.IsAlive(box) ? box : null;
    }

    static PanelMessageBox? ms_box;
    static readonly string[] ms_box_canvases = { "Canvas", "EditorCanvas" };

    public static string Mode(EGameMode mode) => mode == EGameMode.TimeAttack ? "TimeAttack" : "Normal";

    /// <summary>First and last stage numbers (from 1) of the chapter holding <paramref name="stage"/>.</summary>
    public static (int First, int Last) ChapterNumbers(int stage)
    {
        int per = System.Math.Max(1, Setting.m_chapter_stage_num);
        int c = stage / per;
        return (c * per + 1, per * (c + 1));
    }
}

/// <summary>Text ids of the screens beyond the shared list.</summary>
public static class ScreenTextIds
{
    public const int Start = 2, TimeAttack = 3, Normal = 4, Next = 9, Clear = 21, DoubleCoins = 68;
    public const int Chapters = 72, Sponsor = 73, SponsorCountdown = 74, SponsorDone = 75, SponsorShowcase = 76;
}

/// <summary>An engine label kept in the current language (re-applied when shown or when the language changes).</summary>
public sealed class TextL10N : Behaviour
{
    public int m_id;
    public Text? m_target;
    int m_language = -1;

    protected override void Awake() => m_target ??= GetComponent<Text>();

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (m_language != Setting.m_language) Apply();
    }

    public void Apply()
    {
        if (m_target == null || m_id == 0 || GameSystem.Get() == null) return;
        m_language = Setting.m_language;
        m_target.Value = PanelText.Get(m_id);
    }
}
