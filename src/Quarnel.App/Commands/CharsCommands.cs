using System.CommandLine;
using System.Numerics;
using Quarnel.Content;
using Quarnel.Engine;
using Quarnel.Engine.Raylib;

namespace Quarnel.App.Commands;

// The game has its own Math helpers in the enclosing namespace; this file means the BCL one.
using Math = System.Math;

/// <summary>
/// <c>quarnel chars</c>: the sixteen playable characters in a 4 × 4 grid with their names, each
/// on a block of its own, playing one clip ("run" unless <c>--clip</c> says otherwise). With
/// <c>--goal</c> it shows the goal models instead. A look-book for checking that every character
/// reads and differs from the others, from the side as the stage shows them or turned toward the viewer.
/// </summary>
public static class CharsCommands
{
    public const float CellWidth = 1.75f;
    public const float CellHeight = 1.95f;

    public static Command Build(TextWriter stdout, TextWriter stderr)
    {
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the frame to this PNG after --frames frames and exit" };
        var frames = Cli.NonNegative(new Option<int>("--frames") { Description = "Frames to run before the screenshot", DefaultValueFactory = _ => 20 });
        var clip = new Option<string>("--clip") { Description = "Clip to play: " + string.Join(", ", ActorContent.ClipNames), DefaultValueFactory = _ => "run" };
        var view = new Option<string>("--view") { Description = "side (as in play), front, or quarter (turned toward the viewer)", DefaultValueFactory = _ => "quarter" };
        var goal = new Option<bool>("--goal") { Description = "Show the goal models (cheering on their pedestals) instead" };
        var portraits = new Option<bool>("--portraits") { Description = "Also show the interface pictures of the characters, in the corner of each cell" };
        var width = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 900 };
        var height = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 1000 };
        var cmd = new Command("chars", "Show the sixteen playable characters in a window");
        foreach (var o in new Option[] { screenshot, frames, clip, view, goal, portraits, width, height }) cmd.Options.Add(o);
        cmd.SetAction(parse =>
        {
            var clipName = parse.GetValue(clip) ?? "run";
            bool goals = parse.GetValue(goal);
            var valid = goals ? new[] { "idle", "goal" } : ActorContent.ClipNames.ToArray();
            if (!valid.Contains(clipName, StringComparer.Ordinal))
            {
                if (goals && clipName == "run") clipName = "idle";
                else
                {
                    stderr.WriteLine($"quarnel: unknown clip '{clipName}'; choose one of {string.Join(", ", valid)}");
                    return Cli.ExitUsage;
                }
            }
            if (ParseView(parse.GetValue(view)) is not { } yaw)
            {
                stderr.WriteLine($"quarnel: unknown view '{parse.GetValue(view)}'; choose side, front or quarter");
                return Cli.ExitUsage;
            }
            var options = new WindowOptions
            {
                Title = "Quarnel characters",
                Width = parse.GetValue(width),
                Height = parse.GetValue(height),
                ScreenshotPath = parse.GetValue(screenshot),
                ScreenshotFrames = Math.Max(1, parse.GetValue(frames)),
            };
            if (options.Validate() is { } bad)
            {
                stderr.WriteLine($"quarnel: {bad}");
                return Cli.ExitUsage;
            }
            using var host = new WindowHost(options, stderr);
            int code = host.Run(h =>
            {
                ActorContent.Register(h.Context.Resources);
                BuildScene(clipName, yaw, goals, parse.GetValue(portraits));
            });
            if (code == 0 && options.ScreenshotPath != null) stdout.WriteLine($"saved {options.ScreenshotPath}");
            return code;
        });
        return cmd;
    }

    /// <summary>The turn of the characters toward the camera for a view name, or null for an unknown one.</summary>
    public static float? ParseView(string? view) => view switch
    {
        "side" => 0f,
        "quarter" => 50f,
        "front" => 90f,
        _ => null,
    };

    /// <summary>World position of the grid cell of character <paramref name="index"/> (its floor centre).</summary>
    public static Vector3 CellFloor(int index)
    {
        int col = index % 4, row = index / 4;
        return new Vector3(0f, (1.5f - row) * CellHeight - 0.55f, (col - 1.5f) * CellWidth);
    }

    /// <summary>
    /// Builds the look-book in the current engine (the characters must be registered): a camera
    /// looking along −x as in play, so +z is screen right, a light, a block and a name per cell.
    /// Returns the instances in character order.
    /// </summary>
    public static IReadOnlyList<GameObject> BuildScene(string clip, float yaw, bool goals, bool portraits = false)
    {
        RenderSettings.AmbientLight = new Color(0.5f, 0.52f, 0.6f);
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 2f * CellHeight + 0.35f; // room above the top row for the goal hop
        cam.BackgroundColor = Color.FromHex(0x8EC9F0);
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 100f;
        camGo.Transform.Position = new Vector3(20f, 3.43f, 0f);
        camGo.Transform.Rotation = QuaternionUtil.Euler(10f, -90f, 0f);

        var sunGo = new GameObject("Sun");
        var sun = sunGo.AddComponent<Light>();
        sun.Intensity = 0.8f;
        sun.Color = new Color(1f, 0.97f, 0.9f);
        sun.ShadowStrength = 0.5f;
        sunGo.Transform.LocalEulerAngles = new Vector3(50f, -60f, 0f);

        var blockMesh = MeshBuilder.Box(new Vector3(1.2f, 0.3f, 1.5f), Color.FromHex(0x7FB069), 0.06f, "cell block");
        var blockMat = new Material("cell block") { Color = Color.White };
        var floors = new float[16];
        var list = new List<GameObject>();
        var names = new List<(Transform At, string Name, Texture2D? Portrait)>();
        for (int i = 0; i < Type.EActorCount; i++)
        {
            var actor = (EActor)i;
            var floor = CellFloor(i);
            floors[i] = floor.Y;
            var block = new GameObject("Block");
            block.AddComponent<MeshFilter>().Mesh = blockMesh;
            block.AddComponent<MeshRenderer>().SharedMaterial = blockMat;
            block.Transform.Position = floor - new Vector3(0f, 0.15f, 0f);

            var path = goals ? ActorContent.GoalModelPath(actor) : ActorContent.TemplatePath(actor);
            var prefab = Resources.Load<Prefab>(path) ?? throw new InvalidOperationException($"no template at {path}");
            var go = EngineObject.Instantiate(prefab);
            go.Transform.Position = floor;
            go.Transform.Rotation = QuaternionUtil.Euler(0f, yaw, 0f);
            var anim = go.GetComponentInChildren<Animation>(true);
            if (anim != null)
            {
                anim.Play(clip);
                // Stagger the cells a little so the grid shows several moments of the clip.
                if (anim[clip] is { } state) state.Time = state.Length * (i % 4) / 4f;
            }
            list.Add(go);
            names.Add((go.Transform, ActorContent.Names[i], portraits ? ActorContent.CreatePortrait(actor, 96).Texture : null));
        }
        // Shadows land on the block of the cell the character stands in.
        BlobShadowProjector.GroundProbe = p =>
        {
            float best = float.NegativeInfinity;
            foreach (var f in floors) if (f <= p.Y + 0.05f && f > best) best = f;
            return float.IsNegativeInfinity(best) ? null : best;
        };
        camGo.AddComponent<NameLabels>().Names = names;
        return list;
    }

    /// <summary>Writes each character's name under its cell.</summary>
    sealed class NameLabels : Behaviour
    {
        public List<(Transform At, string Name, Texture2D? Portrait)> Names = new();

        protected override void OnOverlay()
        {
            var cam = Camera.Main;
            if (cam == null) return;
            float size = MathF.Max(14f, Screen.Height / 44f);
            foreach (var (at, name, portrait) in Names)
            {
                if (at.IsDestroyed) continue;
                if (portrait != null)
                {
                    var corner = cam.WorldToScreenPoint(at.Position + new Vector3(0f, 1.15f, -0.85f));
                    float px = Screen.Height / 11f;
                    Overlay.DrawTexture(new Rect(corner.X, Screen.Height - corner.Y, px, px), portrait);
                }
                var s = cam.WorldToScreenPoint(at.Position - new Vector3(0f, 0.42f, 0f));
                float x = s.X - name.Length * size * 0.27f, y = Screen.Height - s.Y;
                Overlay.DrawText(name, new Vector2(x + 1.5f, y + 1.5f), size, new Color(0f, 0f, 0f, 0.5f));
                Overlay.DrawText(name, new Vector2(x, y), size, Color.White);
            }
        }
    }
}
