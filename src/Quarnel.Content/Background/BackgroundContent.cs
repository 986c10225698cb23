using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content.Background;

/// <summary>
/// The backgrounds of the <see cref="EWorld.Default"/> world: one picture per time line
/// (morning, day, dusk, night) painted at load time, each with its own sun light and with parts
/// that drift (clouds), turn (the sun's rays, a windmill, the moon's halo) or play a clip (stars
/// that twinkle). The manager template is "Background/BackgroundManager".
/// </summary>
public static class BackgroundContent
{
    public const string ManagerPath = "Background/BackgroundManager";

    /// <summary>Picture size in pixels (9:16); one picture is one unit wide at scale 1.</summary>
    const int W = 180, H = 320;

    internal sealed record TimeLine(string Name, uint SkyTop, uint SkyBottom, uint FarHill, uint NearHill, uint Ground,
        Color Light, float Intensity, bool Night, uint SunColor, float SunY, float SunR);

    static readonly TimeLine[] ms_time_lines =
    {
        new("Morning", 0x7EC8F8, 0xFFE2C2, 0x9CCFB0, 0x6DBF73, 0x4FA85A, new Color(1f, 0.93f, 0.84f), 0.9f, false, 0xFFF1B5, 0.46f, 0.09f),
        new("Day", 0x3FA7F5, 0xBDEBFF, 0x86C98F, 0x4CB84F, 0x369A44, new Color(1f, 1f, 0.97f), 1f, false, 0xFFE45C, 0.74f, 0.07f),
        new("Dusk", 0x6A5ACD, 0xFFA36C, 0xB07A8F, 0x8C5E6E, 0x5E3F55, new Color(1f, 0.74f, 0.55f), 0.85f, false, 0xFF7B3A, 0.42f, 0.12f),
        new("Night", 0x0E1646, 0x3B3F8C, 0x2E3A6E, 0x243058, 0x1A2444, new Color(0.62f, 0.7f, 1f), 0.6f, true, 0xF4F1D0, 0.72f, 0.07f),
    };

    public static int TimeLineCount => ms_time_lines.Length;

    /// <summary>The colours and light of time line <paramref name="i"/> (wrapped into range).</summary>
    internal static TimeLine TimeLineAt(int i) => ms_time_lines[((i % ms_time_lines.Length) + ms_time_lines.Length) % ms_time_lines.Length];

    // The picture parts, shared with the menu backdrop so the menus show the stages' own sky.
    internal static Sprite CloudSprite(TimeLine tl) => Cached("cloud/" + tl.Name, () => Cloud(tl.Name == "Dusk" ? Color.FromHex(0xFFD1C2) : Color.White));
    internal static Sprite SunSprite(TimeLine tl) => Cached("sun/" + tl.Name, () => Disc(Color.FromHex(tl.SunColor)));
    internal static Sprite RaysSprite(TimeLine tl) => Cached("rays/" + tl.Name, () => Rays(Color.FromHex(tl.SunColor), 10, 0.45f));
    internal static Sprite MoonSprite(TimeLine tl) => Cached("moon", () => Moon(tl.SunColor));
    internal static Sprite HaloSprite() => Cached("halo", () => Rays(Color.FromHex(0xC9D4FF), 12, 0.35f));
    internal static Sprite SparkleSprite() => Cached("twinkle", () => Sparkle());
    internal static Sprite MillSprite() => Cached("mill", () => Tower());
    internal static Sprite SailsSprite() => Cached("sails", () => Sails());

    static readonly Dictionary<string, Sprite> ms_sprites = new();
    static readonly object ms_lock = new();

    public static void Register(ResourceRegistry registry) => registry.RegisterPrefab(ManagerPath, BuildManager);

    static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (ms_lock)
        {
            if (!ms_sprites.TryGetValue(key, out var s)) ms_sprites[key] = s = make();
            return s;
        }
    }

    /// <summary>The picture of a world for the interface: its daytime background.</summary>
    public static Sprite WorldPicture(EWorld world) => Cached("bg/" + ms_time_lines[1].Name, () => Paint(ms_time_lines[1]));

    /// <summary>The manager's scale fits a camera of this orthographic size (a picture is one unit wide at scale 1).</summary>
    public const float DefaultOrthographicSize = 5f;

    static GameObject BuildManager()
    {
        _ = ms_landscapes.Value;
        var go = new GameObject("BackgroundManager");
        go.Transform.LocalScale = new Vector3(DefaultOrthographicSize, DefaultOrthographicSize, 1f);
        var manager = go.AddComponent<BackgroundManager>();
        var set = new BackgroundSet { m_set = new Quarnel.Background?[ms_time_lines.Length] };
        for (int i = 0; i < ms_time_lines.Length; i++) set.m_set[i] = BuildBackground(go.Transform, ms_time_lines[i]);
        manager.m_worlds = new[] { set };
        // The game camera draws this layer alone in the menus.
        SetLayer(go.Transform, BitLayer(ColumnSides.BackgroundLayer));
        return go;
    }

    static Quarnel.Background BuildBackground(Transform parent, TimeLine tl)
    {
        var go = new GameObject("Background_" + tl.Name);
        go.Transform.SetParent(parent, false);
        go.SetActive(false);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Cached("bg/" + tl.Name, () => Paint(tl));
        sr.SortingOrder = -100;
        // The same landscape painted on to the left and right: a wide window sees more of it.
        for (int k = -SidePictures; k <= SidePictures; k++)
        {
            if (k == 0) continue;
            int shift = k;
            var side = new GameObject("Side_" + k);
            side.Transform.SetParent(go.Transform, false);
            side.Transform.LocalPosition = new Vector3(k, 0f, 0f);
            var ssr = side.AddComponent<SpriteRenderer>();
            ssr.Sprite = Cached($"bg/{tl.Name}/{k}", () => Paint(tl, shift));
            ssr.SortingOrder = -100;
        }

        // Manager space: +z is the camera's view, +x its right, +y up.
        var lightGo = new GameObject("Light");
        lightGo.Transform.SetParent(go.Transform, false);
        lightGo.Transform.LocalRotation = QuaternionUtil.LookRotation(Vector3.Normalize(new Vector3(0.45f, -0.65f, 0.6f)), Vector3.UnitY);
        var light = lightGo.AddComponent<Light>();
        light.Color = tl.Light;
        light.Intensity = tl.Intensity;
        light.Shadows = LightShadows.Soft;
        light.ShadowStrength = tl.Night ? 0.35f : 0.5f;

        float top = H / (float)W * 0.5f; // half height of the picture in manager units
        var sunPos = new Vector3(tl.Night ? -0.22f : 0.24f, -top + tl.SunY * top * 2f, -0.01f);
        if (tl.Night)
        {
            var halo = Decal(go.Transform, "Halo", Cached("halo", () => Rays(Color.FromHex(0xC9D4FF), 12, 0.35f)), sunPos + new Vector3(0f, 0f, 0.002f), tl.SunR * 5f);
            Turn(halo, 6f, false);
            Decal(go.Transform, "Moon", Cached("moon", () => Moon(tl.SunColor)), sunPos, tl.SunR * 2.2f);
            var stars = new GameObject("Stars");
            stars.Transform.SetParent(go.Transform, false);
            var a = StarField(stars.Transform, "Stars_A", 11, top);
            var b = StarField(stars.Transform, "Stars_B", 23, top);
            var anim = stars.AddComponent<Animation>();
            anim.PlayAutomatically = false;
            var twinkle = new ClipBuilder("twinkle", 2f).Loop()
                .Scale("Stars_A", 0f, Vector3.One).Scale("Stars_A", 1f, new Vector3(0.4f, 0.4f, 1f)).Scale("Stars_A", 2f, Vector3.One)
                .Scale("Stars_B", 0f, new Vector3(0.4f, 0.4f, 1f)).Scale("Stars_B", 1f, Vector3.One).Scale("Stars_B", 2f, new Vector3(0.4f, 0.4f, 1f))
                .Build();
            anim.AddClip(twinkle, "twinkle");
            anim.Clip = twinkle;
            var player = stars.AddComponent<BackgroundAnimation>();
            player.m_animation = anim;
            player.m_wait_time = 0.25f;
            _ = a;
            _ = b;
        }
        else
        {
            var rays = Decal(go.Transform, "Rays", Cached("rays/" + tl.Name, () => Rays(Color.FromHex(tl.SunColor), 10, 0.45f)), sunPos + new Vector3(0f, 0f, 0.002f), tl.SunR * 6f);
            Turn(rays, 9f, true);
            Decal(go.Transform, "Sun", Cached("sun/" + tl.Name, () => Disc(Color.FromHex(tl.SunColor))), sunPos, tl.SunR * 2f);
            var cloud = Cached("cloud/" + tl.Name, () => Cloud(tl.Name == "Dusk" ? Color.FromHex(0xFFD1C2) : Color.White));
            float[] heights = { 0.78f, 0.62f, 0.86f };
            for (int i = 0; i < heights.Length; i++)
            {
                var c = Decal(go.Transform, "Cloud_" + i, cloud, new Vector3(-0.8f + 0.55f * i, -top + heights[i] * top * 2f, -0.02f - 0.001f * i), 0.3f - 0.05f * i);
                var mv = c.AddComponent<BackgroundMove>();
                mv.m_move = new Vector2(1.6f, 0f);
                mv.m_speed = 0.02f + 0.008f * i;
                mv.m_wait_time = 0.1f * i;
            }
        }
        if (tl.Name is "Day" or "Morning")
        {
            // A windmill on the far hill, its sails turning.
            var foot = new Vector3(-0.3f, -top + 0.265f * top * 2f, -0.015f);
            Decal(go.Transform, "Windmill", Cached("mill", () => Tower()), foot, 0.07f);
            var sails = Decal(go.Transform, "Sails", Cached("sails", () => Sails()), foot + new Vector3(0f, 0.1f, -0.001f), 0.14f);
            Turn(sails, 40f, true);
        }

        var bg = go.AddComponent<Quarnel.Background>();
        bg.m_light = light;
        return bg;
    }

    static int BitLayer(ELayer mask) => System.Numerics.BitOperations.TrailingZeroCount((int)mask);

    static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>Pictures beside the main one on each side, painted on from its edges, for windows wider than the column.</summary>
    const int SidePictures = 2;

    /// <summary>A flat picture part at <paramref name="local"/>, <paramref name="size"/> units wide.</summary>
    static GameObject Decal(Transform parent, string name, Sprite sprite, Vector3 local, float size, bool relative = false)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        float s = relative ? size : size / sprite.WorldSize.X;
        go.Transform.LocalScale = new Vector3(s, s, 1f);
        go.AddComponent<SpriteRenderer>().Sprite = sprite;
        return go;
    }

    static void Turn(GameObject go, float speed, bool clockwise)
    {
        var r = go.AddComponent<BackgroundRotation>();
        r.m_speed = speed;
        r.m_clockwise = clockwise;
        r.m_axis = EAxis.Axis_Z;
    }

    static GameObject StarField(Transform parent, string name, int seed, float top)
    {
        var holder = new GameObject(name);
        holder.Transform.SetParent(parent, false);
        var rng = new Random(seed);
        var star = Cached("twinkle", () => Sparkle());
        for (int i = 0; i < 9; i++)
        {
            var p = new Vector3((float)rng.NextDouble() - 0.5f, (float)(rng.NextDouble() * 0.55 + 0.4) * top, -0.005f);
            Decal(holder.Transform, "Star_" + i, star, p, 0.025f + 0.02f * (float)rng.NextDouble());
        }
        return holder;
    }

    // ---- painting ---------------------------------------------------------------------------

    static Color Mix(uint a, uint b, float t) => Color.Lerp(Color.FromHex(a), Color.FromHex(b), System.Math.Clamp(t, 0f, 1f));

    static Sprite Paint(TimeLine tl) => Paint(tl, 0);

    /// <summary>
    /// Every time line's landscape and its side copies, painted side by side on worker threads
    /// (each picture is its own pixels) before the manager takes them one by one.
    /// </summary>
    public static void PrepareLandscapes() => _ = ms_landscapes.Value;

    // Painted once, by the start-up's worker or by the first manager built, whichever comes first.
    static readonly Lazy<bool> ms_landscapes = new(() => { PaintLandscapes(); return true; });

    static void PaintLandscapes()
    {
        var todo = new List<(string Key, TimeLine Tl, int Shift)>();
        lock (ms_lock)
        {
            foreach (var tl in ms_time_lines)
                for (int k = -SidePictures; k <= SidePictures; k++)
                {
                    string key = k == 0 ? "bg/" + tl.Name : $"bg/{tl.Name}/{k}";
                    if (!ms_sprites.ContainsKey(key)) todo.Add((key, tl, k));
                }
        }
        var made = new Sprite[todo.Count];
        Parallel.For(0, todo.Count, i => made[i] = Paint(todo[i].Tl, todo[i].Shift));
        lock (ms_lock)
            for (int i = 0; i < todo.Count; i++) ms_sprites.TryAdd(todo[i].Key, made[i]);
    }

    /// <summary>The picture <paramref name="shift"/> widths to the right of the main one (the hills run on across the seam).</summary>
    static Sprite Paint(TimeLine tl, int shift)
    {
        var t = new Texture2D(W, H, shift == 0 ? "background_" + tl.Name : $"background_{tl.Name}_{shift}");
        var px = new Color[W * H];
        for (int y = 0; y < H; y++)
        {
            float v = y / (float)(H - 1); // 0 at the bottom
            var sky = Mix(tl.SkyBottom, tl.SkyTop, (v - 0.25f) / 0.75f);
            for (int x = 0; x < W; x++) px[y * W + x] = sky;
        }
        // Rolling hills: far, near, and the ground strip.
        Hills(px, tl.FarHill, 0.25f, 0.035f, 1.3f, 0.7f, shift);
        Hills(px, tl.NearHill, 0.17f, 0.03f, 1.9f, 2.2f, shift);
        Hills(px, tl.Ground, 0.08f, 0.012f, 2.6f, 0.4f, shift);
        if (tl.Night)
        {
            var rng = new Random(5 + shift * 7);
            for (int i = 0; i < 120; i++)
            {
                int x = rng.Next(W), y = rng.Next((int)(H * 0.4f), H);
                px[y * W + x] = Color.Lerp(px[y * W + x], Color.White, 0.5f + 0.5f * (float)rng.NextDouble());
            }
        }
        t.SetPixels(FlipRows(px, W, H));
        t.Apply();
        return Sprite.Create(t, W);
    }

    /// <summary>Painting runs from the bottom up; texture rows run from the top. Turns the rows over in place.</summary>
    internal static Color[] FlipRows(Color[] px, int w, int h)
    {
        Span<Color> row = w <= 256 ? stackalloc Color[w] : new Color[w];
        for (int y = 0; y < h / 2; y++)
        {
            var a = px.AsSpan(y * w, w);
            var b = px.AsSpan((h - 1 - y) * w, w);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
        return px;
    }

    static void Hills(Color[] px, uint color, float level, float amp, float freq, float phase, int shift = 0)
    {
        var c = Color.FromHex(color);
        for (int x = 0; x < W; x++)
        {
            float u = x / (float)W + shift;
            float h = level + amp * MathF.Sin(u * freq * MathF.Tau + phase) + amp * 0.25f * MathF.Sin(u * freq * 2.3f * MathF.Tau + phase * 1.7f);
            int top = (int)(h * H);
            for (int y = 0; y <= top && y < H; y++) px[y * W + x] = c;
        }
    }

    static Sprite Round(int size, Func<float, float, Color> shade)
    {
        var t = new Texture2D(size, size, "part");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f, v = 1f - (y + 0.5f) / size * 2f;
                t.SetPixel(x, y, shade(u, v));
            }
        t.Apply();
        return Sprite.Create(t, size);
    }

    static Sprite Disc(Color c) => Round(64, (u, v) =>
    {
        float d = MathF.Sqrt(u * u + v * v);
        return c.WithAlpha(d > 1f ? 0f : System.Math.Clamp((1f - d) * 20f, 0f, 1f)); // clear pixels keep the colour: no dark rim
    });

    static Sprite Moon(uint color) => Round(64, (u, v) =>
    {
        float d = MathF.Sqrt(u * u + v * v);
        float bite = MathF.Sqrt((u - 0.45f) * (u - 0.45f) + (v - 0.3f) * (v - 0.3f));
        if (d > 1f || bite < 0.75f) return Color.Clear;
        return Color.FromHex(color);
    });

    static Sprite Rays(Color c, int count, float alpha) => Round(128, (u, v) =>
    {
        float d = MathF.Sqrt(u * u + v * v);
        if (d > 1f || d < 0.2f) return c.WithAlpha(0f);
        float a = MathF.Atan2(v, u);
        float ray = MathF.Cos(a * count);
        return c.WithAlpha(ray > 0.35f ? alpha * (1f - d) : 0f);
    });

    /// <summary>
    /// A cloud of round puffs with a rounded underside, painted at a size that stays smooth when
    /// the goal camera zooms in: its edge fades over a few pixels, and the see-through pixels keep
    /// the cloud's own colour so filtering never darkens the rim.
    /// </summary>
    static Sprite Cloud(Color c) => Round(256, (u, v) =>
    {
        float d = MathF.Min(MathF.Min(Puff(u, v, -0.45f, -0.18f, 0.4f), Puff(u, v, 0.05f, 0.05f, 0.52f)),
            MathF.Min(Puff(u, v, 0.5f, -0.2f, 0.38f), Puff(u, v, 0.02f, -0.3f, 0.36f) * 1.02f));
        // d is the distance outside the nearest puff's rim, in sprite units (negative inside).
        float edge = 3f / 128f;
        float a = System.Math.Clamp(0.5f - d / edge, 0f, 1f);
        return c.WithAlpha(0.95f * a);
    });

    /// <summary>Signed distance from a circular puff's rim (negative inside).</summary>
    static float Puff(float u, float v, float cx, float cy, float r) =>
        MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy)) - r;

    static Sprite Sparkle() => Round(32, (u, v) =>
    {
        float a = MathF.Abs(u) * MathF.Abs(v);
        float d = MathF.Abs(u) + MathF.Abs(v);
        return a < 0.02f && d < 1f || d < 0.3f ? Color.White : Color.Clear;
    });

    /// <summary>A windmill tower, its foot at the sprite's pivot; 32 × 64 pixels, the hub at 45 pixels up.</summary>
    static Sprite Tower()
    {
        var px = new Color[32 * 64];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 32; x++)
            {
                float d = MathF.Abs(x - 15.5f);
                bool body = y < 46 && d < 9f - y * 0.08f;
                bool roof = y >= 46 && y < 58 && d < (58 - y) * 0.75f;
                bool door = d < 3f && y < 11;
                px[y * 32 + x] = door ? Color.FromHex(0x6B4226) : body ? Color.FromHex(0xF3E9DC) : roof ? Color.FromHex(0xC8553D) : Color.Clear;
            }
        var t = new Texture2D(32, 64, "mill");
        t.SetPixels(FlipRows(px, 32, 64));
        t.Apply();
        return new Sprite(t, new Engine.Rect(0, 0, 32, 64), new Vector2(0.5f, 0f), 32f);
    }

    static Sprite Sails() => Round(64, (u, v) =>
    {
        bool x = MathF.Abs(u) < 0.12f || MathF.Abs(v) < 0.12f;
        bool hub = u * u + v * v < 0.03f;
        return hub ? Color.FromHex(0x6B4226) : x ? Color.FromHex(0xFFFFFF).WithAlpha(0.95f) : Color.Clear;
    });
}
