using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Tests.Actors;

/// <summary>The game camera's one framing of the real stages in the booted game.</summary>
[Collection("GameStatics")]
public sealed class GameCameraFramingTests
{
    [Theory]
    [InlineData(1080, 1920)] // the portrait target
    [InlineData(720, 1280)]
    [InlineData(1280, 960)] // wider than the target: letter-boxed
    public void Every_stage_is_whole_and_centred_at_one_block_size(int width, int height)
    {
        using var run = new GameRun();
        var gs = run.BootToIngame();
        EngineContext.Current.Screen.Width = width;
        EngineContext.Current.Screen.Height = height;
        var cam = GameCamera.Get()!;
        cam.Camera.ResetAspect();
        float target = GameSystem.ms_target_aspect, window = (float)width / height;
        // A wider window is drawn whole (the world fills the sides), and the stage is framed for
        // the centred column of the layout's aspect: it must fit that column.
        cam.FitViewport();
        float strip = window > target ? target / window : 1f;
        Assert.Equal(1f, cam.Camera.Rect.Width, 3);
        Assert.Equal(window, cam.Camera.Aspect, 3);
        float half = strip * 0.5f;
        var failures = new List<string>();
        float? cell_size = null;
        for (int n = 0; n < StageSystem.Get()!.m_stages.Count; n++)
        {
            gs.GameData.SelectedStage()!.Set(n);
            gs.IngameStart();
            run.Host.Step();
            var stage = StageSystem.Get()!.ActivedStage()!;
            float minX = 1, maxX = 0, minY = 1, maxY = 0;
            int inner = 0;
            foreach (var b in StageSystem.Get()!.m_block_actived)
            {
                // The outer ring holds the invisible walls.
                if (b.m_row_index <= 0 || b.m_row_index >= stage.m_row_cnt - 1 || b.m_column_index <= 0 || b.m_column_index >= stage.m_column_cnt - 1) continue;
                inner++;
                var c = b.Transform.Position;
                foreach (var corner in new[] { new Vector3(0, -0.5f, -0.5f), new Vector3(0, 0.5f, 0.5f) })
                {
                    var v = cam.Camera.WorldToViewportPoint(c + corner);
                    minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
                    minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
                }
            }
            var mid = cam.Camera.WorldToViewportPoint(Vector3.Zero);
            string where = $"stage {n} ({stage.m_row_cnt}×{stage.m_column_cnt}): x {minX:F3}..{maxX:F3} y {minY:F3}..{maxY:F3}, centre {mid.X:F3},{mid.Y:F3}";
            // One framing: a cell spans the same share of the window on every stage.
            float cell = cam.Camera.WorldToViewportPoint(new Vector3(0, 0, 1)).X - mid.X;
            cell_size ??= cell;
            if (MathF.Abs(cell - cell_size.Value) > 1e-4f) failures.Add(where + $": a cell is {cell:F4} of the width, not {cell_size:F4}");
            if (inner == 0) failures.Add(where + ": no blocks");
            if (stage.m_row_cnt > cam.MaxStageRows || stage.m_column_cnt > 19) failures.Add(where + $": larger than the framing ({cam.MaxStageRows}×19 at most)");
            if (minX < 0.5f - half - 1e-3f || maxX > 0.5f + half + 1e-3f) failures.Add(where + ": wider than the window");
            if (minY < 0.10f || maxY > 0.88f) failures.Add(where + ": outside the play area");
            if (MathF.Abs(mid.X - 0.5f) > 0.01f || MathF.Abs(mid.Y - 0.49f) > 0.03f) failures.Add(where + ": off centre");
            gs.IngameEnd();
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // 13 inner cells and the margin across the column the stage is framed for.
        Assert.Equal(strip / (cam.m_camera_size + cam.m_camera_size_margin), cell_size!.Value, 3);
    }

    [Fact]
    public void A_view_wider_or_taller_than_the_stage_is_centred_on_it()
    {
        using var run = new GameRun();
        run.BootToIngame();
        var cam = GameCamera.Get()!;
        cam.m_target_camera_pos = new Vector3(10f, 1f, 0f);
        // 12 rows: the inner stage spans z −5..5 (±0.4 margin); a view 20 wide cannot be clamped to one edge.
        float size = 20f / (2f * cam.Camera.Aspect);
        var p = cam.Clamp(new Vector3(10f, 7f, -30f), size, cam.DefaultEularAngles, 12, 6);
        Assert.Equal(0f, p.Z, 4);
        float m = cam.m_camera_size_margin;
        Assert.Equal(1f + (0.2f - 0.125f) * 0.5f, p.Y, 4);
        // A narrow view still keeps to the edges.
        p = cam.Clamp(new Vector3(10f, 1f, -30f), 1f, cam.DefaultEularAngles, 12, 6);
        Assert.Equal(-5f - m * 0.5f + cam.Camera.Aspect, p.Z, 4);
    }
}
