using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content.Editor;

/// <summary>
/// The editor's immediate-mode widgets, drawn on the overlay in window pixels: panels, labels,
/// buttons and value steppers. A widget answers the click of this frame; the first one to take
/// it wins. The editor draws the panels with no click while a window (the help, a dialog) is up.
/// </summary>
public sealed class EditorGui
{
    public static readonly Color Panel = new(0.09f, 0.11f, 0.17f, 0.94f);
    public static readonly Color PanelLight = new(0.15f, 0.18f, 0.26f, 1f);
    public static readonly Color ButtonFill = new(0.22f, 0.26f, 0.37f, 1f);
    public static readonly Color ButtonHover = new(0.3f, 0.35f, 0.49f, 1f);
    public static readonly Color Accent = new(1f, 0.77f, 0.22f, 1f);
    public static readonly Color Text = new(0.95f, 0.96f, 1f, 1f);
    public static readonly Color TextDim = new(0.66f, 0.7f, 0.8f, 1f);
    public static readonly Color Bad = new(1f, 0.38f, 0.38f, 1f);
    public static readonly Color Good = new(0.4f, 0.9f, 0.5f, 1f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

    public float u = 1f;
    public Vector2 m_mouse;
    public bool m_click;
    /// <summary>Rectangles of the panels drawn this frame; the grid ignores the pointer inside them.</summary>
    public readonly List<Rect> m_blockers = new();
    IFontService? m_fonts;

    /// <summary>A press seen by the frame's update, kept for the drawing pass that follows it.</summary>
    public bool m_pending_click;

    /// <summary>Called from the frame's update: the press is read there, where the input is current.</summary>
    public void Poll()
    {
        if (Input.GetMouseButtonDown(0)) m_pending_click = true;
    }

    public void Begin(float scale, IFontService? fonts)
    {
        u = scale;
        m_fonts = fonts;
        m_mouse = Input.MousePosition;
        m_click = m_pending_click || Input.GetMouseButtonDown(0);
        m_pending_click = false;
        m_blockers.Clear();
    }

    /// <summary>The click of this frame, if it falls in <paramref name="r"/>; taken so nothing else gets it.</summary>
    public bool Clicked(Rect r)
    {
        if (!m_click || !r.Contains(m_mouse)) return false;
        m_click = false;
        return true;
    }

    /// <summary>Marks <paramref name="r"/> as a panel: the grid under it takes no pointer.</summary>
    public void Block(Rect r) => m_blockers.Add(r);

    public bool Hover(Rect r) => r.Contains(m_mouse);

    public float Measure(string text, float size) =>
        m_fonts?.MeasureWidth(null, text, size, FontStyle.Normal) ?? text.Length * size * 0.55f;

    public void Box(Rect r, Color c) => Overlay.DrawRect(r, c);

    public void Frame(Rect r, Color c, float width = 1f)
    {
        Overlay.DrawRect(new Rect(r.X, r.Y, r.Width, width), c);
        Overlay.DrawRect(new Rect(r.X, r.YMax - width, r.Width, width), c);
        Overlay.DrawRect(new Rect(r.X, r.Y, width, r.Height), c);
        Overlay.DrawRect(new Rect(r.XMax - width, r.Y, width, r.Height), c);
    }

    /// <summary>Text at the top-left corner <paramref name="p"/>.</summary>
    public void Label(string text, Vector2 p, float size, Color c) => Overlay.DrawText(text, p, size, c);

    /// <summary>Text cut with an ellipsis to fit <paramref name="width"/>.</summary>
    public string Fit(string text, float size, float width)
    {
        if (Measure(text, size) <= width) return text;
        for (int n = text.Length - 1; n > 0; n--)
        {
            var t = text[..n] + "…";
            if (Measure(t, size) <= width) return t;
        }
        return "";
    }

    /// <summary>Text centred vertically in <paramref name="r"/>, from its left edge plus <paramref name="pad"/>.</summary>
    public void LabelIn(Rect r, string text, float size, Color c, float pad = 0f, bool center = false)
    {
        var t = Fit(text, size, r.Width - pad * 2f);
        float w = Measure(t, size);
        float x = center ? r.X + (r.Width - w) * 0.5f : r.X + pad;
        Overlay.DrawText(t, new Vector2(x, r.Y + (r.Height - size * 1.2f) * 0.5f), size, c);
    }

    public bool Button(Rect r, string text, bool active = false, bool enabled = true, float size = 0f)
    {
        if (size <= 0f) size = 14f * u;
        bool hover = enabled && Hover(r);
        Box(r, active ? Accent : hover ? ButtonHover : ButtonFill);
        LabelIn(r, text, size, active ? new Color(0.1f, 0.1f, 0.14f, 1f) : enabled ? Text : TextDim, 4f * u, center: true);
        return enabled && Clicked(r);
    }

    /// <summary>A row "label   [‹] value [›]": −1 or +1 when a side is clicked, 0 otherwise.</summary>
    public int Stepper(Rect r, string label, string value, bool bad = false)
    {
        float size = 13f * u;
        float bw = r.Height;
        Box(r, PanelLight);
        float labelW = r.Width * 0.42f;
        LabelIn(new Rect(r.X, r.Y, labelW, r.Height), label, size, TextDim, 6f * u);
        var left = new Rect(r.X + labelW, r.Y, bw, r.Height);
        var right = new Rect(r.XMax - bw, r.Y, bw, r.Height);
        var mid = new Rect(left.XMax, r.Y, right.X - left.XMax, r.Height);
        LabelIn(mid, value, size, bad ? Bad : Text, 2f * u, center: true);
        int step = 0;
        if (Button(left, "<", size: size)) step = -1;
        if (Button(right, ">", size: size)) step = 1;
        return step;
    }

    /// <summary>A heading line with a thin accent rule.</summary>
    public void Heading(Rect r, string text)
    {
        LabelIn(r, text, 14f * u, Accent, 4f * u);
        Box(new Rect(r.X, r.YMax - 2f * u, r.Width, MathF.Max(1f, u)), new Color(1f, 0.77f, 0.22f, 0.35f));
    }
}
