using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// The two black bars of the in-game letter box: on a window wider than 9 : 16 they cover
/// everything left and right of the centred layout column, over the world and under the screens.
/// They are placed by anchors alone, so they stay exact at any canvas scale; they refit when the
/// window changes size. Whether they show at all is the start-up panel's call.
/// </summary>
public sealed class LetterBoxBars : Behaviour
{
    public static readonly Color BarColor = Color.Black;

    public RectTransform? m_left;
    public RectTransform? m_right;
    int m_width = -1, m_height = -1;

    /// <summary>Builds the bars under <paramref name="parent"/> (a full-window rectangle).</summary>
    public static LetterBoxBars Build(RectTransform parent)
    {
        var bars = parent.GameObject.AddComponent<LetterBoxBars>();
        bars.m_left = UIBuild.Stretch("Left", parent);
        bars.m_right = UIBuild.Stretch("Right", parent);
        UIBuild.Image(bars.m_left, BarColor);
        UIBuild.Image(bars.m_right, BarColor);
        bars.Fit();
        return bars;
    }

    /// <summary>The share of the window's width on each side of the column (0 on 9 : 16 or narrower windows).</summary>
    public static float SideShare(float width, float height, float target_aspect)
    {
        if (width <= 0f || height <= 0f) return 0f;
        float aspect = width / height;
        return target_aspect < aspect - 0.001f ? (1f - target_aspect / aspect) * 0.5f : 0f;
    }

    public void Fit()
    {
        m_width = Screen.Width;
        m_height = Screen.Height;
        float side = SideShare(m_width, m_height, UIAdjustTM_ScreenAspect.m_target_aspect);
        Place(m_left, new Vector2(0f, 0f), new Vector2(side, 1f));
        Place(m_right, new Vector2(1f - side, 0f), new Vector2(1f, 1f));
    }

    static void Place(RectTransform? rt, Vector2 min, Vector2 max)
    {
        if (rt == null || !IsAlive(rt)) return;
        rt.Set(min, max, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
    }

    protected override void OnEnable() => Fit();

    protected override void Update()
    {
        if (Screen.Width != m_width || Screen.Height != m_height) Fit();
    }
}
