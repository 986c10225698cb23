using System.Numerics;
using Quarnel.Content.Background;
using Quarnel.Content.Blocks;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// The living picture behind every menu: the world's sky, rolling hills, a windmill and a few
/// floating islands of the game's own blocks, at the time line the stages are shown in, with
/// clouds drifting across, a slow parallax sway between the layers and motes floating up (pollen
/// by day, fireflies at night). It is a small scene of its own far from any stage, seen by the
/// menu camera that draws first; the layers are laid out for the window's shape every time it
/// changes, so portrait and landscape windows are filled edge to edge with no bars. The start-up
/// panel switches it on and off with the rest of the menu background.
/// </summary>
public sealed class MenuBackdrop : Behaviour
{
    /// <summary>Where the backdrop's little world sits: far above every stage and the title's stand.</summary>
    public static readonly Vector3 Origin = new(0f, 600f, 0f);
    /// <summary>Half the view's height in world units.</summary>
    public const float HalfHeight = 5f;
    /// <summary>The widest window shape the layers are made for (21 : 9 and a little more).</summary>
    const float MaxAspect = 2.6f;
    /// <summary>One hill strip's width in world units; three side by side cover the widest view with room to sway.</summary>
    const float StripWidth = 11f;

    static MenuBackdrop? ms_instance;

    public Camera m_camera = null!;
    public Light m_light = null!;

    sealed class Strip
    {
        public SpriteRenderer[] Copies = Array.Empty<SpriteRenderer>();
        public float Parallax;
        public int Layer;
    }

    sealed class Drifter
    {
        public Transform Tm = null!;
        public SpriteRenderer Sr = null!;
        public float X, Y, Speed, Size, Phase, Alpha;
    }

    sealed class Island
    {
        public Transform Tm = null!;
        public Vector2 Place; // x in half widths, y in world units
        public float Phase, Scale;
        public readonly List<GameObject> Blocks = new();
    }

    SpriteRenderer m_sky = null!, m_sun = null!, m_rays = null!, m_halo = null!, m_mill = null!, m_sails = null!;
    readonly Strip[] m_strips = new Strip[3];
    readonly List<Drifter> m_clouds = new();
    readonly List<Drifter> m_motes = new();
    readonly List<Drifter> m_stars = new();
    readonly List<Island> m_islands = new();
    int m_time_line = -1;
    float m_aspect = -1f, m_time, m_half_width = 3f;

    public static MenuBackdrop? Get() => ms_instance != null && IsAlive(ms_instance) ? ms_instance : null;

    /// <summary>The time line shown: the stages' (the background manager's), morning without one.</summary>
    public int TimeLine => m_time_line;

    /// <summary>Builds the backdrop on <paramref name="go"/>: its camera, light and layers (painted for the time line it first shows).</summary>
    public static MenuBackdrop Build(GameObject go)
    {
        go.Transform.Position = Origin;
        var b = go.AddComponent<MenuBackdrop>();
        var camGo = Child(go.Transform, "Camera", new Vector3(0f, 0f, -10f));
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = HalfHeight;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 80f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = IngameBackdrop.StageSky;
        // After the stage's camera (which still clears its column in the menus) and before the
        // title's stand, so the backdrop covers the whole window under the title's figures.
        cam.Depth = -7f;
        b.m_camera = cam;
        var lightGo = Child(go.Transform, "Light", Vector3.Zero);
        // From the upper left, a little from the front: the blocks' tops and fronts catch it.
        lightGo.Transform.Rotation = QuaternionUtil.LookRotation(Vector3.Normalize(new Vector3(0.5f, -0.7f, 0.55f)), Vector3.UnitY);
        b.m_light = lightGo.AddComponent<Light>();
        b.m_light.Shadows = LightShadows.None;

        b.m_sky = MakeSprite(go.Transform, "Sky", 40f);
        b.m_halo = MakeSprite(go.Transform, "Halo", 38.5f);
        b.m_rays = MakeSprite(go.Transform, "Rays", 38.4f);
        b.m_sun = MakeSprite(go.Transform, "Sun", 38f);
        var rng = new Random(7);
        for (int i = 0; i < 18; i++)
            b.m_stars.Add(new Drifter
            {
                Sr = MakeSprite(go.Transform, "Star" + i, 39f),
                X = (float)rng.NextDouble() * 2f - 1f,
                Y = 0.8f + (float)rng.NextDouble() * 4f,
                Size = 0.1f + 0.12f * (float)rng.NextDouble(),
                Phase = (float)rng.NextDouble() * MathF.Tau,
            });
        foreach (var s in b.m_stars) s.Tm = s.Sr.Transform;
        // Clouds: far ones small, slow and paler, near ones larger and quicker.
        for (int i = 0; i < 6; i++)
        {
            float depth = i / 5f;
            var d = new Drifter
            {
                Sr = MakeSprite(go.Transform, "Cloud" + i, 30f - depth * 16f),
                X = (float)rng.NextDouble() * 2f - 1f,
                Y = 1.2f + (float)rng.NextDouble() * 3.2f,
                Size = 1.1f + depth * 1.1f,
                Speed = 0.6f + depth * 0.8f,
                Alpha = 0.75f + depth * 0.25f,
            };
            d.Tm = d.Sr.Transform;
            b.m_clouds.Add(d);
        }
        b.m_strips[0] = b.NewStrip(go.Transform, 0, 22f, 0.25f);
        b.m_mill = MakeSprite(go.Transform, "Windmill", 21f);
        b.m_sails = MakeSprite(go.Transform, "Sails", 20.9f);
        b.m_strips[1] = b.NewStrip(go.Transform, 1, 13f, 0.55f);
        // Islands of plain blocks floating between the hills and the sky, two on each side.
        Vector2[] places = { new(-0.86f, 1.9f), new(0.84f, 0.9f), new(-0.8f, -0.9f), new(0.9f, 3.3f) };
        float[] scales = { 0.55f, 0.5f, 0.42f, 0.38f };
        for (int i = 0; i < places.Length; i++)
        {
            var tm = Child(go.Transform, "Island" + i, Vector3.Zero).Transform;
            b.m_islands.Add(new Island { Tm = tm, Place = places[i], Phase = i * 1.7f, Scale = scales[i] });
        }
        b.m_strips[2] = b.NewStrip(go.Transform, 2, 6f, 1f);
        for (int i = 0; i < 16; i++)
        {
            var d = new Drifter
            {
                Sr = MakeSprite(go.Transform, "Mote" + i, 3f),
                X = (float)rng.NextDouble() * 2f - 1f,
                Y = (float)rng.NextDouble(),
                Size = 0.1f + 0.09f * (float)rng.NextDouble(),
                Speed = 0.8f + 0.6f * (float)rng.NextDouble(),
                Phase = (float)rng.NextDouble() * MathF.Tau,
            };
            d.Tm = d.Sr.Transform;
            d.Sr.Sprite = Glow();
            b.m_motes.Add(d);
        }
        return b;
    }

    Strip NewStrip(Transform parent, int layer, float z, float parallax)
    {
        var s = new Strip { Layer = layer, Parallax = parallax, Copies = new SpriteRenderer[3] };
        for (int i = 0; i < 3; i++) s.Copies[i] = MakeSprite(parent, $"Hills{layer}_{i}", z);
        return s;
    }

    static GameObject Child(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        return go;
    }

    static SpriteRenderer MakeSprite(Transform parent, string name, float z) =>
        Child(parent, name, new Vector3(0f, 0f, z)).AddComponent<SpriteRenderer>();

    protected override void Awake() => ms_instance = this;

    protected override void OnDestroy()
    {
        if (ms_instance == this) ms_instance = null;
    }

    protected override void OnEnable()
    {
        m_aspect = -1f;
        Refresh();
    }

    /// <summary>Follows the stages' time line and the window's shape; cheap when neither changed.</summary>
    void Refresh()
    {
        if (m_camera == null) return; // still being built
        int tl = BackgroundManager.Get()?.SelectedTimeLine ?? 0;
        if (tl != m_time_line) ApplyTimeLine(tl);
        float aspect = m_camera.Aspect;
        if (MathF.Abs(aspect - m_aspect) > 0.0005f) Layout(aspect);
    }

    void ApplyTimeLine(int index)
    {
        m_time_line = index;
        var tl = BackgroundContent.TimeLineAt(index);
        m_camera.BackgroundColor = Color.FromHex(tl.SkyTop);
        m_light.Color = tl.Light;
        m_light.Intensity = tl.Intensity;
        m_sky.Sprite = SkySprite(tl);
        for (int l = 0; l < m_strips.Length; l++)
            foreach (var c in m_strips[l].Copies) c.Sprite = HillSprite(tl, l);
        m_sun.Sprite = tl.Night ? BackgroundContent.MoonSprite(tl) : BackgroundContent.SunSprite(tl);
        m_rays.Sprite = tl.Night ? null : BackgroundContent.RaysSprite(tl);
        m_halo.Sprite = tl.Night ? BackgroundContent.HaloSprite() : null;
        bool mill = !tl.Night && tl.Name != "Dusk";
        m_mill.Sprite = BackgroundContent.MillSprite();
        m_sails.Sprite = BackgroundContent.SailsSprite();
        m_mill.GameObject.SetActive(mill);
        m_sails.GameObject.SetActive(mill);
        foreach (var s in m_stars)
        {
            s.Sr.Sprite = BackgroundContent.SparkleSprite();
            s.Sr.GameObject.SetActive(tl.Night);
        }
        var cloud = CloudSprite(tl);
        foreach (var c in m_clouds)
        {
            c.Sr.Sprite = cloud;
            // Night clouds are dim shapes against the stars.
            c.Sr.Color = Color.White.WithAlpha(c.Alpha * (tl.Night ? 0.6f : 1f));
        }
        var mote = tl.Night ? Color.FromHex(0xFFF3A0) : tl.Name == "Dusk" ? Color.FromHex(0xFFD9A8) : Color.White;
        foreach (var m in m_motes) m.Sr.Color = mote.WithAlpha(0f);
        BuildIslands(index);
        m_aspect = -1f;
    }

    /// <summary>Each island: a grass block or two of the time line's own plain block, with a flower or a bush on top.</summary>
    void BuildIslands(int time_line)
    {
        int t = ((time_line % BlockPalette.TimeLines.Length) + BlockPalette.TimeLines.Length) % BlockPalette.TimeLines.Length;
        for (int i = 0; i < m_islands.Count; i++)
        {
            var island = m_islands[i];
            foreach (var go in island.Blocks) Destroy(go);
            island.Blocks.Clear();
            int width = i % 2 == 0 ? 2 : 1;
            for (int k = 0; k < width; k++)
            {
                Add(island, BlockModels.PlainPath(EWorld.Default, t, "Grass"), new Vector3(0f, 0f, (k - (width - 1) * 0.5f)));
                Add(island, BlockModels.PlainPath(EWorld.Default, t, "Soil"), new Vector3(0f, -1f, (k - (width - 1) * 0.5f) * 0.8f), 0.8f);
            }
            var prop = (EProp)(1 + i % 4);
            Add(island, BlockModels.PropPath(EWorld.Default, t, prop), new Vector3(0f, 0.5f, width == 2 ? 0.5f : 0f));
        }
    }

    static void Add(Island island, string path, Vector3 local, float scale = 1f)
    {
        if (Resources.Load<Prefab>(path) is not { } prefab) return;
        var go = Instantiate(prefab, island.Tm);
        go.Transform.LocalPosition = local;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = new Vector3(scale, scale, scale);
        go.SetActive(true);
        island.Blocks.Add(go);
    }

    void Layout(float aspect)
    {
        m_aspect = aspect;
        m_half_width = HalfHeight * MathF.Max(aspect, 0.3f);
        float h = HalfHeight * 2f + 0.4f;
        Fit(m_sky, new Vector2(HalfHeight * 2f * MaxAspect, h));
        var tl = BackgroundContent.TimeLineAt(m_time_line);
        // The sun sits high beside the title's wordmark; on wide windows it moves out to the side.
        float sx = tl.Night ? -1f : 1f;
        var sun = new Vector2(sx * MathF.Min(m_half_width * 0.62f, 4.5f), tl.Night ? 3.7f : 1.2f + tl.SunY * 3.6f);
        Place(m_sun, sun, 0.9f);
        Place(m_rays, sun, 2.8f);
        Place(m_halo, sun, 2.4f);
        foreach (var s in m_stars) Place(s.Sr, new Vector2(s.X * m_half_width, s.Y), s.Size);
        Place(m_mill, Vector2.Zero, 0.55f);
        Place(m_sails, Vector2.Zero, 1.05f);
        Animate(0f);
    }

    /// <summary>Scales a sprite to <paramref name="size"/> world units (both ways), keeping its z.</summary>
    static void Fit(SpriteRenderer sr, Vector2 size)
    {
        if (sr.Sprite is not { } s) return;
        var ws = s.WorldSize;
        sr.Transform.LocalScale = new Vector3(size.X / ws.X, size.Y / ws.Y, 1f);
    }

    static void Place(SpriteRenderer sr, Vector2 at, float width)
    {
        var tm = sr.Transform;
        tm.LocalPosition = new Vector3(at.X, at.Y, tm.LocalPosition.Z);
        if (sr.Sprite is { } s && s.WorldSize.X > 0f)
        {
            float k = width / s.WorldSize.X;
            tm.LocalScale = new Vector3(k, k, 1f);
        }
    }

    protected override void Update()
    {
        if (m_camera == null) return;
        Refresh();
        float dt = System.Math.Clamp(Time.UnscaledDeltaTime, 0f, 0.1f);
        m_time += dt;
        Animate(dt);
    }

    void Animate(float dt)
    {
        float sway = MathF.Sin(m_time * MathF.Tau / UIStyle.ParallaxPeriod);
        foreach (var strip in m_strips)
        {
            float x0 = sway * 0.45f * strip.Parallax;
            for (int i = 0; i < strip.Copies.Length; i++)
            {
                var tm = strip.Copies[i].Transform;
                tm.LocalPosition = new Vector3(x0 + (i - 1) * StripWidth, -HalfHeight - 0.2f, tm.LocalPosition.Z);
                Fit(strip.Copies[i], new Vector2(StripWidth + 0.02f, StripHeight(strip.Layer)));
            }
        }
        // The windmill stands on the far ridge and moves with it.
        float farShift = sway * 0.45f * m_strips[0].Parallax;
        float millX = -m_half_width * MillX + farShift;
        float millY = RidgeY(0, millX, farShift) - 0.12f;
        m_mill.Transform.LocalPosition = new Vector3(millX, millY, m_mill.Transform.LocalPosition.Z);
        m_sails.Transform.LocalPosition = new Vector3(millX, millY + 0.78f, m_sails.Transform.LocalPosition.Z);
        m_sails.Transform.LocalRotation = QuaternionUtil.Euler(0f, 0f, -m_time * 35f);
        m_rays.Transform.LocalRotation = QuaternionUtil.Euler(0f, 0f, -m_time * 6f);
        m_halo.Transform.LocalRotation = QuaternionUtil.Euler(0f, 0f, m_time * 4f);

        // Clouds cross the whole view in about a minute and come back in on the other side.
        float span = m_half_width * 2f + 6f;
        foreach (var c in m_clouds)
        {
            c.X += dt * c.Speed * 2f / UIStyle.CloudCrossTime;
            if (c.X > 1f) c.X -= 2f;
            Place(c.Sr, new Vector2(c.X * span * 0.5f, c.Y), c.Size);
        }
        foreach (var s in m_stars)
        {
            float k = 0.55f + 0.45f * MathF.Sin(m_time * 1.6f + s.Phase);
            s.Sr.Color = Color.White.WithAlpha(k);
        }
        foreach (var island in m_islands)
        {
            float bob = MathF.Sin(m_time * 0.9f + island.Phase) * 0.12f;
            // Beside the 9 : 16 column, never over it: on a portrait window they float just out of view.
            float side = MathF.Max(MathF.Abs(island.Place.X) * m_half_width, HalfHeight * 0.5625f + 1.2f);
            island.Tm.LocalPosition = new Vector3(MathF.Sign(island.Place.X) * side + sway * 0.45f * 0.7f, island.Place.Y + bob, 9f);
            // Turned so the blocks' fronts face the camera, with a slow rock that shows their sides.
            island.Tm.LocalRotation = QuaternionUtil.Euler(8f, 90f - 22f * MathF.Sign(island.Place.X) + MathF.Sin(m_time * 0.5f + island.Phase) * 6f, 0f);
            island.Tm.LocalScale = new Vector3(island.Scale, island.Scale, island.Scale);
        }
        // Motes rise from the hills, swaying, fading in and out.
        foreach (var m in m_motes)
        {
            m.Y += dt * m.Speed / 14f;
            if (m.Y > 1f) { m.Y -= 1f; m.X = -m.X * 0.7f + 0.3f * MathF.Sin(m.Phase + m_time); }
            float y = -HalfHeight + m.Y * HalfHeight * 2f;
            float x = m.X * m_half_width + MathF.Sin(m_time * 0.7f + m.Phase) * 0.35f;
            m.Tm.LocalPosition = new Vector3(x, y, m.Tm.LocalPosition.Z);
            m.Tm.LocalScale = new Vector3(m.Size * 2f, m.Size * 2f, 1f);
            var c = m.Sr.Color;
            m.Sr.Color = c.WithAlpha(0.7f * MathF.Sin(MathF.PI * m.Y));
        }
    }

    /// <summary>The windmill stands this far left, in half view widths: clear of the menus' centred buttons.</summary>
    const float MillX = 0.74f;

    static float StripHeight(int layer) => layer switch { 0 => 4.4f, 1 => 3.4f, _ => 2.2f };

    // ---- painting -----------------------------------------------------------------------------

    /// <summary>
    /// Paints every time line's backdrop pictures (any thread). The start-up's worker does it while
    /// the loading screen is up, so the menus' first frame and every later change of time line
    /// find them made.
    /// </summary>
    public static void Prepare()
    {
        Glow();
        for (int i = 0; i < BackgroundContent.TimeLineCount; i++)
        {
            var tl = BackgroundContent.TimeLineAt(i);
            SkySprite(tl);
            for (int l = 0; l < 3; l++) HillSprite(tl, l);
            CloudSprite(tl);
            BackgroundContent.CloudSprite(tl); // the stage backgrounds' own cloud
            if (tl.Night)
            {
                BackgroundContent.MoonSprite(tl);
                BackgroundContent.HaloSprite();
            }
            else
            {
                BackgroundContent.SunSprite(tl);
                BackgroundContent.RaysSprite(tl);
            }
        }
        BackgroundContent.MillSprite();
        BackgroundContent.SailsSprite();
        BackgroundContent.SparkleSprite();
    }

    static readonly Dictionary<string, Sprite> ms_cache = new();
    static readonly object ms_lock = new();

    static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (ms_lock)
        {
            if (!ms_cache.TryGetValue(key, out var s)) ms_cache[key] = s = make();
            return s;
        }
    }

    static Color Mix(uint a, uint b, float t) => Color.Lerp(Color.FromHex(a), Color.FromHex(b), System.Math.Clamp(t, 0f, 1f));

    /// <summary>The sky from the horizon's colour up to the zenith's, with the glow low down.</summary>
    static Sprite SkySprite(BackgroundContent.TimeLine tl) => Cached("sky/" + tl.Name, () =>
    {
        const int H = 128;
        var t = new Texture2D(2, H, "menu_sky_" + tl.Name);
        for (int y = 0; y < H; y++)
        {
            float v = 1f - y / (H - 1f); // 1 at the top row
            var c = Mix(tl.SkyBottom, tl.SkyTop, MathF.Pow(System.Math.Clamp((v - 0.12f) / 0.88f, 0f, 1f), 0.8f));
            t.SetPixel(0, y, c);
            t.SetPixel(1, y, c);
        }
        t.Apply();
        return Engine.Sprite.Create(t, 2f);
    });

    /// <summary>
    /// One hill layer, seamless left to right (whole waves only): far hills hazy with the sky,
    /// near hills in the hill colour with a lit rim, the ground strip in the grass colour.
    /// </summary>
    static Sprite HillSprite(BackgroundContent.TimeLine tl, int layer) => Cached($"hills/{tl.Name}/{layer}", () =>
    {
        const int W = 512;
        float height = StripHeight(layer);
        int H = (int)(W * height / StripWidth);
        var baseColor = Color.FromHex(layer switch { 0 => tl.FarHill, 1 => tl.NearHill, _ => tl.Ground });
        var haze = Color.FromHex(tl.SkyBottom);
        var far = layer == 0 ? Color.Lerp(baseColor, haze, 0.25f) : baseColor;
        var rim = Color.Lerp(far, Color.White, tl.Night ? 0.12f : 0.3f);
        var deep = Color.Lerp(far, Color.Black, 0.18f);
        var px = new Color[W * H];
        for (int x = 0; x < W; x++)
        {
            float topPx = Silhouette(layer, x / (float)W) * H;
            for (int y = 0; y < H; y++)
            {
                float fromTop = topPx - (y + 0.5f); // pixels below the silhouette (y counts up from the bottom)
                if (fromTop < -1f) { px[(H - 1 - y) * W + x] = Color.Clear; continue; }
                float a = System.Math.Clamp(fromTop + 0.5f, 0f, 1f);
                var c = Color.Lerp(far, deep, 1f - y / (float)H);
                if (fromTop < 5f) c = Color.Lerp(rim, c, fromTop / 5f);
                px[(H - 1 - y) * W + x] = c.WithAlpha(a);
            }
        }
        var tex = new Texture2D(W, H, $"menu_hills_{tl.Name}_{layer}");
        tex.SetPixels(px);
        tex.Apply();
        return new Sprite(tex, new Engine.Rect(0, 0, W, H), new Vector2(0.5f, 0f), W / StripWidth);
    });

    /// <summary>Height of hill layer <paramref name="layer"/>'s ridge, in strip heights, at <paramref name="u"/> across the strip (0..1, seamless).</summary>
    static float Silhouette(int layer, float u)
    {
        int w0 = layer switch { 0 => 2, 1 => 3, _ => 4 }, w1 = layer switch { 0 => 5, 1 => 7, _ => 9 };
        float level = layer switch { 0 => 0.62f, 1 => 0.58f, _ => 0.62f };
        float amp = layer switch { 0 => 0.22f, 1 => 0.2f, _ => 0.12f };
        float phase = layer * 1.3f;
        return level + amp * (0.7f * MathF.Sin(u * w0 * MathF.Tau + phase) + 0.3f * MathF.Sin(u * w1 * MathF.Tau + phase * 2.1f));
    }

    /// <summary>World height of a hill layer's ridge at <paramref name="x"/> (backdrop units), with the layer shifted by <paramref name="shift"/>.</summary>
    static float RidgeY(int layer, float x, float shift)
    {
        float u = (x - shift + StripWidth * 1.5f) / StripWidth;
        u -= MathF.Floor(u);
        return -HalfHeight - 0.2f + Silhouette(layer, u) * StripHeight(layer);
    }

    /// <summary>A soft cloud of round puffs on a flat base, white on top, shaded with the sky underneath.</summary>
    static Sprite CloudSprite(BackgroundContent.TimeLine tl) => Cached("cloud/" + tl.Name, () =>
    {
        const int W = 256, H = 128;
        var shade = tl.Night ? Color.FromHex(0x8A90C8) : tl.Name == "Dusk" ? Color.FromHex(0xF2B8B0) : Color.FromHex(0xD6E6F5);
        var top = tl.Night ? Color.FromHex(0xB8BEE8) : tl.Name == "Dusk" ? Color.FromHex(0xFFE6DC) : Color.White;
        (float X, float Y, float R)[] puffs = { (0.26f, 0.22f, 0.13f), (0.45f, 0.27f, 0.19f), (0.65f, 0.25f, 0.16f), (0.81f, 0.19f, 0.11f), (0.13f, 0.17f, 0.08f) };
        var t = new Texture2D(W, H, "menu_cloud_" + tl.Name);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // Cloud space: x 0..1 across, y 0..0.5 up from the base.
                float u = (x + 0.5f) / W, v = (H - 1 - y + 0.5f) / W;
                float d = float.MaxValue;
                foreach (var (px, py, pr) in puffs) d = MathF.Min(d, MathF.Sqrt((u - px) * (u - px) + (v - py) * (v - py)) - pr);
                d = MathF.Max(d, 0.09f - v); // the flat base
                float a = System.Math.Clamp(0.5f - d * W, 0f, 1f);
                var c = Color.Lerp(shade, top, System.Math.Clamp((v - 0.1f) / 0.22f, 0f, 1f));
                t.SetPixel(x, y, c.WithAlpha(a));
            }
        t.Apply();
        return Engine.Sprite.Create(t, W);
    });

    /// <summary>A soft round glow for the motes.</summary>
    static Sprite Glow() => Cached("glow", () =>
    {
        const int S = 32;
        var t = new Texture2D(S, S, "menu_glow");
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(S / 2f)) / (S / 2f);
                float a = System.Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, Color.White.WithAlpha(a * a));
            }
        t.Apply();
        return Engine.Sprite.Create(t, S);
    });
}
