using System.Numerics;

namespace Quarnel.Engine;

/// <summary>The commands that draw one frame's canvases, rebuilt every frame and reused to avoid garbage.</summary>
public sealed class UIDrawList
{
    readonly List<UIDrawCommand> _commands = new(256);
    readonly Stack<Rect> _clips = new();

    public IReadOnlyList<UIDrawCommand> Commands => _commands;
    public int Count => _commands.Count;

    /// <summary>Height of the window in pixels: canvas points (y up) become window points (y down) with it.</summary>
    public float ScreenHeight { get; set; }

    public void Clear()
    {
        _commands.Clear();
        _clips.Clear();
    }

    Vector2 ToWindow(Vector3 p) => new(p.X, ScreenHeight - p.Y);

    /// <summary>Adds a quad given by canvas-space corners bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, Rect uv, Texture2D? texture, Color color)
    {
        if (color.A <= 0.001f) return;
        _commands.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Quad,
            P0 = ToWindow(tl), P1 = ToWindow(tr), P2 = ToWindow(br), P3 = ToWindow(bl),
            Uv = uv, Texture = texture, Color = color,
        });
    }

    /// <summary>
    /// The last command that covers the whole window (<paramref name="width"/> × <paramref name="height"/>
    /// pixels) with opaque colour, so nothing drawn before it shows: a quad square to the window
    /// and over all of it, clipped by nothing smaller than the window, of a full-alpha colour and
    /// a texture <paramref name="opaque"/> says has no see-through texel (no texture is plain
    /// colour); -1 when there is none.
    /// </summary>
    public int LastCover(int width, int height, Func<Texture2D?, bool> opaque)
    {
        int found = -1, depth = 0;
        // Bit d: the clip pushed at depth d leaves part of the window out (deeper than 63 counts as doing so).
        ulong narrow = 0;
        for (int i = 0; i < _commands.Count; i++)
        {
            var c = _commands[i];
            if (c.Kind == UIDrawKind.PushClip)
            {
                var r = c.Clip;
                bool wide = r.XMin <= 0f && r.YMin <= 0f && r.XMax >= width && r.YMax >= height;
                if (depth < 64) narrow = wide ? narrow & ~(1UL << depth) : narrow | (1UL << depth);
                depth++;
                continue;
            }
            if (c.Kind == UIDrawKind.PopClip)
            {
                depth = Math.Max(0, depth - 1);
                continue;
            }
            if (c.Kind != UIDrawKind.Quad || depth >= 64 || (narrow & ((1UL << depth) - 1)) != 0) continue;
            if (c.Color.A < 1f || !Covers(c.P0, c.P1, c.P2, c.P3, width, height) || !opaque(c.Texture)) continue;
            found = i;
        }
        return found;
    }

    // Corners top-left, top-right, bottom-right, bottom-left in window pixels.
    static bool Covers(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, int width, int height) =>
        tl.Y == tr.Y && bl.Y == br.Y && tl.X == bl.X && tr.X == br.X
        && Math.Min(tl.X, tr.X) <= 0f && Math.Max(tl.X, tr.X) >= width
        && Math.Min(tl.Y, bl.Y) <= 0f && Math.Max(tl.Y, bl.Y) >= height;

    /// <summary>Adds a text line whose box has its top-left at the canvas-space point <paramref name="topLeft"/>.</summary>
    public void AddText(string text, Vector3 topLeft, float sizePixels, Font? font, FontStyle style, Color color)
    {
        if (color.A <= 0.001f || text.Length == 0) return;
        _commands.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Text, P0 = ToWindow(topLeft), Size = sizePixels, Font = font, Style = style, Color = color, Text = text,
        });
    }

    /// <summary>Starts clipping to a canvas-space rectangle (y up), intersected with any clip already in force.</summary>
    public void PushClip(Rect canvasRect)
    {
        var window = Rect.MinMax(canvasRect.XMin, ScreenHeight - canvasRect.YMax, canvasRect.XMax, ScreenHeight - canvasRect.YMin);
        if (_clips.Count > 0) window = window.Intersect(_clips.Peek());
        _clips.Push(window);
        _commands.Add(new UIDrawCommand { Kind = UIDrawKind.PushClip, Clip = window });
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        _commands.Add(new UIDrawCommand { Kind = UIDrawKind.PopClip, Clip = _clips.Count > 0 ? _clips.Peek() : default });
    }

    /// <summary>The clip in force (window pixels), or null.</summary>
    public Rect? CurrentClip => _clips.Count > 0 ? _clips.Peek() : null;
}
