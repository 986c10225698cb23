using Quarnel.Engine;

namespace Quarnel;

/// <summary>Seven values of one kind, one per language column.</summary>
public class L10NProp<T>
{
    public T? m_eng, m_fra, m_ger, m_kor, m_jpn, m_chs, m_cht;

    public T? Get(int language) => language switch
    {
        L10NSystem.French => m_fra,
        L10NSystem.German => m_ger,
        L10NSystem.Japanese => m_jpn,
        L10NSystem.Korean => m_kor,
        L10NSystem.ChineseSimplified => m_chs,
        L10NSystem.ChineseTraditional => m_cht,
        _ => m_eng,
    };

    public void Set(int column, T? value)
    {
        switch (column)
        {
            case 0: m_eng = value; break;
            case 1: m_fra = value; break;
            case 2: m_ger = value; break;
            case 3: m_kor = value; break;
            case 4: m_jpn = value; break;
            case 5: m_chs = value; break;
            case 6: m_cht = value; break;
        }
    }
}

public sealed class L10NFontProp : L10NProp<UIFont> { }
public sealed class L10NTextProp : L10NProp<string> { }
public sealed class L10NImageProp : L10NProp<object> { }
public sealed class L10NGameObjectProp : L10NProp<GameObject> { }

/// <summary>Maps a text id and a language to a string, and a language to a font.</summary>
public sealed class L10NSystem
{
    // The engine's system-language numbers; they are stored in the save file.
    public const int English = 10, French = 14, German = 15, Korean = 23, Japanese = 22;
    public const int ChineseSimplified = 40, ChineseTraditional = 41, Chinese = 6, Unknown = 42;

    /// <summary>Shown for a text id the table does not have.</summary>
    public const string m_missing_text = "●●●●●";

    /// <summary>The seven languages in column order.</summary>
    public static readonly int[] ms_languages = { English, French, German, Korean, Japanese, ChineseSimplified, ChineseTraditional };

    public L10NFontProp m_l10n_font = new();
    public Dictionary<int, L10NTextProp> m_l10n_texts = new();

    /// <summary>Reads "Script/L10N/L10N" and resolves the fonts; a missing or broken file leaves the table empty.</summary>
    public void Initialize()
    {
        m_l10n_font = new L10NFontProp();
        m_l10n_texts = new Dictionary<int, L10NTextProp>();
        var bytes = Resources.LoadBytes(x2bL10N.m_path);
        if (bytes == null) return;
        x2bL10N file;
        try { file = x2bL10N.Read(bytes); }
        catch (x2bFormatException) { return; }
        var names = file.m_font.Columns();
        for (int i = 0; i < 7; i++)
            m_l10n_font.Set(i, string.IsNullOrEmpty(names[i]) ? null : Resources.Load<UIFont>(Setting.m_base_path_font + names[i]));
        foreach (var d in file.m_text)
        {
            if (m_l10n_texts.ContainsKey(d.m_id)) continue; // the first record of an id wins
            var p = new L10NTextProp();
            var c = d.Columns();
            for (int i = 0; i < 7; i++) p.Set(i, c[i]);
            m_l10n_texts.Add(d.m_id, p);
        }
    }

    public string GetText(int language, int id)
    {
        if (id == 0) return "";
        if (!m_l10n_texts.TryGetValue(id, out var p)) return m_missing_text;
        return p.Get(language) ?? "";
    }

    /// <summary>The text in the current language.</summary>
    public string GetText(int id) => GetText(Setting.m_language, id);

    public UIFont? GetFont(int language) => m_l10n_font.Get(language);

    /// <summary>The language the device asks for, folded onto the seven the game has.</summary>
    public static int DefaultLanguage()
    {
        var code = EngineContext.CurrentOrNull?.Application.SystemLanguage ?? "en";
        return FromIsoCode(code);
    }

    /// <summary>"fr", "de-AT", "zh-Hant", "zh_TW" ... to the language number; anything unknown is English.</summary>
    public static int FromIsoCode(string code)
    {
        var c = (code ?? "").Replace('_', '-').ToLowerInvariant();
        if (c.StartsWith("fr")) return French;
        if (c.StartsWith("de")) return German;
        if (c.StartsWith("ja")) return Japanese;
        if (c.StartsWith("ko")) return Korean;
        if (c.StartsWith("zh"))
        {
            if (c.Contains("hant") || c.EndsWith("-tw") || c.EndsWith("-hk") || c.EndsWith("-mo")) return ChineseTraditional;
            return ChineseSimplified; // plain Chinese (6) maps to simplified as well
        }
        return English;
    }

    /// <summary>Folds an engine language number onto the seven the game has.</summary>
    public static int FromSystemLanguage(int language) => language switch
    {
        French or German or Japanese or Korean or ChineseSimplified or ChineseTraditional => language,
        Chinese => ChineseSimplified,
        _ => English,
    };
}
