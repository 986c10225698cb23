using System.Numerics;
using Quarnel.Content.Background;
using Quarnel.Content.Blocks;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// The picture on a chapter card: the chapter's own first stage drawn small, block by block in
/// the blocks' colours, over the sky and hills of the time line the stages are shown in. It
/// follows the card's chapter and the time line, and paints each picture once.
/// </summary>
public sealed class ChapterCardArt : Behaviour
{
    public PanelChapter? m_cell;
    /// <summary>Images that show the picture (the open card's and the shut card's).</summary>
    public List<Image> m_targets = new();

    int m_shown_stage = -2, m_shown_time_line = -1;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    void Refresh()
    {
        if (m_cell == null || m_cell.ChapterID < 0) return;
        int stage = StageLock.ChapterStages(m_cell.ChapterID).First;
        int tl = BackgroundManager.Get()?.SelectedTimeLine ?? 0;
        if (stage == m_shown_stage && tl == m_shown_time_line) return;
        m_shown_stage = stage;
        m_shown_time_line = tl;
        var stages = StageSystem.Get()?.m_stages;
        var data = stages != null && stage >= 0 && stage < stages.Count ? stages[stage] : null;
        // The cards come up together: the first to miss its picture has every chapter's painted.
        if (stages != null && !ChapterThumbnail.Has(data, tl)) ChapterThumbnail.PaintChapters(stages, tl);
        var sprite = ChapterThumbnail.Get(data, tl);
        foreach (var img in m_targets) img.Sprite = sprite;
    }
}

/// <summary>Paints a stage's thumbnail: its blocks as small bevelled tiles on the time line's sky.</summary>
public static class ChapterThumbnail
{
    public const int Width = 408, Height = 174;
    const int Radius = 16;

    static readonly Dictionary<(int, int, int), Sprite> ms_cache = new();
    static readonly object ms_lock = new();

    /// <summary>The thumbnail of <paramref name="stage"/> at time line <paramref name="time_line"/> (the sky alone without a stage).</summary>
    public static Sprite Get(x2bStage? stage, int time_line)
    {
        var key = Key(stage, time_line);
        lock (ms_lock)
        {
            if (!ms_cache.TryGetValue(key, out var s)) ms_cache[key] = s = Sprite.Create(Paint(stage, time_line));
            return s;
        }
    }

    static (int, int, int) Key(x2bStage? stage, int time_line) => (stage?.m_stage_id ?? -1, stage?.m_grids.Count ?? 0, time_line);

    /// <summary>Whether the picture of <paramref name="stage"/> at <paramref name="time_line"/> is painted already.</summary>
    public static bool Has(x2bStage? stage, int time_line)
    {
        lock (ms_lock) return ms_cache.ContainsKey(Key(stage, time_line));
    }

    // The chapters' pictures being painted ahead, while the loading screen is still up.
    static Task? ms_ahead;

    /// <summary>
    /// Starts painting every chapter's picture at <paramref name="time_line"/> on a worker, once the
    /// stages are loaded, so the chapter list built with the title finds them made. Once a run.
    /// </summary>
    public static void PaintChaptersAhead(IReadOnlyList<x2bStage> stages, int time_line)
    {
        lock (ms_lock)
        {
            if (ms_ahead != null) return;
            var list = stages.ToArray(); // the worker reads its own copy of the list
            ms_ahead = Task.Run(() => PaintChapters(list, time_line));
        }
    }

    /// <summary>Paints the missing pictures of every chapter's first stage at <paramref name="time_line"/>, side by side on worker threads.</summary>
    public static void PaintChapters(IReadOnlyList<x2bStage> stages, int time_line)
    {
        // What the worker has under way is waited for, not painted twice.
        Task? ahead;
        lock (ms_lock) ahead = ms_ahead;
        if (ahead != null && !Task.CurrentId.HasValue)
        {
            // A failed worker leaves its pictures to be painted here.
            try { ahead.Wait(); }
            catch (AggregateException) { }
        }
        var todo = new List<x2bStage>();
        lock (ms_lock)
            for (int c = 0; c < StageLock.ChapterCount; c++)
            {
                int first = StageLock.ChapterStages(c).First;
                if (first >= 0 && first < stages.Count && !ms_cache.ContainsKey(Key(stages[first], time_line))) todo.Add(stages[first]);
            }
        var made = new Texture2D[todo.Count];
        Parallel.For(0, todo.Count, i => made[i] = Paint(todo[i], time_line));
        lock (ms_lock)
            for (int i = 0; i < todo.Count; i++) ms_cache.TryAdd(Key(todo[i], time_line), Sprite.Create(made[i]));
    }

    /// <summary>The picture's pixels, row 0 at the top.</summary>
    public static Texture2D Paint(x2bStage? stage, int time_line)
    {
        int n = BlockPalette.TimeLines.Length;
        var palette = BlockPalette.TimeLines[((time_line % n) + n) % n];
        var px = (Color[])Landscape(time_line).Clone(); // painted with y up from the bottom row
        if (stage != null && stage.m_row_cnt > 0 && stage.m_column_cnt > 0)
        {
            // The stage's rows run across, its columns up; the whole grid fits with a small margin.
            int rows = stage.m_row_cnt, cols = stage.m_column_cnt;
            float cell = MathF.Min((Width - 20f) / rows, (Height - 16f) / cols);
            float ox = (Width - cell * rows) * 0.5f, oy = (Height - cell * cols) * 0.5f;
            foreach (var g in stage.m_grids)
            {
                if (g.m_block_type == EBlock.Block_Empty || g.m_index < 0) continue;
                int row = g.m_index % rows, col = g.m_index / rows;
                if (col >= cols) continue;
                Tile(px, ox + row * cell, oy + col * cell, cell, g.m_block_type, palette);
            }
        }
        // Rounded corners, so the picture sits in its card like the card's own face (only the
        // corner squares lose any alpha).
        for (int y = 0; y < Height; y++)
        {
            bool band = y < Radius || y >= Height - Radius;
            for (int x = 0; x < Width; x++)
            {
                if (!band) break;
                if (x == Radius) x = Width - Radius;
                float cx = System.Math.Clamp(x + 0.5f, Radius, Width - Radius), cy = System.Math.Clamp(y + 0.5f, Radius, Height - Radius);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                float a = System.Math.Clamp(Radius + 0.5f - d, 0f, 1f);
                if (a < 1f) px[y * Width + x] = px[y * Width + x].WithAlpha(px[y * Width + x].A * a);
            }
        }
        BackgroundContent.FlipRows(px, Width, Height); // texture rows run from the top
        var t = new Texture2D(Width, Height, "chapter_thumbnail");
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    static readonly Dictionary<int, Color[]> ms_landscapes = new();

    /// <summary>The sky and far hills of a time line, the same under every chapter's picture (row 0 at the bottom); made once.</summary>
    static Color[] Landscape(int time_line)
    {
        int count = BackgroundContent.TimeLineCount;
        int key = ((time_line % count) + count) % count;
        lock (ms_landscapes)
        {
            if (ms_landscapes.TryGetValue(key, out var made)) return made;
            var tl = BackgroundContent.TimeLineAt(time_line);
            var px = new Color[Width * Height];
            var top = Color.FromHex(tl.SkyTop);
            var bottom = Color.FromHex(tl.SkyBottom);
            var hill = Color.FromHex(tl.FarHill);
            for (int y = 0; y < Height; y++)
            {
                var sky = Color.Lerp(bottom, top, y / (Height - 1f));
                for (int x = 0; x < Width; x++) px[y * Width + x] = sky;
            }
            for (int x = 0; x < Width; x++)
            {
                float u = x / (float)Width;
                int h = (int)(Height * (0.3f + 0.08f * MathF.Sin(u * MathF.Tau * 1.5f + 0.6f) + 0.04f * MathF.Sin(u * MathF.Tau * 4f)));
                for (int y = 0; y < h && y < Height; y++) px[y * Width + x] = Color.Lerp(hill, bottom, 0.2f);
            }
            ms_landscapes[key] = px;
            return px;
        }
    }

    /// <summary>The main colour and the top band's colour a block kind shows in the picture.</summary>
    internal static (Color Body, Color Top) KindColour(EBlock kind, BlockPalette p) => kind switch
    {
        EBlock.Block_Normal_1 => (p.Soil, p.Grass),
        EBlock.Block_Normal_2 => (KindColors.Brick, KindColors.BrickMortar),
        EBlock.Block_Normal_3 => (KindColors.Ice, KindColors.IceLight),
        EBlock.Block_Normal_4 => (KindColors.Wood, KindColors.WoodDark),
        EBlock.Block_Normal_5 => (KindColors.Metal, KindColors.MetalLight),
        >= EBlock.Block_Normal_Destroy_1 and <= EBlock.Block_Normal_Destroy_3 => (KindColors.Clay, KindColors.Sand),
        >= EBlock.Block_Jump_1 and <= EBlock.Block_Jump_5 => (KindColors.Jump[kind - EBlock.Block_Jump_1], KindColors.White),
        >= EBlock.Block_Jump_Destroy_1 and <= EBlock.Block_Jump_Destroy_5 => (Color.Lerp(KindColors.Jump[kind - EBlock.Block_Jump_Destroy_1], KindColors.Clay, 0.35f), KindColors.White),
        EBlock.Block_Trap_6 => (KindColors.Lava, KindColors.LavaHot),
        EBlock.Block_Trap_7 => (KindColors.VoltDark, KindColors.Volt),
        >= EBlock.Block_Trap_1 and <= EBlock.Block_Trap_9 => (KindColors.SpikeBase, KindColors.Danger),
        EBlock.Block_Fire => (KindColors.Cannon, KindColors.CannonBand),
        EBlock.Block_Swing or EBlock.Block_Hang_1 or EBlock.Block_Hang_2 => (KindColors.Rope, KindColors.Bar),
        EBlock.Block_Zipline => (KindColors.Post, KindColors.Wheel),
        EBlock.Block_Portal => (KindColors.Portal[0], KindColors.White),
        EBlock.Block_Spawn => (KindColors.SpawnColor, KindColors.White),
        EBlock.Block_Goal or EBlock.Block_Result => (KindColors.ResultColor, KindColors.White),
        EBlock.Block_Star => (KindColors.Star, KindColors.StarEdge),
        >= EBlock.Block_Trigger_1 and <= EBlock.Block_Trigger_5 => (KindColors.TriggerZone, KindColors.White),
        _ => (KindColors.Wall, KindColors.WallDark),
    };

    static void Tile(Color[] px, float x0, float y0, float size, EBlock kind, BlockPalette p)
    {
        var (body, top) = KindColour(kind, p);
        bool star = kind == EBlock.Block_Star;
        bool marker = kind is EBlock.Block_Spawn or EBlock.Block_Goal;
        var centre = new Vector2(x0 + size * 0.5f, y0 + size * 0.5f);
        int xa = (int)MathF.Floor(x0), xb = (int)MathF.Ceiling(x0 + size), ya = (int)MathF.Floor(y0), yb = (int)MathF.Ceiling(y0 + size);
        for (int y = System.Math.Max(0, ya); y < System.Math.Min(Height, yb); y++)
            for (int x = System.Math.Max(0, xa); x < System.Math.Min(Width, xb); x++)
            {
                var q = new Vector2(x + 0.5f, y + 0.5f) - centre;
                float half = size * 0.5f;
                Color c;
                float a;
                if (star || marker)
                {
                    // Stars and the start and goal are round markers over the sky, not tiles.
                    float r = q.Length() / half;
                    a = System.Math.Clamp((0.8f - r) * half, 0f, 1f);
                    c = Color.Lerp(body, top, System.Math.Clamp(q.Y / half, 0f, 1f) * 0.6f);
                }
                else
                {
                    float d = MathF.Max(MathF.Abs(q.X), MathF.Abs(q.Y)) - (half - 0.6f);
                    a = System.Math.Clamp(0.5f - d, 0f, 1f);
                    float fromTop = half - q.Y; // pixels below the tile's top
                    c = fromTop < size * 0.28f ? top : body;
                    if (q.Y < -half * 0.6f) c = Color.Lerp(c, Color.Black, 0.18f); // shaded foot
                }
                if (a <= 0f) continue;
                ref var dst = ref px[y * Width + x];
                dst = Color.Lerp(dst, c, a).WithAlpha(1f);
            }
    }
}
