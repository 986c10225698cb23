/*
 * Builds the `ui` command, whose `preview` subcommand opens a window, composes a small scene in
 * code and shows a message box over it. Create validates the options, attaches a frame handler if
 * a screenshot path was given, then runs the host, whose start callback calls BuildPreview.
 * BuildPreview ends in ShowLayout, which sets the coin balance and picks the Show call for a
 * layout name. When taking screenshots, the frame handler saves the current layout and calls
 * ShowLayout again on the same box for the next one. The box, the count of layouts shown and the
 * failure flag are locals shared between that handler and the code around Run.
 */
using System.CommandLine;
using System.Numerics;
using Quarnel.Content;
using Quarnel.Engine;
using Quarnel.Engine.Raylib;

namespace Quarnel.App.Commands;

// The game assembly has its own Quarnel.Math helper; this file means the system one.
using Math = System.Math;

/// <summary>
/// <c>quarnel ui preview</c>: the message box in a window over a stand-in menu, in one layout or
/// in each of them (one screenshot per layout, named after it), for checking the panels' look.
/// </summary>
public static class UiCommand
{
    /// <summary>
    /// The order here is the order of capture. A name added here also needs a case in ShowLayout,
    /// or it falls through to the purchase box.
    /// </summary>
    static readonly string[] ms_layouts = { "ok", "yesno", "timeattack", "buy", "poor", "actor" };

    public static Command Create(TextWriter stdout, TextWriter stderr)
    {
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the frame to this PNG and exit; with --layout all, one PNG per layout named FILE-LAYOUT.png" };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the screenshot (the box opens in about 0.4 s)", DefaultValueFactory = _ => 45 };
        var layout = new Option<string>("--layout") { Description = "ok, yesno, timeattack, buy, poor, actor or all", DefaultValueFactory = _ => "all" };
        var width = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 540 };
        var height = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 960 };
        var preview = new Command("preview", "Show the message box layouts in a window");
        preview.Options.Add(screenshot);
        preview.Options.Add(frames);
        preview.Options.Add(layout);
        preview.Options.Add(width);
        preview.Options.Add(height);
        preview.SetAction(parse =>
        {
            string which = (parse.GetValue(layout) ?? "all").ToLowerInvariant();
            if (which != "all" && Array.IndexOf(ms_layouts, which) < 0)
            {
                stderr.WriteLine($"quarnel: unknown layout '{which}' (use {string.Join(", ", ms_layouts)} or all)");
                return Cli.ExitUsage;
            }
            string? shot = parse.GetValue(screenshot);
            var list = which == "all" ? ms_layouts : new[] { which };
            // Without a screenshot nothing advances the layouts, so the list shrinks to one: "all"
            // becomes "yesno", while an explicit "ok" stays "ok".
            if (shot == null) list = new[] { list[0] == "ok" && list.Length > 1 ? "yesno" : list[0] }; // interactive: Escape closes the box
            // At least 1, because the handler uses this as a divisor. With the default 45 and six
            // layouts, captures fall on frames 45, 90 and so on to 270, and MaxFrames is 271, one
            // past the last capture.
            int per = Math.Max(1, parse.GetValue(frames));
            // One window for every layout: opening many windows in one process is fragile, so
            // each layout is shown in turn and saved from an off-screen render of its frame.
            var options = new WindowOptions
            {
                Title = "Quarnel UI preview",
                Width = parse.GetValue(width),
                Height = parse.GetValue(height),
                MaxFrames = shot == null ? 0 : per * list.Length + 1,
            };
            if (options.Validate() is { } bad)
            {
                stderr.WriteLine($"quarnel: {bad}");
                return Cli.ExitUsage;
            }
            using var host = new WindowHost(options, stderr);
            PanelMessageBox? box = null;
            int shown = 0;
            bool failed = false;
            // Attached before Run, which returns only once the window session is over.
            if (shot != null)
                host.FrameDone += h =>
                {
                    // The box is null until the start callback has built the scene, and the last
                    // test stops captures once the list is used up.
                    if (box == null || h.FrameCount % per != 0 || shown >= list.Length) return;
                    string path = list.Length == 1 ? shot : WithSuffix(shot, list[shown]);
                    if (h.SaveOffscreen(path, h.Context.Screen.Width, h.Context.Screen.Height)) stdout.WriteLine($"saved {path}");
                    else failed = true;
                    shown++;
                    if (shown < list.Length)
                    {
                        // The box is still open from the previous layout, so it is switched off
                        // before being shown with new content.
                        box.GameObject.SetActive(false);
                        ShowLayout(box, list[shown]);
                    }
                };
            int code = host.Run(_ => box = BuildPreview(list[0]));
            // A non-zero code from the host takes precedence over a failed save.
            if (code != 0) return code;
            if (failed) return Cli.ExitBadFile;
            return Cli.ExitOk;
        });
        var ui = new Command("ui", "Interface tools");
        ui.Subcommands.Add(preview);
        return ui;
    }

    /// <summary>
    /// For example "out/ui.png" with "buy" gives "ui-buy.png" in "out", and a path with no
    /// extension gets ".png".
    /// </summary>
    static string WithSuffix(string path, string suffix)
    {
        var dir = Path.GetDirectoryName(path) ?? "";
        var ext = Path.GetExtension(path);
        return Path.Combine(dir, Path.GetFileNameWithoutExtension(path) + "-" + suffix + (ext.Length > 0 ? ext : ".png"));
    }

    /// <summary>A stand-in menu (sky, title card, a row of buttons) with the message box over it.</summary>
    public static PanelMessageBox BuildPreview(string layout)
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.AddComponent<Camera>().BackgroundColor = Color.FromHex(0x8EC9F0);

        var canvasGo = new GameObject("Canvas", new RectTransform());
        // Kept inactive while the Canvas is added, so LetterBox is already false when the object
        // becomes active.
        canvasGo.SetActive(false);
        canvasGo.AddComponent<Canvas>().LetterBox = false;
        canvasGo.SetActive(true);
        var canvas = canvasGo.Transform;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var resources = UIBuild.Rect("UIResources", canvas);
        // Must be the same actor that the "actor" layout passes to ShowActor.
        resources.GameObject.AddComponent<UIResources>().m_sprite_actor[(int)EActor.Player_3] = CharacterSprite();

        // The menu under the box, so the dim shows what it covers.
        var menu = UIBuild.Stretch("Menu", canvas);
        var column = UIBuild.Stretch("Column", menu);
        column.GameObject.AddComponent<UIAdjustTM_ScreenAspect>();
        var title = UIBuild.Card("Title", column, new Vector2(820f, 260f), UIStyle.Card);
        title.AnchoredPosition = new Vector2(0f, 600f);
        UIBuild.Label(UIBuild.Stretch("Text", title, 20f), "QUARNEL", 110, UIStyle.Ink, TextAnchor.MiddleCenter, bold: true);
        for (int i = 0; i < 3; i++)
        {
            var colours = new[] { (UIStyle.Primary, UIStyle.PrimaryLip), (UIStyle.Sky, UIStyle.SkyLip), (UIStyle.Accent, UIStyle.AccentLip) };
            UIBuild.Button("Menu" + i, column, new Vector2(0.5f), new Vector2(0f, -200f - i * 200f), new Vector2(600f, 150f),
                colours[i].Item1, colours[i].Item2, new[] { "Play", "Characters", "Shop" }[i], () => { });
        }

        var box = MessageBoxTemplate.Build(canvas);
        // Starts inactive; its image is fully clear but takes raycasts, so it acts on input, not
        // on the picture.
        var lockRt = UIBuild.Stretch("PanelUILock", canvas, active: false);
        UIBuild.Image(lockRt, Color.Clear, null, raycast: true);
        lockRt.GameObject.AddComponent<PanelUILock>();

        ShowLayout(box, layout);
        return box;
    }

    static void ShowLayout(PanelMessageBox box, string layout)
    {
        var data = GameData.Get() ?? new GameData();
        // Set on each call so that one layout's balance doesn't carry into the next. The price
        // below is 300, so 40 is too little and 1200 is enough.
        data.m_coin.Set(layout == "poor" ? 40 : 1200);
        switch (layout)
        {
            case "ok": box.Show("Your progress was saved to the cloud.", "OK", null); break;
            case "yesno": box.Show("Do you want to leave the game?", "Yes", "No", null); break;
            case "timeattack": box.ShowTimeAttackUnlock("You have 60 stars!\nTime Attack is now open.", null); break;
            case "actor": box.ShowActor("You cleared stage 10 and met a new friend!", "Select", "NEW CHARACTER", EActor.Player_3, null); break;
            // Serves both "buy" and "poor", which differ only in the balance set above.
            default: box.ShowBuy("Unlock this character?", 300, null); break;
        }
    }

    /// <summary>A round little character face for the preview's character layout.</summary>
    static Sprite CharacterSprite()
    {
        const int size = 128;
        var t = new Texture2D(size, size, "preview_character");
        var body = Color.FromHex(0xFF8FA3);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Pixel centre relative to the middle of the image, with Y pointing up: pixel (0,
                // 0) becomes (-63.5, 63.5). The 64 is half of size and must change with it.
                var p = new Vector2(x + 0.5f - 64f, 64f - (y + 0.5f));
                // Softens the rim over one pixel: alpha is 1 at distance 57.5, 0.5 at 58 and 0
                // from 58.5 outwards.
                float a = Math.Clamp(0.5f - (p.Length() - 58f), 0f, 1f);
                var c = body;
                foreach (var eye in new[] { new Vector2(-20f, 12f), new Vector2(20f, 12f) })
                    if ((p - eye).Length() < 9f) c = UIStyle.Ink;
                // The mouth is a band 10 units high with bulging ends: its half-width is 22 at Y =
                // -17 and shrinks towards 17 at the top and bottom edges.
                if (p.Y < -12f && p.Y > -22f && MathF.Abs(p.X) < 22f - (p.Y + 17f) * (p.Y + 17f) * 0.2f) c = UIStyle.Ink;
                t.SetPixel(x, y, c.WithAlpha(a));
            }
        t.Apply();
        return Sprite.Create(t);
    }
}
