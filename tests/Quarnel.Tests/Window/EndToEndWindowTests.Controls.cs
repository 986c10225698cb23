namespace Quarnel.Tests.Window;

public sealed partial class EndToEndWindowTests
{
    /// <summary>
    /// Keyboard alone through the real window: the arrows and Enter from the title to the options
    /// and the controls screen, tap rebound to K and run-right to L there, then a play of stage 1
    /// by hand: paused with Escape, the options opened from the pause panel and left again, resumed,
    /// and cleared with three stars by holding L. The save read back holds the new keys.
    /// </summary>
    [EndToEndWindowFact]
    public void Keyboard_menus_rebinding_and_the_pause_with_its_options_through_the_real_window()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var temp = Directory.CreateTempSubdirectory("quarnel-e2e-ctl-");
        var shots = Path.Combine(temp.FullName, "shots");
        var data = Path.Combine(temp.FullName, "data");
        Directory.CreateDirectory(shots);
        Directory.CreateDirectory(data);
        var keep = Environment.GetEnvironmentVariable("QUARNEL_E2E_SHOTS") is { Length: > 0 } k ? k : Path.Combine(AppContext.BaseDirectory, "e2e-shots");
        Directory.CreateDirectory(keep);
        const string prefix = "controls-";
        foreach (var old in Directory.GetFiles(keep, prefix + "??-*.png")) File.Delete(old);
        var save = Path.Combine(data, "quarnel", ".skipwell.dat");
        var game = GameProcess.Start(temp.FullName, shots, data, null, "2027-01-01T09:00", replay: false);
        bool passed = false;
        try
        {
            var run = new Driver(game, shots, clock);
            run.FindWindow();
            run.WaitFor("the daily reward", Screen.IsDaily, TimeSpan.FromSeconds(90));
            run.KeyUntil("Return", Screen.IsDaily, "the daily coins", Screen.IsDailyCoins);
            run.KeyUntil("Escape", Screen.IsDailyCoins, "the title", Screen.IsTitle);
            Thread.Sleep(600);

            // The first arrow shows the ring on Start; down, down and right reach Options.
            run.Key("Down");
            run.Keep(run.WaitFor("the focus ring on Start", ControlScreen.IsTitleWithRingOnStart, TimeSpan.FromSeconds(10)), keep, prefix + "01-focus.png");
            foreach (var key in new[] { "Down", "Down", "Right" }) run.Key(key);
            run.Key("Return");
            run.Keep(run.WaitFor("the options", Screen.IsOptionsMusicOn, TimeSpan.FromSeconds(10)), keep, prefix + "02-options.png");
            Thread.Sleep(400);
            // The ring came along to the new screen's first row (Music); five rows down is Controls
            // (vibration, shut on a desktop, is passed over). Each step waits for the ring to move: on
            // a loaded machine a frame can outlast a key's press, and a lost Down would open the row above.
            int row = 163;
            foreach (int next in new[] { 249, 421, 507, 594, 680 })
            {
                int from = row;
                run.KeyUntil("Down", i => ControlScreen.IsRingOnRow(i, from), $"the ring on the options row at y {next}", i => ControlScreen.IsRingOnRow(i, next));
                row = next;
            }
            run.Key("Return");
            run.WaitFor("the controls screen", ControlScreen.IsControls, TimeSpan.FromSeconds(10));
            Thread.Sleep(400);
            // The ring comes along on run-left's key; down is run-right's, down again tap's.
            run.Key("Down");
            run.Key("Return");
            run.Key("l");
            run.Key("Down");
            run.Key("Return");
            run.Key("k");
            run.Keep(run.WaitFor("the controls screen", ControlScreen.IsControls, TimeSpan.FromSeconds(10)), keep, prefix + "03-controls.png");
            run.KeyUntil("Escape", ControlScreen.IsControls, "the options", Screen.IsOptionsMusicOn);
            run.KeyUntil("Escape", Screen.IsOptionsMusicOn, "the title", Screen.IsTitle);

            // A play by hand: pause, its options and back, resume.
            run.ClickUntil("Start", 270, 697, Screen.IsTitle, "the game-mode pop-up", Screen.IsGameMode);
            run.ClickUntil("Normal", 270, 447, Screen.IsGameMode, "stage 1 in play", ControlScreen.IsPlay);
            Thread.Sleep(2600); // "Ready?" and "Go!"
            run.Keep(run.KeyUntil("Escape", ControlScreen.IsPlay, "the pause panel", ControlScreen.IsPause), keep, prefix + "04-pause.png");
            run.Keep(run.ClickUntil("Options", 270, 565, ControlScreen.IsPause, "the options over the play", Screen.IsOptionsMusicOn), keep, prefix + "05-pause-options.png");
            run.KeyUntil("Escape", Screen.IsOptionsMusicOn, "the pause panel again", ControlScreen.IsPause);
            run.KeyUntil("Escape", ControlScreen.IsPause, "the play again", ControlScreen.IsPlay);

            // The new keys play: tap (nothing to launch from here) and L held to the goal.
            run.Key("k");
            run.Hold("l", true);
            run.Keep(run.WaitFor("the result of stage 1 with three stars", Screen.IsResultWithThreeStars, TimeSpan.FromSeconds(30)), keep, prefix + "06-result.png");
            run.Hold("l", false);
            run.ClickUntil("the result's home button", 100, 640, Screen.IsResult, "the title", Screen.IsTitle);
            run.Quit();
            Assert.True(game.Process.WaitForExit(30_000), "the game did not quit\n" + game.Output());
            var dump = System.Text.Json.Nodes.JsonNode.Parse(GameProcess.Tool(temp.FullName, "data", "dump", save, "--kind", "save"))!;
            Assert.Equal("[\"K\"]", dump["controls"]!["tap"]!["keys"]!.ToJsonString());
            Assert.Equal("[\"L\"]", dump["controls"]!["right"]!["keys"]!.ToJsonString());
            Assert.Equal("[\"LeftArrow\",\"A\"]", dump["controls"]!["left"]!["keys"]!.ToJsonString());
            Assert.True(clock.Elapsed < Budget + TimeSpan.FromSeconds(10), $"the run took {clock.Elapsed.TotalSeconds:F0} s");
            passed = true;
        }
        finally
        {
            game.Dispose();
            if (!passed)
                foreach (var f in Directory.GetFiles(shots, "???.png").OrderBy(f => f, StringComparer.Ordinal).TakeLast(3))
                    File.Copy(f, Path.Combine(keep, prefix + "failed-" + Path.GetFileName(f)), true);
            try { temp.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>The screens of this run, known by a few pixels at 540 × 960.</summary>
    static class ControlScreen
    {
        static readonly (byte, byte, byte) White = (255, 255, 255), Green = (47, 191, 113), Sky = (76, 201, 240),
            Red = (255, 107, 107), Icon = (83, 203, 241), Gold = (255, 182, 39);

        /// <summary>The title with the gold ring just outside Start's left and right edges.</summary>
        public static bool IsTitleWithRingOnStart(Image i) => Screen.IsTitle(i) && Any(i, 100, 118, 700, Gold) && Any(i, 422, 440, 700, Gold);

        /// <summary>The options with the gold ring round the row whose middle is at <paramref name="y"/>.</summary>
        public static bool IsRingOnRow(Image i, int y) => Screen.IsOptionsMusicOn(i) && Any(i, 16, 34, y, Gold);

        /// <summary>The controls screen: the back icon and the red reset button at the bottom.</summary>
        public static bool IsControls(Image i) => i.Near(28, 55, Icon) && i.Near(150, 850, Red) && i.Near(390, 850, Red);

        /// <summary>
        /// A play, undimmed: the home and retry buttons of the heads-up display (opaque, so they
        /// read alike by day and by night, unlike the glass stage label), no result card.
        /// </summary>
        public static bool IsPlay(Image i) => i.Near(28, 55, Sky) && i.Near(490, 55, Green) && !Screen.IsResult(i);

        /// <summary>The pause card with its green Resume and blue Options buttons.</summary>
        public static bool IsPause(Image i) => i.Near(110, 300, White) && i.Near(200, 385, Green) && i.Near(200, 565, Sky);

        static bool Any(Image i, int x0, int x1, int y, (byte, byte, byte) c)
        {
            for (int x = x0; x <= x1; x++)
                if (i.Near(x, y, c)) return true;
            return false;
        }
    }
}
