/*
 * Builds a small stage world on a headless engine for tests, without the game root. The
 * constructor clears static state, creates the host, pool and stage system in that order,
 * registers prefab factories, and adds a driver object that passes frame updates on to the stage
 * system. A test then adds a stage from cells with AddStage, starts it with Build, and reads the
 * spawned blocks through BlockAt. Much of the state is static, so it is reset again in Dispose,
 * and two worlds must not be alive at once.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Tests.Stage;

/// <summary>A trigger block's behaviour player that only records its targets.</summary>
sealed class RecordingBehaviourPlayer : Behaviour, IBlockBehaviourPlayerTrigger
{
    public readonly List<Block> m_targets = new();
    public void AddTarget(Block target) => m_targets.Add(target);
    /// <summary>
    /// Forgets the recorded targets when the block is switched off, so a reused block starts with
    /// an empty list.
    /// </summary>
    protected override void OnDisable() => m_targets.Clear();
}

/// <summary>Drives a stage system from the frame loop, as the game root does.</summary>
sealed class StageDriver : Behaviour
{
    public StageSystem? m_stage;
    /// <summary>
    /// The driver is added before its stage is assigned, so a null stage is skipped rather than
    /// treated as an error.
    /// </summary>
    protected override void Update() => m_stage?.Update();
    protected override void FixedUpdate() => m_stage?.FixedUpdate();
}

/// <summary>
/// A headless engine with a stage system and an object pool but no game root, plain test
/// templates for every block kind, and helpers to write stages cell by cell.
/// </summary>
sealed class StageWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly ObjectPoolSystem Pool;
    public readonly StageSystem Stage;
    public readonly GameProperty Property;
    public int ModelsBuilt;

    public StageWorld(bool templates = true)
    {
        // Must come before the host and pool are made: the pool is stored in a static field below,
        // and a later reset could undo that setup.
        ResetAll();
        Host = new HeadlessHost(seed: 7);
        Pool = new ObjectPoolSystem();
        Pool.Initialize();
        StageSystem.ms_object_pool = Pool;
        Stage = new StageSystem();
        Stage.Initialize();
        Property = new GameProperty();
        if (templates) RegisterTemplates();
        var driver = new GameObject("driver").AddComponent<StageDriver>();
        driver.m_stage = Stage;
    }

    public static void ResetAll()
    {
        GameStatics.Reset();
        StageSystem.ResetStatics();
        Block.ResetStatics();
        BackgroundManager.ResetStatics();
        GameData.ResetStatics();
        Block.ms_player_override = null;
    }

    public void Dispose()
    {
        ResetAll();
        EngineContext.MakeCurrent(null);
    }

    public ResourceRegistry Resources => Host.Context.Resources;

    void RegisterTemplates()
    {
        // Starts at 1, so the enum value 0 gets no template.
        for (int k = 1; k < Type.EBlockCount; k++)
        {
            // A fresh variable for each pass. A factory that captured k instead would see its
            // final value, EBlockCount, whichever block it was asked for.
            var kind = (EBlock)k;
            Resources.RegisterPrefab(StageSystem.BlockPath(kind), () => BuildBlock(kind));
        }
        foreach (var name in new[] { "Block/Default/Plain", "Block/Common/Model", "Actor/Player_1_G",
                     "BlockProp/Default/Prop_1", "BlockProp/Default/Prop_2", "BlockProp/Default/Prop_3", "BlockProp/Default/Prop_4" })
            Resources.RegisterPrefab(name, () =>
            {
                // Counts factory runs for models only, not block templates, which lets a test tell
                // a newly built model from a reused one.
                ModelsBuilt++;
                var go = new GameObject("model");
                go.AddComponent<BlockPrefab>();
                return go;
            });
    }

    static GameObject BuildBlock(EBlock kind)
    {
        var go = new GameObject(kind.ToString());
        var block = go.AddComponent<Block>();
        block.m_block_type = kind;
        var box = go.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        var root = new GameObject("Root");
        root.Transform.SetParent(go.Transform, false);
        block.m_root_transform = root.Transform;
        var sub = new GameObject("Sub");
        sub.Transform.SetParent(root.Transform, false);
        block.m_sub_transform = sub.Transform;
        var ghost = new GameObject("Ghost");
        ghost.Transform.SetParent(go.Transform, false);
        block.m_ghost_sprite_renderer = ghost.AddComponent<SpriteRenderer>();
        // The names match the last part of the model paths registered above. A name added here
        // needs a model registered too.
        block.m_block_prefabs = kind switch
        {
            EBlock.Block_Normal_1 => new[] { "Plain", "Plain", "Plain", "Plain" },
            EBlock.Block_Trigger_1 => new[] { "Model", "Model", "Model", "Model" },
            _ => new[] { "Model" },
        };
        // The range test relies on the five trigger kinds having consecutive enum values.
        if (kind >= EBlock.Block_Trigger_1 && kind <= EBlock.Block_Trigger_5) go.AddComponent<RecordingBehaviourPlayer>();
        return go;
    }

    /// <summary>A stage of the given size built from (row, column, kind) cells, added to the stage list.</summary>
    public x2bStage AddStage(int rows, int columns, params (int row, int column, EBlock kind)[] cells)
    {
        var stage = new x2bStage(Stage.m_stages.Count) { m_row_cnt = rows, m_column_cnt = columns };
        // Cells are numbered down the rows first, then across columns: with 10 rows, row 3 of
        // column 2 is 3 + 2 * 10 = 23. Cell and BlockAt use the same formula.
        foreach (var (row, column, kind) in cells)
            stage.m_grids.Add(new GridEditor { m_index = row + column * rows, m_block_type = kind });
        Stage.m_stages.Add(stage);
        return stage;
    }

    public static GridEditor Cell(x2bStage stage, int row, int column) =>
        stage.GetGrid(row + column * stage.m_row_cnt) ?? throw new InvalidOperationException("no such cell");

    /// <summary>Builds stage <paramref name="number"/> and starts the play.</summary>
    public void Build(int number, bool playing = true)
    {
        // IngameStart takes no stage number, so it has to be set first. The playing flag is
        // written last, so the caller's choice stands whatever the start did to it.
        Property.m_stage.Set(number);
        Stage.IngameStart();
        Property.m_playing = playing;
    }

    public Block BlockAt(x2bStage stage, int row, int column)
    {
        int index = row + column * stage.m_row_cnt;
        // Active blocks are looked up by the cell's position in m_grids, not by m_index, so the
        // two lists must keep the same order. An absent cell gives -1, which is no valid position.
        int i = stage.m_grids.FindIndex(g => g.m_index == index);
        return Stage.m_block_actived[i];
    }
}
