using Quarnel.Engine;

namespace Quarnel.Content.Blocks;

/// <summary>
/// The ghost drawn where a blinking or switched block stands while it is hidden: a dashed
/// rounded outline over a faint fill, white so the block's tint colours it.
/// </summary>
static class GhostSprites
{
    const int Size = 64;
    static Sprite? ms_outline;
    static readonly Sprite?[] ms_marked = new Sprite?[2];
    static readonly object ms_lock = new();

    public static Sprite Outline
    {
        get
        {
            lock (ms_lock) return ms_outline ??= Make(-1);
        }
    }

    /// <summary>
    /// The ghost of a block a switch toggles, with the switch lamp's shape in its middle (a
    /// disc for the first switch colour, a diamond for the second), so the pairs are told apart
    /// by shape as well as by the tint.
    /// </summary>
    public static Sprite SwitchMarked(int group)
    {
        lock (ms_lock) return ms_marked[group] ??= Make(group);
    }

    static Sprite Make(int mark)
    {
        var t = new Texture2D(Size, Size, "block_ghost");
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int edge = System.Math.Min(System.Math.Min(x, Size - 1 - x), System.Math.Min(y, Size - 1 - y));
                int along = edge == x || edge == Size - 1 - x ? y : x;
                bool dash = (along / 6) % 2 == 0;
                // A dark rim keeps the light tints readable on a bright sky.
                var c = edge < 1 ? Color.Clear
                    : edge < 3 ? new Color(0.1f, 0.12f, 0.2f, 0.55f)
                    : edge < 8 ? (dash ? new Color(1f, 1f, 1f, 1f) : new Color(0.1f, 0.12f, 0.2f, 0.45f))
                    : edge < 10 ? new Color(0.1f, 0.12f, 0.2f, 0.3f)
                    : new Color(1f, 1f, 1f, 0.3f);
                if (mark >= 0)
                {
                    // The mark: solid white (the tint colours it) with a dark rim.
                    float dx = MathF.Abs(x + 0.5f - Size * 0.5f), dy = MathF.Abs(y + 0.5f - Size * 0.5f);
                    float d = mark == 0 ? MathF.Sqrt(dx * dx + dy * dy) - 10f : (dx + dy) * 0.7071f - 9f;
                    if (d < 0f) c = new Color(1f, 1f, 1f, 1f);
                    else if (d < 2.5f) c = new Color(0.1f, 0.12f, 0.2f, 0.8f);
                }
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return Sprite.Create(t, Size);
    }
}
