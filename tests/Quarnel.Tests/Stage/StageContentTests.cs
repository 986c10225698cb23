/*
 * Checks that the shipped content fits together: each block kind has a template, colliders and
 * models, the stage sets build, and the backgrounds switch. The constructor installs the real
 * content into a headless host, gives the stage system an object pool and creates the GameProperty
 * through which a stage is chosen. The build tests then fill m_stages, set the stage number and
 * call IngameStart. Much of this lives in statics, so they are reset before and after each test.
 */
using Quarnel.Content;
using Quarnel.Content.Background;
using Quarnel.Content.Blocks;
using Quarnel.Engine;

namespace Quarnel.Tests.Stage;

/// <summary>The real block templates, models and backgrounds, built headless.</summary>
[Collection("GameStatics")]
public class StageContentTests : IDisposable
{
    readonly HeadlessHost m_host;
    readonly ObjectPoolSystem m_pool;
    readonly StageSystem m_stage;
    readonly GameProperty m_property;

    public StageContentTests()
    {
        // xUnit makes a new instance of the class for each test, so the constructor and Dispose
        // bracket every one of them. Resetting here as well keeps leftovers of another class in
        // the collection out of this one.
        StageWorld.ResetAll();
        m_host = new HeadlessHost(seed: 11);
        Assert.NotNull(GameContent.Install(m_host.Context, ContentRoot.Resources));
        m_pool = new ObjectPoolSystem();
        m_pool.Initialize();
        // The stage system takes its models from this pool, so the pool is initialised and handed
        // over before the stage system exists.
        StageSystem.UsePool(m_pool);
        m_stage = new StageSystem();
        m_stage.Initialize();
        m_property = new GameProperty();
    }

    public void Dispose()
    {
        StageWorld.ResetAll();
        // Clears the current engine context so that a later test cannot go on using this host by
        // accident.
        EngineContext.MakeCurrent(null);
    }

    /// <summary>
    /// Depends on the order of the EBlock values: everything from Block_Normal_1 to Block_Trap_7
    /// counts as solid, and the wall is named separately. Block_Trap_8 and Block_Trap_9 fall
    /// outside the range, so they must have no solid collider on the block itself.
    /// </summary>
    static bool Solid(EBlock k) => k == EBlock.Block_Wall || (k >= EBlock.Block_Normal_1 && k <= EBlock.Block_Trap_7);

    [Fact]
    public void Every_kind_has_a_template_with_its_colliders_and_a_model_per_material()
    {
        var res = m_host.Context.Resources;
        // Starts at 1 because value 0 is not a kind that can be placed.
        for (int k = 1; k < Type.EBlockCount; k++)
        {
            var kind = (EBlock)k;
            var prefab = res.Load<Prefab>(StageSystem.BlockPath(kind));
            Assert.True(prefab != null, $"no template for {kind}");
            var go = EngineObject.Instantiate(prefab!);
            var block = go.GetComponent<Block>();
            Assert.NotNull(block);
            Assert.Equal(kind, block!.m_block_type);
            Assert.NotNull(block.m_root_transform);
            Assert.NotNull(block.GhostSprite);
            Assert.True(block.NumOfMaterial() > 0, $"{kind} has no model names");
            // The ghost sprites run parallel to the model names, one for each material, so a new
            // material needs an entry in both arrays.
            Assert.Equal(block.NumOfMaterial(), block.m_ghost_sprites.Length);
            Assert.All(go.GetComponentsInChildren<Collider>(true), c => Assert.Equal(BlockTemplates.BlockLayer, c.GameObject.Layer));

            // These are the colliders on the block's own object, unlike the layer check above,
            // which includes children and inactive objects. A trap's Hazard trigger on a child
            // therefore does not count as the block's own trigger.
            var colliders = go.GetComponents<Collider>();
            Assert.Equal(Solid(kind), colliders.Any(c => !c.IsTrigger));
            bool ownTrigger = kind is EBlock.Block_Goal or EBlock.Block_Star or EBlock.Block_Portal or EBlock.Block_Fire or EBlock.Block_Zipline
                || (kind >= EBlock.Block_Trigger_1 && kind <= EBlock.Block_Trigger_5);
            Assert.True(ownTrigger == colliders.Any(c => c.IsTrigger), $"{kind}: trigger collider on the block");
            // The comparison works in both directions: these kinds need a moving part, and any
            // other kind must not have one.
            bool turns = kind is EBlock.Block_Fire or EBlock.Block_Swing or EBlock.Block_Hang_1 or EBlock.Block_Hang_2
                or EBlock.Block_Trap_8 or EBlock.Block_Trap_9 or EBlock.Block_Zipline;
            Assert.True(turns == (block.SubTransform != null), $"{kind}: moving part");
            // All nine traps need a trigger named Hazard somewhere in their hierarchy, including
            // the two without a solid collider.
            if (kind >= EBlock.Block_Trap_1 && kind <= EBlock.Block_Trap_9)
                Assert.Contains(go.GetComponentsInChildren<Collider>(true), c => c.IsTrigger && c.GameObject.Name == "Hazard");

            for (int m = 0; m < block.NumOfMaterial(); m++)
            {
                // The plain block changes its look with the time line, so each of its materials
                // needs one model per time line. Other kinds have a single model per material.
                int timeLines = kind == EBlock.Block_Normal_1 ? BackgroundContent.TimeLineCount : 1;
                for (int t = 0; t < timeLines; t++)
                {
                    var path = kind == EBlock.Block_Normal_1
                        ? BlockModels.PlainPath(EWorld.Default, t, block.m_block_prefabs[m])
                        : Block.ModelPath(kind, block.m_block_prefabs[m])!;
                    var model = res.Load<Prefab>(path);
                    Assert.True(model != null, $"{kind} material {m}: no model at {path}");
                    Assert.NotNull(EngineObject.Instantiate(model!).GetComponent<BlockPrefab>());
                }
            }
        }
    }

    [Fact]
    public void Decorations_exist_for_every_time_line_and_goal_models_for_every_character()
    {
        var res = m_host.Context.Resources;
        for (int t = 0; t < BackgroundContent.TimeLineCount; t++)
            for (int p = 1; p <= 4; p++)
                Assert.NotNull(res.Load<Prefab>(BlockModels.PropPath(EWorld.Default, t, (EProp)p)));
        for (int a = 0; a < Type.EActorCount; a++)
        {
            var goal = res.Load<Prefab>($"Actor/{(EActor)a}_G");
            Assert.NotNull(goal);
            // The animation may sit on a child of the goal model, and it must have a clip named
            // "goal".
            var anim = EngineObject.Instantiate(goal!).GetComponentInChildren<Animation>();
            Assert.NotNull(anim?.GetClip("goal"));
        }
    }

    [Fact]
    public void The_showcase_and_every_stage_of_the_sets_build_with_a_model_on_each_block()
    {
        var stages = new List<x2bStage> { StageShowcase.AllKinds() };
        // The numbers of stage sets may have gaps, so a missing one is skipped. Passing the
        // current count makes the ids continue after the stages already in the list, with the
        // showcase at 0.
        for (int n = 1; n <= 9; n++)
            if (Resources.LoadBytes(StageSystem.StageSetPath(n)) is { } bytes) stages.AddRange(x2bStage.LoadSet(bytes, stages.Count));
        Assert.True(stages.Count > 10);
        // The showcase must contain each placeable kind at least once; the 1 taken off is the
        // unused value 0.
        Assert.Equal(Type.EBlockCount - 1, stages[0].m_grids.Select(g => g.m_block_type).Distinct().Count());
        m_stage.m_stages.AddRange(stages);

        for (int s = 0; s < stages.Count; s++)
        {
            // IngameStart takes no stage argument; it finds the stage through this property, so
            // the number has to be set first.
            m_property.m_stage.Set(s);
            m_stage.IngameStart();
            // A failed build leaves a message here instead of throwing, so this check comes before
            // the block count and shows the cause.
            Assert.Null(m_stage.m_build_error);
            Assert.Equal(stages[s].m_grids.Count, m_stage.ActivedBlocks().Count);
            // Spawn blocks are switched off whole once built, and give their models back.
            Assert.All(m_stage.ActivedBlocks().Where(b => b.m_block_type != EBlock.Block_Spawn),
                b => Assert.True(b.Prefab != null, $"stage {s}: {b.m_block_type} has no model"));
            // Runs one frame with the stage standing, so that the blocks' per-frame code meets the
            // real content too.
            m_host.Step();
            m_stage.ReleaseAll();
        }
        // Every kind's blocks were made once and are back in their pools.
        Assert.All(m_stage.m_block_wait_all, pool => Assert.All(pool, b => Assert.False(b.GameObject.ActiveSelf)));
    }

    [Fact]
    public void The_background_has_four_time_lines_each_with_its_own_light_and_the_plain_blocks_follow_it()
    {
        var bg = EngineObject.Instantiate(Resources.Load<Prefab>(BackgroundContent.ManagerPath)!).GetComponent<BackgroundManager>()!;
        m_host.Step();
        var set = bg.m_worlds[(int)EWorld.Default].m_set;
        Assert.Equal(4, set.Length);
        Assert.All(set, b => Assert.NotNull(b!.m_light));
        for (int t = 0; t < set.Length; t++)
        {
            // A background's soft shadows turn hard when it is first shown.
            bg.ChangeBackground(t);
            // The mode is read after each switch because the change happens when a background is
            // shown; before that, its light may still be set to soft shadows.
            Assert.Equal(LightShadows.Hard, set[t]!.m_light!.Shadows);
        }
        Assert.Contains(set, b => b!.GetComponentInChildren<BackgroundMove>(true) != null);
        Assert.All(set, b => Assert.NotNull(b!.GetComponentInChildren<BackgroundRotation>(true)));
        Assert.Contains(set, b => b!.GetComponentInChildren<BackgroundAnimation>(true) != null);

        var stage = new x2bStage(0) { m_row_cnt = 3, m_column_cnt = 3 };
        // Index 4 is the middle of the 3 by 3 grid: column 1 times 3 rows plus row 1.
        stage.m_grids.Add(new GridEditor { m_index = 4, m_block_type = EBlock.Block_Normal_1 });
        m_stage.m_stages.Add(stage);
        bg.ChangeBackground(3);
        m_stage.IngameStart();
        var block = m_stage.ActivedBlocks()[0];
        var night = block.Prefab;
        bg.ChangeBackground(0);
        GameSystem.OnGameEvent("WorldChanged", null);
        // The manager picked a time line of its own on the event; the block follows whichever it is.
        Assert.Equal(ObjectPoolSystem.Key(BlockModels.PlainPath(EWorld.Default, bg.SelectedTimeLine, "Grass")).ToString(System.Globalization.CultureInfo.InvariantCulture),
            block.Prefab!.GameObject.Name);
        Assert.Equal(ObjectPoolSystem.Key(BlockModels.PlainPath(EWorld.Default, 3, "Grass")).ToString(System.Globalization.CultureInfo.InvariantCulture),
            night!.GameObject.Name);
        // However many switches came before, one background is active at the end.
        Assert.Single(set, b => b!.GameObject.ActiveSelf);
    }
}
