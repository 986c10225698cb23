using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// The game's logo: the mark (a grass-topped block of the game's own kind, seen from above the
/// corner, with a gold star over it) and the wordmark (the name in chunky letters with a dark
/// outline, an extruded side and a lit top). The mark is also the window icon and the loading
/// screen's emblem. Everything is drawn by our code: the mark into a texture, the wordmark from
/// layered labels laid out letter by letter.
/// </summary>
public static class GameLogo
{
    // The wordmark's colours: a warm face that reads on every sky, a deep orange side.
    public static readonly Color Face = Color.FromHex(0xFFD23F);
    public static readonly Color FaceLight = Color.FromHex(0xFFF3B5);
    public static readonly Color Side = Color.FromHex(0xE0660F);
    public static readonly Color SideDeep = Color.FromHex(0xA8430A);

    static readonly Color Grass = Color.FromHex(0x6FD85A), GrassLight = Color.FromHex(0xA8F07E), GrassDark = Color.FromHex(0x3FA845);
    static readonly Color Soil = Color.FromHex(0xE9A25E), SoilDark = Color.FromHex(0xB86D35), Pebble = Color.FromHex(0x9A5A2C);
    static readonly Color Gold = Color.FromHex(0xFFC93C), GoldLight = Color.FromHex(0xFFF0A8), GoldDeep = Color.FromHex(0xE89A00);

    static Sprite? ms_mark;
    static readonly object ms_lock = new();

    /// <summary>The mark, 256 pixels square with a clear surround.</summary>
    public static Sprite Mark
    {
        get
        {
            lock (ms_lock) return ms_mark ??= Sprite.Create(MarkTexture(256));
        }
    }

    // The window's icon, painted once (the start-up's worker paints it while the window opens).
    static readonly Lazy<Texture2D> ms_icon = new(() => MarkTexture(IconSize));

    /// <summary>The size of the window icon, in pixels square.</summary>
    public const int IconSize = 64;

    /// <summary>The mark at <see cref="IconSize"/>, for the title bar and the task bar.</summary>
    public static Texture2D Icon => ms_icon.Value;

    /// <summary>Paints the mark and the icon (any thread); whoever asks for them meanwhile waits.</summary>
    public static void Prepare()
    {
        _ = Mark;
        _ = Icon;
    }

    /// <summary>The mark drawn at <paramref name="size"/> pixels square (the window icon takes 64).</summary>
    public static Texture2D MarkTexture(int size)
    {
        var t = new Texture2D(size, size, "logo_mark");
        float k = 256f / size; // design units per pixel
        // The block: an isometric cube whose front corner points at the viewer.
        const float e = 92f;
        var B = new Vector2(-18f, -112f);
        var ax = new Vector2(0.866f * e, 0.5f * e);
        var az = new Vector2(-0.866f * e, 0.5f * e);
        var ay = new Vector2(0f, e);
        var R = B + ax; var L = B + az; var TB = B + ay; var TR = R + ay; var TL = L + ay; var TK = TB + ax + az;
        Vector2[] hull = { B, R, TR, TK, TL, L };
        Vector2[] top = { TB, TR, TK, TL };
        // The star over the block's back right, tilted a little.
        var sc = new Vector2(58f, 62f);
        var star = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + 0.2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 66f : 29f;
            star[i] = sc + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        var pebbles = new (Vector2 C, float R)[]
        {
            (B + ax * 0.35f + ay * 0.3f, 6f), (B + ax * 0.7f + ay * 0.45f, 4.5f), (B + ax * 0.55f + ay * 0.12f, 3.5f),
            (B + az * 0.4f + ay * 0.28f, 5f), (B + az * 0.75f + ay * 0.5f, 4f), (B + az * 0.2f + ay * 0.1f, 3.5f),
        };
        const float outline = 9f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * k - 128f, 128f - (y + 0.5f) * k);
                float dCube = PolyDistance(p, hull);
                float dStar = RoundedDistance(PolyDistance(p, star), 3f);
                float d = MathF.Min(dCube, dStar);
                float alpha = Cover((d - outline) / k);
                if (alpha <= 0f) { t.SetPixel(x, y, Color.Clear); continue; }
                var c = UIStyle.Outline;
                if (dStar < 0f && dStar <= dCube + outline)
                {
                    // Lit from the top left: bright there, deeper toward the lower right.
                    var q = (p - sc) / 66f;
                    float lit = System.Math.Clamp(0.5f + q.Y * 0.6f - q.X * 0.4f, 0f, 1f);
                    var fill = lit > 0.5f ? Color.Lerp(Gold, GoldLight, (lit - 0.5f) * 1.6f) : Color.Lerp(GoldDeep, Gold, lit * 2f);
                    c = Color.Lerp(c, fill, Cover(dStar / k + 0.5f));
                }
                else if (dCube < 0f)
                {
                    Color fill;
                    if (PolyDistance(p, top) < 0f)
                    {
                        // The top: grass, lighter toward the front corner, with a few blades' shine.
                        float f = System.Math.Clamp((p.Y - TB.Y) / (TK.Y - TB.Y), 0f, 1f);
                        fill = Color.Lerp(GrassLight, Grass, f);
                    }
                    else
                    {
                        bool left = p.X < B.X;
                        // How far below the top edge of this side face the point lies.
                        float edge = TB.Y + MathF.Abs(p.X - B.X) * 0.577f;
                        float below = edge - p.Y;
                        float drip = 0.26f * e + 7f * MathF.Sin((p.X - B.X) * 0.16f) + 4f * MathF.Sin((p.X - B.X) * 0.41f);
                        if (below < drip) fill = left ? Grass : GrassDark;
                        else
                        {
                            fill = left ? Soil : SoilDark;
                            foreach (var (pc, pr) in pebbles)
                                if (Vector2.Distance(p, pc) < pr) fill = left ? SoilDark : Pebble;
                        }
                    }
                    // A fine dark seam between the faces keeps the block crisp when small.
                    float seam = MathF.Min(SegmentDistance(p, B, TB), MathF.Min(SegmentDistance(p, TB, TR), SegmentDistance(p, TB, TL)));
                    fill = Color.Lerp(fill, Color.Lerp(fill, UIStyle.Outline, 0.45f), Cover(seam / k - 1.5f / k));
                    c = Color.Lerp(c, fill, Cover(dCube / k + 0.5f));
                }
                t.SetPixel(x, y, c.WithAlpha(alpha));
            }
        t.Apply();
        return t;
    }

    static float Cover(float d) => System.Math.Clamp(0.5f - d, 0f, 1f);

    static float RoundedDistance(float d, float r) => d - r;

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = System.Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    /// <summary>Signed distance to a closed polygon (negative inside).</summary>
    static float PolyDistance(Vector2 p, Vector2[] poly)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            best = MathF.Min(best, SegmentDistance(p, poly[j], poly[i]));
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y)
                && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X) inside = !inside;
        }
        return inside ? -best : best;
    }

    // ---- the wordmark -------------------------------------------------------------------------

    /// <summary>
    /// Builds the wordmark under <paramref name="parent"/> with its letters' centre at
    /// <paramref name="position"/> from <paramref name="anchor"/>, and the mark as a badge above
    /// it; the letters drop in each time it is shown.
    /// </summary>
    public static Wordmark BuildLogo(RectTransform parent, Vector2 anchor, Vector2 position, float fontSize)
    {
        // The root's centre is the letters' centre; the badge sits on top of them, overlapping a little.
        var root = UIBuild.Rect("Logo", parent, anchor, position, new Vector2(1000f, fontSize * 1.3f));
        var letters = UIBuild.Stretch("Letters", root);
        float badgeSize = fontSize * 0.95f;
        var badge = UIBuild.Rect("Mark", root, new Vector2(0.5f, 1f), new Vector2(0f, badgeSize * 0.32f), new Vector2(badgeSize, badgeSize));
        UIBuild.Image(badge, Color.White, Mark).PreserveAspect = true;
        // Drawn behind the letters: the wordmark overlaps the badge's foot.
        badge.SetAsFirstSibling();
        var mark = root.GameObject.AddComponent<Wordmark>();
        mark.m_letters_root = letters;
        mark.m_badge = badge;
        mark.m_font_size = fontSize;
        return mark;
    }
}

/// <summary>
/// The wordmark's letters, made when first shown from the game's name (its text in the current
/// language) and laid out by the font's own widths: for each letter a dark outline ring, an
/// extruded side in two oranges, the face and a lit upper half. On every showing the letters drop
/// in one after another with a bounce, then the mark pops in; after that they sway gently.
/// </summary>
public sealed class Wordmark : Behaviour
{
    public RectTransform? m_letters_root;
    public RectTransform? m_badge;
    public float m_font_size = 180f;
    public int m_text_id = L10NIds.GameTitle;

    readonly List<RectTransform> m_letters = new();
    string m_built = "";
    int m_built_language = -1;
    Font? m_font;
    float m_time;

    /// <summary>How the outline ring is drawn: this many copies around each letter, this far out.</summary>
    const int OutlineCopies = 8;
    const float OutlineWidth = 0.055f, Depth = 0.075f;

    protected override void OnEnable()
    {
        m_time = 0f;
        Build();
        Pose();
    }

    string GameName()
    {
        var s = PanelText.Get(m_text_id);
        return string.IsNullOrEmpty(s) ? "Quarnel" : s;
    }

    void Build()
    {
        var name = GameName();
        // The letters are remade when the name or its language's face changes.
        string key = Setting.m_language + ":" + name;
        if (m_letters_root == null || key == m_built) return;
        foreach (var l in m_letters) Destroy(l.GameObject);
        m_letters.Clear();
        m_built = key;
        m_built_language = Setting.m_language;
        m_font = GameFonts.ForLanguage(Setting.m_language);
        int size = (int)m_font_size;
        // Measure each letter with the face it is drawn in; a probe label does the measuring.
        var probe = UIBuild.Label(UIBuild.Rect("Probe", m_letters_root, new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10)), "", size, Color.Clear, TextAnchor.MiddleCenter, bold: true);
        probe.Font = m_font;
        var widths = new float[name.Length];
        float total = 0f, track = m_font_size * 0.02f;
        for (int i = 0; i < name.Length; i++)
        {
            probe.Value = name[i].ToString();
            widths[i] = MathF.Max(probe.PreferredWidth, m_font_size * 0.25f);
            total += widths[i] + (i > 0 ? track : 0f);
        }
        Destroy(probe.GameObject);
        // Wide names shrink to the column.
        float fit = total > 960f ? 960f / total : 1f;
        float x = -total * 0.5f;
        for (int i = 0; i < name.Length; i++)
        {
            var letter = UIBuild.Rect("Letter" + i, m_letters_root, new Vector2(0.5f), new Vector2((x + widths[i] * 0.5f) * fit, 0f), new Vector2(widths[i] + m_font_size, m_font_size * 1.4f));
            letter.LocalScale = new Vector3(fit, fit, 1f);
            BuildLetter(letter, name[i].ToString(), size);
            m_letters.Add(letter);
            x += widths[i] + track;
        }
    }

    void BuildLetter(RectTransform letter, string ch, int size)
    {
        float o = m_font_size * OutlineWidth, depth = m_font_size * Depth;
        Text Layer(string n, Vector2 at, Color c, RectTransform? parent = null)
        {
            var rt = UIBuild.Stretch(n, parent ?? letter);
            rt.AnchoredPosition = at;
            var t = UIBuild.Label(rt, ch, size, c, TextAnchor.MiddleCenter, bold: true);
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            t.Font = m_font;
            return t;
        }
        // The outline goes round both the face and the bottom of the side, so the whole letter is ringed.
        for (int ring = 0; ring < 2; ring++)
            for (int i = 0; i < OutlineCopies; i++)
            {
                float a = i * MathF.Tau / OutlineCopies;
                // Under the side only the lower half of the ring shows; its upper half would be hidden.
                if (ring == 1 && MathF.Sin(a) > 0.01f) continue;
                Layer("Outline", new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o - ring * depth), UIStyle.Outline);
            }
        const int steps = 4;
        for (int s = steps; s >= 1; s--)
            Layer("Side" + s, new Vector2(0f, -depth * s / steps), Color.Lerp(GameLogo.Side, GameLogo.SideDeep, s / (float)steps));
        Layer("Face", Vector2.Zero, GameLogo.Face);
        // The lit upper half: the same letter in the light colour, clipped to the top of the letter.
        var top = UIBuild.Rect("Light", letter);
        top.Set(new Vector2(0f, 0.52f), new Vector2(1f, 1f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        top.GameObject.AddComponent<RectMask>();
        var inner = UIBuild.Rect("Glyph", top);
        // The clipped copy keeps the letter's full rectangle, hung from the top so it lines up with the face.
        inner.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, m_font_size * 1.4f));
        var t = UIBuild.Label(inner, ch, size, GameLogo.FaceLight, TextAnchor.MiddleCenter, bold: true);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.Font = m_font;
    }

    protected override void Update()
    {
        if (m_built.Length > 0 && m_built_language != Setting.m_language) Build();
        m_time += System.Math.Clamp(Time.UnscaledDeltaTime, 0f, 0.1f);
        Pose();
    }

    /// <summary>The drop: from above with a bounce on landing; a bouncing ease, 0 → 1.</summary>
    public static float Bounce(float p)
    {
        p = System.Math.Clamp(p, 0f, 1f);
        const float n = 7.5625f, d = 2.75f;
        if (p < 1f / d) return n * p * p;
        if (p < 2f / d) { p -= 1.5f / d; return n * p * p + 0.75f; }
        if (p < 2.5f / d) { p -= 2.25f / d; return n * p * p + 0.9375f; }
        p -= 2.625f / d;
        return n * p * p + 0.984375f;
    }

    /// <summary>How long the still wordmark takes to fade in when reduced motion is on.</summary>
    public const float StillFadeTime = 0.3f;
    CanvasGroup? m_group;

    void Pose()
    {
        if (Setting.m_reduced_motion)
        {
            PoseStill();
            return;
        }
        if (m_group != null) m_group.Alpha = 1f;
        float drop = UIStyle.LogoLetterDrop, delay = UIStyle.LogoLetterDelay;
        for (int i = 0; i < m_letters.Count; i++)
        {
            float t = m_time - i * delay;
            var rt = m_letters[i];
            float scale = rt.LocalScale.X;
            if (t < 0f)
            {
                rt.GameObject.SetActive(false);
                continue;
            }
            rt.GameObject.SetActive(true);
            float p = t / drop;
            float y = (1f - Bounce(p)) * m_font_size * 1.6f;
            // After landing, a slow wave runs through the letters.
            float settle = System.Math.Clamp((t - drop) / 0.6f, 0f, 1f);
            y += settle * MathF.Sin(m_time * 2.2f - i * 0.55f) * m_font_size * 0.025f;
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y);
            rt.LocalScale = new Vector3(scale, scale, 1f);
        }
        if (m_badge != null)
        {
            float t = m_time - (m_letters.Count * delay + drop * 0.6f);
            float s = t <= 0f ? 0f : t < 0.18f ? t / 0.18f * 1.15f : t < 0.3f ? 1.15f - (t - 0.18f) / 0.12f * 0.15f : 1f;
            m_badge.LocalScale = new Vector3(s, s, 1f);
            m_badge.LocalRotation = QuaternionUtil.Euler(0f, 0f, t > 0.3f ? MathF.Sin(m_time * 1.3f) * 4f : 0f);
        }
    }

    // Reduced motion: every letter in its place and the mark at rest, the whole fading in briefly.
    void PoseStill()
    {
        if (m_letters_root != null)
        {
            m_group ??= m_letters_root.GameObject.GetComponent<CanvasGroup>() ?? m_letters_root.GameObject.AddComponent<CanvasGroup>();
            m_group.Alpha = System.Math.Clamp(m_time / StillFadeTime, 0f, 1f);
        }
        foreach (var rt in m_letters)
        {
            rt.GameObject.SetActive(true);
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, 0f);
        }
        if (m_badge != null)
        {
            m_badge.LocalScale = Vector3.One;
            m_badge.LocalRotation = Quaternion.Identity;
        }
    }
}
