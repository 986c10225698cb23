/*
 * Checks what a canvas puts into a UIDrawList for images, masks, groups and text, by reading the
 * commands instead of rendered pixels. Each test builds its elements through UiFixture, changes
 * properties on them and calls Draw again to see the effect. At the fixture's default 1080 × 1920
 * window one canvas unit is one pixel, so the expected numbers need no scaling. Canvas y goes up
 * while command y counts rows from the top, hence the many 1920 - y terms.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>
    /// The border is 10 px on each side of a 40 px texture, so a corner slice takes 10 / 40 = 0.25
    /// of the uv range.
    /// </summary>
    static Sprite SlicedSprite()
    {
        var t = new Texture2D(40, 40);
        return new Sprite(t, new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10));
    }

    /// <summary>
    /// Fills a fresh list on each call, so a second Draw after a property change holds just the new
    /// commands.
    /// </summary>
    static UIDrawList Draw(UiFixture f)
    {
        var list = new UIDrawList { ScreenHeight = f.Host.Context.Screen.Height };
        f.Canvas.BuildDrawList(list);
        return list;
    }

    [Fact]
    public void Sliced_images_keep_borders_and_filled_images_cut_their_width()
    {
        var f = new UiFixture();
        var sliced = f.Image("Sliced", null, new Vector2(100, 100), new Vector2(300, 120));
        sliced.Sprite = SlicedSprite();
        sliced.Type = ImageType.Sliced;
        var quads = Draw(f).Commands.Where(c => c.Kind == UIDrawKind.Quad).ToList();
        Assert.Equal(9, quads.Count);
        // Bottom-left slice is 10 × 10 canvas units at (100, 100); window y is flipped.
        Assert.Equal(new Vector2(100, 1920 - 110), quads[0].P0);
        // P0 and P2 are opposite corners: the slice covers rows 1810 to 1820 and columns 100 to
        // 110.
        Assert.Equal(new Vector2(110, 1920 - 100), quads[0].P2);
        Assert.Equal(0.25f, quads[0].Uv.Width, 4);
        // The centre slice stretches: 280 × 100.
        Assert.Equal(280, quads[4].P1.X - quads[4].P0.X, 3);

        // The same image now gives one quad, which Single insists on. A quarter of 300 units is
        // 75, and the uv is cut by the same share, so the texture is cropped and not squeezed.
        sliced.Type = ImageType.Filled;
        sliced.FillAmount = 0.25f;
        var fill = Draw(f).Commands.Single(c => c.Kind == UIDrawKind.Quad);
        Assert.Equal(75, fill.P1.X - fill.P0.X, 3);
        Assert.Equal(0.25f, fill.Uv.Width, 4);
        // Origin 1 keeps the right-hand end: the image spans 100 to 400, so the fill starts at
        // 325.
        sliced.FillOrigin = 1;
        fill = Draw(f).Commands.Single(c => c.Kind == UIDrawKind.Quad);
        Assert.Equal(400 - 75, fill.P0.X, 3);

        // An empty fill leaves out the quad altogether instead of emitting one of zero width.
        sliced.FillAmount = 0;
        Assert.DoesNotContain(Draw(f).Commands, c => c.Kind == UIDrawKind.Quad);
        sliced.FillAmount = float.NaN; // bad input clamps instead of poisoning the layout
        Assert.Equal(0, sliced.FillAmount);
    }

    [Fact]
    public void Draw_order_follows_the_hierarchy_with_masks_and_group_alpha()
    {
        var f = new UiFixture();
        var a = f.Image("A", null, Vector2.Zero, new Vector2(100, 100));
        var masked = f.Rect("Masked");
        masked.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 200), new Vector2(100, 100));
        masked.GameObject.AddComponent<RectMask>();
        var group = masked.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var inner = f.Image("Inner", masked, Vector2.Zero, new Vector2(300, 300));
        inner.Color = new Color(1, 1, 1, 0.5f);
        var b = f.Image("B", null, Vector2.Zero, new Vector2(100, 100));
        b.Color = Color.Red;

        // The outer clip pair encloses the whole canvas and the inner pair comes from the
        // RectMask. The indexes used below follow: 1 is A, 2 the mask's clip, 3 Inner, 5 B.
        var cmds = Draw(f).Commands;
        var kinds = cmds.Select(c => c.Kind).ToArray();
        Assert.Equal(new[] { UIDrawKind.PushClip, UIDrawKind.Quad, UIDrawKind.PushClip, UIDrawKind.Quad, UIDrawKind.PopClip, UIDrawKind.Quad, UIDrawKind.PopClip }, kinds);
        Assert.Equal(new Rect(200, 1920 - 300, 100, 100), cmds[2].Clip);
        // The group's alpha multiplies the image's own: 0.5 × 0.5 = 0.25. B is a sibling outside
        // the group and keeps its full colour.
        Assert.Equal(0.25f, cmds[3].Color.A, 4);
        Assert.Equal(Color.Red, cmds[5].Color);

        // A fully transparent group emits no quad for its children, which leaves A and B.
        group.Alpha = 0;
        Assert.Equal(2, Draw(f).Commands.Count(c => c.Kind == UIDrawKind.Quad));
        // An inactive object and a disabled component both drop out of the list, so A alone
        // remains.
        masked.GameObject.SetActive(false);
        b.Enabled = false;
        Assert.Single(Draw(f).Commands, c => c.Kind == UIDrawKind.Quad);
    }

    [Fact]
    public void Text_measures_wraps_and_aligns_with_the_font_metrics()
    {
        var f = new UiFixture();
        var rt = f.Rect("Label");
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(170, 200));
        var text = rt.GameObject.AddComponent<Text>();
        text.FontSize = 40;
        text.Value = "abc def ghi";
        // Fallback metrics: letters 0.5 em, space 0.25 em.
        Assert.Equal(3 * 20 * 3 + 2 * 10, text.PreferredWidth, 3);
        // "abc def" is 130 wide and fits in 170; adding " ghi" would make 200. The space at the
        // break belongs to neither line.
        Assert.Equal(new[] { "abc def", "ghi" }, text.Lines);

        text.Value = "日本語のテキスト";
        rt.SizeDelta = new Vector2(130, 200);
        // With no spaces to break at, the text wraps between characters: three 40-wide glyphs take
        // 120 of the 130, and a fourth would need 160.
        Assert.Equal(new[] { "日本語", "のテキ", "スト" }, text.Lines);

        text.Value = "one\ntwo";
        text.Alignment = TextAnchor.UpperRight;
        var lines = Draw(f).Commands.Where(c => c.Kind == UIDrawKind.Text).ToList();
        Assert.Equal(2, lines.Count);
        // Right-aligned: "one" is 60 wide, so it starts 60 left of the right edge (230).
        Assert.Equal(230 - 60, lines[0].P0.X, 3);
        // The rect's top is at canvas y 100 + 200 = 300, and the next line follows 48 px lower,
        // 1.2 times the font size.
        Assert.Equal(1920 - 300, lines[0].P0.Y, 3);
        Assert.Equal(1920 - 300 + 48, lines[1].P0.Y, 3);
        Assert.Equal(40, lines[0].Size, 3);

        // The rect is still 130 wide, so a single line shows that Overflow turns wrapping off.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Value = "a very long line that would wrap";
        Assert.Single(text.Lines);
    }

    [Fact]
    public void An_outlined_text_draws_its_rim_first_round_the_glyphs_then_the_text()
    {
        var f = new UiFixture();
        var rt = f.Rect("Label");
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 100));
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = "Stage 1";
        text.Color = Color.White;
        Assert.Single(Draw(f).Commands, c => c.Kind == UIDrawKind.Text);

        text.OutlineWidth = 3f;
        text.OutlineColor = Color.Black;
        var texts = Draw(f).Commands.Where(c => c.Kind == UIDrawKind.Text).ToList();
        // Eight rim copies plus the text itself. Commands are painted in list order, so the text
        // has to come last or the rim would cover it.
        Assert.Equal(9, texts.Count);
        Assert.All(texts.Take(8), c => Assert.Equal(Color.Black, c.Color));
        Assert.Equal(Color.White, texts[8].Color);
        var centre = texts[8].P0;
        // The distance is the full 3 in every direction, so a diagonal copy is moved by about 2.12
        // on each axis and not by 3.
        Assert.All(texts.Take(8), c => Assert.Equal(3f, Vector2.Distance(c.P0, centre), 2));
    }
}
