/*
 * Builds small command lists by hand and checks which index UIDrawList.LastCover returns for the
 * last quad that hides the whole window, or -1 if there is none. Cases pairs a case name with the
 * expected index, and the switch in the test turns that name into commands, so a new case needs
 * its name in both places.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.UI;

/// <summary>
/// The renderer skips the cameras and everything else drawn before a window-filling opaque quad:
/// a cover found where something shows through would hide the world behind a loading screen or
/// a panel that is not really opaque.
/// </summary>
public class UIDrawListCoverTests
{
    const int W = 540, H = 960;
    /// <summary>
    /// The two textures differ in one pixel out of four, so a single translucent texel has to be
    /// enough to rule a texture out.
    /// </summary>
    static readonly Texture2D Solid = Make("solid", 1f), SeeThrough = Make("see-through", 0.5f);

    static Texture2D Make(string name, float alpha)
    {
        var t = new Texture2D(2, 2, name);
        t.Fill(new Color(0.2f, 0.3f, 0.4f, 1f));
        t.SetPixel(1, 1, new Color(0.2f, 0.3f, 0.4f, alpha));
        return t;
    }

    /// <summary>
    /// Passed to LastCover to judge textures. Null means a plain coloured quad, which counts as
    /// opaque as far as the texture goes; the colour's alpha is a separate matter.
    /// </summary>
    static bool Opaque(Texture2D? t) => t == null || t == Solid;

    /// <summary>
    /// Takes window pixels and lists the corners round the edge from (x0, y0). The tint is white,
    /// so only its alpha can affect the result.
    /// </summary>
    static void Quad(UIDrawList list, float x0, float y0, float x1, float y1, Texture2D? tex = null, float alpha = 1f) =>
        list.AddQuad(new Vector3(x0, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y1, 0), new Vector3(x1, y0, 0), new Rect(0, 0, 1, 1), tex, Color.White.WithAlpha(alpha));

    /// <summary>
    /// Indexes count every command, clips included, and the small quad drawn first is 0. In "after
    /// a smaller clip ends" the push is 1, the clipped quad 2, the pop 3 and the cover 4.
    /// </summary>
    public static TheoryData<string, int> Cases => new()
    {
        { "full plain quad", 1 },
        { "full solid texture", 1 },
        { "see-through texture", -1 },
        { "colour not quite opaque", -1 },
        { "one pixel short", -1 },
        { "bigger than the window", 1 },
        { "inside a window-wide clip", 2 },
        { "inside a smaller clip", -1 },
        { "after a smaller clip ends", 4 },
        { "the later of two covers", 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_cover_is_only_what_hides_the_whole_window(string fixture, int expected)
    {
        var list = new UIDrawList { ScreenHeight = H };
        Quad(list, 100, 100, 200, 200); // something small first
        switch (fixture)
        {
            case "full plain quad": Quad(list, 0, 0, W, H); break;
            case "full solid texture": Quad(list, 0, 0, W, H, Solid); break;
            case "see-through texture": Quad(list, 0, 0, W, H, SeeThrough); break;
            case "colour not quite opaque": Quad(list, 0, 0, W, H, null, 0.98f); break;
            // Covers 539 of the 540 columns, so one column of the world would still show.
            case "one pixel short": Quad(list, 0, 0, W - 1, H); break;
            case "bigger than the window": Quad(list, -40, -40, W + 40, H + 40); break;
            case "inside a window-wide clip":
                list.PushClip(new Rect(0, 0, W, H));
                Quad(list, 0, 0, W, H);
                list.PopClip();
                break;
            case "inside a smaller clip":
                // The quad fills the window, but the clip lets only 480 of its 960 rows through.
                list.PushClip(new Rect(0, 0, W, H / 2f));
                Quad(list, 0, 0, W, H);
                list.PopClip();
                break;
            case "after a smaller clip ends":
                list.PushClip(new Rect(0, 0, W, H / 2f));
                Quad(list, 0, 0, W, H);
                list.PopClip();
                Quad(list, 0, 0, W, H);
                break;
            case "the later of two covers":
                Quad(list, 0, 0, W, H);
                Quad(list, 0, 0, W, H, Solid);
                // A small translucent quad on top does not undo the cover beneath it, so the
                // answer stays 2.
                Quad(list, 10, 10, 20, 20, SeeThrough);
                break;
        }
        Assert.Equal(expected, list.LastCover(W, H, Opaque));
    }
}
