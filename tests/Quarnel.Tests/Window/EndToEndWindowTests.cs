using System.Net.Http.Json;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;

namespace Quarnel.Tests.Window;

/// <summary>The end-to-end run drives the shared X display's pointer and keyboard: nothing else may run beside it.</summary>
[CollectionDefinition("EndToEndWindow", DisableParallelization = true)]
public sealed class EndToEndWindowCollection { }

/// <summary>
/// A fact that needs an X display that xdotool can reach, at least as large as the game window;
/// skipped cleanly otherwise (the suite runs under xvfb-run, where it runs).
/// </summary>
public sealed class EndToEndWindowFactAttribute : FactAttribute
{
    public EndToEndWindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no X display (run under xvfb-run)";
            return;
        }
        var (code, output) = Xdo.TryRun(TimeSpan.FromSeconds(10), "getdisplaygeometry");
        if (code == null)
        {
            Skip = "xdotool is not installed";
            return;
        }
        var size = output.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (code != 0 || size.Length != 2 || !int.TryParse(size[0], out int w) || !int.TryParse(size[1], out int h))
            Skip = $"xdotool cannot read the display: {string.Join("; ", output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))}";
        else if (w < EndToEndWindowTests.Width || h < EndToEndWindowTests.Height)
            Skip = $"the display ({w} x {h}) is smaller than the game window";
    }
}

/// <summary>
/// The real game executable in a real window, driven by real X events: the daily reward of a
/// first launch (its capsule machine), the title, Start, the game-mode pop-up, Normal, stage 1
/// played by its recorded solution (replayed by the game through its arrow keys), the result with
/// three stars, the leaderboard from the result's trophy with the player's own row (signed in at
/// start), Next and stage 2. The local run starts from a save with 16 000 coins and goes on: the
/// free-gift roulette after the sponsor card, a character bought in the shop, a card draw, music
/// and language switched in the options, quit, and on the next day's restart the reward again with
/// every change of the first day still there (read back from the save file), after a cloud-save
/// round trip that undoes a card draw (the cloud steps are in EndToEndWindowTests.CloudSave.cs). Every screen is saved
/// through the game's screenshot key and checked by a few pixels of its layout; the pictures are
/// kept in $QUARNEL_E2E_SHOTS (else e2e-shots beside the test binaries).
/// </summary>
[Collection("EndToEndWindow")]
public sealed partial class EndToEndWindowTests
{
    public const int Width = 540, Height = 960;
    static readonly TimeSpan Budget = TimeSpan.FromSeconds(260);

    [EndToEndWindowFact]
    public void Title_to_a_cleared_stage_then_shop_draw_gifts_and_options_over_two_days_through_the_real_window() =>
        Play(null, "", Screen.IsLeaderboardWithOwnRow, economy: true);

    /// <summary>
    /// The same run with the game on a services server (real HTTP on a loopback port) where another
    /// player already holds six stars: the leaderboard comes from the server, theirs first, ours below.
    /// </summary>
    [EndToEndWindowFact]
    public async Task Against_a_services_server_the_leaderboard_holds_the_other_players_too()
    {
        var dir = Directory.CreateTempSubdirectory("quarnel-e2e-server-");
        var app = Quarnel.Services.ServicesApp.Build(new[]
        {
            "--urls", "http://127.0.0.1:0", "--Services:DataDir", dir.FullName, "--Services:StageCount", "30",
            "--Logging:LogLevel:Default", "Warning",
        });
        await app.StartAsync();
        try
        {
            var url = app.Urls.First();
            using var http = new HttpClient { BaseAddress = new Uri(url) };
            var bea = await (await http.PostAsJsonAsync("v1/players", new { name = "bea" })).Content.ReadFromJsonAsync<System.Text.Json.JsonElement>();
            http.DefaultRequestHeaders.Authorization = new("Bearer", bea.GetProperty("token").GetString());
            Assert.True((await http.PostAsJsonAsync("v1/boards/quarnel_stars_normal/scores", new { score = 6 })).IsSuccessStatusCode);
            Play(url, "server-", Screen.IsLeaderboardWithOwnRowSecond);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A ghost race: time attack (opened by a save with twenty stages cleared), stage 1 cleared by
    /// its recording, then retried with the same recording played 150 frames late. The retry shows
    /// the first clear's ghost running ahead while the player still stands at the start, and at the
    /// goal the split against it: "+2.50 s" on red.
    /// </summary>
    [EndToEndWindowFact]
    public void A_time_attack_stage_played_twice_races_its_ghost_and_shows_the_split()
    {
        var clock = Stopwatch.StartNew();
        var temp = Directory.CreateTempSubdirectory("quarnel-e2e-ghost-");
        var shots = Path.Combine(temp.FullName, "shots");
        var data = Path.Combine(temp.FullName, "data");
        Directory.CreateDirectory(shots);
        Directory.CreateDirectory(data);
        var keep = Environment.GetEnvironmentVariable("QUARNEL_E2E_SHOTS") is { Length: > 0 } k ? k : Path.Combine(AppContext.BaseDirectory, "e2e-shots");
        Directory.CreateDirectory(keep);
        foreach (var old in Directory.GetFiles(keep, "ghost-??-*.png")) File.Delete(old);
        var save = Path.Combine(data, "quarnel", ".skipwell.dat");
        Assert.Contains("wrote", GameProcess.Tool(temp.FullName, "save", "new", save, "--cleared", "20"));

        var game = GameProcess.Start(temp.FullName, shots, data, null, "2027-01-01T09:00", true, "--inputs-again", "150");
        bool passed = false;
        try
        {
            var run = new Driver(game, shots, clock);
            run.FindWindow();
            run.WaitFor("the daily reward", Screen.IsDaily, TimeSpan.FromSeconds(90));
            run.KeyUntil("Return", Screen.IsDaily, "the daily coins", Screen.IsDailyCoins);
            run.KeyUntil("Escape", Screen.IsDailyCoins, "the title", Screen.IsTitle);
            run.ClickUntil("Start", 270, 697, Screen.IsTitle, "the game-mode pop-up", Screen.IsGameMode);
            run.Keep(run.ClickUntil("Time Attack", 270, 558, Screen.IsGameMode, "stage 1 in time attack", Screen.IsGameplay), keep, "ghost-01-first-run.png");
            run.Keep(run.WaitFor("the first clear's result", Screen.IsResult, TimeSpan.FromSeconds(60)), keep, "ghost-02-result.png");
            // Retry: the recording again, late, against the ghost of the first clear.
            run.ClickUntil("Retry", 433, 634, Screen.IsResult, "the retry in play", Screen.IsGameplay);
            // After "Go!": the ghost has run off while the late recording still stands at the start.
            run.Keep(run.WaitFor("the race under way", Screen.IsGameplayUnderWay, TimeSpan.FromSeconds(10)), keep, "ghost-03-race.png");
            run.Keep(run.WaitFor("the split against the ghost", Screen.IsSplitSlower, TimeSpan.FromSeconds(30)), keep, "ghost-04-split.png");
            var ghost = Path.Combine(data, "quarnel", GhostRuns.FolderName, "000.ghost");
            Assert.True(File.Exists(ghost), "the first clear was not kept as the stage's ghost\n" + game.Output());
            Assert.False(game.Process.HasExited, "the game closed by itself\n" + game.Output());
            passed = true;
        }
        finally
        {
            game.Dispose();
            if (!passed)
                foreach (var f in Directory.GetFiles(shots, "???.png").OrderBy(f => f, StringComparer.Ordinal).TakeLast(3))
                    File.Copy(f, Path.Combine(keep, "ghost-failed-" + Path.GetFileName(f)), true);
            try { temp.Delete(true); } catch (IOException) { }
        }
    }

    static void Play(string? services, string prefix, Func<Image, bool> leaderboard, bool economy = false)
    {
        var clock = Stopwatch.StartNew();
        var temp = Directory.CreateTempSubdirectory("quarnel-e2e-");
        var shots = Path.Combine(temp.FullName, "shots");
        var data = Path.Combine(temp.FullName, "data");
        Directory.CreateDirectory(shots);
        Directory.CreateDirectory(data);
        var keep = Environment.GetEnvironmentVariable("QUARNEL_E2E_SHOTS") is { Length: > 0 } k ? k : Path.Combine(AppContext.BaseDirectory, "e2e-shots");
        Directory.CreateDirectory(keep);
        foreach (var old in Directory.GetFiles(keep, prefix + "??-*.png")) File.Delete(old);
        var save = Path.Combine(data, "quarnel", ".skipwell.dat");
        if (economy) Assert.Contains("16000 coins", GameProcess.Tool(temp.FullName, "save", "new", save, "--coins", "16000"));

        var game = GameProcess.Start(temp.FullName, shots, data, services, "2027-01-01T09:00");
        bool passed = false;
        try
        {
            var run = new Driver(game, shots, clock);
            run.FindWindow();

            // A first launch: the day's reward offers itself over the title; Enter takes it.
            run.Keep(run.WaitFor("the daily reward", Screen.IsDaily, TimeSpan.FromSeconds(90)), keep, prefix + "01-daily.png");
            run.Keep(run.KeyUntil("Return", Screen.IsDaily, "the daily coins", Screen.IsDailyCoins), keep, prefix + "02-daily-coins.png");
            run.Keep(run.KeyUntil("Escape", Screen.IsDailyCoins, "the title", Screen.IsTitle), keep, prefix + "03-title.png");
            run.Keep(run.ClickUntil("Start", 270, 697, Screen.IsTitle, "the game-mode pop-up", Screen.IsGameMode), keep, prefix + "04-game-mode.png");
            run.Keep(run.ClickUntil("Normal", 270, 447, Screen.IsGameMode, "stage 1 in play", Screen.IsGameplay), keep, prefix + "05-stage-1.png");
            // The replay holds the keys by itself from the first frame of the play.
            run.Keep(run.WaitFor("the result of stage 1 with three stars", Screen.IsResultWithThreeStars, TimeSpan.FromSeconds(60)), keep, prefix + "06-result.png");
            // Signed in at start: the clear's stars are on the leaderboard, in our own (tinted) row.
            run.Keep(run.ClickUntil("the trophy", 75, 175, Screen.IsResult, "the leaderboard with our row", leaderboard), keep, prefix + "07-leaderboard.png");
            run.ClickUntil("the close button", 494, 105, Screen.IsLeaderboard, "the result again", Screen.IsResult);
            if (!economy)
            {
                run.Keep(run.ClickUntil("Next", 270, 857, Screen.IsResult, "stage 2 in play", Screen.IsGameplay), keep, prefix + "08-stage-2.png");
                Assert.False(game.Process.HasExited, "the game closed by itself\n" + game.Output());
                Assert.Contains("saved ", game.Stdout());
                Assert.True(clock.Elapsed < Budget + TimeSpan.FromSeconds(10), $"the run took {clock.Elapsed.TotalSeconds:F0} s");
                if (services != null)
                {
                    run.ClickUntil("Home", 50, 55, Screen.IsGameplay, "the title", Screen.IsTitle);
                    CloudToASecondMachine(run, game, temp.FullName, shots, data, services, clock, keep, prefix);
                }
                passed = true;
                return;
            }

            // The free gift: the sponsor card (its countdown, then closed), the roulette, one spin.
            run.ClickUntil("Free gift", 270, 554, Screen.IsResult, "the sponsor card", Screen.IsSponsor);
            // The card counts down five seconds before it may be closed with its reward: its cross
            // turns green then. Closed sooner it pays nothing, and a second back key on the
            // roulette coming in would close that too, so the key goes only to the earned card.
            run.WaitFor("the sponsor card's reward", Screen.IsSponsorEarned, TimeSpan.FromSeconds(60));
            run.Keep(run.KeyUntil("Escape", Screen.IsSponsorEarned, "the roulette", Screen.IsFreeGift), keep, prefix + "08-free-gift.png");
            run.Keep(run.KeyUntil("Return", Screen.IsFreeGift, "the roulette's prize", Screen.IsFreeGiftDone), keep, prefix + "09-free-gift-won.png");
            run.KeyUntil("Escape", Screen.IsFreeGiftDone, "the result again", Screen.IsResult);
            run.Keep(run.ClickUntil("Next", 270, 857, Screen.IsResult, "stage 2 in play", Screen.IsGameplay), keep, prefix + "10-stage-2.png");
            run.ClickUntil("Home", 50, 55, Screen.IsGameplay, "the title", Screen.IsTitle);

            // The shop: buy the character for 15 000 coins, then a card draw.
            run.Keep(run.ClickUntil("Characters", 270, 890, Screen.IsTitle, "the character shop", Screen.IsShopCharacters), keep, prefix + "11-shop.png");
            run.Keep(run.ClickUntil("the 15 000-coin character", 270, 543, Screen.IsShopCharacters, "the buy box", Screen.IsBuyBox), keep, prefix + "12-buy.png");
            run.Keep(run.KeyUntil("Return", Screen.IsBuyBox, "the character in use", Screen.IsShopCharacters), keep, prefix + "13-bought.png");
            run.Keep(run.ClickUntil("Card draw", 270, 905, Screen.IsShopCharacters, "the card draw", Screen.IsCardDraw), keep, prefix + "14-card-draw.png");
            run.Keep(run.KeyUntil("Return", Screen.IsCardDraw, "the opened cards", Screen.IsCardsOpen), keep, prefix + "15-cards.png");
            run.KeyUntil("Escape", Screen.IsCardsOpen, "the character shop", Screen.IsShopCharacters);
            run.KeyUntil("Escape", Screen.IsShopCharacters, "the title", Screen.IsTitle);

            // Options: music off, the next language (French); leaving saves.
            run.Keep(run.ClickUntil("Options", 400, 890, Screen.IsTitle, "the options", Screen.IsOptionsMusicOn), keep, prefix + "16-options.png");
            run.ClickUntil("Music", 270, 163, Screen.IsOptionsMusicOn, "music off", Screen.IsOptionsMusicOff);
            run.Click(270, 593);
            Thread.Sleep(800);
            run.Keep(run.WaitFor("the options in French", Screen.IsOptionsMusicOff, TimeSpan.FromSeconds(10)), keep, prefix + "17-options-changed.png");
            run.KeyUntil("Escape", Screen.IsOptionsMusicOff, "the title", Screen.IsTitle);
            run.Quit();
            Assert.True(game.Process.WaitForExit(30_000), "the game did not quit\n" + game.Output());
            var day1 = GameProcess.Tool(temp.FullName, "data", "dump", save, "--kind", "save");
            game.Dispose();

            // Day two: the reward again, and everything of day one kept.
            game = GameProcess.Start(temp.FullName, shots, data, services, "2027-01-02T09:00");
            run = new Driver(game, shots, clock);
            run.FindWindow();
            run.Keep(run.WaitFor("the next day's reward", Screen.IsDaily, TimeSpan.FromSeconds(90)), keep, prefix + "18-daily-again.png");
            run.KeyUntil("Return", Screen.IsDaily, "the daily coins", Screen.IsDailyCoins);
            run.Keep(run.KeyUntil("Escape", Screen.IsDailyCoins, "the title", Screen.IsTitle), keep, prefix + "19-title-next-day.png");
            CloudRoundTripOnThisComputer(run, temp.FullName, save, keep, prefix);
            run.Quit();
            Assert.True(game.Process.WaitForExit(30_000), "the game did not quit on the second day\n" + game.Output());
            var day2 = GameProcess.Tool(temp.FullName, "data", "dump", save, "--kind", "save");

            SaveChecks.DayOne(day1);
            SaveChecks.DayTwo(day1, day2);
            Assert.True(clock.Elapsed < Budget + TimeSpan.FromSeconds(10), $"the run took {clock.Elapsed.TotalSeconds:F0} s");
            passed = true;
        }
        finally
        {
            game.Dispose();
            // A failed run keeps its last pictures beside the screens it reached.
            if (!passed)
                foreach (var f in Directory.GetFiles(shots, "???.png").OrderBy(f => f, StringComparer.Ordinal).TakeLast(3))
                    File.Copy(f, Path.Combine(keep, "failed-" + Path.GetFileName(f)), true);
            try { temp.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>What the save file holds after each day, read through <c>quarnel data dump</c>.</summary>
    static class SaveChecks
    {
        static System.Text.Json.Nodes.JsonNode Parse(string json) => System.Text.Json.Nodes.JsonNode.Parse(json)!;

        static readonly int[] ms_daily = { 100, 150, 200, 300 };

        public static void DayOne(string json)
        {
            var d = Parse(json);
            Assert.Equal("Player_11", (string)d["m_selected_actor"]!);
            Assert.True((bool)d["m_actor_unlock_with_coin"]![10]!);
            Assert.True((bool)d["m_freegift_get"]!);
            Assert.False((bool)d["options"]!["m_use_music"]!);
            Assert.Equal(14, (int)d["options"]!["m_language"]!);
            Assert.True(d["m_actor_card_num"]!.AsArray().Sum(c => (int)c!) >= 3, "the card draw opened no cards");
            // 16 000 + the daily amount + 75 for three stars + 250 for the first spin − 15 000 − 300 for the draw.
            int daily = (int)d["m_coin"]! - (16000 + 75 + 250 - 15000 - 300);
            Assert.Contains(daily, ms_daily);
        }

        public static void DayTwo(string day1, string day2)
        {
            var a = Parse(day1);
            var b = Parse(day2);
            foreach (var key in new[] { "m_selected_actor", "m_actor_unlock_with_coin", "m_actor_card_num", "m_freegift_get", "options" })
                Assert.Equal(a[key]!.ToJsonString(), b[key]!.ToJsonString());
            Assert.Contains((int)b["m_coin"]! - (int)a["m_coin"]!, ms_daily);
            Assert.NotEqual((long)a["m_daily_reward_get_day"]!, (long)b["m_daily_reward_get_day"]!);
        }
    }

    /// <summary>Finds the game's window and sends it clicks and keys, saving and reading back its screenshots.</summary>
    sealed class Driver
    {
        readonly GameProcess m_game;
        readonly string m_shots;
        readonly Stopwatch m_clock;
        string m_window = "";
        readonly StringBuilder m_steps = new();

        void Step(string what) => m_steps.Append($"{m_clock.Elapsed.TotalSeconds:F1} s: {what}\n");

        /// <summary>What the driver did so far and what the game printed, for failure messages.</summary>
        string Report() => $"steps:\n{m_steps}{m_game.Output()}";

        public Driver(GameProcess game, string shots, Stopwatch clock)
        {
            m_game = game;
            m_shots = shots;
            m_clock = clock;
        }

        TimeSpan Left => Budget - m_clock.Elapsed;

        public void FindWindow()
        {
            // --sync waits for the window to be mapped; the game's process id picks ours among any others.
            var (code, output) = Xdo.TryRun(Min(TimeSpan.FromSeconds(60), Left), "search", "--sync", "--all", "--onlyvisible",
                "--pid", m_game.Process.Id.ToString(), "--name", "^Quarnel$");
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
            Assert.True(code == 0 && !string.IsNullOrEmpty(id), $"the game window did not appear ({output.Trim()})\n{m_game.Output()}");
            m_window = id!;
            Step($"window {m_window}");
            Xdo.Run("windowfocus", "--sync", m_window);
        }

        /// <summary>
        /// Presses the screenshot key (held over a few frames so the game sees it) and reads the
        /// picture it saved. A press that brought no picture (the window had lost the keyboard
        /// focus) is tried again after focusing it.
        /// </summary>
        Image Shoot()
        {
            int before = Directory.GetFiles(m_shots, "???.png").Length;
            for (int attempt = 0; attempt < 4; attempt++)
            {
                Xdo.Run("windowfocus", "--sync", m_window);
                Xdo.Run("keydown", "F10");
                Thread.Sleep(120);
                Xdo.Run("keyup", "F10");
                var until = m_clock.Elapsed + TimeSpan.FromSeconds(3);
                while (m_clock.Elapsed < until)
                {
                    var files = Directory.GetFiles(m_shots, "???.png").OrderBy(f => f, StringComparer.Ordinal).ToArray();
                    if (files.Length > before)
                    {
                        Step("picture " + System.IO.Path.GetFileName(files[^1]));
                        return Image.Load(files[^1]);
                    }
                    Assert.False(m_game.Process.HasExited, "the game closed\n" + Report());
                    Thread.Sleep(50);
                }
                Step("the screenshot key brought no picture");
            }
            throw new Xunit.Sdk.XunitException("the screenshot key saved no picture\n" + Report());
        }

        /// <summary>Screenshots until <paramref name="test"/> holds or the time is up.</summary>
        public Image WaitFor(string what, Func<Image, bool> test, TimeSpan timeout) =>
            TryWaitFor(test, timeout) ?? throw new Xunit.Sdk.XunitException(
                $"{what} did not show within {timeout.TotalSeconds:F0} s (last picture {LastShot()})\n{Report()}");

        Image? TryWaitFor(Func<Image, bool> test, TimeSpan timeout)
        {
            var until = m_clock.Elapsed + Min(timeout, Left);
            while (true)
            {
                var shot = Shoot();
                if (test(shot)) return shot;
                if (m_clock.Elapsed >= until) return null;
                Thread.Sleep(250);
            }
        }

        /// <summary>
        /// Clicks a button and waits for the next screen. A click the screen took while it was
        /// still coming in (or still locked by its animation) is lost, so the click is repeated
        /// every few seconds, but only while the screen it was meant for is still up.
        /// </summary>
        public Image ClickUntil(string button, int x, int y, Func<Image, bool> from, string what, Func<Image, bool> to)
        {
            var until = m_clock.Elapsed + Min(TimeSpan.FromSeconds(40), Left);
            Click(x, y);
            var clicked = m_clock.Elapsed;
            int clicks = 1;
            while (m_clock.Elapsed < until)
            {
                var shot = Shoot();
                if (to(shot)) return shot;
                if (from(shot) && m_clock.Elapsed - clicked > TimeSpan.FromSeconds(3))
                {
                    Click(x, y);
                    clicked = m_clock.Elapsed;
                    clicks++;
                }
                Thread.Sleep(250);
            }
            throw new Xunit.Sdk.XunitException($"after {clicks} clicks on {button}, {what} did not show (last picture {LastShot()})\n{Report()}");
        }

        /// <summary>
        /// Presses a key (held a few frames) until the next screen shows, as <see cref="ClickUntil"/>
        /// does for clicks. <paramref name="from"/> must be the one screen the key is meant for: the
        /// key is pressed again only while it is still up, so a slow next screen (a loaded machine)
        /// never gets a second press of its own.
        /// </summary>
        public Image KeyUntil(string key, Func<Image, bool> from, string what, Func<Image, bool> to)
        {
            var until = m_clock.Elapsed + Min(TimeSpan.FromSeconds(40), Left);
            Key(key);
            var pressed = m_clock.Elapsed;
            int presses = 1;
            while (m_clock.Elapsed < until)
            {
                var shot = Shoot();
                if (to(shot)) return shot;
                if (from(shot) && m_clock.Elapsed - pressed > TimeSpan.FromSeconds(3))
                {
                    Key(key);
                    pressed = m_clock.Elapsed;
                    presses++;
                }
                Thread.Sleep(250);
            }
            throw new Xunit.Sdk.XunitException($"after {presses} presses of {key}, {what} did not show (last picture {LastShot()})\n{Report()}");
        }

        public void Key(string key)
        {
            Step($"key {key}");
            Xdo.Run("windowfocus", "--sync", m_window);
            Xdo.Run("keydown", key);
            // Long enough for a slow frame to see the key down (a press and release between two
            // frames is never seen), short of the display's key repeat.
            Thread.Sleep(250);
            Xdo.Run("keyup", key);
        }

        /// <summary>Turns the mouse wheel over (x, y): positive notches scroll a list down.</summary>
        public void Wheel(int x, int y, int notches)
        {
            Step($"wheel {notches} at {x},{y}");
            Xdo.Run("windowfocus", "--sync", m_window);
            Xdo.Run("mousemove", "--window", m_window, x.ToString(), y.ToString());
            Thread.Sleep(100);
            for (int i = 0; i < System.Math.Abs(notches); i++)
            {
                Xdo.Run("click", notches > 0 ? "5" : "4");
                Thread.Sleep(60);
            }
        }

        /// <summary>Holds a key down (or lets it go) until told otherwise.</summary>
        public void Hold(string key, bool down)
        {
            Step($"{(down ? "hold" : "let go")} {key}");
            Xdo.Run("windowfocus", "--sync", m_window);
            Xdo.Run(down ? "keydown" : "keyup", key);
        }

        /// <summary>The title's back key and Yes: the game saves and leaves.</summary>
        public void Quit()
        {
            Key("Escape");
            Thread.Sleep(1200);
            Key("Return");
        }

        public void Click(int x, int y)
        {
            Step($"click {x},{y}");
            Xdo.Run("windowfocus", "--sync", m_window);
            // No --sync: it waits for the pointer to move, forever when it is already there (a repeated click).
            Xdo.Run("mousemove", "--window", m_window, x.ToString(), y.ToString());
            Thread.Sleep(100);
            // Held for a few frames: the game reads the button's state once a frame.
            Xdo.Run("mousedown", "1");
            Thread.Sleep(120);
            Xdo.Run("mouseup", "1");
        }

        string LastShot() => Directory.GetFiles(m_shots, "???.png").OrderBy(f => f, StringComparer.Ordinal).LastOrDefault() ?? "none";

        public void Keep(Image shot, string folder, string name) => File.Copy(shot.Path, Path.Combine(folder, name), true);

        static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;
    }

    /// <summary>The screens, known by a few pixels of their layout at 540 × 960.</summary>
    static class Screen
    {
        static readonly (byte, byte, byte) White = (255, 255, 255), Orange = (255, 182, 39),
            Green = (47, 191, 113), NextGreen = (58, 194, 121), Label = (84, 116, 146), ChaptersSky = (76, 201, 240),
            OwnRow = (255, 229, 179), Row = (255, 246, 229), SplitRed = (224, 82, 74);

        /// <summary>
        /// Start and Chapters, neither dimmed, and no pop-up card over the middle. The backdrop
        /// behind them moves and changes with the time of day, so only the buttons are looked at.
        /// </summary>
        public static bool IsTitle(Image i) => i.Near(150, 690, Green) && i.Near(160, 797, ChaptersSky) && !(i.Near(100, 330, White) && i.Near(475, 320, White));

        /// <summary>The pop-up's white card with its close button and the green Normal button; the title dimmed behind.</summary>
        public static bool IsGameMode(Image i) => i.Near(100, 330, White) && i.Near(475, 320, White) && i.Near(150, 447, Green) && !i.Near(150, 690, Green);

        /// <summary>The gameplay heads-up display: stage label and the retry button, with no result card.</summary>
        public static bool IsGameplay(Image i) => i.Near(200, 40, Label) && i.Near(490, 55, Green) && !IsResult(i);

        /// <summary>The result card and its Next button.</summary>
        /// <summary>A play with no start message over the middle.</summary>
        public static bool IsGameplayUnderWay(Image i) => IsGameplay(i) && !i.Near(120, 381, White) && !i.Near(420, 381, White);

        /// <summary>The split against the ghost under the clock, on its red (slower) pill.</summary>
        public static bool IsSplitSlower(Image i) => i.Near(200, 250, SplitRed) && i.Near(340, 250, SplitRed);

        public static bool IsResult(Image i) => i.Near(60, 300, White) && i.Near(100, 330, White) && i.Near(270, 857, NextGreen);

        /// <summary>The leaderboard pop-up: its white card with the green Normal tab, the title's orange trophy.</summary>
        public static bool IsLeaderboard(Image i) => i.Near(42, 600, White) && i.Near(65, 200, Green) && i.Near(119, 132, Orange);

        /// <summary>The leaderboard with the first row tinted as the player's own.</summary>
        public static bool IsLeaderboardWithOwnRow(Image i) => IsLeaderboard(i) && i.Near(300, 258, OwnRow);

        /// <summary>Another player's plain row first, ours tinted below it.</summary>
        public static bool IsLeaderboardWithOwnRowSecond(Image i) => IsLeaderboard(i) && i.Near(300, 258, Row) && i.Near(300, 314, OwnRow);

        public static bool IsResultWithThreeStars(Image i) =>
            IsResult(i) && i.Near(155, 365, Orange) && i.Near(270, 380, Orange) && i.Near(385, 365, Orange);

        static readonly (byte, byte, byte) Red = (255, 107, 107), DimRed = (141, 69, 83), Button = (76, 201, 240), Off = (154, 160, 180),
            Icon = (83, 203, 241);

        /// <summary>The daily reward's card with its green Get button over the dimmed title.</summary>
        public static bool IsDaily(Image i) => i.Near(170, 645, Green) && i.Near(100, 330, White) && !i.Near(100, 130, Orange);

        /// <summary>The card draw in its daily mode, done: the OK button and no draw button.</summary>
        public static bool IsDailyCoins(Image i) => i.Near(200, 722, Button) && !i.Near(130, 850, Red);

        /// <summary>The sponsor card: its orange header over its white showcase, its cross grey while it counts down / green once the reward is earned.</summary>
        public static bool IsSponsor(Image i) => i.Near(115, 85, Orange) && i.Near(425, 85, Orange) && i.Near(60, 300, White) && !i.Near(270, 857, NextGreen);

        public static bool IsSponsorEarned(Image i) => IsSponsor(i) && i.Near(466, 50, Green);

        /// <summary>The roulette with its Spin button / with the spin-again button after a prize.</summary>
        public static bool IsFreeGift(Image i) => i.Near(170, 830, Green) && IsWheel(i);

        public static bool IsFreeGiftDone(Image i) => i.Near(170, 830, Orange) && IsWheel(i);

        /// <summary>The wheel's gold hub star, and no white result card beside it (the backdrop moves, so only that is looked at).</summary>
        static bool IsWheel(Image i) => i.Near(270, 395, Orange) && !i.Near(60, 300, White);

        /// <summary>The shop's character tab: its card-draw button, nothing over it.</summary>
        public static bool IsShopCharacters(Image i) => i.Near(170, 905, Red) && i.Near(28, 55, Icon);

        /// <summary>The buy box over the dimmed character tab.</summary>
        public static bool IsBuyBox(Image i) => i.Near(170, 905, DimRed) && i.Near(270, 400, White);

        /// <summary>The capsule machine with the draw button, before a draw / the cards with OK and the draw button after.</summary>
        public static bool IsCardDraw(Image i) => i.Near(130, 850, Red) && !i.Near(200, 722, Button);

        public static bool IsCardsOpen(Image i) => i.Near(130, 850, Red) && i.Near(200, 722, Button);

        /// <summary>The options with the music switch on / off.</summary>
        public static bool IsOptionsMusicOn(Image i) => i.Near(28, 55, Icon) && i.Near(445, 145, Green);

        public static bool IsOptionsMusicOff(Image i) => i.Near(28, 55, Icon) && i.Near(445, 145, Off);
    }

    /// <summary>An 8-bit RGB or RGBA PNG (what the game writes), decoded to pixels.</summary>
    internal sealed class Image
    {
        public readonly string Path;
        public readonly int W, H;
        readonly byte[] m_px;
        readonly int m_bpp;

        Image(string path, int w, int h, int bpp, byte[] px)
        {
            Path = path;
            W = w;
            H = h;
            m_bpp = bpp;
            m_px = px;
        }

        public (byte R, byte G, byte B) At(int x, int y)
        {
            int o = (y * W + x) * m_bpp;
            return (m_px[o], m_px[o + 1], m_px[o + 2]);
        }

        public bool Near(int x, int y, (byte R, byte G, byte B) c)
        {
            if (x < 0 || y < 0 || x >= W || y >= H) return false;
            var p = At(x, y);
            return System.Math.Abs(p.R - c.R) + System.Math.Abs(p.G - c.G) + System.Math.Abs(p.B - c.B) <= 45;
        }

        public static Image Load(string path)
        {
            var bytes = File.ReadAllBytes(path);
            Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), $"{path} is not a PNG");
            int w = 0, h = 0, bpp = 0;
            using var idat = new MemoryStream();
            for (int i = 8; i + 8 <= bytes.Length;)
            {
                int n = (bytes[i] << 24) | (bytes[i + 1] << 16) | (bytes[i + 2] << 8) | bytes[i + 3];
                var type = Encoding.ASCII.GetString(bytes, i + 4, 4);
                if (type == "IHDR")
                {
                    w = (bytes[i + 8] << 24) | (bytes[i + 9] << 16) | (bytes[i + 10] << 8) | bytes[i + 11];
                    h = (bytes[i + 12] << 24) | (bytes[i + 13] << 16) | (bytes[i + 14] << 8) | bytes[i + 15];
                    byte depth = bytes[i + 16], color = bytes[i + 17], interlace = bytes[i + 20];
                    Assert.True(depth == 8 && (color == 2 || color == 6) && interlace == 0, $"{path}: only 8-bit RGB(A) PNGs are read");
                    bpp = color == 6 ? 4 : 3;
                }
                else if (type == "IDAT") idat.Write(bytes, i + 8, n);
                else if (type == "IEND") break;
                i += 12 + n;
            }
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int stride = w * bpp;
            var px = new byte[stride * h];
            var line = new byte[stride + 1];
            for (int y = 0; y < h; y++)
            {
                z.ReadExactly(line);
                int row = y * stride;
                for (int x = 0; x < stride; x++)
                {
                    int a = x >= bpp ? px[row + x - bpp] : 0;
                    int b = y > 0 ? px[row - stride + x] : 0;
                    int c = x >= bpp && y > 0 ? px[row - stride + x - bpp] : 0;
                    int v = line[x + 1];
                    v += line[0] switch
                    {
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        4 => Paeth(a, b, c),
                        _ => 0,
                    };
                    px[row + x] = (byte)v;
                }
            }
            return new Image(path, w, h, bpp, px);
        }

        static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = System.Math.Abs(p - a), pb = System.Math.Abs(p - b), pc = System.Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }

    /// <summary>The game executable the solution builds (beside the test binaries), with its output collected; disposing kills it.</summary>
    sealed class GameProcess : IDisposable
    {
        public readonly Process Process;
        readonly StringBuilder m_out = new(), m_err = new();

        GameProcess(Process p)
        {
            Process = p;
        }

        /// <summary>Runs a tool command of the game (<c>quarnel ARGS</c>) to its end; its output, or a failure.</summary>
        public static string Tool(string folder, params string[] args)
        {
            var start = new ProcessStartInfo("dotnet") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "quarnel.dll"));
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(60_000), $"quarnel {string.Join(' ', args)} did not end");
            Assert.True(p.ExitCode == 0, $"quarnel {string.Join(' ', args)} failed: {err.Result}");
            return output;
        }

        public static GameProcess Start(string folder, string shots, string data, string? services, string now, bool replay = true, params string[] extra)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "quarnel.dll");
            Assert.True(File.Exists(dll), $"the game {dll} was not built beside the tests");
            var solution = Path.Combine(ContentRoot.Folder, "solutions", "000.inputs");
            var start = new ProcessStartInfo("dotnet")
            {
                // The game finds its content from its own folder; whatever it might write beside
                // itself lands in the test's folder, not in the checkout.
                WorkingDirectory = folder,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { dll, "--width", Width.ToString(), "--height", Height.ToString(),
                         "--screenshot-key", "F10", "--screenshot-dir", shots, "--now", now })
                start.ArgumentList.Add(a);
            // The first stage played replays its recorded solution, unless the run plays it by hand.
            if (replay)
            {
                start.ArgumentList.Add("--inputs");
                start.ArgumentList.Add(solution);
            }
            foreach (var a in extra) start.ArgumentList.Add(a);
            // A fresh player: progress and settings go to the test's own folder.
            start.Environment["XDG_DATA_HOME"] = data;
            // This computer's services, unless a server is given.
            if (services != null) start.Environment["QUARNEL_SERVICES_URL"] = services;
            else start.Environment.Remove("QUARNEL_SERVICES_URL");
            var p = new Process { StartInfo = start };
            var g = new GameProcess(p);
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (g.m_out) g.m_out.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null && !e.Data.StartsWith("ALSA lib", StringComparison.Ordinal)) lock (g.m_err) g.m_err.AppendLine(e.Data); };
            Assert.True(p.Start(), "the game did not start");
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return g;
        }

        public string Stdout()
        {
            lock (m_out) return m_out.ToString();
        }

        public string Output()
        {
            string o, e;
            lock (m_out) o = m_out.ToString();
            lock (m_err) e = m_err.ToString();
            return $"game output:\n{o}{e}";
        }

        public void Dispose()
        {
            try
            {
                if (!Process.HasExited)
                {
                    Process.Kill(entireProcessTree: true);
                    Process.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException) { }
            Process.Dispose();
        }
    }
}

/// <summary>Runs xdotool with a time limit (a hung call is killed).</summary>
static class Xdo
{
    /// <summary>Exit code and output; a null code when xdotool cannot be started.</summary>
    public static (int? Code, string Output) TryRun(TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (null, "");
        }
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit((int)System.Math.Max(1, timeout.TotalMilliseconds)))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.WaitForExit(5000);
                return (-1, $"xdotool {string.Join(' ', args)} timed out");
            }
            p.WaitForExit();
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
    }

    public static void Run(params string[] args)
    {
        var (code, output) = TryRun(TimeSpan.FromSeconds(15), args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)} failed: {output.Trim()}");
    }
}
