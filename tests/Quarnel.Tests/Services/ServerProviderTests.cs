/*
 * Runs the booted game against the in-process services server, with every game request passing
 * through a Line that can be cut. Boot installs the provider factory, starts the game and waits
 * for the sign-in; the helpers then work the cloud-save panel as a player would. Two clocks are in
 * play: frames are stepped by hand, while the server answers in real time, so waits on the server
 * go through Until and waits on panels through Settle. A second machine is a second data folder
 * holding a copy of the token file. The last class needs no game and checks only which addresses
 * are accepted.
 */
using System.Net.Http.Json;
using Quarnel.Engine;

namespace Quarnel.Tests.Services;

/// <summary>The game's server back end against the real server, in the booted game, on two "machines".</summary>
[Collection("GameStatics")]
public sealed class ServerProviderTests : IDisposable
{
    /// <summary>The path to the server, which can be cut: then every request fails partway, as when the server goes away.</summary>
    sealed class Line : DelegatingHandler
    {
        /// <summary>
        /// Volatile because the test thread sets it while requests may read it on other threads.
        /// </summary>
        public volatile bool m_cut;
        public int m_requests;

        public Line(HttpMessageHandler inner) : base(inner) { }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Counted before the cut is checked, so failed tries count too. The offline test
            // relies on this to show that the server is no longer asked.
            Interlocked.Increment(ref m_requests);
            if (m_cut)
            {
                // The delay makes the failure arrive later, through the awaited task, and not
                // during the call itself.
                await Task.Delay(30, ct);
                throw new HttpRequestException("the connection was reset");
            }
            return await base.SendAsync(request, ct);
        }
    }

    readonly ServicesHost m_server = new();
    readonly Line m_line;
    Screens.Screens? m_game;

    /// <summary>
    /// Field initialisers run before this body, so m_server already exists. The one Line serves
    /// each game the test boots, which keeps the cut and the count across boots.
    /// </summary>
    public ServerProviderTests() => m_line = new Line(m_server.Server.CreateHandler());

    public void Dispose()
    {
        // The game goes first, while its provider and the server still exist; then the static
        // provider state is reset, and the server is stopped last.
        m_game?.Dispose();
        SocialIntergration.ResetStatics();
        m_server.Dispose();
    }

    Screens.Screens Boot(string? dir = null)
    {
        // The provider and the panels are reached through statics, so the earlier game has to be
        // gone before another boots.
        m_game?.Dispose();
        // The factory must be set before the boot, because signing in is part of the start.
        m_game = new Screens.Screens(dataDir: dir, beforeBoot: () => SocialIntergration.ms_provider_factory = data =>
        {
            Assert.True(ServerGameServices.TryCreate("http://localhost/", data, out var s, out _, "ann", m_line));
            return s!;
        });
        Assert.True(Until(m_game, () => SocialIntergration.Get()?.IsLoggedIn == true), "the start did not sign in");
        return m_game;
    }

    SocialIntergration Social => SocialIntergration.Get()!;

    /// <summary>Runs frames until <paramref name="done"/>, letting real time pass: the server answers on its own threads.</summary>
    bool Until(Func<bool> done) => Until(m_game!, done);

    /// <summary>
    /// The limit is 20 seconds of real time, not game time. The condition is tested before the
    /// first step, so one that already holds costs no frame. The thread sleeps only while a service
    /// call is pending, which gives the server time to answer without slowing other waits.
    /// </summary>
    static bool Until(Screens.Screens game, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (done()) return true;
            game.Run.Host.Step();
            if (SocialIntergration.Get()?.Pending > 0) Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>
    /// Game time for a panel to finish opening or closing, so the next click is not made during the
    /// change.
    /// </summary>
    void Settle() => m_game!.Run.Host.RunFor(1.2f);

    string CloseBox()
    {
        // An active box can still be behind the input lock, so both are waited for before OK is
        // clicked. The text is read before the click closes the box.
        var box = PanelText.Box()!;
        Assert.True(Until(() => box.IsActived() && !PanelUILock.IsActived()), "no message box");
        var text = box.m_message;
        box.OnClick_Ok();
        Settle();
        return text;
    }

    void Upload()
    {
        // Works whether or not the panel is already open. With slots listed it overwrites the
        // first, otherwise it makes a new one, so repeated uploads keep to one slot.
        var panel = PanelCloudSave.Get()!;
        if (!panel.GameObject.ActiveSelf) panel.Open();
        Settle();
        panel.OnClick_Upload();
        Assert.True(Until(() => panel.IsChoosing), "no slot chooser");
        if (panel.m_listed.Count > 0) panel.OnClick_Slot(0); else panel.OnClick_NewSlot();
    }

    [Fact]
    public async Task Scores_and_slots_go_through_the_server_and_follow_the_player_to_a_second_machine()
    {
        var a = Boot();
        Assert.Equal("server", Social.ProviderName);
        // A stored rating of 4 counts as three stars: the board below shows 3, while the
        // downloaded save gives back the raw 4.
        a.Data.StageRatings()![0] = 4;
        a.Data.m_coin.Set(640);
        bool reported = false;
        Social.ReportScore(PanelResult.ms_leaderboard_normal, a.Data.NumOfStageRatings(EGameMode.Normal), ok => reported = ok);
        Assert.True(Until(() => reported));
        Upload();
        Assert.Equal(PanelText.Get(L10NIds.CloudSaveDone), CloseBox());

        var board = await m_server.CreateClient().GetFromJsonAsync<ServerGameServices.BoardReply>("v1/boards/quarnel_stars_normal");
        Assert.Equal(("ann", 3L), (board!.Top[0].Player, board.Top[0].Score));

        // The second machine: another data folder, signed in to the same account (its token file copied over).
        var token = Directory.GetFiles(Path.Combine(a.Run.DataDir, "services"), "server-*.token").Single();
        var second = Path.Combine(Path.GetTempPath(), "quarnel-machine2-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(second, "services"));
        // The token must be in place before the boot, since the sign-in during the start reads it.
        File.Copy(token, Path.Combine(second, "services", Path.GetFileName(token)));
        var b = Boot(second);
        // Zero coins here shows that the account alone brings no progress; the 640 below can then
        // only come from the downloaded slot.
        Assert.Equal(0, b.Data.m_coin.Get());
        var panel = PanelCloudSave.Get()!;
        panel.Open();
        Settle();
        panel.OnClick_Download();
        Assert.True(Until(() => panel.IsChoosing));
        panel.OnClick_Slot(0);
        Assert.Equal(PanelText.Get(L10NIds.CloudLoadDone), CloseBox());
        Assert.Equal(640, b.Data.m_coin.Get());
        Assert.Equal(4, b.Data.StageRatings()![0]);

        Social.ShowLeaderBoard(null);
        Assert.True(Until(() => PanelLeaderboard.Get()!.m_page != null));
        Assert.Equal(3, PanelLeaderboard.Get()!.m_page!.m_self!.m_score);

        // A time-attack run of stage 1 sent with its recording: the server replays it, and the
        // best-times tab shows the time it reproduced, in seconds.
        Assert.True(ServerGameServices.TryCreate("http://localhost/", second, out var client, out _, "ann", m_line));
        // This client works outside the game, over the second machine's folder and the same Line,
        // and signs in as the same player.
        using (client)
        {
            Assert.Equal("ann", await client!.SignInAsync(default));
            var script = PlayInputScript.Load(Path.Combine(ContentRoot.Folder, "solutions", "000.inputs"));
            var frames = await client.SubmitRunAsync(0, script, EActor.Player_1, default);
            Assert.True(frames > 0, client.LastError);
            // The best-times tab follows the selected time-attack stage, so it is set to the stage
            // just submitted before the tab is opened.
            b.Data.m_selected_stage_ta.Set(0);
            var panel2 = PanelLeaderboard.Get()!;
            m_game!.Run.Host.RunFor(0.5f);
            panel2.OnClick_Times();
            Assert.True(Until(() => panel2.m_page is { m_self: not null }));
            // The board keeps the time as a count of frames, and only the panel turns it into
            // seconds: 930 frames would read 15.50 s.
            Assert.Equal(frames, panel2.m_page!.m_self!.m_score);
            Assert.Equal($"{frames / 60.0:0.00} s", panel2.m_text_score[0]!.Value);
            Assert.False(panel2.m_star_icons[0]!.ActiveSelf);
        }
    }

    [Fact]
    public async Task When_the_server_goes_away_the_game_keeps_working_here_and_says_so_once()
    {
        var game = Boot();
        // Cut only after Boot has signed in, so the loss happens in the middle of a session and
        // not at the start.
        m_line.m_cut = true;
        var panel = PanelCloudSave.Get()!;
        panel.Open();
        Settle();
        panel.OnClick_Upload(); // the slot list is asked of the server, which is gone
        Assert.Equal(PanelText.Get(ServiceTextIds.Offline), CloseBox());
        Assert.True(Until(() => panel.IsChoosing), "the chooser did not open from this computer's slots");
        panel.OnClick_NewSlot();
        Assert.Equal(PanelText.Get(L10NIds.CloudSaveDone), CloseBox()); // the save went to this computer
        Assert.Equal("local", Social.ProviderName);
        Assert.True(Social.IsLoggedIn);

        // Taken after the change to the local provider, so a single further request would break
        // the equality below.
        int before = m_line.m_requests;
        Upload();
        Assert.Equal(PanelText.Get(L10NIds.CloudSaveDone), CloseBox()); // no second notice
        Assert.Equal(before, m_line.m_requests); // and no more tries at the server
        var local = new LocalGameServices(game.Run.DataDir);
        await local.SignInAsync(default);
        // Two uploads leave one slot because the second found the first listed and replaced it.
        Assert.Single((await local.ListSlotsAsync(default))!);
    }
}

/// <summary>Which server addresses the game accepts.</summary>
public sealed class ServerAddressTests
{
    [Theory]
    [InlineData("http://services.example.com/", false)] // a token in the clear over the network
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("not an address", false)]
    [InlineData("https://services.example.com/", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://[::1]:5080/", true)]
    public void Server_addresses_keep_the_token_off_the_open_network(string url, bool accepted)
    {
        // Plain http passes only for a loopback host; elsewhere https is required. A reason is
        // given exactly when the address is refused.
        Assert.Equal(accepted, ServerGameServices.TryCreate(url, Path.GetTempPath(), out var s, out var why));
        Assert.Equal(accepted, why == null);
        s?.Dispose();
    }
}
