using Quarnel.Content.Solver;

namespace Quarnel.Tests.Content;

/// <summary>
/// Switch gates, blinking doors, switched portals and cannons, and blinking landings only work
/// where the cells around them are right; these check every candidate of a spread of seeds.
/// </summary>
public sealed class SwitchAndDoorMotifTests
{
    sealed class Sheet
    {
        public readonly x2bStage m_stage;
        public readonly Dictionary<int, GridEditor> m_cells;
        public readonly string m_where;
        public Sheet(GeneratedStage gen, string where)
        {
            m_stage = StageGenerator.Compile(gen);
            m_cells = m_stage.m_grids.ToDictionary(g => g.m_index);
            m_where = where + ":\n" + gen.m_text;
        }
        public int W => m_stage.m_row_cnt;
        public GridEditor? At(int x, int y) => m_cells.TryGetValue(x + y * W, out var c) ? c : null;
        public EBlock Kind(int x, int y) => x <= 0 || y <= 0 || x >= W - 1 || y >= m_stage.m_column_cnt - 1 ? EBlock.Block_Wall : At(x, y)?.m_block_type ?? EBlock.Block_Empty;
        public static T? Behaviour<T>(GridEditor c) where T : BlockBehaviour => c.m_behaviours.OfType<T>().FirstOrDefault();
    }

    static IEnumerable<Sheet> Candidates(StageMotifs motifs)
    {
        for (int seed = 0; seed < 60; seed++)
            yield return new Sheet(StageGenerator.Generate(seed, motifs, 0.5 + seed / 118.0, "t"), $"{motifs} seed {seed}");
    }

    [Fact]
    public void Gates_and_switched_portals_answer_to_a_switch_and_portal_pairs_share_a_colour()
    {
        const StageMotifs motifs = StageMotifs.Long | StageMotifs.Springs | StageMotifs.Portals | StageMotifs.Switches;
        int gates = 0, lit = 0, doors = 0;
        foreach (var s in Candidates(motifs))
        {
            foreach (var c in s.m_stage.m_grids)
            {
                int x = c.m_index % s.W, y = c.m_index / s.W;
                if (Sheet.Behaviour<BlockBehaviourSwitch>(c) is { } sw)
                {
                    // Whatever a switch shows or hides is linked to a switch.
                    Assert.True(s.m_cells.TryGetValue(c.m_trigger_id, out var t) && t.m_block_type is >= EBlock.Block_Trigger_1 and <= EBlock.Block_Trigger_5,
                        $"switched block {x},{y} answers to no switch in {s.m_where}");
                    // A gate is a column of at least two (a single switched block over a spring is a lid).
                    if (sw.m_show && c.m_block_type == EBlock.Block_Normal_2 && s.Kind(x, y - 1) != EBlock.Block_Normal_2
                        && s.At(x, y + 1) is { } next && Sheet.Behaviour<BlockBehaviourSwitch>(next)?.m_show == true)
                    {
                        gates++;
                        // A gate closes the run: from the floor up to the tier above, nothing to slip through.
                        int top = y;
                        while (s.At(x, top + 1) is { } up && Sheet.Behaviour<BlockBehaviourSwitch>(up)?.m_show == true) top++;
                        Assert.True(s.Kind(x, top + 1) != EBlock.Block_Empty, $"gate {x},{y} leaves a gap over it in {s.m_where}");
                    }
                    if (!sw.m_show && c.m_block_type == EBlock.Block_Portal) lit++;
                }
                if (Sheet.Behaviour<BlockBehaviourBlink>(c) != null && s.Kind(x, y + 1) != EBlock.Block_Empty && s.At(x, y + 1) is { } above
                    && Sheet.Behaviour<BlockBehaviourBlink>(above) != null && s.Kind(x, y - 1) is not EBlock.Block_Empty)
                    doors++;
                if (c.m_block_type == EBlock.Block_Portal && c.m_out_portal_id >= 0)
                {
                    Assert.True(s.m_cells.TryGetValue(c.m_out_portal_id, out var to) && to.m_block_type == EBlock.Block_Portal, $"portal {x},{y} leads to no portal in {s.m_where}");
                    Assert.True(to!.m_material_id == c.m_material_id, $"portal {x},{y} and its way out differ in colour in {s.m_where}");
                    // The way out stands on a floor with room to turn: not over the opening beside it.
                    int ox = to.m_index % s.W, oy = to.m_index / s.W;
                    if (oy > y) Assert.True(s.Kind(ox, oy - 1) != EBlock.Block_Empty, $"way out {ox},{oy} stands over nothing in {s.m_where}");
                }
            }
        }
        Assert.True(gates > 15 && lit > 10 && doors > 15, $"{gates} gates, {lit} switched portals, {doors} door cells");
    }

    [Fact]
    public void Switched_cannons_aim_up_an_open_shaft_and_blinking_landings_follow_a_pit()
    {
        const StageMotifs motifs = StageMotifs.Long | StageMotifs.Springs | StageMotifs.Cannon | StageMotifs.Crumble | StageMotifs.BlinkLanding;
        int switched = 0, landings = 0;
        foreach (var s in Candidates(motifs))
        {
            foreach (var c in s.m_stage.m_grids.Where(g => g.m_block_type == EBlock.Block_Fire))
            {
                int x = c.m_index % s.W, y = c.m_index / s.W;
                var aim = c.m_behaviours.Select(b => b switch { BlockBehaviourDirection d => d.m_spawn_dir, BlockBehaviourRotation r => r.m_spawn_dir, _ => EDirection.Random })
                    .FirstOrDefault(d => d != EDirection.Random, EDirection.Random);
                Assert.True(aim != EDirection.Random, $"cannon {x},{y} has no barrel in {s.m_where}");
                if (Sheet.Behaviour<BlockBehaviourSwitch>(c) is not { m_show: false }) continue;
                switched++;
                Assert.Equal(EDirection.Up, aim);
                Assert.True(s.Kind(x, y - 1) == EBlock.Block_Normal_2, $"switched cannon {x},{y} stands on no bridge in {s.m_where}");
                // Open over it: empty, or a bridge the tier above has yet to show.
                bool Open(int yy) => s.Kind(x, yy) is EBlock.Block_Empty or EBlock.Block_Star
                    || s.At(x, yy) is { } b && Sheet.Behaviour<BlockBehaviourSwitch>(b) is { m_show: false };
                for (int k = 1; k <= 2; k++) Assert.True(Open(y + k), $"switched cannon {x},{y} fires into a ceiling in {s.m_where}");
            }
            // A landing: blinking floor right after a pit of spikes, with the cannon that fires over it on the pit's other side.
            foreach (var c in s.m_stage.m_grids.Where(g => g.m_block_type == EBlock.Block_Trap_6))
            {
                int x = c.m_index % s.W, y = c.m_index / s.W;
                foreach (int dx in new[] { -1, 1 })
                {
                    if (s.At(x + dx, y) is not { } n || n.m_block_type != EBlock.Block_Normal_4 || Sheet.Behaviour<BlockBehaviourBlink>(n) == null) continue;
                    landings++;
                    int back = x;
                    while (s.Kind(back - dx, y) == EBlock.Block_Trap_6) back -= dx;
                    Assert.True(s.Kind(back - dx, y + 1) == EBlock.Block_Fire, $"blinking landing {x + dx},{y} has no cannon before its pit in {s.m_where}");
                }
            }
        }
        // Landings need a one-way tier with room over its pit, which long towers seldom leave: placement is checked above.
        Assert.True(switched > 10, $"{switched} switched cannons, {landings} blinking landings");
    }
}
