/*
 * Checks the text table and the code that reads it: ids found in the sources have text in seven
 * languages, lookups choose the right column or a fallback, components follow the language
 * setting, and the table compiler refuses bad sources. The first test compares the compiled table
 * with ids gathered by reflection and a text scan, without starting the game. Tests that need game
 * content or statics make a GameRun and dispose it. The language setting is static, so the shared
 * "GameStatics" collection matters: xUnit does not run tests of one collection in parallel.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Quarnel.Content;
using Quarnel.Engine;

namespace Quarnel.Tests;

[Collection("GameStatics")]
public sealed class L10NTests
{
    static string RepoRoot => Path.GetDirectoryName(ContentRoot.Folder)!;

    /// <summary>Every text id the code names: the id table, literal ids passed to GetText and ids set on text components.</summary>
    static SortedSet<int> IdsUsedByCode()
    {
        // Ids that are found in several places merge here, and the sorted order makes the first
        // failure the lowest bad id.
        var ids = new SortedSet<int>();
        // Takes in ids that no source line passes to GetText directly. The cast needs each public
        // static field of L10NIds to be an int.
        foreach (var f in typeof(L10NIds).GetFields(BindingFlags.Public | BindingFlags.Static))
            ids.Add((int)f.GetValue(null)!);
        // The [^;] keeps a match inside one statement, though it may span lines.
        // GetText(Setting.m_language, 16) yields 16; an id held in a variable is not found.
        var literal = new Regex(@"GetText\([^;]*?,\s*(\d+)\s*\)");
        var named = new Regex(@"GetText\([^;]*?,\s*L10NIds\.(\w+)\s*\)");
        // Two forms share this pattern: "m_id = 18" fills group 1 and ".Apply(16, false)" fills
        // group 2, so the reader below must ask which group matched.
        var component = new Regex(@"m_id\s*=\s*(\d+)|\.Apply\(\s*(\d+)\s*,");
        foreach (var dir in new[] { "src/Quarnel", "src/Quarnel.Content" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoRoot, dir), "*.cs", SearchOption.AllDirectories))
            {
                // Generated sources under an obj folder are build output and would add ids nobody
                // wrote.
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
                var text = File.ReadAllText(file);
                foreach (Match m in literal.Matches(text)) ids.Add(int.Parse(m.Groups[1].Value));
                foreach (Match m in named.Matches(text))
                    ids.Add((int)typeof(L10NIds).GetField(m.Groups[1].Value)!.GetValue(null)!);
                foreach (Match m in component.Matches(text))
                {
                    var v = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
                    // Id 0 means "no text" and GetText answers it with an empty string, so it
                    // needs no record in the table.
                    if (int.Parse(v) != 0) ids.Add(int.Parse(v));
                }
            }
        return ids;
    }

    [Fact]
    public void Every_id_the_code_uses_exists_in_all_seven_languages()
    {
        var table = x2bL10N.Read(File.ReadAllBytes(Path.Combine(ContentRoot.Resources, "Script/L10N/L10N.bytes")));
        // ToDictionary throws on a repeated key, so this line also requires the ids in the
        // compiled table to be unique.
        var byId = table.m_text.ToDictionary(t => t.m_id);
        var used = IdsUsedByCode();
        // Two known ids guard the scan itself: if it found nothing, the loop below would pass
        // without checking a single id.
        Assert.Contains(1, used);
        Assert.Contains(26, used);
        foreach (var id in used)
        {
            Assert.True(byId.ContainsKey(id), $"text id {id} is not in the table");
            var cols = byId[id].Columns();
            Assert.Equal(7, cols.Length);
            Assert.All(cols, c => Assert.False(string.IsNullOrWhiteSpace(c), $"text id {id} has an empty language"));
        }
        // Each language has its own text wherever the English one is a sentence.
        foreach (var t in table.m_text.Where(t => t.m_eng.Contains(' ') && t.m_eng.Length > 12))
            Assert.True(t.Columns().Distinct().Count() >= 5, $"text id {t.m_id} looks untranslated");
    }

    [Fact]
    public void Texts_come_from_the_chosen_column_and_missing_ids_show_dots()
    {
        using var run = new GameRun();
        var gs = run.Boot();
        var l = gs.L10n;
        // An unknown id gives visible dots, while id 0 gives an empty string.
        Assert.Equal("●●●●●", l.GetText(L10NSystem.English, 9999));
        Assert.Equal("", l.GetText(L10NSystem.English, 0));
        // Id 16 has a different word in each of the six languages read here, so a mixed-up column
        // shows at once. Unknown falls back to English.
        Assert.Equal("Yes", l.GetText(L10NSystem.English, 16));
        Assert.Equal("Oui", l.GetText(L10NSystem.French, 16));
        Assert.Equal("Ja", l.GetText(L10NSystem.German, 16));
        Assert.Equal("예", l.GetText(L10NSystem.Korean, 16));
        Assert.Equal("はい", l.GetText(L10NSystem.Japanese, 16));
        Assert.Equal("是", l.GetText(L10NSystem.ChineseSimplified, 16));
        Assert.Equal("Yes", l.GetText(L10NSystem.Unknown, 16));
        Assert.Equal("Stage 7", string.Format(l.GetText(L10NSystem.English, 64), 7));
    }

    /// <summary>
    /// "es" is not among the seven languages and becomes English. A script or region after either
    /// "-" or "_" can select Traditional Chinese, as in zh-Hant and zh_TW, while plain zh means
    /// Simplified and the region in de-AT changes nothing.
    /// </summary>
    [Theory]
    [InlineData("es", L10NSystem.English)]
    [InlineData("zh", L10NSystem.ChineseSimplified)]
    [InlineData("zh-Hant", L10NSystem.ChineseTraditional)]
    [InlineData("zh_TW", L10NSystem.ChineseTraditional)]
    [InlineData("de-AT", L10NSystem.German)]
    [InlineData("ja", L10NSystem.Japanese)]
    public void The_device_language_folds_onto_the_seven(string code, int language)
    {
        Assert.Equal(language, L10NSystem.FromIsoCode(code));
        // These two checks do not depend on the row: the general Chinese value becomes Simplified,
        // and 34 becomes English.
        Assert.Equal(L10NSystem.ChineseSimplified, L10NSystem.FromSystemLanguage(L10NSystem.Chinese));
        Assert.Equal(L10NSystem.English, L10NSystem.FromSystemLanguage(34));
    }

    [Fact]
    public void Components_follow_a_language_change_on_the_next_frame()
    {
        using var run = new GameRun();
        run.Boot();
        Setting.m_language = L10NSystem.English;
        var go = new GameObject("Label", typeof(UILabel));
        // Inactive while it is put together, so that m_id is already 18 when activation applies
        // the text.
        go.SetActive(false);
        var text = go.AddComponent<L10NText>();
        text.m_id = 18;
        var keep = new GameObject("Keep", typeof(UILabel));
        keep.GetComponent<UILabel>()!.Text = "untouched";
        keep.AddComponent<L10NText>(); // id 0 leaves the text alone
        var fr = new GameObject("fr");
        var en = new GameObject("en");
        var alt = new GameObject("Alt").AddComponent<L10NGameObject>();
        alt.m_prop.m_eng = en;
        alt.m_prop.m_fra = fr;
        go.SetActive(true);
        // No frame has run since activation, so the component must set its text on being
        // activated, not only on a step.
        Assert.Equal("OK", go.GetComponent<UILabel>()!.Text);

        Setting.m_language = L10NSystem.Korean;
        run.Host.Step();
        Assert.Equal("확인", go.GetComponent<UILabel>()!.Text);
        Assert.Equal("untouched", keep.GetComponent<UILabel>()!.Text);
        // Apply shows the new id at once in the current language; only a change of language waits
        // for a frame.
        text.Apply(16, false);
        Assert.Equal("예", go.GetComponent<UILabel>()!.Text);

        Setting.m_language = L10NSystem.French;
        run.Host.Step();
        Assert.True(fr.ActiveSelf);
        Assert.False(en.ActiveSelf);
    }

    [Fact]
    public void A_table_with_a_repeated_id_or_a_missing_language_is_refused_with_its_place()
    {
        var head = string.Join('\t', L10NCompiler.ms_header) + "\n" + "font\tf\ta\tb\tc\td\te\tf\tg\n";
        var e = Assert.Throws<ContentSourceException>(() =>
            L10NCompiler.Parse(head + "5\tx\tA\tB\tC\tD\tE\tF\tG\n5\ty\tA\tB\tC\tD\tE\tF\tG\n", "t.tsv"));
        Assert.Equal(4, e.Line);
        Assert.Equal(1, e.Column);
        Assert.Contains("appears twice", e.Message);
        // The third of the seven language cells is empty, which the message must name as German.
        e = Assert.Throws<ContentSourceException>(() => L10NCompiler.Parse(head + "6\tx\tA\tB\t\tD\tE\tF\tG\n", "t.tsv"));
        Assert.Equal(3, e.Line);
        Assert.Contains("German", e.Message);
        Assert.StartsWith("t.tsv:3:", e.Message);

        // The reader itself keeps the first of two records with one id.
        var table = new x2bL10N();
        // The compiler refuses repeated ids, so the table is built by hand to put two records with
        // id 3 before the reader.
        var a = new x2bL10N_data { m_id = 3 };
        a.SetColumns(new[] { "first", "1", "1", "1", "1", "1", "1" });
        var b = new x2bL10N_data { m_id = 3 };
        b.SetColumns(new[] { "second", "2", "2", "2", "2", "2", "2" });
        table.m_text.Add(a);
        table.m_text.Add(b);
        using var run = new GameRun();
        // Takes the place of the real table under the same path, and must come before Initialize,
        // which reads it.
        run.Host.Context.Resources.Register(x2bL10N.m_path, new TextAsset("L10N", table.Write()));
        var l = new L10NSystem();
        l.Initialize();
        Assert.Equal("first", l.GetText(L10NSystem.English, 3));
    }
}
