using Quarnel.Content.Solver;

namespace Quarnel.Tests.Content;

/// <summary>What the generator proposes is always a stage the game can load and the framing can show.</summary>
public sealed class StageGeneratorTests
{
    [Theory]
    [InlineData(StageMotifs.Springs)]
    [InlineData(StageMotifs.Springs | StageMotifs.Spikes)]
    [InlineData(StageMotifs.Springs | StageMotifs.Crumble | StageMotifs.OneShot)]
    [InlineData(StageMotifs.Springs | StageMotifs.Portals | StageMotifs.Blink)]
    [InlineData(StageMotifs.Descent | StageMotifs.Spikes | StageMotifs.Crumble)]
    [InlineData(StageMotifs.Springs | StageMotifs.Cannon | StageMotifs.Spikes)]
    [InlineData(StageMotifs.Springs | StageMotifs.Movers | StageMotifs.Crumble)]
    [InlineData(StageMotifs.Cannon | StageMotifs.Movers | StageMotifs.Portals | StageMotifs.OneShot)]
    [InlineData(StageMotifs.Descent | StageMotifs.Cannon | StageMotifs.Movers)]
    [InlineData(StageMotifs.Springs | StageMotifs.Swing | StageMotifs.Bar | StageMotifs.Spikes | StageMotifs.Blink)]
    [InlineData(StageMotifs.Descent | StageMotifs.Zipline | StageMotifs.Swing | StageMotifs.Crumble)]
    [InlineData(StageMotifs.Springs | StageMotifs.Swing | StageMotifs.Bar | StageMotifs.HoldChain | StageMotifs.OneShot)]
    [InlineData(StageMotifs.Descent | StageMotifs.Zipline | StageMotifs.Swing | StageMotifs.Bar | StageMotifs.HoldChain)]
    [InlineData(StageMotifs.Springs | StageMotifs.Cannon | StageMotifs.Movers | StageMotifs.Spikes | StageMotifs.Machines)]
    [InlineData(StageMotifs.Springs | StageMotifs.Swing | StageMotifs.Bar | StageMotifs.HoldChain | StageMotifs.Long | StageMotifs.OneShot)]
    [InlineData(StageMotifs.Springs | StageMotifs.Cannon | StageMotifs.Movers | StageMotifs.Long | StageMotifs.Machines | StageMotifs.Crumble)]
    [InlineData(StageMotifs.Medley | StageMotifs.Springs | StageMotifs.Crumble | StageMotifs.Spikes | StageMotifs.OneShot | StageMotifs.Portals
        | StageMotifs.Blink | StageMotifs.Cannon | StageMotifs.Movers | StageMotifs.Swing | StageMotifs.Bar | StageMotifs.Zipline | StageMotifs.Long)]
    [InlineData(StageMotifs.Springs | StageMotifs.Long | StageMotifs.Blink | StageMotifs.Movers)]
    [InlineData(StageMotifs.Medley | StageMotifs.Summit | StageMotifs.Long | StageMotifs.Springs | StageMotifs.Crumble | StageMotifs.Cannon
        | StageMotifs.Movers | StageMotifs.Swing | StageMotifs.Portals | StageMotifs.Zipline)]
    [InlineData(StageMotifs.Springs | StageMotifs.Long | StageMotifs.Cannon | StageMotifs.Crumble | StageMotifs.Spikes | StageMotifs.Swing)]
    public void Every_candidate_compiles_fits_the_framing_and_has_a_spawn_a_goal_and_three_stars(StageMotifs motifs)
    {
        for (int seed = 0; seed < 60; seed++)
        {
            double difficulty = seed / 59.0;
            var gen = StageGenerator.Generate(seed, motifs, difficulty, "t");
            var stage = StageGenerator.Compile(gen);
            string where = $"{motifs} seed {seed}:\n{gen.m_text}";
            Assert.True(stage.m_row_cnt <= StageGenerator.MaxWidth && stage.m_column_cnt <= StageGenerator.MaxHeight, where);
            int Count(EBlock k) => stage.m_grids.Count(g => g.m_block_type == k);
            Assert.True(Count(EBlock.Block_Spawn) == 1 && Count(EBlock.Block_Goal) == 1 && Count(EBlock.Block_Result) == 1, where);
            Assert.True(Count(EBlock.Block_Star) == 3, where);
            // Every portal leads to a portal.
            var byIndex = stage.m_grids.ToDictionary(g => g.m_index);
            foreach (var g in stage.m_grids.Where(g => g.m_block_type == EBlock.Block_Portal))
                Assert.True(byIndex.TryGetValue(g.m_out_portal_id, out var t) && t.m_block_type == EBlock.Block_Portal, where);
        }
    }

    /// <summary>
    /// A medley draws a few of its motifs per candidate: every lead mechanic comes round within a
    /// handful of seeds, a stage never carries them all, it draws only from what it was given, and
    /// a zipline lead turns the stage into a descent (a line only goes down).
    /// </summary>
    [Fact]
    public void A_medley_draws_a_few_motifs_per_seed_and_every_lead_comes_round()
    {
        const StageMotifs all = StageMotifs.Medley | StageMotifs.Springs | StageMotifs.Crumble | StageMotifs.Spikes | StageMotifs.OneShot
            | StageMotifs.Portals | StageMotifs.Blink | StageMotifs.Cannon | StageMotifs.Movers | StageMotifs.Swing | StageMotifs.Bar | StageMotifs.Zipline;
        var seen = StageMotifs.None;
        for (int seed = 0; seed < 6; seed++)
        {
            var m = StageGenerator.MedleyOf(all, seed, 1.0);
            Assert.False(m.HasFlag(StageMotifs.Medley));
            Assert.Equal(m, m & (all | StageMotifs.Descent));
            Assert.InRange(System.Numerics.BitOperations.PopCount((uint)(m & ~(StageMotifs.Springs | StageMotifs.Descent))), 2, 4);
            Assert.Equal(m.HasFlag(StageMotifs.Zipline), m.HasFlag(StageMotifs.Descent));
            seen |= m;
        }
        foreach (var lead in new[] { StageMotifs.Cannon, StageMotifs.Movers, StageMotifs.Swing, StageMotifs.Bar, StageMotifs.Portals, StageMotifs.Zipline })
            Assert.True(seen.HasFlag(lead), lead + " never leads");
        // Without the flag the motifs are taken as given; with it, only the given ones are drawn, and a long layout stays long.
        Assert.Equal(StageMotifs.Springs | StageMotifs.Cannon, StageGenerator.MedleyOf(StageMotifs.Springs | StageMotifs.Cannon, 3, 1.0));
        var few = StageMotifs.Medley | StageMotifs.Cannon | StageMotifs.Crumble | StageMotifs.Long;
        Assert.Equal(StageMotifs.Springs | StageMotifs.Cannon | StageMotifs.Crumble | StageMotifs.Long, StageGenerator.MedleyOf(few, 4, 1.0));
        // A summit always rides, and never on a floor that gives way under a waiting runner.
        for (int seed = 0; seed < 12; seed++)
        {
            var m = StageGenerator.MedleyOf(all | StageMotifs.Summit, seed, 1.0);
            Assert.True(m.HasFlag(StageMotifs.Movers) && m.HasFlag(StageMotifs.Summit), m.ToString());
            Assert.False(m.HasFlag(StageMotifs.Crumble) || m.HasFlag(StageMotifs.Blink), m.ToString());
        }
    }

    /// <summary>
    /// Cannons and moving platforms only work where the cells around them are right: a cannon
    /// stands on a floor, one that fires up has an open shaft above it; a lift rises through empty
    /// cells and stops level with a floor it can step onto (a boarded one has its trigger just
    /// above it); a ferry crosses empty cells and ends beside a floor.
    /// </summary>
    [Theory]
    [InlineData(StageMotifs.Springs | StageMotifs.Cannon)]
    [InlineData(StageMotifs.Springs | StageMotifs.Movers)]
    [InlineData(StageMotifs.Cannon | StageMotifs.Movers | StageMotifs.Crumble | StageMotifs.Spikes)]
    [InlineData(StageMotifs.Springs | StageMotifs.Cannon | StageMotifs.Movers | StageMotifs.Spikes | StageMotifs.OneShot | StageMotifs.Machines)]
    [InlineData(StageMotifs.Springs | StageMotifs.Cannon | StageMotifs.Movers | StageMotifs.Spikes | StageMotifs.Long | StageMotifs.Machines)]
    [InlineData(StageMotifs.Summit | StageMotifs.Long | StageMotifs.Springs | StageMotifs.Movers | StageMotifs.Blink | StageMotifs.Cannon)]
    public void Cannons_lifts_and_ferries_sit_where_they_can_work(StageMotifs motifs)
    {
        int cannons = 0, lifts = 0, ferries = 0;
        for (int seed = 0; seed < 60; seed++)
        {
            var gen = StageGenerator.Generate(seed, motifs, seed / 59.0, "t");
            var stage = StageGenerator.Compile(gen);
            string where = $"{motifs} seed {seed}:\n{gen.m_text}";
            int w = stage.m_row_cnt;
            var byIndex = stage.m_grids.ToDictionary(g => g.m_index);
            EBlock At(int x, int y) => x < 0 || y < 0 || x >= w || y >= stage.m_column_cnt ? EBlock.Block_Wall
                : byIndex.TryGetValue(x + y * w, out var c) ? c.m_block_type : EBlock.Block_Empty;
            bool Floor(int x, int y) => At(x, y) is >= EBlock.Block_Normal_1 and <= EBlock.Block_Normal_Destroy_3 or EBlock.Block_Wall;
            bool Open(int x, int y) => At(x, y) is EBlock.Block_Empty or EBlock.Block_Star;
            foreach (var cell in stage.m_grids)
            {
                int x = cell.m_index % w, y = cell.m_index / w;
                if (cell.m_block_type == EBlock.Block_Fire)
                {
                    cannons++;
                    Assert.True(Floor(x, y - 1), $"cannon {x},{y} stands on nothing in {where}");
                    var aim = cell.m_behaviours[0] switch
                    {
                        BlockBehaviourDirection dir => dir.m_spawn_dir,
                        BlockBehaviourRotation rot => rot.m_spawn_dir,
                        _ => EDirection.Random,
                    };
                    Assert.True(aim != EDirection.Random, $"cannon {x},{y} has no barrel in {where}");
                    if (aim == EDirection.Up)
                        for (int k = 1; k <= 3; k++) Assert.True(Open(x, y + k), $"cannon {x},{y} fires into a ceiling in {where}");
                }
                if (cell.m_behaviours[0] is not BlockBehaviourWaypoint way) continue;
                int n = way.m_waypoints.Count;
                var d = way.m_waypoints[0];
                Assert.All(way.m_waypoints, p => Assert.Equal(d, p));
                if (d == EDirection.Up)
                {
                    lifts++;
                    for (int k = 1; k <= n; k++) Assert.True(Open(x, y + k) || At(x, y + k) == EBlock.Block_Trigger_3, $"lift {x},{y} is blocked in {where}");
                    Assert.True(Floor(x - 1, y + n) || Floor(x + 1, y + n), $"lift {x},{y} stops beside no floor in {where}");
                    if (way.m_move_type == EMove.Once)
                        Assert.True(cell.m_trigger_id == x + (y + 1) * w && At(x, y + 1) == EBlock.Block_Trigger_3, $"boarded lift {x},{y} has no trigger above it in {where}");
                    // A summit's lifts are rides, not waits: boarded, and slow.
                    if (motifs.HasFlag(StageMotifs.Summit))
                        Assert.True(way.m_move_type == EMove.Once && way.m_move_speed is ESpeed.Slow or ESpeed.Slowest, $"summit lift {x},{y} in {where}");
                }
                else
                {
                    ferries++;
                    int dx = d == EDirection.Right ? 1 : -1;
                    Assert.True(d is EDirection.Right or EDirection.Left, where);
                    for (int k = 1; k <= n; k++) Assert.True(Open(x + dx * k, y), $"ferry {x},{y} is blocked in {where}");
                    Assert.True(Floor(x + dx * (n + 1), y) && Floor(x - dx, y), $"ferry {x},{y} leads nowhere in {where}");
                }
            }
        }
        // The motifs asked for do appear.
        if (motifs.HasFlag(StageMotifs.Cannon)) Assert.True(cannons > 20, $"{cannons} cannons");
        // A long stage's turning tiers take no lift below them (its shaft would fill their opening): fewer lifts, more ferries.
        if (motifs.HasFlag(StageMotifs.Movers)) Assert.True(lifts > (motifs.HasFlag(StageMotifs.Long) ? 5 : 10) && ferries > 5, $"{lifts} lifts, {ferries} ferries");
        // Most of a summit's ways up are lifts: well over one a stage.
        if (motifs.HasFlag(StageMotifs.Summit)) Assert.True(lifts > 100, $"{lifts} summit lifts");
    }

    [Fact]
    public void Swings_and_bars_hang_over_a_pit_after_a_hop_and_ziplines_run_down_to_an_open_far_end()
    {
        int holds = 0, lines = 0;
        for (int seed = 0; seed < 40; seed++)
        {
            var swing = StageGenerator.Compile(StageGenerator.Generate(seed, StageMotifs.Springs | StageMotifs.Swing | StageMotifs.Bar, 0.5, "t"));
            int rows = swing.m_row_cnt;
            var cells = swing.m_grids.ToDictionary(g => g.m_index);
            EBlock At(int x, int y) => cells.TryGetValue(x + y * rows, out var g) ? g.m_block_type : EBlock.Block_Empty;
            foreach (var h in swing.m_grids.Where(g => g.m_block_type is EBlock.Block_Swing or EBlock.Block_Hang_1 or EBlock.Block_Hang_2))
            {
                holds++;
                // Three cells under it the floor is a pit of lava or spikes, with a hop spring before it.
                int x = h.m_index % rows, f = h.m_index / rows - 3;
                Assert.True(At(x, f) is EBlock.Block_Trap_3 or EBlock.Block_Trap_6, $"seed {seed}: no pit under the hold at {x},{f + 3}");
                Assert.True(At(x, f + 1) == EBlock.Block_Empty && At(x, f + 4) == EBlock.Block_Empty, $"seed {seed}: no room around the hold at {x},{f + 3}");
                Assert.True(Enumerable.Range(x - 3, 7).Any(hx => At(hx, f) == EBlock.Block_Jump_1), $"seed {seed}: no hop before the pit at {x},{f}");
            }
            var zip = StageGenerator.Compile(StageGenerator.Generate(seed, StageMotifs.Descent | StageMotifs.Zipline, 0.5, "t"));
            var zcells = zip.m_grids.ToDictionary(g => g.m_index);
            foreach (var z in zip.m_grids.Where(g => g.m_block_type == EBlock.Block_Zipline))
            {
                lines++;
                int x = z.m_index % zip.m_row_cnt, y = z.m_index / zip.m_row_cnt;
                Assert.True(z.m_link_zipline_id >= 0, $"seed {seed}: the zipline at {x},{y} has no far end");
                int fx = z.m_link_zipline_id % zip.m_row_cnt, fy = z.m_link_zipline_id / zip.m_row_cnt;
                Assert.True(fy < y && System.Math.Abs(fx - x) >= 3 && !zcells.ContainsKey(z.m_index - zip.m_row_cnt), $"seed {seed}: the line from {x},{y} to {fx},{fy} does not run down over open air");
                Assert.False(zcells.ContainsKey(z.m_link_zipline_id), $"seed {seed}: the far end's post at {fx},{fy} stands in a filled cell");
            }
        }
        Assert.True(holds >= 20 && lines >= 20, $"{holds} holds and {lines} lines in 40 stages each");
    }

    /// <summary>
    /// The late themes change what is laid, and only when asked for: a hold chain strings more
    /// swings and bars than a plain hold stage, some pausing before they start; among machines
    /// more barrels turn, more lifts above the ground go by themselves, and spike hops break.
    /// </summary>
    [Fact]
    public void Hold_chains_lay_more_holds_and_machines_more_waits_and_breaking_hops()
    {
        const StageMotifs holds = StageMotifs.Springs | StageMotifs.Swing | StageMotifs.Bar;
        const StageMotifs machines = StageMotifs.Springs | StageMotifs.Cannon | StageMotifs.Movers | StageMotifs.Spikes;
        int plain_holds = 0, chain_holds = 0, chain_pauses = 0;
        int plain_turning = 0, plain_cannons = 0, machine_turning = 0, machine_cannons = 0, plain_roaming = 0, machine_roaming = 0;
        int machine_hops = 0, breaking_hops = 0;
        for (int seed = 0; seed < 40; seed++)
        {
            double difficulty = 0.7 + 0.3 * seed / 39.0;
            var plain = StageGenerator.Compile(StageGenerator.Generate(seed, holds, difficulty, "t"));
            var chain = StageGenerator.Compile(StageGenerator.Generate(seed, holds | StageMotifs.HoldChain, difficulty, "t"));
            static bool Hold(GridEditor g) => g.m_block_type is EBlock.Block_Swing or EBlock.Block_Hang_1 or EBlock.Block_Hang_2;
            plain_holds += plain.m_grids.Count(Hold);
            chain_holds += chain.m_grids.Count(Hold);
            chain_pauses += chain.m_grids.Count(g => Hold(g) && g.m_swing_wait_time > 0);

            var m0 = StageGenerator.Compile(StageGenerator.Generate(seed, machines, difficulty, "t"));
            var m1 = StageGenerator.Compile(StageGenerator.Generate(seed, machines | StageMotifs.Machines, difficulty, "t"));
            foreach (var (stage, machine) in new[] { (m0, false), (m1, true) })
                foreach (var g in stage.m_grids)
                {
                    if (g.m_block_type == EBlock.Block_Fire)
                    {
                        bool turns = g.m_behaviours[0] is BlockBehaviourRotation;
                        if (machine) { machine_cannons++; if (turns) machine_turning++; }
                        else { plain_cannons++; if (turns) plain_turning++; }
                    }
                    if (g.m_behaviours[0] is BlockBehaviourWaypoint { m_move_type: EMove.PingPong } w && w.m_waypoints[0] == EDirection.Up)
                    {
                        if (machine) machine_roaming++; else plain_roaming++;
                    }
                    if (machine && g.m_block_type is EBlock.Block_Jump_1 or EBlock.Block_Jump_Destroy_1)
                    {
                        // Hops before spike pits only: a hold's hop stays a plain spring.
                        machine_hops++;
                        if (g.m_block_type == EBlock.Block_Jump_Destroy_1) breaking_hops++;
                    }
                }
        }
        Assert.True(chain_holds > plain_holds * 1.3, $"{chain_holds} holds in chains against {plain_holds}");
        Assert.True(chain_pauses > 0, "no hold in a chain pauses before it starts");
        Assert.True(machine_turning * plain_cannons > plain_turning * machine_cannons, $"turning barrels: {machine_turning}/{machine_cannons} among machines, {plain_turning}/{plain_cannons} otherwise");
        Assert.True(machine_roaming > plain_roaming, $"lifts going by themselves: {machine_roaming} among machines, {plain_roaming} otherwise");
        Assert.True(breaking_hops > 0 && breaking_hops == machine_hops, $"{breaking_hops} of {machine_hops} spike hops break among machines");
    }

    /// <summary>
    /// On a tier crossed there and back, a hold chain's hold is crossed both ways: its pit has a
    /// hop on either side (the far one a landing cell past it), and nothing but floor stands
    /// between the far hop and the plate that turns the tier back.
    /// Among machines such a tier is crossed by a raft going to and fro over a gap in it.
    /// </summary>
    [Fact]
    public void Turning_tiers_take_a_hold_with_a_hop_each_way_or_among_machines_a_ferry()
    {
        int two_way = 0, ferried = 0;
        for (int seed = 0; seed < 40; seed++)
        {
            foreach (var motifs in new[]
            {
                StageMotifs.Springs | StageMotifs.Swing | StageMotifs.Bar | StageMotifs.HoldChain | StageMotifs.Long,
                StageMotifs.Springs | StageMotifs.Cannon | StageMotifs.Movers | StageMotifs.Machines | StageMotifs.Long,
            })
            {
                var gen = StageGenerator.Generate(seed, motifs, 0.6 + 0.4 * seed / 39.0, "t");
                var stage = StageGenerator.Compile(gen);
                int w = stage.m_row_cnt;
                var byIndex = stage.m_grids.ToDictionary(g => g.m_index);
                EBlock At(int x, int y) => byIndex.TryGetValue(x + y * w, out var c) ? c.m_block_type : EBlock.Block_Empty;
                foreach (var sw in stage.m_grids.Where(g => g.m_block_type == EBlock.Block_Trigger_5))
                {
                    int sx = sw.m_index % w, fy = sw.m_index / w - 1;
                    string where = $"{motifs} seed {seed}, plate {sx},{fy + 1}:\n{gen.m_text}";
                    if (motifs.HasFlag(StageMotifs.HoldChain))
                    {
                        for (int hx = 1; hx < w - 1; hx++)
                        {
                            if (At(hx, fy + 3) is not (EBlock.Block_Swing or EBlock.Block_Hang_1 or EBlock.Block_Hang_2)) continue;
                            two_way++;
                            // The hop out stands at the pit's near edge; the hop back a landing cell past its far edge.
                            int step = sx > hx ? 1 : -1, far = hx + 3 * step;
                            Assert.True(At(hx - 2 * step, fy) == EBlock.Block_Jump_1 && At(far, fy) == EBlock.Block_Jump_1, $"no hop each way under the hold at {hx},{fy + 3} in {where}");
                            for (int x = far + step; x != sx; x += step)
                                Assert.True(At(x, fy) == EBlock.Block_Normal_1, $"{At(x, fy)} between the hold's far hop and the switch in {where}");
                        }
                    }
                    else if (stage.m_grids.Any(g => g.m_index / w == fy && g.m_behaviours[0] is BlockBehaviourWaypoint { m_move_type: EMove.PingPong } p
                        && p.m_waypoints[0] is EDirection.Left or EDirection.Right))
                        ferried++;
                }
            }
        }
        Assert.True(two_way >= 5 && ferried >= 5, $"{two_way} holds crossed both ways, {ferried} turning tiers ferried");
    }

    /// <summary>
    /// A tier that turns back is only passable once its switch is hit. The switch stands at the far
    /// end (against the wall, at the brink of lava, or a step short of a star at the wall); what it
    /// starts lies at the other end: a lid over a spring (the first tier), a floor with a spring over
    /// the opening below (a middle tier), or a floor with the goal (the last). Nothing that works one
    /// way only (a crumbling floor, a pit after a hop) lies on such a tier.
    /// </summary>
    [Fact]
    public void A_tier_that_turns_back_opens_its_way_on_at_its_near_end_from_a_switch_at_its_far_end()
    {
        var motifs = StageMotifs.Springs | StageMotifs.Long | StageMotifs.Crumble | StageMotifs.Spikes | StageMotifs.Blink;
        int turns = 0, lids = 0, goals = 0;
        for (int seed = 0; seed < 40; seed++)
        {
            var gen = StageGenerator.Generate(seed, motifs, seed / 39.0, "t");
            var stage = StageGenerator.Compile(gen);
            string where = $"seed {seed}:\n{gen.m_text}";
            int w = stage.m_row_cnt;
            var byIndex = stage.m_grids.ToDictionary(g => g.m_index);
            EBlock At(int x, int y) => byIndex.TryGetValue(x + y * w, out var c) ? c.m_block_type : EBlock.Block_Empty;
            Assert.True(stage.m_column_cnt >= StageGenerator.MaxHeight - 2, $"a long stage uses the height: {where}");
            foreach (var sw in stage.m_grids.Where(g => g.m_block_type == EBlock.Block_Trigger_5))
            {
                turns++;
                int sx = sw.m_index % w, sy = sw.m_index / w, fy = sy - 1;
                var shown = stage.m_grids.Where(g => g.m_trigger_id == sw.m_index).ToList();
                Assert.NotEmpty(shown);
                var xs = shown.Select(g => g.m_index % w).ToList();
                int out_dir = xs.Max() < w / 2 ? 1 : -1; // the switch lies away from what it opens
                Assert.True(out_dir > 0 ? xs.Max() < sx : xs.Min() > sx, $"switch {sx},{sy} opens its own end in {where}");
                int wall = out_dir > 0 ? w - 2 : 1;
                // At the brink: a cell of floor, then lava to the wall.
                bool brink = At(sx + out_dir, fy) != EBlock.Block_Trap_6 && System.Math.Abs(wall - sx) >= 2
                    && Enumerable.Range(2, System.Math.Abs(wall - sx) - 1).All(i => At(sx + out_dir * i, fy) == EBlock.Block_Trap_6);
                bool star_past = sx + out_dir == wall && At(wall, sy) == EBlock.Block_Star;
                Assert.True(sx == wall || brink || star_past, $"switch {sx},{sy} is short of the far wall with nothing past it in {where}");
                if (shown.Any(g => g.m_behaviours[0] is BlockBehaviourSwitch { m_show: true }))
                {
                    // The first tier: a lid over a spring behind the spawn.
                    lids++;
                    var lid = Assert.Single(shown);
                    Assert.True(At(lid.m_index % w, lid.m_index / w - 1) is >= EBlock.Block_Jump_1 and <= EBlock.Block_Jump_5, where);
                }
                else
                {
                    Assert.All(shown, g => Assert.True(g.m_behaviours[0] is BlockBehaviourSwitch { m_show: false }, where));
                    var floor = shown.Where(g => g.m_index / w == fy).ToList();
                    Assert.True(floor.Count >= 3, $"switch {sx},{sy} shows no floor in {where}");
                    Assert.All(floor, g => Assert.True(At(g.m_index % w, fy - 1) is EBlock.Block_Empty or EBlock.Block_Star, where));
                    if (shown.Any(g => g.m_block_type == EBlock.Block_Goal)) goals++;
                    else Assert.Contains(floor, g => g.m_block_type is >= EBlock.Block_Jump_1 and <= EBlock.Block_Jump_5);
                }
                for (int x = 1; x < w - 1; x++)
                    Assert.False(At(x, fy) is EBlock.Block_Normal_Destroy_1 or EBlock.Block_Trap_3 or EBlock.Block_Jump_1,
                        $"a one-way hazard at {x},{fy} on a tier crossed both ways in {where}");
            }
        }
        Assert.True(turns >= 60 && lids >= 5 && goals >= 5, $"{turns} tiers turn back, {lids} lids, {goals} goals behind a switch in 40 long stages");
    }

    [Fact]
    public void Layout_distance_is_zero_for_the_same_grid_and_counts_the_differing_cells()
    {
        var a = new int[4, 3];
        a[1, 1] = (int)EBlock.Block_Normal_1;
        a[2, 1] = (int)EBlock.Block_Normal_1;
        var b = (int[,])a.Clone();
        Assert.Equal(0, StageMeasures.Distance(a, b));
        b[2, 1] = (int)EBlock.Block_Jump_2;
        b[3, 2] = (int)EBlock.Block_Star;
        // Three filled cells between them, two differ.
        Assert.Equal(2.0 / 3.0, StageMeasures.Distance(a, b), 6);
    }
}
