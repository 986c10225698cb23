using System.Numerics;
using Quarnel.Content;
using Quarnel.Content.Background;
using Quarnel.Engine;

namespace Quarnel.Tests.Screens;

[Collection("GameStatics")]
public sealed class MenuLookTests
{
    static (float Min, float Max) XSpan(SpriteRenderer sr, Vector3 origin)
    {
        var b = sr.WorldBounds;
        return (b.Min.X - origin.X, b.Max.X - origin.X);
    }

    [Fact]
    public void The_backdrop_fills_every_window_shape_follows_the_time_line_and_makes_way_for_play()
    {
        using var s = new Screens();
        var init = PanelInitialize.Get()!;
        var backdrop = MenuBackdrop.Get();
        Assert.NotNull(backdrop);
        Assert.True(backdrop!.GameObject.ActiveInHierarchy);
        var screen = EngineContext.Current.Screen;
        var origin = backdrop.Transform.Position;
        var renderers = backdrop.GameObject.GetComponentsInChildren<SpriteRenderer>(true);
        var sky = renderers.Single(r => r.Name == "Sky");
        foreach (var (w, h) in new[] { (1080, 1920), (540, 1300), (1920, 1080), (2560, 1080) })
        {
            screen.Width = w;
            screen.Height = h;
            s.Run.Host.RunFrames(2);
            float half = MenuBackdrop.HalfHeight * w / h;
            var skyBounds = sky.WorldBounds;
            Assert.True(skyBounds.Min.X - origin.X <= -half && skyBounds.Max.X - origin.X >= half, $"the sky leaves the sides bare at {w}x{h}");
            Assert.True(skyBounds.Min.Y - origin.Y <= -MenuBackdrop.HalfHeight && skyBounds.Max.Y - origin.Y >= MenuBackdrop.HalfHeight, $"the sky leaves a band at {w}x{h}");
            // Every hill layer runs from edge to edge: its copies leave no gap inside the view.
            for (int layer = 0; layer < 3; layer++)
            {
                var spans = renderers.Where(r => r.Name.StartsWith($"Hills{layer}_", StringComparison.Ordinal)).Select(r => XSpan(r, origin)).OrderBy(p => p.Min).ToList();
                Assert.True(spans[0].Min <= -half && spans[^1].Max >= half, $"hill layer {layer} ends inside the view at {w}x{h}");
                for (int i = 1; i < spans.Count; i++) Assert.True(spans[i].Min <= spans[i - 1].Max + 1e-3f, $"a gap in hill layer {layer}");
            }
        }

        // On a wide window the bars beside the column give way to the backdrop; without it they come
        // back only where the world does not fill the sides itself.
        screen.Width = 1920;
        screen.Height = 1080;
        init.ActiveBackgroundUI(true);
        Assert.False(init.m_panel_letterbox!.ActiveSelf);
        init.ActiveBackgroundUI(false);
        Assert.Equal(!ColumnSides.ShowsWorld, init.m_panel_letterbox!.ActiveSelf);
        init.ActiveBackgroundUI(true);

        // The stages' time line is the backdrop's: the sky, its light and its blocks follow it.
        var manager = BackgroundManager.Get()!;
        foreach (int tl in new[] { 3, 1 })
        {
            manager.ChangeBackground(tl);
            s.Run.Host.RunFrames(1);
            Assert.Equal(tl, backdrop.TimeLine);
            Assert.Equal(Color.FromHex(BackgroundContent.TimeLineAt(tl).SkyTop), backdrop.m_camera.BackgroundColor);
            Assert.Equal(BackgroundContent.TimeLineAt(tl).Light, backdrop.m_light.Color);
        }

        // A play hides it (the stage's own background shows), the title brings it back. While it
        // covers the window the stage's camera, drawn under it, is not drawn at all.
        var game = GameCamera.Get()!.Camera;
        Assert.DoesNotContain(game, Camera.AllCameras);
        s.StartPlay();
        Assert.False(backdrop.GameObject.ActiveInHierarchy);
        Assert.Contains(game, Camera.AllCameras);
        s.GamePlay.OnClick_Home();
        s.Run.Host.RunFor(1.5f);
        Assert.True(backdrop.GameObject.ActiveInHierarchy);
        Assert.DoesNotContain(game, Camera.AllCameras);
    }

    [Fact]
    public void A_click_on_the_title_character_makes_it_hop_and_a_new_character_pops_in()
    {
        using var s = new Screens();
        var diorama = GameObject.Find("TitleStand")!.GetComponent<TitleDiorama>()!;
        var actorRoot = s.Title.m_actor_root!;
        Assert.Equal(0f, actorRoot.LocalPosition.Y, 3);
        // The island under the figures is made of the game's plain blocks.
        var island = diorama.m_ground!;
        Assert.True(island.ChildCount >= 10);

        // A real click on the touch area over the character.
        var hit = (RectTransform)s.Title.Transform.Find("Frame")!.Find("ActorHit")!;
        var screen = EngineContext.Current.Screen;
        var p = hit.Position;
        UISound.ms_last_event = null;
        s.Input.SetPointer(new Vector2(p.X, screen.Height - p.Y));
        s.Run.Host.Step();
        s.Input.Press(KeyCode.Mouse0);
        s.Run.Host.RunFrames(2);
        s.Input.Release(KeyCode.Mouse0);
        s.Run.Host.RunFrames(2);
        Assert.Equal("ui_character_click", UISound.ms_last_event);
        Assert.True(diorama.IsHopping);
        s.Run.Host.RunFor(TitleDiorama.HopTime * 0.4f);
        Assert.True(actorRoot.LocalPosition.Y > 0.2f, "the character did not leave the ground");
        s.Run.Host.RunFor(TitleDiorama.HopTime);
        Assert.False(diorama.IsHopping);
        Assert.Equal(0f, actorRoot.LocalPosition.Y, 3);
        Assert.Equal(s.Title.m_actor_root, s.Title.m_selected_actor!.Transform.Parent);

        // A new character arrives small and grows past its size before settling.
        s.Data.m_selected_actor = EActor.Player_5;
        GameSystem.OnGameEvent("PlayerChanged");
        s.Run.Host.RunFrames(1);
        Assert.True(actorRoot.LocalScale.Y < 0.5f);
        s.Run.Host.RunFor(TitleDiorama.PopTime * 0.6f);
        Assert.True(actorRoot.LocalScale.Y > 1.05f);
        s.Run.Host.RunFor(TitleDiorama.PopTime);
        Assert.Equal(1f, actorRoot.LocalScale.Y, 1);
        Assert.Equal(EActor.Player_5, s.Title.m_selected_actor!.m_type);
    }

    [Fact]
    public void The_wordmark_drops_its_letters_in_one_after_another_and_then_rests()
    {
        using var s = new Screens();
        var mark = s.Title.GetComponentInChildren<Wordmark>()!;
        string name = s.Gs.L10n.GetText(Setting.m_language, L10NIds.GameTitle);
        var letters = mark.m_letters_root!;
        // Re-show the title: the drop starts over.
        s.Title.GameObject.SetActive(false);
        s.Title.GameObject.SetActive(true);
        s.Run.Host.RunFrames(1);
        int shown = Enumerable.Range(0, letters.ChildCount).Count(i => letters.GetChild(i).GameObject.ActiveSelf);
        Assert.InRange(shown, 1, name.Length - 1);
        s.Run.Host.RunFor(name.Length * UIStyle.LogoLetterDelay + UIStyle.LogoLetterDrop + 0.2f);
        Assert.Equal(name.Length, letters.ChildCount);
        for (int i = 0; i < letters.ChildCount; i++)
        {
            var l = (RectTransform)letters.GetChild(i);
            Assert.True(l.GameObject.ActiveSelf);
            Assert.InRange(l.AnchoredPosition.Y, -mark.m_font_size * 0.05f, mark.m_font_size * 0.05f);
        }
        // Left to right, in the name's order, none on top of another.
        for (int i = 1; i < letters.ChildCount; i++)
            Assert.True(((RectTransform)letters.GetChild(i)).AnchoredPosition.X > ((RectTransform)letters.GetChild(i - 1)).AnchoredPosition.X);
        Assert.Equal(1f, mark.m_badge!.LocalScale.X, 2);
    }

    [Fact]
    public void A_chapter_card_names_its_chapter_and_a_shut_one_says_which_stage_opens_it()
    {
        using var s = new Screens();
        s.Title.OnClick_ChapterSelect();
        s.Run.Host.RunFor(1f);
        var open = s.Chapters.m_panel_chapters[0];
        var shut = s.Chapters.m_panel_chapters[1];
        Assert.False(open.IsLock);
        Assert.True(shut.IsLock);
        string T(int id) => s.Gs.L10n.GetText(Setting.m_language, id);
        Assert.Equal(T(PanelChapter.NameTextId(1)), shut.m_text_name!.Value);
        Assert.Equal(string.Format(T(L10NIds.ChapterNumber), 2), shut.m_text_number!.Value);
        Assert.Equal(string.Format(T(L10NIds.ChapterOpensAfter), 10), shut.m_text_unlock_how!.Value);
        Assert.True(shut.m_image_locked!.ActiveSelf);
        Assert.False(shut.m_image_unlocked!.ActiveSelf);
        // With no stars asked for, the stars-needed badge stays down (it read a bare "0" before).
        Assert.False(shut.m_unlock_star_row!.ActiveInHierarchy);
        // Both cards carry their first stage's picture.
        foreach (var cell in new[] { open, shut })
            Assert.All(cell.GetComponent<ChapterCardArt>()!.m_targets, img => Assert.NotNull(img.Sprite));
    }

    [Fact]
    public void The_chapter_picture_puts_each_block_where_the_stage_has_it()
    {
        // Rows run across, columns up: a plain block at row 0, column 0 sits bottom left, a star at the top right.
        var stage = new x2bStage(7) { m_row_cnt = 4, m_column_cnt = 3 };
        stage.m_grids.Add(new GridEditor { m_index = 0, m_block_type = EBlock.Block_Normal_1 });
        stage.m_grids.Add(new GridEditor { m_index = 3 + 2 * 4, m_block_type = EBlock.Block_Star });
        var t = ChapterThumbnail.Paint(stage, 1);
        var empty = ChapterThumbnail.Paint(new x2bStage(8) { m_row_cnt = 4, m_column_cnt = 3 }, 1);
        float cell = MathF.Min((ChapterThumbnail.Width - 20f) / 4, (ChapterThumbnail.Height - 16f) / 3);
        float ox = (ChapterThumbnail.Width - cell * 4) * 0.5f, oy = (ChapterThumbnail.Height - cell * 3) * 0.5f;
        // Texture rows run from the top.
        Color At(Texture2D tex, float x, float yUp) => tex.GetPixel((int)x, ChapterThumbnail.Height - 1 - (int)yUp);
        var plain = At(t, ox + cell * 0.5f, oy + cell * 0.3f);
        var star = At(t, ox + cell * 3.5f, oy + cell * 2.5f);
        Assert.NotEqual(At(empty, ox + cell * 0.5f, oy + cell * 0.3f), plain);
        Assert.NotEqual(At(empty, ox + cell * 3.5f, oy + cell * 2.5f), star);
        Assert.True(star.R > 0.9f && star.G > 0.7f && star.B < 0.4f, $"the star is not gold: {star}");
        // The cells with nothing in them keep the sky.
        Assert.Equal(At(empty, ox + cell * 3.5f, oy + cell * 0.5f), At(t, ox + cell * 3.5f, oy + cell * 0.5f));
        // Rounded corners: clear at the very corner.
        Assert.Equal(0f, t.GetPixel(0, 0).A, 2);
    }

    [Fact]
    public void Time_attack_keeps_each_stages_best_time_and_its_cell_shows_it()
    {
        using var s = new Screens();
        s.Data.m_selected_game_mode = EGameMode.TimeAttack;
        void Clear(float seconds)
        {
            s.Result.GameObject.SetActive(false);
            s.Data.SelectedStage()!.Set(0);
            s.Prop.Start();
            s.Prop.m_rating.Set(2);
            s.Prop.m_play_time = seconds;
            s.Result.GameObject.SetActive(true);
            s.Run.Host.RunFor(3f);
        }
        Clear(20.5f);
        Clear(25f); // slower: the best stays
        Assert.Equal(20.5f, BestTimes.Best(0));
        Clear(14.25f);
        Assert.Equal(14.25f, BestTimes.Best(0));
        // Kept in its file: a fresh read finds it.
        BestTimes.ResetStatics();
        Assert.Equal(14.25f, BestTimes.Best(0));

        s.Levels.GameObject.SetActive(true);
        s.Levels.Refresh(0);
        var cell = s.Levels.m_panel_levels[0];
        Assert.True(cell.m_time_row!.ActiveInHierarchy);
        Assert.Equal(string.Format(s.Gs.L10n.GetText(Setting.m_language, L10NIds.Seconds), "14.25"), cell.m_text_time!.Value);
        // Shut cells and the normal mode show no time.
        Assert.False(s.Levels.m_panel_levels[1].m_time_row!.ActiveSelf);
        s.Data.m_selected_game_mode = EGameMode.Normal;
        s.Levels.Refresh(0);
        Assert.False(cell.m_time_row.ActiveSelf);
    }

    [Fact]
    public void An_unreadable_times_file_is_kept_aside_and_times_out_of_range_are_not_kept()
    {
        using var run = new GameRun();
        BestTimes.ResetStatics();
        var path = BestTimes.FilePath();
        File.WriteAllText(path, "not a times file");
        Assert.Equal(0f, BestTimes.Best(3));
        Assert.False(File.Exists(path));
        Assert.Single(Directory.GetFiles(run.DataDir, BestTimes.FileName + ".bad-*"));
        foreach (var bad in new[] { float.NaN, -1f, 0f, BestTimes.MaxSeconds + 1f }) Assert.False(BestTimes.Record(3, bad));
        Assert.False(BestTimes.Record(GameData.m_stage_rating_array_size, 10f));
        Assert.True(BestTimes.Record(3, 9.5f));
        Assert.Equal(new[] { 0f, 0f, 0f, 9.5f }, BestTimes.Decode(File.ReadAllBytes(path)));
        // A file naming more stages than there can be, or cut short, is not read.
        Assert.Null(BestTimes.Decode(BestTimes.Encode(new float[GameData.m_stage_rating_array_size + 1])));
        Assert.Null(BestTimes.Decode(BestTimes.Encode(new[] { 1f, 2f })[..^1]));
    }

    [Fact]
    public void The_window_icon_is_the_mark_on_a_clear_ground()
    {
        var icon = GameLogo.MarkTexture(64);
        Assert.Equal(64, icon.Width);
        Assert.Equal(0f, icon.GetPixel(0, 0).A, 2);
        Assert.Equal(0f, icon.GetPixel(63, 63).A, 2);
        // The block's body fills the middle.
        Assert.Equal(1f, icon.GetPixel(28, 40).A, 2);
        int opaque = 0;
        foreach (var c in icon.Pixels) if (c.A > 0.5f) opaque++;
        Assert.InRange(opaque, 64 * 64 / 4, 64 * 64 * 3 / 4);
    }
}
