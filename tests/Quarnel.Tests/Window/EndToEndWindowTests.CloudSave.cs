using System.Diagnostics;

namespace Quarnel.Tests.Window;

/// <summary>
/// The cloud-save steps of the end-to-end runs. On this computer (the local run's second day):
/// the progress goes to a new cloud slot, a card draw spends coins and adds cards (saved by the
/// game), and loading the slot back undoes both, which the day's save checks then read. Against a
/// services server: the first machine saves its progress (stage 1 cleared with three stars) to a
/// slot and quits; a second machine, a data folder of its own holding only the first one's player
/// token, signs in as the same player, loads that slot and has the same progress.
/// </summary>
public sealed partial class EndToEndWindowTests
{
    /// <summary>The cloud-save pop-up and its chooser, known by a few pixels of their layout at 540 × 960.</summary>
    static class CloudScreen
    {
        static readonly (byte, byte, byte) White = (255, 255, 255), Green = (47, 191, 113), Sky = (76, 201, 240),
            Orange = (255, 182, 39), Red = (255, 107, 107);

        // Buttons are read just under their top edge: their labels (long in some languages) fill the middle.

        /// <summary>The pop-up's white card, undimmed, with Save (green) and Load (blue).</summary>
        public static bool IsCloud(Image i) => i.Near(60, 300, White) && i.Near(60, 700, White) && i.Near(270, 438, Green) && i.Near(270, 553, Sky);

        /// <summary>The chooser for saving: the orange New slot button at the card's foot.</summary>
        public static bool IsChooserSave(Image i) => i.Near(60, 700, White) && i.Near(270, 668, Orange) && !i.Near(270, 438, Green);

        /// <summary>The chooser for loading with a slot listed: the first row's red delete button, no New slot.</summary>
        public static bool IsChooserLoad(Image i) => i.Near(60, 700, White) && i.Near(475, 410, Red) && !i.Near(270, 668, Orange) && !i.Near(270, 438, Green);

        /// <summary>A message box with its green OK over the dimmed pop-up.</summary>
        public static bool IsMessage(Image i) => i.Near(200, 522, Green) && i.Near(60, 330, White) && !i.Near(60, 700, White);

        /// <summary>The options, music on or off (the first row's switch).</summary>
        /// <summary>The options: their back button, and the Music switch at the top or (scrolled down) the services rows.</summary>
        public static bool IsOptions(Image i) => i.Near(28, 55, (83, 203, 241))
            && (i.Near(445, 145, Green) || i.Near(445, 145, (154, 160, 180)) || AccentRows(i).Count > 0);

        /// <summary>
        /// The middle heights of the options rows striped in the accent colour (the services'
        /// rows, the leaderboard and the cloud save), top to bottom.
        /// </summary>
        public static List<int> AccentRows(Image i)
        {
            var rows = new List<int>();
            int start = -1;
            for (int y = 100; y < System.Math.Min(i.H, 935); y++)
            {
                bool on = i.Near(38, y, Orange);
                if (on && start < 0) start = y;
                if (!on && start >= 0)
                {
                    if (y - start > 20) rows.Add((start + y) / 2);
                    start = -1;
                }
            }
            return rows;
        }
    }

    /// <summary>
    /// From the options: opens the cloud-save pop-up through its row. The row is found by its
    /// accent stripe (rows may be added above it); the lowest striped row is tried first, and a
    /// row that opens something else is backed out of.
    /// </summary>
    static void OpenCloudSave(Driver run, string keep, string name)
    {
        run.WaitFor("the options", CloudScreen.IsOptions, TimeSpan.FromSeconds(20));
        // The services rows sit below the fold once the options grow: scroll the list to its end.
        run.Wheel(270, 500, 12);
        Thread.Sleep(600);
        var options = run.WaitFor("the options", CloudScreen.IsOptions, TimeSpan.FromSeconds(20));
        var rows = CloudScreen.AccentRows(options);
        Assert.True(rows.Count > 0, "the options show no services rows");
        for (int k = rows.Count - 1; k >= 0; k--)
        {
            var shot = run.ClickUntil("a services row", 270, rows[k], CloudScreen.IsOptions, "the cloud save or the leaderboard",
                i => CloudScreen.IsCloud(i) || Screen.IsLeaderboard(i));
            if (CloudScreen.IsCloud(shot))
            {
                run.Keep(shot, keep, name);
                return;
            }
            run.KeyUntil("Escape", Screen.IsLeaderboard, "the options again", CloudScreen.IsOptions);
        }
        throw new Xunit.Sdk.XunitException("no options row opened the cloud save");
    }

    /// <summary>Options → cloud save → Save → New slot → "saved" → back to the title.</summary>
    static void SaveToNewSlot(Driver run, string keep, string prefix) =>
        CloudSlot(run, keep, prefix + "cloud-1-open.png", ("Save to cloud", 467, "the chooser for saving", CloudScreen.IsChooserSave),
            ("New slot", 270, 692, "the saved message"), prefix + "cloud-2-choose-save.png", prefix + "cloud-3-saved.png");

    /// <summary>Options → cloud save → Load → the newest slot → "loaded" → back to the title.</summary>
    static void LoadNewestSlot(Driver run, string keep, string prefix) =>
        CloudSlot(run, keep, prefix + "cloud-4-open-again.png", ("Load from cloud", 582, "the chooser for loading with our slot", CloudScreen.IsChooserLoad),
            ("the newest slot", 245, 430, "the loaded message"), prefix + "cloud-5-choose-load.png", prefix + "cloud-6-loaded.png");

    static void CloudSlot(Driver run, string keep, string opened, (string Name, int Y, string What, Func<Image, bool> Test) button,
        (string Name, int X, int Y, string What) pick, string chooser, string message)
    {
        run.ClickUntil("Options", 400, 890, Screen.IsTitle, "the options", CloudScreen.IsOptions);
        OpenCloudSave(run, keep, opened);
        run.Keep(run.ClickUntil(button.Name, 270, button.Y, CloudScreen.IsCloud, button.What, button.Test), keep, chooser);
        run.Keep(run.ClickUntil(pick.Name, pick.X, pick.Y, button.Test, pick.What, CloudScreen.IsMessage), keep, message);
        BackToTitle(run);
    }

    static void BackToTitle(Driver run)
    {
        run.KeyUntil("Return", CloudScreen.IsMessage, "the cloud save again", CloudScreen.IsCloud);
        run.KeyUntil("Escape", CloudScreen.IsCloud, "the options", CloudScreen.IsOptions);
        run.KeyUntil("Escape", CloudScreen.IsOptions, "the title", Screen.IsTitle);
    }

    /// <summary>
    /// This computer's cloud slot (the local back end): save, spend coins on a card draw, load
    /// back. The draw's coins and cards are in the save file before the load; the day's save
    /// checks find them undone after it.
    /// </summary>
    static void CloudRoundTripOnThisComputer(Driver run, string folder, string save, string keep, string prefix)
    {
        SaveToNewSlot(run, keep, prefix);
        var before = System.Text.Json.Nodes.JsonNode.Parse(GameProcess.Tool(folder, "data", "dump", save, "--kind", "save"))!;

        run.ClickUntil("Characters", 270, 890, Screen.IsTitle, "the character shop", Screen.IsShopCharacters);
        run.ClickUntil("Card draw", 270, 905, Screen.IsShopCharacters, "the card draw", Screen.IsCardDraw);
        run.KeyUntil("Return", Screen.IsCardDraw, "the opened cards", Screen.IsCardsOpen);
        run.KeyUntil("Escape", Screen.IsCardsOpen, "the character shop", Screen.IsShopCharacters);
        run.KeyUntil("Escape", Screen.IsShopCharacters, "the title", Screen.IsTitle);
        var changed = System.Text.Json.Nodes.JsonNode.Parse(GameProcess.Tool(folder, "data", "dump", save, "--kind", "save"))!;
        Assert.Equal((int)before["m_coin"]! - 300, (int)changed["m_coin"]!);
        Assert.NotEqual(before["m_actor_card_num"]!.ToJsonString(), changed["m_actor_card_num"]!.ToJsonString());

        LoadNewestSlot(run, keep, prefix);
        var loaded = System.Text.Json.Nodes.JsonNode.Parse(GameProcess.Tool(folder, "data", "dump", save, "--kind", "save"))!;
        Assert.Equal((int)before["m_coin"]!, (int)loaded["m_coin"]!);
        Assert.Equal(before["m_actor_card_num"]!.ToJsonString(), loaded["m_actor_card_num"]!.ToJsonString());
    }

    /// <summary>
    /// The server run's first machine is at the title with stage 1 cleared: it saves to a new
    /// slot and quits. A second machine with a data folder of its own, holding only the first
    /// machine's player token, starts, signs in as the same player, loads the slot and has the
    /// same progress.
    /// </summary>
    static void CloudToASecondMachine(Driver run, GameProcess game, string temp, string shots, string data, string services, Stopwatch clock, string keep, string prefix)
    {
        SaveToNewSlot(run, keep, prefix);
        run.Quit();
        Assert.True(game.Process.WaitForExit(30_000), "the first machine did not quit\n" + game.Output());
        var first = System.Text.Json.Nodes.JsonNode.Parse(GameProcess.Tool(temp, "data", "dump", Path.Combine(data, "quarnel", ".skipwell.dat"), "--kind", "save"))!;
        Assert.Equal(4, (int)first["m_stage_ratings"]![0]!); // three stars (a rating is stars + 1)

        // The second machine: nothing of the first but its player token.
        var data2 = Path.Combine(temp, "data-2");
        var tokens = Directory.GetFiles(Path.Combine(data, "quarnel", "services"), "server-*.token");
        var token = Assert.Single(tokens);
        Directory.CreateDirectory(Path.Combine(data2, "quarnel", "services"));
        File.Copy(token, Path.Combine(data2, "quarnel", "services", Path.GetFileName(token)));
        using var second = GameProcess.Start(temp, shots, data2, services, "2027-01-01T10:00");
        var run2 = new Driver(second, shots, clock);
        run2.FindWindow();
        run2.WaitFor("the second machine's daily reward", Screen.IsDaily, TimeSpan.FromSeconds(90));
        run2.KeyUntil("Return", Screen.IsDaily, "the daily coins", Screen.IsDailyCoins);
        run2.KeyUntil("Escape", Screen.IsDailyCoins, "the title", Screen.IsTitle);
        LoadNewestSlot(run2, keep, prefix);
        run2.Quit();
        Assert.True(second.Process.WaitForExit(30_000), "the second machine did not quit\n" + second.Output());
        var loaded = System.Text.Json.Nodes.JsonNode.Parse(GameProcess.Tool(temp, "data", "dump", Path.Combine(data2, "quarnel", ".skipwell.dat"), "--kind", "save"))!;
        foreach (var key in new[] { "m_stage_ratings", "m_coin", "m_unlocked_stage", "m_stage_clear_count" })
            Assert.Equal(first[key]!.ToJsonString(), loaded[key]!.ToJsonString());
    }
}
