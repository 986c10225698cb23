/*
 * Runs a window that shows the engine drawing a scene, and times that scene on request. The action
 * set in Create either hands over to Bench or opens one WindowHost, and both paths fill the engine
 * inside the setup callback passed to the host's Run. BuildScene is the shared entry: it places
 * camera, sun and props, then calls BuildInterface, whose slider callback keeps hold of the sun
 * and changes it later. The small behaviours nested at the end are attached during that setup and
 * do their work through frame updates and pointer events. Quality level is chosen before the scene
 * is built in both paths.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Numerics;
using Quarnel.Engine;
using Quarnel.Engine.Raylib;

namespace Quarnel.App.Commands;

// The game has its own Math helpers in the enclosing namespace; this file means the BCL one.
using Math = System.Math;

/// <summary>
/// <c>quarnel demo</c>: a showcase of the presentation layer — lit procedural meshes with
/// shadows, a sprite, and an interface panel with a sliced image, a filled bar, a slider, a
/// button, a draggable badge and a scrolling masked list in seven languages; a looping
/// synthesized tune, a click sound and a particle burst wherever the pointer presses, a burst at
/// start and a sparkle fountain. With <c>--bench</c> it measures frame times of 300 and 1,000 lit
/// blocks under the full interface, and of the demo scene with 2,000 live particles.
/// </summary>
public static class DemoCommand
{
    /// <summary>
    /// The options are locals captured by the action, so their values are read when the command
    /// runs, not while it is being built. The action's result is the exit code: ExitUsage for a bad
    /// option mix, otherwise what Bench or the host returned.
    /// </summary>
    public static Command Create(TextWriter stdout, TextWriter stderr)
    {
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the frame to this PNG after --frames frames and exit" };
        var frames = Cli.NonNegative(new Option<int>("--frames") { Description = "Frames to run before the screenshot", DefaultValueFactory = _ => 30 });
        var offscreen = new Option<string?>("--offscreen") { Description = "With --screenshot, also save an off-screen render of the same frame to this PNG" };
        var bench = new Option<bool>("--bench") { Description = "Measure frame times of 300 and 1,000 lit blocks with the full interface, and of 2,000 live particles" };
        var benchFrames = Cli.NonNegative(new Option<int>("--bench-frames") { Description = "Frames measured per benchmark case", DefaultValueFactory = _ => 180 });
        var noShadows = new Option<bool>("--no-shadows") { Description = "Start at the quality level without shadows" };
        var blocks = Cli.NonNegative(new Option<int>("--blocks") { Description = "Add a field of this many lit blocks (as the benchmark draws)" });
        var width = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 540 };
        var height = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 960 };
        var autoplay = new Option<bool>("--autoplay") { Description = "Play scripted taps and drags (button, slider, badge, list) instead of the mouse; use with --screenshot --frames 60" };
        var cmd = new Command("demo", "Show the rendering, interface, sound and particle demo in a window");
        cmd.Options.Add(screenshot);
        cmd.Options.Add(frames);
        cmd.Options.Add(offscreen);
        cmd.Options.Add(bench);
        cmd.Options.Add(benchFrames);
        cmd.Options.Add(noShadows);
        cmd.Options.Add(blocks);
        cmd.Options.Add(autoplay);
        cmd.Options.Add(width);
        cmd.Options.Add(height);
        cmd.SetAction(parse =>
        {
            // The benchmark branch comes first and reads none of the window, screenshot, block or
            // shadow options. At least 10 frames are measured, so --bench-frames 0 still gives 10
            // samples to average and rank.
            if (parse.GetValue(bench)) return Bench(stdout, stderr, System.Math.Max(10, parse.GetValue(benchFrames)));
            var options = new WindowOptions
            {
                Title = "Quarnel demo",
                Width = parse.GetValue(width),
                Height = parse.GetValue(height),
                ScreenshotPath = parse.GetValue(screenshot),
                ScreenshotFrames = parse.GetValue(frames),
                OffscreenScreenshotPath = parse.GetValue(offscreen),
            };
            // The off-screen image is taken of the same frame as the screenshot, so alone it has
            // no frame to belong to. Checking here refuses the mix before a window opens.
            if (options.OffscreenScreenshotPath != null && options.ScreenshotPath == null)
            {
                stderr.WriteLine("quarnel: --offscreen needs --screenshot");
                return Cli.ExitUsage;
            }
            // Validate returns null for usable options and otherwise the message to print; the
            // pattern matches just the non-null case.
            if (options.Validate() is { } bad)
            {
                stderr.WriteLine($"quarnel: {bad}");
                return Cli.ExitUsage;
            }
            using var host = new WindowHost(options, stderr);
            // Declared outside the callback because it is assigned during setup but disposed after
            // Run returns. It stays null if setup never gets that far, hence the null-conditional
            // Dispose.
            IAudioDevice? audio = null;
            int code = host.Run(h =>
            {
                if (parse.GetValue(noShadows)) QualitySettings.SetQualityLevel(0);
                audio = DemoEffects.InstallAudio(h.Context, stderr);
                // Each block becomes its own GameObject, so the clamp bounds how many objects one
                // option can create: 250,000 is cut to 100,000.
                BuildScene(System.Math.Clamp(parse.GetValue(blocks), 0, 100_000));
                // The fountain shares the barrel's x and z. The barrel is 1.3 high and centred at
                // 0.65, so its top is at 1.3 and the sparkles start 0.05 above it; move the two
                // together.
                DemoEffects.Start(burstAt: new Vector3(0.3f, 2.1f, -1.6f), fountainAt: new Vector3(-0.7f, 1.35f, 1.2f));
                // The script is written for a window 540 wide, and this one factor scales both
                // axes. At a width of 1080 it is 2, so the point (150, 212) is pressed at (300,
                // 424).
                if (parse.GetValue(autoplay)) h.Context.Input.Device = Autoplay(h.Context.Screen.Width / 540f);
            });
            // Released once the frame loop is over and before the host, which its using
            // declaration disposes when this action returns.
            audio?.Dispose();
            if (code == 0 && options.ScreenshotPath != null) stdout.WriteLine($"saved {options.ScreenshotPath}");
            return code;
        });
        return cmd;
    }

    // ---- benchmark --------------------------------------------------------------------------

    static int Bench(TextWriter stdout, TextWriter stderr, int measured)
    {
        // BenchCase passes no window size, so the 540 x 960 printed here rests on the defaults of
        // WindowOptions. Change this text if those defaults change.
        stdout.WriteLine($"frame time at 540 x 960, {measured} frames per case after 30 warm-up frames, no frame cap");
        foreach (bool shadows in new[] { true, false })
            foreach (int blocks in new[] { 300, 1000 })
            {
                var r = BenchCase(stderr, measured, shadows, () => BuildScene(blocks));
                // One failed case ends the whole benchmark with an error code; results already
                // printed stay on the output.
                if (r == null) return Cli.ExitBadFile;
                stdout.WriteLine($"{blocks,5} lit blocks + full UI, shadows {(shadows ? "on " : "off")}: {r}");
            }
        // The run with 0 particles is the baseline: subtracting its mean from that of the 2,000
        // run gives the cost of the particles, since scene, interface and shadows are the same.
        foreach (int particles in new[] { 0, 2000 })
        {
            var r = BenchCase(stderr, measured, true, () =>
            {
                BuildScene(0);
                if (particles > 0) DemoEffects.AddParticleField(particles);
            });
            if (r == null) return Cli.ExitBadFile;
            stdout.WriteLine($"demo scene + full UI + {particles,4} live particles, shadows on: {r}");
        }
        return Cli.ExitOk;
    }

    /// <summary>One measured window run; null when the window could not open.</summary>
    static string? BenchCase(TextWriter stderr, int measured, bool shadows, Action build)
    {
        // A TargetFps of 0 lifts the frame cap, so times show the work done and not a wait.
        // MaxFrames ends the run by itself: 180 measured frames make 210 in all.
        var options = new WindowOptions { Title = "Quarnel bench", TargetFps = 0, MaxFrames = 30 + measured };
        using var host = new WindowHost(options, stderr);
        var times = new List<double>(measured);
        var sw = new Stopwatch();
        int drawCalls = 0, particleCalls = 0, quads = 0;
        // Each sample runs from the end of this handler in one frame to its start in the next,
        // because Restart is the last statement; the bookkeeping here is left out of the time.
        // Samples up to frame 30 are dropped as warm-up, which also discards the first one, begun
        // during setup.
        host.FrameDone += h =>
        {
            if (h.FrameCount > 30) times.Add(sw.Elapsed.TotalMilliseconds);
            // The counters are overwritten each frame, so the report shows those of the last frame
            // and not an average.
            drawCalls = h.WindowRenderer?.LastMeshDrawCalls ?? 0;
            particleCalls = h.WindowRenderer?.LastParticleDrawCalls ?? 0;
            quads = h.WindowRenderer?.LastParticleQuads ?? 0;
            sw.Restart();
        };
        int code = host.Run(_ =>
        {
            QualitySettings.SetQualityLevel(shadows ? 1 : 0);
            build();
            sw.Start();
        });
        // An empty list also means failure, as when the window is closed during warm-up. Average
        // would throw on it and the index lookups below would be out of range.
        if (code != 0 || times.Count == 0) return null;
        times.Sort();
        // Both ranks need the sorted list. With 180 samples p95 is index 171, leaving 8 slower
        // frames above it, and the median is index 90, the upper of the two middle values. The
        // factor 0.95 keeps the index below the count.
        double mean = times.Average(), p95 = times[(int)(times.Count * 0.95)];
        var text = $"mean {mean,6:0.00} ms, median {times[times.Count / 2],6:0.00} ms, p95 {p95,6:0.00} ms ({1000 / mean:0} fps), {drawCalls} mesh draw calls";
        if (quads > 0) text += $", {quads} particle quads in {particleCalls} draw calls";
        return text;
    }

    /// <summary>Scripted pointer play over the demo (window pixels at 540 × 960, scaled to the window).</summary>
    static ScriptedInput Autoplay(float k)
    {
        var input = new ScriptedInput();
        // Plays one press, move and release. The press falls on startFrame, the moves on the next
        // steps frames and the release one frame after the last move, so Path(8, ..., 8) presses
        // at 8, moves on 9 to 16 and releases at 17. There is one pointer, so a later path must
        // start after the previous release.
        void Path(int startFrame, Vector2 from, Vector2 to, int steps)
        {
            input.At(startFrame, i => { i.SetPointer(from * k); i.Press(KeyCode.Mouse0); });
            for (int s = 1; s <= steps; s++)
            {
                // Declared inside the loop so that each queued callback captures its own point; a
                // variable shared by the loop would send them all to the last one.
                var p = Vector2.Lerp(from, to, s / (float)steps) * k;
                input.At(startFrame + s, i => i.SetPointer(p));
            }
            input.At(startFrame + steps + 1, i => i.Release(KeyCode.Mouse0));
        }
        // These points follow the layout in BuildInterface, at half size for a canvas 1080 units
        // wide. The slider track then spans x 50 to 490, so 60 % is 50 + 440 * 0.6 = 314 and 90 %
        // is 446. Moving a control there means changing its point here. The last path releases at
        // frame 41, well inside the 60 frames suggested for a screenshot.
        Path(3, new Vector2(150, 212), new Vector2(152, 212), 1);    // tap the button
        Path(8, new Vector2(314, 150), new Vector2(446, 150), 8);    // slide to 90 %
        Path(20, new Vector2(455, 420), new Vector2(300, 560), 8);   // drag the badge
        Path(32, new Vector2(270, 880), new Vector2(270, 700), 8);   // scroll the list up
        return input;
    }

    // ---- scene ------------------------------------------------------------------------------

    /// <summary>Builds the demo scene in the current engine; <paramref name="blocks"/> adds a field of lit blocks.</summary>
    public static void BuildScene(int blocks)
    {
        RenderSettings.AmbientLight = new Color(0.42f, 0.45f, 0.55f);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.BackgroundColor = Color.FromHex(0x8EC9F0);
        // The 1,000-block field ends at z = 34, about 45 units from the camera, so the benchmark
        // scenes fit well within this distance.
        cam.FarClipPlane = 200f;
        // The position is set before LookAt, which turns the camera from where it stands towards
        // the target.
        camGo.Transform.Position = new Vector3(0, 5.5f, -11f);
        camGo.Transform.LookAt(new Vector3(0, 1.2f, 1.5f));

        var sunGo = new GameObject("Sun");
        var sun = sunGo.AddComponent<Light>();
        sun.Intensity = 0.85f;
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.ShadowStrength = 0.65f;
        sunGo.Transform.LocalEulerAngles = new Vector3(45, 40, 0);

        // The box is 0.4 high and its centre sits at -0.2, which puts the surface at y = 0. Props
        // standing on the ground are therefore placed at half their own height, such as 0.6 for
        // the box of 1.2.
        var ground = AddMesh("Ground", MeshBuilder.Box(new Vector3(14, 0.4f, 16), Color.FromHex(0x7FB069), 0.1f), Color.White);
        ground.Transform.Position = new Vector3(0, -0.2f, 4);

        // One builder serves all the props below. Color applies to the shapes added after it is
        // set, and Clear must come before each new prop, or its mesh would also hold the shapes of
        // the one before. The white material passed to AddMesh leaves these colours as they are.
        var b = new MeshBuilder();
        b.Color = Color.FromHex(0xE4572E);
        b.AddBox(Vector3.Zero, new Vector3(1.2f, 1.2f, 1.2f), 0.15f);
        var box = AddMesh("Bevelled box", b.ToMesh("box"), Color.White);
        box.Transform.Position = new Vector3(-2.2f, 0.6f, 0);
        box.AddComponent<Spinner>().Speed = new Vector3(0, 40, 0);

        b.Clear(); b.Color = Color.FromHex(0x8D5B3A);
        b.AddCylinder(Vector3.Zero, 0.5f, 1.3f, 14);
        b.Color = Color.FromHex(0x5E3B22);
        // The two bands have a radius of 0.53 against 0.5 for the body, so they stand out by 0.03
        // instead of sharing its surface.
        b.AddCylinder(new Vector3(0, 0.35f, 0), 0.53f, 0.1f, 14);
        b.AddCylinder(new Vector3(0, -0.35f, 0), 0.53f, 0.1f, 14);
        var barrel = AddMesh("Barrel", b.ToMesh("barrel"), Color.White);
        barrel.Transform.Position = new Vector3(-0.7f, 0.65f, 1.2f);

        b.Clear(); b.Color = Color.FromHex(0x4C8BF5);
        b.AddSphere(Vector3.Zero, 0.6f, 6, 10);
        var ball = AddMesh("Ball", b.ToMesh("ball"), Color.White);
        ball.Transform.Position = new Vector3(0.8f, 1.6f, 0.2f);
        ball.AddComponent<Bouncer>();
        var blob = ball.AddComponent<BlobShadowProjector>();
        blob.Radius = 0.6f;
        blob.AlwaysShow = true;
        blob.Opacity = 0.35f;

        b.Clear(); b.Color = Color.FromHex(0xF2C14E);
        b.AddCapsule(Vector3.Zero, 0.35f, 1.5f, 12, 3);
        b.Color = Color.FromHex(0x222222);
        // The eyes lie at negative z because the camera looks from that side. Their centres are
        // about 0.33 from the capsule's axis, just inside its 0.35 radius, so part of each sphere
        // of 0.07 sticks out.
        b.AddSphere(new Vector3(-0.13f, 0.45f, -0.3f), 0.07f, 3, 6);
        b.AddSphere(new Vector3(0.13f, 0.45f, -0.3f), 0.07f, 3, 6);
        var hero = AddMesh("Capsule hero", b.ToMesh("hero"), Color.White);
        hero.Transform.Position = new Vector3(2.3f, 0.75f, 0.5f);

        b.Clear(); b.Color = Color.FromHex(0x9B5DE5);
        b.AddWedge(Vector3.Zero, new Vector3(1.4f, 0.8f, 1.6f));
        var ramp = AddMesh("Wedge", b.ToMesh("wedge"), Color.White);
        ramp.Transform.Position = new Vector3(-2.4f, 0.4f, 3.2f);

        b.Clear(); b.Color = Color.FromHex(0xFFD23F);
        // Ten outline points, 36 degrees apart from straight up, alternate between radius 0.7 for
        // tips and 0.3 for notches. Point 0 is (0, 0.7) and point 1, at 126 degrees, is about
        // (-0.18, 0.24).
        var star = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 0.7f : 0.3f;
            star[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        b.AddExtrusion(star, 0.25f);
        var starGo = AddMesh("Star", b.ToMesh("star"), Color.White);
        starGo.Transform.Position = new Vector3(0.4f, 2.9f, 3.5f);
        starGo.AddComponent<Spinner>().Speed = new Vector3(0, 90, 0);
        // AddMesh makes a new material per call, so the overlay set here lights up the star and no
        // other prop.
        var glow = starGo.GetComponent<MeshRenderer>()!.Material;
        glow.SetColor(Material.OverlayColor, Color.White);
        glow.SetFloat(Material.OverlayDensity, 0.15f);

        // A merged prop: a tree of a trunk and three cones, one mesh with vertex colours.
        b.Clear(); b.Color = Color.FromHex(0x6B4226);
        b.AddCylinder(new Vector3(0, 0.5f, 0), 0.18f, 1f, 8);
        b.Color = Color.FromHex(0x2D6A4F);
        b.AddCone(new Vector3(0, 1.4f, 0), 0.9f, 1.2f, 9);
        b.AddCone(new Vector3(0, 2.0f, 0), 0.7f, 1.0f, 9);
        b.AddCone(new Vector3(0, 2.5f, 0), 0.45f, 0.8f, 9);
        // Built once and shared by the three trees, which differ in position and material object.
        // The trunk starts at y = 0 of the mesh, so the trees are placed at height 0.
        var tree = b.ToMesh("tree");
        for (int i = 0; i < 3; i++)
        {
            var t = AddMesh("Tree", tree, Color.White);
            t.Transform.Position = new Vector3(2.8f - i * 0.9f, 0, 5.5f + i * 1.3f);
        }

        // A sprite: a coin drawn into a texture at load time.
        var coinTex = new Texture2D(64, 64, "coin");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Measured from the pixel's centre, hence the 0.5, so the disc is symmetric about
                // (32, 32). Beyond 30 is transparent, 26 to 30 is the dark rim, and inside it
                // diagonal bands 3 pixels wide repeat each 16: pixel (32, 32) has x + y = 64,
                // remainder 0, and is light.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 32));
                coinTex.SetPixel(x, y, d > 30 ? Color.Clear : d > 26 ? Color.FromHex(0xB8860B) : (x + y) % 16 < 3 ? Color.FromHex(0xFFF1A8) : Color.FromHex(0xFFC300));
            }
        coinTex.Apply();
        var coinGo = new GameObject("Coin sprite");
        var sr = coinGo.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(coinTex, 64f);
        coinGo.Transform.Position = new Vector3(-1.4f, 2.6f, 1.5f);
        coinGo.AddComponent<Spinner>().Speed = new Vector3(0, 120, 0);

        if (blocks > 0) AddBlockField(blocks);
        BuildInterface(sun);
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>
    /// Gives each object a material of its own while the mesh may be shared, so one prop can be
    /// recoloured without touching the others.
    /// </summary>
    static GameObject AddMesh(string name, Mesh mesh, Color color)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(name) { Color = color };
        return go;
    }

    /// <summary>A field of bevelled blocks in rows behind the props, like a long stage.</summary>
    static void AddBlockField(int count)
    {
        // One white mesh and four materials serve the whole field, so a higher count adds objects
        // but no geometry or materials; the colour comes from the material.
        var mesh = MeshBuilder.Box(new Vector3(0.9f, 0.9f, 0.9f), Color.White, 0.08f, "block");
        var mats = new[] { 0xE07A5F, 0x3D405B, 0x81B29A, 0xF2CC8F }.Select(c => new Material("block") { Color = Color.FromHex((uint)c) }).ToArray();
        int perRow = 12;
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Block");
            go.AddComponent<MeshFilter>().Mesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = mats[i % mats.Length];
            int row = i / perRow, col = i % perRow;
            // Rows stack three high before the field moves one unit back, by way of the integer
            // division row / 3. Block 40 is row 3, column 4, and lands at (-1.5, 0.45, 8). Columns
            // run from -5.5 to 5.5, centred on x = 0, and blocks of 0.9 on a grid of 1 leave gaps
            // of 0.1. As 12 is a multiple of the four materials, a column keeps one colour
            // throughout.
            go.Transform.Position = new Vector3(-5.5f + col, 0.45f + (row % 3) * 1.0f, 7 + row / 3 * 1.0f);
        }
    }

    // ---- interface --------------------------------------------------------------------------

    static readonly (string Lang, string? FontLang, string Text)[] Languages =
    {
        ("English", null, "Jump! Tap to hop over the gaps."),
        ("日本語", "ja", "ジャンプ！タップで穴を飛び越えよう。"),
        ("한국어", "ko", "점프! 탭해서 구멍을 뛰어넘으세요."),
        ("简体中文", "zh-Hans", "跳跃！点击屏幕跳过空隙。"),
        ("繁體中文", "zh-Hant", "跳躍！點擊螢幕跳過空隙。"),
        ("Français", null, "Sautez\u00A0! Franchissez les trous, vite\u00A0!"),
        ("Deutsch", null, "Spring über die Lücken! Größe, Übung."),
    };

    static Sprite PanelSprite()
    {
        var t = new Texture2D(48, 48, "panel");
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 48; x++)
            {
                // Distance in whole pixels to the nearest side, 0 on the outermost row or column;
                // values 0 to 2 form the straight part of the border.
                int edge = System.Math.Min(System.Math.Min(x, 47 - x), System.Math.Min(y, 47 - y));
                // Rounded corners: cut pixels outside a radius of 12 around each corner centre.
                float cx = System.Math.Clamp(x + 0.5f, 12, 36), cy = System.Math.Clamp(y + 0.5f, 12, 36);
                // The clamp finds the nearest point of the inner square from 12 to 36, so near a
                // corner this is the distance to that corner's centre. Pixel (0, 0) is about 16.3
                // away and is cut, pixel (4, 4) about 10.6 and gets the border, and (3, 24)
                // exactly 8.5 and stays white.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                var c = d > 12 ? Color.Clear : d > 8.5f || edge < 3 ? Color.FromHex(0x2B2D42) : Color.White;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        // The slice border of 16 is wider than the corner radius of 12, so the rounded corners lie
        // wholly in the unstretched parts and the middle 16 pixels do the stretching. A larger
        // radius would need a larger border.
        return new Sprite(t, new Rect(0, 0, 48, 48), new Vector2(0.5f, 0.5f), 100f, new Vector4(16, 16, 16, 16), "panel");
    }

    /// <summary>
    /// The RectTransform is handed to the GameObject's constructor so that it becomes the object's
    /// transform; the cast on return depends on that. Callers place the result themselves with Set
    /// or Stretch.
    /// </summary>
    static RectTransform Rt(string name, Transform parent)
    {
        var go = new GameObject(name, new RectTransform());
        go.Transform.SetParent(parent, false);
        return (RectTransform)go.Transform;
    }

    static Image AddImage(RectTransform rt, Color color, Sprite? sprite = null, ImageType type = ImageType.Simple)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.Type = type;
        return img;
    }

    static Text AddText(RectTransform rt, string value, int size, Color color, TextAnchor align = TextAnchor.MiddleLeft, Font? font = null)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.Font = font;
        return t;
    }

    static void BuildInterface(Light sun)
    {
        var canvasGo = new GameObject("Canvas", new RectTransform());
        canvasGo.AddComponent<Canvas>();
        var root = canvasGo.Transform;
        var panelSprite = PanelSprite();
        var ink = Color.FromHex(0x2B2D42);

        // Top panel: sliced image with a title, a filled bar, a slider and a button.
        var panel = Rt("Panel", root);
        // Set takes the two anchors, the pivot, the position and the size. Where the anchors span
        // the parent, the size is added to the parent's: -60 on a canvas 1080 wide gives 1020,
        // with 30 free on each side. The anchors are at the top, so a negative y moves down.
        panel.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(-60, 640));
        AddImage(panel, new Color(1, 1, 1, 0.92f), panelSprite, ImageType.Sliced);

        var title = Rt("Title", panel);
        title.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(-80, 80));
        var titleText = AddText(title, "Quarnel — interface demo", 58, ink, TextAnchor.MiddleCenter);
        titleText.FontStyle = FontStyle.Bold;

        var barBack = Rt("Bar", panel);
        barBack.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(-100, 56));
        AddImage(barBack, Color.FromHex(0x8D99AE), panelSprite, ImageType.Sliced);
        var barFill = Rt("Fill", barBack);
        barFill.Stretch(8, 8, 8, 8);
        var fill = AddImage(barFill, Color.FromHex(0x06D6A0));
        fill.Type = ImageType.Filled;
        // The starting value 0.6 is written out in several places: this fill, the 60 % label, the
        // anchors of the slider's fill and handle, and the slider's value. Change them together,
        // as nothing brings them into line until the slider moves.
        fill.FillAmount = 0.6f;
        var barLabel = Rt("Label", barBack);
        barLabel.Stretch();
        var barText = AddText(barLabel, "60 %", 40, Color.White, TextAnchor.MiddleCenter);
        barText.FontStyle = FontStyle.Bold;

        var sliderRt = Rt("Slider", panel);
        sliderRt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(-140, 40));
        AddImage(sliderRt, Color.FromHex(0xD8DCE6), panelSprite, ImageType.Sliced);
        var sliderFill = Rt("Fill", sliderRt);
        sliderFill.Set(Vector2.Zero, new Vector2(0.6f, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        AddImage(sliderFill, Color.FromHex(0xEF476F), panelSprite, ImageType.Sliced);
        var handle = Rt("Handle", sliderRt);
        handle.Set(new Vector2(0.6f, 0.5f), new Vector2(0.6f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 72));
        AddImage(handle, Color.White, panelSprite, ImageType.Sliced);
        var slider = sliderRt.GameObject.AddComponent<Slider>();
        slider.FillRect = sliderFill;
        slider.HandleRect = handle;
        // Set without notifying, so the handler below does not run at start and the sun keeps the
        // intensity from BuildScene until the first change.
        slider.SetValueWithoutNotify(0.6f);
        // One value drives three things: at 0.9 the bar is 90 % full, its label reads "90 %" and
        // the sun's intensity is 1.2. The added 0.3 keeps some sunlight when the slider is at
        // zero.
        slider.OnValueChanged += v =>
        {
            fill.FillAmount = v;
            barText.Value = $"{MathF.Round(v * 100)} %";
            sun.Intensity = 0.3f + v;
        };

        var button = Rt("Button", panel);
        button.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(50, -340), new Vector2(440, 110));
        var buttonImage = AddImage(button, Color.FromHex(0xFFD166), panelSprite, ImageType.Sliced);
        var buttonLabel = Rt("Label", button);
        buttonLabel.Stretch();
        var buttonText = AddText(buttonLabel, "Tap me", 44, ink, TextAnchor.MiddleCenter);
        button.GameObject.AddComponent<DemoButton>().Init(buttonImage, buttonText);

        var info = Rt("Info", panel);
        // The left edge at 530 clears the button, which spans 50 to 490, and a size of -580 on the
        // 1020-wide panel leaves 440, so the text ends 50 short of the right side.
        info.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(530, -340), new Vector2(-580, 260));
        AddText(info, "Drag the slider, tap the button, drag the badge and scroll the list. Où ça\u00A0? Überall! 你好", 34, ink, TextAnchor.UpperLeft);

        // A badge the pointer can drag around.
        var badge = Rt("Badge", root);
        badge.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, 120), new Vector2(260, 100));
        AddImage(badge, Color.FromHex(0x118AB2), panelSprite, ImageType.Sliced);
        var badgeLabel = Rt("Label", badge);
        badgeLabel.Stretch();
        AddText(badgeLabel, "Drag me", 40, Color.White, TextAnchor.MiddleCenter);
        badge.GameObject.AddComponent<Draggable>();

        // Bottom: a scrolling list masked to its viewport.
        var list = Rt("List", root);
        list.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(-60, 600));
        AddImage(list, new Color(1, 1, 1, 0.92f), panelSprite, ImageType.Sliced);
        var viewport = Rt("Viewport", list);
        viewport.Stretch(14, 14, 14, 14);
        viewport.GameObject.AddComponent<RectMask>();
        var content = Rt("Content", viewport);
        const float RowHeight = 96;
        // Seven languages and 13 filler stages make 20 rows, so the content is 1920 high against a
        // viewport of 572 (600 less 14 at top and bottom). That overflow is what gives the list
        // something to scroll.
        int rows = Languages.Length + 13;
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, rows * RowHeight));
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        for (int i = 0; i < rows; i++)
        {
            var row = Rt($"Row {i}", content);
            // Rows are spaced 96 apart but are 88 high, leaving a strip of 8 between them. Row 3
            // starts 288 below the top of the content.
            row.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -i * RowHeight), new Vector2(0, RowHeight - 8));
            AddImage(row, i % 2 == 0 ? Color.FromHex(0xEDF2F4) : Color.FromHex(0xDDE3EA));
            var label = Rt("Lang", row);
            label.Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(230, 0));
            var text = Rt("Text", row);
            text.Stretch(260, 0, 16, 0);
            if (i < Languages.Length)
            {
                var (lang, fl, value) = Languages[i];
                // Japanese and Chinese share code points for characters they draw differently, so
                // the language goes along with the font. Both texts of the row use the same one;
                // null leaves the font unset.
                var font = fl == null ? null : new Font("sans-serif", fl);
                AddText(label, lang, 38, Color.FromHex(0xEF476F), TextAnchor.MiddleLeft, font).FontStyle = FontStyle.Bold;
                AddText(text, value, 36, ink, TextAnchor.MiddleLeft, font);
            }
            else
            {
                // Numbering restarts after the languages: row 7 is Stage 1 and row 19 is Stage 13.
                AddText(label, $"Stage {i - Languages.Length + 1}", 38, Color.FromHex(0x118AB2), TextAnchor.MiddleLeft);
                AddText(text, "★★☆  best 12.34 s", 36, ink, TextAnchor.MiddleLeft);
            }
        }
    }

    // ---- demo behaviours --------------------------------------------------------------------

    sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Degrees per second about each axis, as Update multiplies it by the frame's duration: 90
        /// makes a full turn in 4 seconds at any frame rate.
        /// </summary>
        public Vector3 Speed;
        protected override void Update() => Transform.Rotate(Speed * Time.DeltaTime);
    }

    sealed class Bouncer : Behaviour
    {
        float _baseY;
        protected override void Start() => _baseY = Transform.Position.Y;
        protected override void Update()
        {
            var p = Transform.Position;
            // The absolute value folds the sine's lower half upwards, giving sharp bounces about
            // 1.26 seconds apart (pi / 2.5) that never dip below the start height. The ball,
            // placed at 1.6, peaks at 2.5. Height is computed from the clock and _baseY, so errors
            // do not build up.
            Transform.Position = p with { Y = _baseY + MathF.Abs(MathF.Sin(Time.TimeSinceStart * 2.5f)) * 0.9f };
        }
    }

    sealed class DemoButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerExitHandler
    {
        Image? _image;
        Text? _text;
        int _clicks;
        Color _idle;

        /// <summary>
        /// Must be called after the image has its resting colour, because that colour is remembered
        /// here and restored on release. Until then the null checks in the handlers skip the image
        /// and text.
        /// </summary>
        public void Init(Image image, Text text)
        {
            _image = image;
            _text = text;
            _idle = image.Color;
        }

        public void OnPointerDown(PointerEventData e)
        {
            // Darkens from the remembered colour and not the current one, so repeated presses do
            // not get darker and darker.
            if (_image != null) _image.Color = Color.Lerp(_idle, Color.Black, 0.25f);
            Transform.LocalScale = new Vector3(0.95f, 0.95f, 1);
        }

        public void OnPointerUp(PointerEventData e) => Release();
        public void OnPointerExit(PointerEventData e) => Release();

        /// <summary>
        /// Shared by pointer-up and pointer-exit, so sliding off while pressed does not leave the
        /// button looking held down. It sets fixed values, so running twice for one press does no
        /// harm.
        /// </summary>
        void Release()
        {
            if (_image != null) _image.Color = _idle;
            Transform.LocalScale = Vector3.One;
        }

        public void OnPointerClick(PointerEventData e)
        {
            _clicks++;
            if (_text != null) _text.Value = $"Tapped {_clicks}×";
        }
    }

    sealed class Draggable : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnBeginDrag(PointerEventData e) => GameObject.GetComponent<Image>()!.Color = Color.FromHex(0x073B4C);
        public void OnDrag(PointerEventData e)
        {
            var rt = (RectTransform)Transform;
            var canvas = GetComponentInParent<Canvas>();
            // The delta is in window pixels and the anchored position in canvas units, so it is
            // divided by the canvas scale: at 0.5, a move of 10 pixels shifts the badge 20 units
            // and it keeps up with the pointer. Without a parent canvas the scale counts as 1.
            rt.AnchoredPosition += e.Delta / (canvas?.ScaleFactor ?? 1f);
        }
        /// <summary>
        /// Repeats the colour BuildInterface gives the badge, so change both together. As in
        /// OnBeginDrag, the object must carry an Image, which is added there before this component.
        /// </summary>
        public void OnEndDrag(PointerEventData e) => GameObject.GetComponent<Image>()!.Color = Color.FromHex(0x118AB2);
    }
}
