/*
 * Shows one stage in a window for inspection, and holds the stage set loader used for it. The show
 * action validates the options, then Show gathers the stages and checks the number before it opens
 * a window and hands everything to a StageViewer component. The viewer spreads its start over two
 * frames: the background comes first, then the stage system, camera and optional markers. From
 * then on it only passes Update and FixedUpdate on to the stage system. Other stage subcommands
 * are attached to the same parent command.
 */
using System.CommandLine;
using System.Numerics;
using Quarnel.Content;
using Quarnel.Content.Background;
using Quarnel.Content.Blocks;
using Quarnel.Engine;
using Quarnel.Engine.Raylib;

namespace Quarnel.App.Commands;

/// <summary>
/// <c>quarnel stage show N</c>: builds stage N of the stage sets (or, with <c>--all-kinds</c>, a
/// stage holding every block kind) in a window, behind the chosen background time line, framed by
/// a fixed camera, and optionally saves a picture of it.
/// </summary>
public static class StageCommands
{
    public static Command Build(TextWriter stdout, TextWriter stderr)
    {
        var stage = new Command("stage", "Look at stages");
        // The default is already an inside number: leaving N out gives 0, the same stage as typing
        // 1.
        var number = new Argument<int>("N") { Description = "Stage: " + StageArgument.Forms, DefaultValueFactory = _ => 0 }.Accepting();
        var allKinds = new Option<bool>("--all-kinds") { Description = "Show a stage holding every block kind instead of stage N" };
        var timeLine = new Option<int>("--time-line") { Description = "Background time line: 0 morning, 1 day, 2 dusk, 3 night", DefaultValueFactory = _ => 1 };
        var markers = new Option<bool>("--markers") { Description = "Also show the blocks that are invisible in play (walls, spawn, result, hidden triggers)" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the frame to this PNG and exit" };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the screenshot", DefaultValueFactory = _ => 45 };
        var show = new Command("show", "Build a stage and show it in a window");
        show.Arguments.Add(number);
        show.Options.Add(allKinds);
        show.Options.Add(timeLine);
        show.Options.Add(markers);
        show.Options.Add(screenshot);
        show.Options.Add(frames);
        show.SetAction(parse =>
        {
            int n = parse.GetValue(number);
            int t = parse.GetValue(timeLine);
            if (t < 0 || t >= BackgroundContent.TimeLineCount)
            {
                stderr.WriteLine($"quarnel: the time line must be 0 to {BackgroundContent.TimeLineCount - 1}, not {t}");
                return Cli.ExitUsage;
            }
            var options = new WindowOptions
            {
                Title = "Quarnel stage",
                ScreenshotPath = parse.GetValue(screenshot),
                ScreenshotFrames = parse.GetValue(frames),
            };
            // Validate gives a message when the options do not fit together and null when they do,
            // so a bad screenshot setting is reported before any stage is read.
            if (options.Validate() is { } bad)
            {
                stderr.WriteLine($"quarnel: {bad}");
                return Cli.ExitUsage;
            }
            return Show(n, parse.GetValue(allKinds), t, parse.GetValue(markers), options, stdout, stderr);
        });
        stage.Subcommands.Add(show);
        StageToolCommands.Add(stage, stdout, stderr);
        stage.Subcommands.Add(StageReworkCommand.Build(stdout, stderr));
        StageSheetCommands.Add(stage, stdout, stderr);
        return stage;
    }

    static int Show(int number, bool all_kinds, int time_line, bool markers, WindowOptions options, TextWriter stdout, TextWriter stderr)
    {
        // The stages are read and the number checked before any window opens.
        List<x2bStage> stages;
        // The showcase is the only entry in the list, so the typed number is ignored here and the
        // viewer is given 0 below.
        if (all_kinds) stages = new List<x2bStage> { StageShowcase.AllKinds() };
        else
        {
            // Here the program's own folder is searched first and the working directory second.
            var root = ResourceRegistry.FindDefaultRoot(AppContext.BaseDirectory) ?? ResourceRegistry.FindDefaultRoot(Directory.GetCurrentDirectory());
            if (root == null)
            {
                stderr.WriteLine("quarnel: the content folder (content/Resources) was not found");
                return Cli.ExitBadFile;
            }
            stages = LoadStageSets(new ResourceRegistry { Root = root }, stderr);
            // The number is counted from 0, so with 60 stages 59 is the last valid one; OutOfRange
            // turns it back into the shown number for the message.
            if (number < 0 || number >= stages.Count)
            {
                stderr.WriteLine(stages.Count == 0
                    ? "quarnel: no stages were found"
                    : "quarnel: " + StageArgument.OutOfRange(number, stages.Count));
                return Cli.ExitUsage;
            }
        }
        using var host = new WindowHost(options, stderr);
        int code = host.Run(h =>
        {
            GameContent.Install(h.Context);
            // The fields are filled in after AddComponent, which is early enough because the
            // viewer first reads them in Setup, on its second Update.
            var viewer = new GameObject("StageViewer").AddComponent<StageViewer>();
            viewer.m_stages = stages;
            viewer.m_number = all_kinds ? 0 : number;
            viewer.m_time_line = time_line;
            viewer.m_markers = markers;
        });
        // The path is printed only when the host ended with code 0, so a failed run never claims a
        // saved picture.
        if (code == 0 && options.ScreenshotPath != null) stdout.WriteLine($"saved {options.ScreenshotPath}");
        return code;
    }

    /// <summary>Every stage of the stage sets the manifest names, in order; damaged sets are reported and skipped.</summary>
    internal static List<x2bStage> LoadStageSets(ResourceRegistry resources, TextWriter stderr)
    {
        // Set 1 is tried even when the manifest is missing, damaged or names no files, so the
        // count never drops below one.
        int files = 1;
        var manifest = resources.LoadBytes(GameSystem.ManifestPath("ingame"));
        if (manifest != null)
        {
            try { files = System.Math.Max(1, x2bObjectPool.Decode(manifest).m_stage_file_num); }
            catch (x2bFormatException e) { stderr.WriteLine($"quarnel: the resource manifest is damaged ({e.Message}); trying stage set 1 only"); }
        }
        var stages = new List<x2bStage>();
        for (int n = 1; n <= files; n++)
        {
            var bytes = resources.LoadBytes(StageSystem.StageSetPath(n));
            // A set that is absent is skipped without a message; only a damaged one is reported.
            if (bytes == null) continue;
            // Each set is told how many stages came before it, and a stage's number is its place
            // in this joined list. If set 1 holds 30 stages and set 2 is skipped, the first stage
            // of set 3 gets index 30.
            try { stages.AddRange(x2bStage.LoadSet(bytes, stages.Count)); }
            catch (x2bFormatException e) { stderr.WriteLine($"quarnel: {StageSystem.StageSetPath(n)} is damaged: {e.Message}"); }
        }
        return stages;
    }
}

/// <summary>Builds the chosen stage once the background is up, frames it and keeps its blocks running.</summary>
sealed class StageViewer : Behaviour
{
    public List<x2bStage> m_stages = new();
    public int m_number;
    public int m_time_line;
    public bool m_markers;

    /// <summary>
    /// Null until Setup has run, which is why Update and FixedUpdate reach it through a null check.
    /// </summary>
    StageSystem? m_stage;
    GameProperty? m_property;
    BackgroundManager? m_background;
    /// <summary>
    /// Counts Updates from 1 and drives the start: 1 makes the background, 2 builds the stage,
    /// later values do nothing.
    /// </summary>
    int m_frame;

    protected override void Update()
    {
        // The background picks a random time line when it starts: it is made on the first frame,
        // and the chosen time line and the stage (whose plain blocks follow it) come on the second.
        m_frame++;
        if (m_frame == 1) MakeBackground();
        else if (m_frame == 2) Setup();
        // On the second frame this already runs the stage that Setup has just built.
        m_stage?.Update();
    }

    void MakeBackground()
    {
        // Without the prefab m_background stays null, and the stage is shown with no background
        // instead of failing.
        if (Resources.Load<Prefab>(BackgroundContent.ManagerPath) is { } prefab)
            m_background = EngineObject.Instantiate(prefab).GetComponent<BackgroundManager>();
    }

    protected override void FixedUpdate() => m_stage?.FixedUpdate();

    /// <summary>
    /// Builds everything in an order that matters: pool, stage system, camera, time line, stage
    /// number, start of the stage, and only then the markers and the framing, which need the
    /// started stage.
    /// </summary>
    void Setup()
    {
        RenderSettings.AmbientLight = new Color(0.5f, 0.52f, 0.6f);
        var pool = new ObjectPoolSystem();
        pool.Initialize();
        // The pool is initialised and handed over before the stage system is created, so it is in
        // place by the time blocks are built.
        StageSystem.UsePool(pool);
        m_stage = new StageSystem();
        m_stage.Initialize();
        m_stage.m_stages.AddRange(m_stages);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.FarClipPlane = 100f;
        cam.BackgroundColor = Color.FromHex(0x8EC9F0);
        var euler = new Vector3(8f, -90f, 0f);
        camGo.Transform.Rotation = QuaternionUtil.Euler(euler);

        var background = m_background;
        // Set before IngameStart, because the plain blocks take their look from the time line in
        // force.
        background?.ChangeBackground(m_time_line);

        m_property = new GameProperty();
        // The number has to be set before IngameStart below, while m_playing is raised only once
        // the stage stands.
        m_property.m_stage.Set(m_number);
        m_stage.IngameStart();
        m_property.m_playing = true;
        // Must follow IngameStart, since it walks the blocks that are active by then.
        if (m_markers) ShowMarkers(m_stage);

        var s = m_stage.ActivedStage()!;
        float g = Setting.m_grid_size;
        // Fit the stage's width with half a cell to spare each side, and its height when that is tighter.
        float aspect = cam.Aspect;
        // OrthographicSize is half the view's height, so the width is divided by the aspect before
        // halving. With a cell size of 1, 9 cells across, 15 up and an aspect of 0.5, the width
        // needs 10 and the height 8; taking the larger, 10, fits both.
        float size = System.Math.Max(g * (s.m_row_cnt + 1f) / aspect * 0.5f, g * (s.m_column_cnt + 1f) * 0.5f);
        cam.OrthographicSize = size;
        var forward = camGo.Transform.Forward;
        // Stepping back 12 units along the view direction keeps the world origin in the centre of
        // the picture and well inside the far plane of 100.
        camGo.Transform.Position = -forward * 12f;
        // Comes last because it needs the final camera position and size, along with the same
        // angles the camera was turned by.
        background?.ResizeSprite(camGo.Transform.Position, forward, euler, aspect, size, BackgroundContent.DefaultOrthographicSize);
    }

    /// <summary>Walls, spawn and result spots and the hidden trigger kinds, made visible for authoring.</summary>
    static void ShowMarkers(StageSystem stage)
    {
        foreach (var b in stage.ActivedBlocks())
        {
            switch (b.m_block_type)
            {
                case EBlock.Block_Spawn:
                    // A spawn block needs more than the others: its game object is switched on as
                    // well as its root, and it is refreshed with its own material and prop type.
                    b.GameObject.SetActive(true);
                    b.SetRootActive(true);
                    b.Refresh(b.MaterialID, b.PropType);
                    break;
                case EBlock.Block_Wall:
                case EBlock.Block_Result:
                case EBlock.Block_Trigger_2:
                case EBlock.Block_Trigger_3:
                case EBlock.Block_Trigger_4:
                    // For these kinds switching on the root is enough; kinds not listed keep the
                    // state the stage gave them.
                    b.SetRootActive(true);
                    break;
            }
        }
    }
}
