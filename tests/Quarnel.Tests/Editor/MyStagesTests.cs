/*
 * Takes a player-made stage set from disk through the list panel, a play and back again, with the
 * whole game's screens booted. The test writes a set of two stages, saves a proof for the first,
 * opens PanelMyStages from the chapter screen and plays the one item listed. Shipped stage count,
 * coins and ratings are read before the play and compared after it, so a leak into the ordinary
 * progress shows up.
 */
using Quarnel.Content;
using Quarnel.Content.Editor;
using Quarnel.Engine;
using Quarnel.Tests.Screens;

namespace Quarnel.Tests.Editor;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the test
/// goes through static state such as PanelUILock.
/// </summary>
[Collection("GameStatics")]
public sealed class MyStagesTests
{
    const string Set = """
        legend
          .  Block_Empty
          #  Block_Wall
          S  Block_Spawn
          G  Block_Goal
          R  Block_Result
          *  Block_Star
          =  Block_Normal_1
        end

        stage "Straight on"
          time 20
          spawn Right
          grid
            ##########
            #........#
            #S.*.**GR#
            #========#
            ##########
          end
        end

        stage "Never proven"
          time 20
          spawn Right
          grid
            #######
            #S.*GR#
            #=====#
            #######
          end
        end
        """;

    [Fact]
    public void Only_verified_stages_are_listed_and_a_play_of_one_pays_nothing_and_comes_back_here()
    {
        using var s = new Screens.Screens();
        var folder = PanelMyStages.Folder;
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "mine.stage");
        File.WriteAllText(file, Set);
        var doc = StageSetDocument.Read(Set, file);
        var proof = new StageVerification();
        // Entry 0 alone gets a proof, so "Never proven" has to be missing from the list below
        // although it is read from the same file.
        proof.Add(doc.m_entries[0].m_stage, 3, PlayInputScript.Parse("0 right-down\n"));
        proof.Save(file);
        // A damaged set beside it is left out, not fatal.
        File.WriteAllText(Path.Combine(folder, "broken.stage"), "stage oops\n");

        var canvas = GameObject.Find("Canvas")!;
        var mine = canvas.GetComponentInChildren<PanelMyStages>(true)!;
        int shipped = s.Gs.Stage.m_stages.Count;
        int coins = s.Data.m_coin.Get();
        // Cloned, because comparing the live array with itself would hide a rating written in
        // place.
        var ratings = (byte[])s.Data.StageRatings()!.Clone();

        s.Title.OnClick_ChapterSelect();
        Assert.True(s.Run.Host.RunUntil(() => s.Chapters.GameObject.ActiveSelf && !PanelUILock.IsActived(), 600));
        UserStagePanels.Open(s.Chapters, mine);
        Assert.True(s.Run.Host.RunUntil(() => mine.GameObject.ActiveSelf && !PanelUILock.IsActived(), 600));
        Assert.Equal(new[] { "Straight on" }, mine.m_items.Select(i => i.Name));

        mine.OnClick_Stage(0);
        Assert.True(s.Run.Host.RunUntil(() => s.Prop.IsPlaying, 600), "the play did not start");
        // The played stage sits just past the shipped ones: with N shipped stages their indices
        // end at N - 1, so this one is N.
        Assert.Equal(shipped, s.Prop.m_stage.Get());
        s.Run.Host.RunFor(1f);
        s.Input.Press(KeyCode.RightArrow);
        bool back = s.Run.Host.RunUntil(() => mine.GameObject.ActiveSelf && !PanelUILock.IsActived(), 60 * 20);
        Assert.True(back, $"the play did not come back to My stages (goal {s.Prop.IsGoal}, dead {s.Prop.IsDead}, stars {s.Prop.m_rating.Get()}, result {s.Result.GameObject.ActiveSelf}, gameplay {s.GamePlay.GameObject.ActiveSelf})");
        s.Input.Release(KeyCode.RightArrow);

        Assert.False(s.Result.GameObject.ActiveSelf);
        // The grid row holds three stars on the runner's way, at columns 3, 5 and 6, hence the 3.
        Assert.Contains("3", mine.m_text_result!.Value);
        Assert.Equal(coins, s.Data.m_coin.Get());
        Assert.Equal(ratings, s.Data.StageRatings());
        // The stage is gone from the list again, and the next play is an ordinary one.
        Assert.Equal(shipped, s.Gs.Stage.m_stages.Count);
        Assert.Equal(-1, s.Prop.m_user_stage);
    }
}
