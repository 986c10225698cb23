using System.Net.Http.Json;
using Quarnel.Content.Replay;
using Quarnel.Engine;

namespace Quarnel.Tests.Services;

/// <summary>
/// A time-attack clear in the game goes to the real services server with the play's seed and its
/// recording; the server plays it again on the game and ranks the time it reproduced.
/// </summary>
[Collection("GameStatics")]
public sealed class TimeAttackSubmissionTests : IDisposable
{
    readonly ServicesHost m_server = new();

    public TimeAttackSubmissionTests() => GameRun.ResetStatics();

    public void Dispose()
    {
        SocialIntergration.ResetStatics();
        GameRun.ResetStatics();
        EngineContext.MakeCurrent(null);
        m_server.Dispose();
    }

    [Fact]
    public async Task A_time_attack_clear_is_sent_with_its_seed_and_the_server_keeps_the_time_it_replays()
    {
        const int stage = 3, seed = 90210;
        var handler = m_server.Server.CreateHandler();
        SocialIntergration.ms_provider_factory = data =>
        {
            Assert.True(ServerGameServices.TryCreate("http://localhost/", data, out var s, out _, "ghostly", handler));
            return s!;
        };
        using var session = PlaySession.Boot(1, ContentRoot.Resources);
        var social = SocialIntergration.Get()!;
        if (!social.IsLoggedIn) social.LogIn();
        Assert.True(Until(session, () => social.IsLoggedIn), "no sign-in");

        var solution = PlayInputScript.Load(Path.Combine(ContentRoot.Folder, "solutions", stage.ToString("D3") + ".inputs"));
        var outcome = session.Play(new PlayRequest { m_stage = stage, m_mode = EGameMode.TimeAttack, m_inputs = solution, m_seed = seed, m_quick = true });
        Assert.Equal(EPlayResult.Goal, outcome.m_result);
        Assert.True(Until(session, () => social.m_last_run_accepted != null || social.m_last_run_error != null, 120), "no answer from the server");
        Assert.True(social.m_last_run_accepted != null, social.m_last_run_error);
        Assert.Equal((stage, (long)outcome.m_frames), social.m_last_run_accepted!.Value);

        var board = await m_server.CreateClient().GetFromJsonAsync<ServerGameServices.BoardReply>("v1/boards/" + ServerGameServices.TimeBoard(stage));
        Assert.Equal(("ghostly", (long)outcome.m_frames), (board!.Top[0].Player, board.Top[0].Score));
    }

    /// <summary>Runs frames while real time passes (the server answers on its own threads, the replay in a child process).</summary>
    static bool Until(PlaySession s, Func<bool> done, int seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            if (done()) return true;
            s.m_host.Step();
            Thread.Sleep(2);
        }
        return done();
    }
}
