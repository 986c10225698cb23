/*
 * Runs the built program as separate processes and checks the whole way of a stage from the editor
 * to the game. App starts quarnel.dll, finds its window, sends keys and clicks through Xdo and
 * collects the program's output on background threads for WaitLine to poll. Grid turns the
 * position line printed by the editor into click points. The test runs three processes one after
 * another: an editor that makes the stage, an editor that reopens it and the game that plays it.
 * They share one temporary data directory, which is how the saved stage passes between them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Image = Quarnel.Tests.Window.EndToEndWindowTests.Image;

namespace Quarnel.Tests.Window;

/// <summary>
/// The stage editor and the game in real windows, driven by real X events: blocks, a spawn and a
/// goal placed with the mouse, a cell's look changed in the inspector, undone and redone, a
/// play-test to the goal, a verify by the solver, a save, quitting, reopening the file and finding
/// it the same, and the stage played from "My stages" in the game. The editor reports what it did
/// on its output (that is what the test reads); the game is checked by pictures.
/// </summary>
[Collection("EndToEndWindow")]
public sealed class EditorWindowTests
{
    /// <summary>
    /// The size the editor window is asked to have. The inspector click is worked out from it too,
    /// so both must change together.
    /// </summary>
    const int EW = 1040, EH = 780;
    /// <summary>
    /// A limit on the whole run, compared only once the game has closed. It does not interrupt
    /// anything; the single waits have their own timeouts.
    /// </summary>
    static readonly TimeSpan Budget = TimeSpan.FromSeconds(240);

    /// <summary>
    /// One running program with its window and its output. Disposing kills it if it is still
    /// running, so a failed assertion leaves no process behind.
    /// </summary>
    sealed class App : IDisposable
    {
        public readonly Process P;
        /// <summary>
        /// Appended to by the output handler on another thread, so every access takes the lock on
        /// the list. Lines are never removed, so an index from LineCount or WaitLine stays valid.
        /// </summary>
        readonly List<string> m_lines = new();
        readonly StringBuilder m_err = new();
        /// <summary>
        /// The window id as the search printed it, kept as text because it is only handed back to
        /// Xdo.
        /// </summary>
        public string Window = "";

        /// <summary>
        /// Returns only when the window is visible, so callers can send input straight away, though
        /// the program may still be loading.
        /// </summary>
        public App(string data, string title, params string[] args)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "quarnel.dll");
            Assert.True(File.Exists(dll), $"the game {dll} was not built beside the tests");
            // UseShellExecute must be false, or neither the redirected streams nor the changed
            // environment would be allowed.
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = data };
            start.ArgumentList.Add(dll);
            foreach (var a in args) start.ArgumentList.Add(a);
            // Puts the program's data under the test's own directory, so a stage saved by name
            // lands in data/quarnel/stages and the next process finds it there.
            start.Environment["XDG_DATA_HOME"] = data;
            P = new Process { StartInfo = start };
            // A null Data marks the end of the stream and is not a line.
            P.OutputDataReceived += (_, e) => { if (e.Data != null) lock (m_lines) m_lines.Add(e.Data); };
            // Sound library messages are left out so that they do not bury the useful text in
            // failure messages.
            P.ErrorDataReceived += (_, e) => { if (e.Data != null && !e.Data.StartsWith("ALSA lib", StringComparison.Ordinal)) lock (m_err) m_err.AppendLine(e.Data); };
            Assert.True(P.Start());
            // Both pipes have to be drained all the time; a full one would block the program in
            // the middle of a write.
            P.BeginOutputReadLine();
            P.BeginErrorReadLine();
            // With --sync the search waits for a match, and --all demands pid, name and visibility
            // together. The name is a pattern, so the anchors keep "Quarnel" from matching
            // "Quarnel stage editor".
            var (code, output) = Xdo.TryRun(TimeSpan.FromSeconds(60), "search", "--sync", "--all", "--onlyvisible", "--pid", P.Id.ToString(CultureInfo.InvariantCulture), "--name", "^" + title + "$");
            Window = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() ?? "";
            Assert.True(code == 0 && Window.Length > 0, $"the window '{title}' did not appear\n{Output()}");
        }

        public string Output()
        {
            // Takes both locks, lines first. The handlers take only one each, so they cannot
            // deadlock with this.
            lock (m_lines) lock (m_err) return "output:\n" + string.Join('\n', m_lines) + "\n" + m_err;
        }

        /// <summary>The first output line from <paramref name="from"/> on that matches, waiting for it.</summary>
        public (string line, int index) WaitLine(string pattern, TimeSpan timeout, int from = 0)
        {
            // The pattern is a regular expression, so callers escape dots, as in e2e\.stage. Pass
            // an earlier LineCount as from to ignore lines printed before an action.
            var re = new Regex(pattern);
            var until = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < until)
            {
                // Looks at the lines before testing for exit, so a match already collected counts
                // even if the program has closed since.
                lock (m_lines)
                    for (int i = from; i < m_lines.Count; i++)
                        if (re.IsMatch(m_lines[i])) return (m_lines[i], i);
                Assert.False(P.HasExited, $"the program closed while waiting for '{pattern}'\n{Output()}");
                Thread.Sleep(100);
            }
            throw new Xunit.Sdk.XunitException($"'{pattern}' did not come within {timeout.TotalSeconds:F0} s\n{Output()}");
        }

        public int LineCount
        {
            get { lock (m_lines) return m_lines.Count; }
        }

        /// <summary>
        /// Called before every key and click, because simulated keys go to whichever window has the
        /// focus.
        /// </summary>
        void Focus() => Xdo.Run("windowfocus", "--sync", Window);

        /// <summary>A key (or a chord like ctrl+z) held over a few frames so the program sees it.</summary>
        public void Key(string chord)
        {
            Focus();
            // Keys go down in order and come up in reverse: ctrl+z presses ctrl, then z, and
            // releases z before ctrl, so the modifier covers the whole stroke.
            var keys = chord.Split('+');
            foreach (var k in keys) Xdo.Run("keydown", k);
            Thread.Sleep(120);
            foreach (var k in keys.Reverse()) Xdo.Run("keyup", k);
            Thread.Sleep(80);
        }

        /// <summary>
        /// Leaves the key down until a second call with false, while other keys can be sent in
        /// between.
        /// </summary>
        public void Hold(string key, bool down)
        {
            Focus();
            Xdo.Run(down ? "keydown" : "keyup", key);
        }

        /// <summary>
        /// Coordinates are relative to the window and cut to whole pixels. The pauses give the
        /// program frames to see the pointer arrive, the button go down and the button come up.
        /// </summary>
        public void Click(float x, float y)
        {
            Focus();
            Xdo.Run("mousemove", "--window", Window, ((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(100);
            Xdo.Run("mousedown", "1");
            Thread.Sleep(120);
            Xdo.Run("mouseup", "1");
            Thread.Sleep(80);
        }

        /// <summary>
        /// Waits for the program to end by itself; false means that it is still running after the
        /// timeout.
        /// </summary>
        public bool Exited(TimeSpan timeout) => P.WaitForExit((int)timeout.TotalMilliseconds);

        public void Dispose()
        {
            try
            {
                if (!P.HasExited)
                {
                    P.Kill(entireProcessTree: true);
                    // Waits after the kill so that the program is gone before the test deletes the
                    // data directory.
                    P.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException) { }
            P.Dispose();
        }
    }

    /// <summary>The editor's grid in the window: where cell (row, column) is.</summary>
    sealed record Grid(float X0, float Y0, float Cell)
    {
        /// <summary>
        /// Rows run to the right and columns run upwards, against the window's y axis. With X0 =
        /// 100, Y0 = 700 and 40 px a cell, row 3, column 2 is at (220, 620).
        /// </summary>
        public (float x, float y) At(int row, int column) => (X0 + row * Cell, Y0 - column * Cell);

        public static Grid Parse(string line)
        {
            // The numbers are read with the invariant culture, so a decimal point works whatever
            // the machine's locale.
            var m = Regex.Match(line, @"cell 0,0 at ([\d.]+),([\d.]+), ([\d.]+) px a cell");
            Assert.True(m.Success, line);
            float F(int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            return new Grid(F(1), F(2), F(3));
        }
    }

    [EndToEndWindowFact]
    public void A_stage_made_in_the_editor_is_tested_verified_saved_reopened_the_same_and_played_from_my_stages()
    {
        var clock = Stopwatch.StartNew();
        var temp = Directory.CreateTempSubdirectory("quarnel-editor-e2e-");
        var data = temp.FullName;
        // The pictures to keep go outside the temporary directory, which is deleted at the end. An
        // unset or empty variable falls back to a folder beside the tests.
        var keep = Environment.GetEnvironmentVariable("QUARNEL_E2E_SHOTS") is { Length: > 0 } k ? k : Path.Combine(AppContext.BaseDirectory, "e2e-shots");
        Directory.CreateDirectory(keep);
        var shots = Path.Combine(data, "shots");
        Directory.CreateDirectory(shots);
        // Where the editor is expected to save when the name typed below is e2e.
        var file = Path.Combine(data, "quarnel", "stages", "e2e.stage");
        try
        {
            string first;
            using (var ed = new App(data, "Quarnel stage editor", "editor", "--width", EW.ToString(CultureInfo.InvariantCulture), "--height", EH.ToString(CultureInfo.InvariantCulture)))
            {
                ed.WaitLine("editor: editor ready", TimeSpan.FromSeconds(90));
                // Searches from the first line, so it does not matter whether the grid was printed
                // before or after the ready line.
                var grid = Grid.Parse(ed.WaitLine("editor: grid: ", TimeSpan.FromSeconds(5)).line);
                ed.Key("Escape"); // the help, open the first time
                // A floor along column 1, drawn with the paint tool (plain blocks are the first kind).
                for (int r = 1; r <= 12; r++) ed.Click(grid.At(r, 1).x, grid.At(r, 1).y);
                // Steps the brush from where the last call left it, then places one block on the
                // floor. The calls therefore depend on their order: leaving one out shifts every
                // kind after it.
                void Paint(int steps, string key, int row)
                {
                    for (int i = 0; i < steps; i++) ed.Key(key);
                    ed.Click(grid.At(row, 2).x, grid.At(row, 2).y);
                }
                Paint(10, "comma", 1);  // back from plain blocks to the spawn
                Paint(1, "period", 9);  // goal
                Paint(1, "period", 10); // result spot
                Paint(1, "period", 3);  // stars
                // The brush is still on stars, so with row 3 these make the three that the
                // play-test must collect.
                ed.Click(grid.At(5, 2).x, grid.At(5, 2).y);
                ed.Click(grid.At(7, 2).x, grid.At(7, 2).y);

                // A cell option: the select tool, a floor cell, its look one step on in the inspector.
                ed.Key("v");
                ed.Click(grid.At(4, 1).x, grid.At(4, 1).y);
                // The interface scale, needed to find the inspector's button: min(1040, 780) / 540
                // = 1.44. The click below then falls at x = 1040 - 27.4, y = 378.4, cut to (1012,
                // 378).
                float u = System.Math.Clamp(System.Math.Min(EW, EH) / 540f, 1f, 3f);
                ed.Click(EW - 19f * u, 262f * u); // "Look  <  1 of N  >"
                // Taken before the undo, so the later waits skip the start-up lines and see only
                // what follows from here.
                int mark = ed.LineCount;
                ed.Key("ctrl+z");
                ed.WaitLine(@"editor: undone", TimeSpan.FromSeconds(10), mark);
                ed.Key("ctrl+y");
                ed.WaitLine(@"editor: redone", TimeSpan.FromSeconds(10), mark);

                // Play-test to the goal, and back to editing.
                ed.Key("Return");
                Thread.Sleep(300);
                // Holding Right is the whole solution: it runs along the floor from the spawn in
                // row 1 over the stars in rows 3, 5 and 7 to the goal in row 9.
                ed.Hold("Right", true);
                ed.WaitLine(@"editor: play-test cleared with 3 of 3 stars", TimeSpan.FromSeconds(30), mark);
                ed.Hold("Right", false);
                ed.Key("Return");

                ed.Key("F5");
                ed.WaitLine(@"editor: verified:", TimeSpan.FromSeconds(120), mark);
                ed.Key("Escape");

                ed.Key("ctrl+s"); // a new set asks for a name
                Thread.Sleep(300);
                // Empties the name box first; otherwise e2e would be added to the name already
                // there and the file would not be found.
                for (int i = 0; i < 16; i++) ed.Key("BackSpace");
                foreach (var c in new[] { "e", "2", "e" }) ed.Key(c);
                ed.Key("Return");
                ed.WaitLine(@"editor: Saved e2e\.stage", TimeSpan.FromSeconds(10), mark);
                ed.Key("ctrl+q");
                // The editor has to close by itself here. Leaving the using block would kill it
                // and hide a failed quit.
                Assert.True(ed.Exited(TimeSpan.FromSeconds(30)), "the editor did not quit\n" + ed.Output());
            }
            Assert.True(File.Exists(file), "no saved file");
            first = File.ReadAllText(file);
            // The look changed in the inspector has to be in the file, which also shows that redo
            // brought it back after the undo. On failure the message starts at the first stage, or
            // at the top if none is found.
            Assert.True(first.Contains("material=1", StringComparison.Ordinal), first[System.Math.Max(0, first.IndexOf("stage \"", StringComparison.Ordinal))..]);
            Assert.True(File.Exists(file + ".verified"), "the verification was not kept");

            using (var ed = new App(data, "Quarnel stage editor", "editor", file, "--width", EW.ToString(CultureInfo.InvariantCulture), "--height", EH.ToString(CultureInfo.InvariantCulture)))
            {
                ed.WaitLine(@"editor: Opened e2e\.stage: 1 stage", TimeSpan.FromSeconds(90));
                ed.WaitLine("editor: editor ready", TimeSpan.FromSeconds(30));
                // Saves without touching anything. The set already has a file, so no name is asked
                // for, and the text must equal the first save exactly.
                ed.Key("ctrl+s");
                ed.WaitLine(@"editor: Saved e2e\.stage", TimeSpan.FromSeconds(10));
                ed.Key("ctrl+q");
                Assert.True(ed.Exited(TimeSpan.FromSeconds(30)), "the editor did not quit\n" + ed.Output());
            }
            Assert.Equal(first, File.ReadAllText(file));

            // The game: title, chapters, My stages, the stage played to its goal and back.
            using (var game = new App(data, "Quarnel", "--width", "540", "--height", "960", "--screenshot-key", "F10", "--screenshot-dir", shots))
            {
                // Takes a picture and returns it once the folder holds more files than before. Up
                // to six presses are made with 3 s for each, and the last name in ordinal order is
                // taken as the newest.
                Image Shoot()
                {
                    int before = Directory.GetFiles(shots, "???.png").Length;
                    // A press the window missed (still loading, or not focused yet) is tried again.
                    for (int attempt = 0; attempt < 6; attempt++)
                    {
                        game.Key("F10");
                        var until = DateTime.UtcNow + TimeSpan.FromSeconds(3);
                        while (DateTime.UtcNow < until)
                        {
                            var files = Directory.GetFiles(shots, "???.png").OrderBy(f => f, StringComparer.Ordinal).ToArray();
                            // The file can show up before it is completely written, hence the
                            // short pause before loading.
                            if (files.Length > before) { Thread.Sleep(100); return Image.Load(files[^1]); }
                            Assert.False(game.P.HasExited, "the game closed\n" + game.Output());
                            Thread.Sleep(50);
                        }
                    }
                    throw new Xunit.Sdk.XunitException("the screenshot key saved no picture\n" + game.Output());
                }
                // Takes pictures until one passes the test. The deadline is checked after a failed
                // picture, so at least one is always examined. The retry runs at most about every
                // 4 s, to repeat a click the game missed without flooding it.
                Image Until(string what, Func<Image, bool> test, TimeSpan timeout, Action? retry = null)
                {
                    var until = DateTime.UtcNow + timeout;
                    var next = DateTime.UtcNow + TimeSpan.FromSeconds(4);
                    while (true)
                    {
                        var shot = Shoot();
                        if (test(shot)) return shot;
                        Assert.True(DateTime.UtcNow < until, $"{what} did not show ({shot.Path})\n{game.Output()}");
                        if (retry != null && DateTime.UtcNow > next) { retry(); next = DateTime.UtcNow + TimeSpan.FromSeconds(4); }
                        Thread.Sleep(300);
                    }
                }
                // Screens are told apart by the colours at a few fixed points of the 540 x 960
                // window, so a change to the layout or palette means changing these values.
                var sky = ((byte)143, (byte)211, (byte)244);
                var orange = ((byte)255, (byte)182, (byte)39);
                var button = ((byte)76, (byte)201, (byte)240);
                bool IsTitle(Image i) => i.Near(150, 690, ((byte)47, (byte)191, (byte)113)) && i.Near(100, 330, sky);
                // Also demands that the title's green is absent, so the two tests cannot both pass
                // on one picture.
                bool IsMyStages(Image i) => i.Near(100, 125, orange) && i.Near(270, 275, button) && !i.Near(150, 690, ((byte)47, (byte)191, (byte)113));
                // The orange point is the button clicked next. Orange at (100, 125) belongs to My
                // stages, so it must be missing here.
                bool IsChapters(Image i) => i.Near(270, 920, orange) && !i.Near(100, 125, orange);

                Until("the title", IsTitle, TimeSpan.FromSeconds(90));
                game.Click(270, 797);
                Until("the chapter list", IsChapters, TimeSpan.FromSeconds(20), () => game.Click(270, 797));
                game.Click(270, 920);
                var list = Until("My stages with the saved stage", IsMyStages, TimeSpan.FromSeconds(20), () => game.Click(270, 920));
                File.Copy(list.Path, Path.Combine(keep, "editor-1-my-stages.png"), true);
                game.Click(270, 275);
                // Play has no colour test of its own: it is recognised by both lists being gone.
                Until("the stage in play", i => !IsMyStages(i) && !IsChapters(i), TimeSpan.FromSeconds(20));
                Thread.Sleep(1500);
                // Right stays down while F10 is pressed for each picture. Coming back to My stages
                // is the sign that the goal was reached.
                game.Hold("Right", true);
                var back = Until("My stages after the goal", IsMyStages, TimeSpan.FromSeconds(40));
                game.Hold("Right", false);
                File.Copy(back.Path, Path.Combine(keep, "editor-2-my-stages-after.png"), true);
            }
            Assert.True(clock.Elapsed < Budget, $"the run took {clock.Elapsed.TotalSeconds:F0} s");
        }
        finally
        {
            // A directory that cannot be deleted must not replace the real result of the test with
            // an IOException.
            try { temp.Delete(true); } catch (IOException) { }
        }
    }
}
