using System.Collections;
using System.Globalization;
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Loads the block templates and every stage, builds the selected stage from its cells when a
/// play starts, drives the blocks while it runs (their physics step and the random events of the
/// animated traps), answers where the player spawns and where it goes after the goal, and takes
/// every block back into its own per-kind pool when the play ends. Blocks are never destroyed
/// between plays: building a stage only reactivates and places pooled blocks.
/// </summary>
public sealed class StageSystem
{
    static StageSystem? ms_instance;

    /// <summary>The object pool used when the game root is absent (tools and tests).</summary>
    internal static ObjectPoolSystem? ms_object_pool;

    /// <summary>Milliseconds of the wall clock, for the coin-flip choices (a seam for tests).</summary>
    internal static Func<int> ms_millisecond = static () => DateTime.Now.Millisecond;

    public GameObject? m_parent;
    public Transform[] m_parent_block_tm = new Transform[Type.EBlockCount];
    public List<x2bStage> m_stages = new();
    public List<Block>[] m_block_wait_all = new List<Block>[Type.EBlockCount];
    public List<Block> m_block_actived = new();
    public List<int> m_block_event_ids = new();
    public x2bStage? m_actived_stage;
    public List<Vector3> m_vector3s_tmp = new();
    public int m_block_event_index;
    public TimeProgress m_block_event_tp = new(m_event_start_delay);

    public const float m_event_start_delay = 1.0f;
    public const float m_event_loop_delay_min = 2.0f;
    public const float m_event_loop_delay_max = 10.0f;
    /// <summary>At most this many template loads run at once.</summary>
    const int m_max_pending_loads = 3;

    /// <summary>Stage-set files that were found and decoded, by number.</summary>
    public List<int> m_loaded_files = new();
    /// <summary>Stage-set files that exist but could not be decoded, with the reason.</summary>
    public List<string> m_load_errors = new();
    /// <summary>Why the last build stopped (a block template missing), or null.</summary>
    public string? m_build_error;
    /// <summary>Block instances made so far (preloaded and made on demand).</summary>
    public int m_created_block_count;

    public StageSystem()
    {
        ms_instance = this;
        m_find_built = FindBuiltBlock;
        for (int k = 0; k < Type.EBlockCount; k++) m_block_wait_all[k] = new List<Block>();
    }

    public static StageSystem? Get() => ms_instance;

    /// <summary>Lets a tool that runs without the game root (a stage viewer) give the blocks an object pool.</summary>
    public static void UsePool(ObjectPoolSystem? pool) => ms_object_pool = pool;

    /// <summary>The object pool the blocks and their models come from.</summary>
    public static ObjectPoolSystem? Pool => GameSystem.Get()?.ObjectPool ?? ms_object_pool;

    /// <summary>Stages open for play: the release setting, lowered to the number loaded (0 before loading).</summary>
    /// <summary>The number of stages a player can reach: the release count, which loading lowers to the stages found.</summary>
    public static int NumOfStage => Setting.m_num_of_release_stage;

    internal static void ResetStatics()
    {
        ms_instance = null;
        ms_object_pool = null;
        ms_millisecond = static () => DateTime.Now.Millisecond;
    }

    public static string StageSetPath(int number) => "Script/Stage/StageSet_" + number.ToString(CultureInfo.InvariantCulture);

    public static string BlockPath(EBlock kind) => Setting.m_base_path_block + kind;

    public x2bStage? ActivedStage() => m_actived_stage;

    public List<Block> ActivedBlocks() => m_block_actived;

    // ---- life cycle -------------------------------------------------------------------------

    public void Initialize()
    {
        GameSystem.AddGameEvent("WorldChanged", OnWorldChanged);
        GameSystem.AddGameEvent("AccessibilityChanged", OnAccessibilityChanged);
        m_parent = GameSystem.CreateSubsystemRoot("StageSystem");
        for (int k = 0; k < Type.EBlockCount; k++)
        {
            var holder = new GameObject(((EBlock)k).ToString());
            holder.Transform.SetParent(m_parent.Transform, false);
            m_parent_block_tm[k] = holder.Transform;
            m_block_wait_all[k] = new List<Block>();
        }
    }

    static void StartOnRoot(IEnumerator routine) => GameSystem.StartOnRoot(routine);

    /// <summary>
    /// Loading: the manifest's block templates (at most three at once, one instance a frame), then
    /// every stage-set file. One progress step per template entry and one per stage-set file found.
    /// </summary>
    public IEnumerator Load(x2bObjectPool manifest, Action done, Action progress_loading)
    {
        if (GameSystem.Get()?.LoadingProgress != true) yield return null;

        int running = 0;
        int i = 0;
        while (i < manifest.m_block.Count)
        {
            if (running >= m_max_pending_loads)
            {
                yield return null;
                continue;
            }
            var entry = manifest.m_block[i++];
            running++;
            StartOnRoot(Load2(entry.m_path, entry.m_size, () =>
            {
                running--;
                progress_loading();
            }));
        }
        while (running > 0) yield return null;

        m_stages.Clear();
        m_loaded_files.Clear();
        m_load_errors.Clear();
        for (int n = 1; n <= manifest.m_stage_file_num; n++)
        {
            var bytes = Resources.LoadBytes(StageSetPath(n));
            if (bytes == null)
            {
                // A missing set is skipped; later numbers keep theirs. The frame still ends, so a
                // long run of missing numbers never stalls the loading screen.
                yield return null;
                continue;
            }
            try
            {
                m_stages.AddRange(x2bStage.LoadSet(bytes, m_stages.Count));
                m_loaded_files.Add(n);
            }
            catch (x2bFormatException e)
            {
                // A damaged set adds none of its stages; the ids of the others stay consecutive.
                m_load_errors.Add($"{StageSetPath(n)}: {e.Message}");
                GameSystem.ContentError($"{StageSetPath(n)}: {e.Message}; its stages are left out");
            }
            progress_loading();
            yield return null;
        }
        done();
        if (m_stages.Count < Setting.m_num_of_release_stage) Setting.m_num_of_release_stage = m_stages.Count;
    }

    /// <summary>Fills one kind's pool with <paramref name="count"/> instances of "Block/" + <paramref name="file"/>, one a frame.</summary>
    public IEnumerator Load2(string file, int count, Action done)
    {
        var path = Setting.m_base_path_block + file;
        if (Pool?.GetResource(path) is not Prefab prefab)
        {
            done();
            yield break;
        }
        for (int n = 0; n < count; n++)
        {
            var block = MakeBlock(prefab, file);
            if (block == null) break;
            m_block_wait_all[(int)block.m_block_type].Add(block);
            block.GameObject.SetActive(false);
            yield return null;
        }
        done();
    }

    /// <summary>An active new instance under its kind's holder, or null (destroyed) when the template is no block.</summary>
    Block? MakeBlock(Prefab prefab, string name)
    {
        var go = EngineObject.Instantiate(prefab);
        EngineObject.DontDestroyOnLoad(go);
        go.SetActive(true);
        var block = go.GetComponent<Block>();
        int kind = block == null ? -1 : (int)block.m_block_type;
        if (block == null || kind < 0 || kind >= Type.EBlockCount)
        {
            EngineObject.DestroyImmediate(go);
            return null;
        }
        go.Name = name;
        // Effects, sounds, models and the player attach to a block's parts during play: room
        // for them now, not in a frame.
        ReserveChildren(go.Transform);
        if (m_parent_block_tm[kind] != null) go.Transform.SetParent(m_parent_block_tm[kind], false);
        m_created_block_count++;
        return block;
    }

    static void ReserveChildren(Transform t)
    {
        t.EnsureChildCapacity(t.ChildCount + 4);
        for (int i = 0; i < t.ChildCount; i++) ReserveChildren(t.GetChild(i));
    }

    public IEnumerator UnloadAsync()
    {
        Unload();
        yield return null;
    }

    public void Unload()
    {
        GameSystem.RemoveGameEvent("WorldChanged", OnWorldChanged);
        GameSystem.RemoveGameEvent("AccessibilityChanged", OnAccessibilityChanged);
        m_stages.Clear();
        m_actived_stage = null;
        foreach (var b in m_block_actived)
            if (EngineObject.IsAlive(b)) EngineObject.DestroyImmediate(b.GameObject);
        foreach (var pool in m_block_wait_all)
        {
            foreach (var b in pool)
                if (EngineObject.IsAlive(b)) EngineObject.DestroyImmediate(b.GameObject);
            pool.Clear();
        }
        m_block_actived.Clear();
        m_block_stepping.Clear();
        m_block_event_ids.Clear();
        m_block_event_index = 0;
    }

    // ---- building ---------------------------------------------------------------------------

    /// <summary>The centre of a cell of <paramref name="stage"/>: the grid is centred on the origin in the y–z plane.</summary>
    public static Vector3 CellCenter(x2bStage stage, int row, int column)
    {
        float g = Setting.m_grid_size;
        return new Vector3(0f,
            g * (column + 0.5f) - g * stage.m_column_cnt / 2f,
            g * (row + 0.5f) - g * stage.m_row_cnt / 2f);
    }

    /// <summary>Position in the stage's cell list of the first cell with <paramref name="index"/>, or -1.</summary>
    static int FindIndex(x2bStage stage, int index)
    {
        var grids = stage.m_grids;
        for (int i = 0; i < grids.Count; i++)
            if (grids[i].m_index == index) return i;
        return -1;
    }

    /// <summary>A pooled block of <paramref name="kind"/> (or a new one) placed at <paramref name="center"/> and active; null without a template.</summary>
    Block? ActiveBlock(EBlock kind, Vector3 center)
    {
        int k = (int)kind;
        if (k < 0 || k >= Type.EBlockCount) return null;
        var pool = m_block_wait_all[k];
        Block block;
        if (pool.Count == 0)
        {
            if (Pool?.GetResource(BlockPath(kind)) is not Prefab prefab) return null;
            var made = MakeBlock(prefab, kind.ToString());
            if (made == null) return null;
            block = made;
            Place(block, center);
        }
        else
        {
            block = pool[0];
            Place(block, center);
            block.GameObject.SetActive(true);
            pool.RemoveAt(0);
        }
        m_block_actived.Add(block);
        return block;
    }

    static void Place(Block block, Vector3 center)
    {
        block.m_center = center;
        block.Transform.Position = center;
        block.Transform.Rotation = Quaternion.Identity;
        if (block.SubTransform != null) block.SubTransform.LocalRotation = Quaternion.Identity;
    }

    static bool IsTriggerKind(EBlock kind) => kind >= EBlock.Block_Trigger_1 && kind <= EBlock.Block_Trigger_5;

    /// <summary>Builds the selected stage: blocks out of their pools, placed, linked, readied and started.</summary>
    public void IngameStart()
    {
        m_block_event_ids.Clear();
        m_block_event_index = 0;
        m_block_event_tp.Init(m_event_start_delay);
        m_build_error = null;

        int number = GameProperty.Get()?.m_stage.Get() ?? 0;
        if (number < 0 || number >= m_stages.Count) return;
        var stage = m_stages[number];
        m_actived_stage = stage;
        var grids = stage.m_grids;
        int rows = stage.m_row_cnt;
        int cells = rows * stage.m_column_cnt;

        // First pass: every cell gets its block, placed and dressed.
        for (int i = 0; i < grids.Count; i++)
        {
            var cell = grids[i];
            int row = rows > 0 ? cell.m_index % rows : 0;
            int column = rows > 0 ? cell.m_index / rows : 0;
            var block = ActiveBlock(cell.m_block_type, CellCenter(stage, row, column));
            if (block == null)
            {
                // The block list must stay aligned with the cells: a missing template is a content error.
                m_build_error = $"stage {number}: no block template for {cell.m_block_type} (cell {cell.m_index})";
                ReleaseAll();
                return;
            }
            block.m_row_index = row;
            block.m_column_index = column;
            block.Refresh(cell.m_material_id, cell.m_back_prop);
        }

        // Second pass: triggers, links and behaviours, now that every block exists.
        m_build_stage = stage;
        for (int i = 0; i < grids.Count; i++)
        {
            var cell = grids[i];
            var block = m_block_actived[i];
            ReadyBlock(block, cell, rows, cells, m_find_built);

            switch (block.m_block_type)
            {
                case EBlock.Block_Wall:
                    block.SetGhostVisible(false);
                    if (Setting.m_use_letter_box) block.SetRootActive(false);
                    break;
                case EBlock.Block_Spawn:
                    block.GameObject.SetActive(false);
                    break;
                case EBlock.Block_Result:
                case EBlock.Block_Trigger_2:
                case EBlock.Block_Trigger_3:
                case EBlock.Block_Trigger_4:
                    // Invisible markers and trigger zones.
                    block.SetRootActive(false);
                    block.SetGhostVisible(false);
                    break;
            }
            if (block.m_block_type == EBlock.Block_Trap_1 || block.m_block_type == EBlock.Block_Trap_2) m_block_event_ids.Add(i);
        }
        m_build_stage = null;
        GatherSteppingBlocks();

        SetGoalBlockLookAt();
        ShuffleBlockEventOrder();
    }

    /// <summary>Finds the built block of the cell with grid index <paramref name="index"/> (and the cell), or null.</summary>
    public delegate Block? FindBuilt(int index, out GridEditor? cell);

    x2bStage? m_build_stage;
    readonly FindBuilt m_find_built;

    Block? FindBuiltBlock(int index, out GridEditor? cell)
    {
        cell = null;
        if (m_build_stage == null) return null;
        int p = FindIndex(m_build_stage, index);
        if (p < 0) return null;
        cell = m_build_stage.m_grids[p];
        return m_block_actived[p];
    }

    /// <summary>
    /// Readies a placed block for play from its cell, as a stage is built: crumble wait, cannon
    /// speed, swing, zipline, portal target, trigger links, behaviours with their ghost tint, then
    /// <c>Ready</c> and, unless it waits for a trigger or switch, <c>Play</c>. The editor's play-test
    /// readies its blocks through this too. <paramref name="find"/> finds the other cells' blocks.
    /// </summary>
    public static void ReadyBlock(Block block, GridEditor cell, int rows, int cells, FindBuilt find)
    {
        float g = Setting.m_grid_size;
        block.SetRootActive(true);
        block.SetGhostVisible(false);

        if (block.DestroyTrigger != null) block.DestroyTrigger.WaitTime = cell.m_destory_wait_time;
        if (block.FireTrigger != null) block.FireTrigger.FireSpeed = BlockBehaviour.SpeedOf(Setting.m_block_fire_speeds, cell.m_fire_speed);
        block.SwingTrigger?.Ready(cell.m_swing_start, cell.m_swing_speed, cell.m_swing_wait_time);
        if (block.ZiplineTrigger != null)
        {
            int far = cell.m_link_zipline_id;
            if (far != cell.m_index && far >= 0 && far < cells)
            {
                int far_row = far % rows, far_column = far / rows;
                block.ZiplineTrigger.Ready(new Vector3(0f, g * (far_column - block.m_column_index), g * (far_row - block.m_row_index)));
                block.SetSubDrop(g * FloorDrop(find, rows, far_row, far_column));
            }
            else block.SetSubDrop(0f);
        }
        if (block.PortalTrigger != null)
        {
            block.PortalTrigger.Portal = null;
            if (cell.m_out_portal_id >= 0 && find(cell.m_out_portal_id, out _) is { m_block_type: EBlock.Block_Portal } portal)
                block.PortalTrigger.Portal = portal;
        }

        block.m_auto_start = true;
        int switch_material = -1;
        LinkTrigger(find, block, cell.m_trigger_id, ref switch_material);
        LinkTrigger(find, block, cell.m_trigger_id_2, ref switch_material);

        block.m_behaviours.Clear();
        foreach (var behaviour in cell.m_behaviours)
        {
            if (behaviour == null) continue;
            block.m_behaviours.Add(behaviour);
            behaviour.SetOwner(block);
            var type = behaviour.GetBehaviourType();
            if (type == EBlockBehaviour.Switch)
            {
                block.m_auto_start = false;
                block.SetGhostVisible(true);
                int colour = switch_material >= 0 ? switch_material / 2 : -1;
                block.SetSwitchGroup(colour >= 0 && colour < Block.m_switch_sprite_colors.Length ? colour : -1);
            }
            else if (type == EBlockBehaviour.Blink)
            {
                block.SetGhostVisible(true);
                block.SetGhostColor(Block.m_blink_sprite_color);
            }
        }

        block.Ready(false);
        if (block.m_auto_start) block.Play();
    }

    /// <summary>
    /// Open cells between a cell and the floor under it: where a zipline's far post reaches down
    /// to stand. A line may end in the air two cells above a floor; over a pit (no floor within
    /// three cells) or above something that is not a floor the post keeps to its own cell.
    /// </summary>
    static int FloorDrop(FindBuilt find, int rows, int row, int column)
    {
        for (int k = 1; k <= 3 && column - k >= 0; k++)
        {
            var below = find(row + (column - k) * rows, out _);
            // A star hangs in the air: the stilt passes behind it.
            if (below == null || below.m_block_type == EBlock.Block_Star) continue;
            return IsFloor(below.m_block_type) ? k - 1 : 0;
        }
        return 0;
    }

    static bool IsFloor(EBlock kind) => kind == EBlock.Block_Wall || kind is >= EBlock.Block_Normal_1 and <= EBlock.Block_Jump_Destroy_5;

    /// <summary>
    /// Hands <paramref name="block"/> to the trigger block at grid index <paramref name="link"/>: it
    /// then waits for that trigger unless it is a switch that starts on. A switch link remembers the
    /// switch's material (the second link wins).
    /// </summary>
    static void LinkTrigger(FindBuilt find, Block block, int link, ref int switch_material)
    {
        if (link < 0) return;
        var trigger_block = find(link, out var trigger_cell);
        if (trigger_block == null || trigger_cell == null) return;
        if (!IsTriggerKind(trigger_block.m_block_type) || trigger_block.BehaviourTrigger == null) return;
        trigger_block.BehaviourTrigger.AddTarget(block);
        int material = trigger_cell.m_material_id;
        bool switch_on = trigger_block.m_block_type == EBlock.Block_Trigger_1 && material % 2 == 0;
        if (!switch_on) block.m_auto_start = false;
        if (trigger_block.m_block_type == EBlock.Block_Trigger_1) switch_material = material;
    }

    static bool MillisecondIsOdd() => (ms_millisecond() & 1) == 1;

    /// <summary>The goal's model faces the single result spot; with none or several it faces a random side.</summary>
    void SetGoalBlockLookAt()
    {
        Block? goal = null, result = null;
        int results = 0;
        foreach (var b in m_block_actived)
        {
            if (b.m_block_type == EBlock.Block_Goal) goal = b;
            else if (b.m_block_type == EBlock.Block_Result)
            {
                result = b;
                results++;
            }
        }
        if (goal?.Prefab == null) return;
        float gz = goal.Transform.Position.Z;
        if (results == 1 && result!.Transform.Position.Z != gz)
            goal.Prefab.LookAt(gz < result.Transform.Position.Z ? EDirection.Right : EDirection.Left);
        else
            goal.Prefab.LookAt(MillisecondIsOdd() ? EDirection.Right : EDirection.Left);
    }

    void ShuffleBlockEventOrder()
    {
        int n = m_block_event_ids.Count;
        for (int i = 0; i < n; i++)
        {
            int j = Rand.Range(0, n);
            (m_block_event_ids[i], m_block_event_ids[j]) = (m_block_event_ids[j], m_block_event_ids[i]);
        }
    }

    // ---- positions --------------------------------------------------------------------------

    /// <summary>The facing and position of the player at the start: one of the spawn blocks at random, feet just above its bottom face.</summary>
    public void GetSpawn(out EDirection facing, out Vector3 position)
    {
        facing = m_actived_stage?.m_spawn_dir ?? EDirection.Random;
        if (facing == EDirection.Random) facing = MillisecondIsOdd() ? EDirection.Right : EDirection.Left;
        position = Vector3.Zero;
        m_vector3s_tmp.Clear();
        foreach (var b in m_block_actived)
            if (b.m_block_type == EBlock.Block_Spawn) m_vector3s_tmp.Add(b.Transform.Position);
        if (m_vector3s_tmp.Count > 0)
        {
            var p = m_vector3s_tmp[Rand.Range(0, m_vector3s_tmp.Count)];
            position = new Vector3(p.X + Setting.m_player_depth, p.Y - (Setting.m_grid_size * 0.5f - 0.005f), p.Z);
        }
        m_vector3s_tmp.Clear();
    }

    /// <summary>Where the player goes after the goal (the result block nearest to it) and the facing that looks back at the goal.</summary>
    public void GetResult(out EDirection facing, out Vector3 position, Vector3 actor_position)
    {
        float lower = Setting.m_grid_size * 0.5f - 0.005f;
        Block? nearest = null;
        float best = float.MaxValue;
        float goal_z = 0f;
        foreach (var b in m_block_actived)
        {
            if (b.m_block_type == EBlock.Block_Goal) goal_z = b.Transform.Position.Z;
            if (b.m_block_type != EBlock.Block_Result) continue;
            float d = Vector3.DistanceSquared(b.Transform.Position, actor_position);
            if (nearest == null || d < best)
            {
                nearest = b;
                best = d;
            }
        }
        var basis = nearest != null ? nearest.Transform.Position : actor_position;
        position = new Vector3(basis.X, basis.Y - lower, basis.Z);
        if (position.Z > goal_z) facing = EDirection.Left;
        else if (position.Z < goal_z) facing = EDirection.Right;
        else facing = MillisecondIsOdd() ? EDirection.Right : EDirection.Left;
    }

    /// <summary>True when no stage is active or the active stage has no cell at (row, column).</summary>
    public bool IsEmptyGrid(int row, int column)
    {
        var stage = m_actived_stage;
        if (stage == null) return true;
        return FindIndex(stage, row + column * stage.m_row_cnt) < 0;
    }

    // ---- running ----------------------------------------------------------------------------

    static bool PlayRuns()
    {
        var gp = GameProperty.Get();
        return gp != null && gp.m_playing && !gp.m_goal && !gp.m_dead;
    }

    /// <summary>Block events: the animated traps take turns, a round over all of them lasting 2 to 10 s.</summary>
    public void Update()
    {
        if (!PlayRuns() || m_block_event_ids.Count == 0) return;
        if (m_block_event_tp.Update(Time.DeltaTime)) return;
        m_block_event_tp.Init(Rand.Range(m_event_loop_delay_min, m_event_loop_delay_max) / m_block_event_ids.Count);
        m_block_event_index++;
        if (m_block_event_index >= m_block_event_ids.Count)
        {
            m_block_event_index = 0;
            ShuffleBlockEventOrder();
        }
        var block = m_block_actived[m_block_event_ids[m_block_event_index]];
        if (block.GetShow()) block.OnBlockEvent(true);
    }

    public void FixedUpdate()
    {
        if (!PlayRuns()) return;
        float dt = Time.FixedDeltaTime;
        for (int i = 0; i < m_block_stepping.Count; i++)
        {
            var b = m_block_stepping[i];
            if (b.GameObject.ActiveSelf) b.OnFixedUpdate(dt);
        }
    }

    // Most blocks (walls, floors, props) do nothing in a fixed step: only those with behaviours or
    // a swing are walked, in the stage's order, so the step does the same as walking them all.
    readonly List<Block> m_block_stepping = new();

    /// <summary>Notes the built stage's blocks that have something to do in a fixed step.</summary>
    void GatherSteppingBlocks()
    {
        m_block_stepping.Clear();
        for (int i = 0; i < m_block_actived.Count; i++)
            if (m_block_actived[i].NeedsFixedStep) m_block_stepping.Add(m_block_actived[i]);
    }

    /// <summary>Every block of the stage back to its pool, switched off at the origin.</summary>
    public void ReleaseAll()
    {
        m_actived_stage = null;
        foreach (var b in m_block_actived)
        {
            if (!EngineObject.IsAlive(b)) continue;
            b.GameObject.SetActive(true);
            b.Stop();
            b.Transform.Position = Vector3.Zero;
            b.Transform.Rotation = Quaternion.Identity;
            if (b.SubTransform != null) b.SubTransform.LocalRotation = Quaternion.Identity;
            b.GameObject.SetActive(false);
            m_block_wait_all[(int)b.m_block_type].Add(b);
        }
        m_block_actived.Clear();
        m_block_stepping.Clear();
        m_block_event_ids.Clear();
        m_block_event_index = 0;
        m_block_event_tp.Init(m_event_start_delay);
    }

    /// <summary>Models follow a newly selected world and time line.</summary>
    void OnWorldChanged(object? param) => RefreshActiveBlocks();

    /// <summary>A new palette reaches the switches and the blocks they toggle at once.</summary>
    void OnAccessibilityChanged(object? param)
    {
        foreach (var b in m_block_actived)
            if (EngineObject.IsAlive(b) && b.GameObject.ActiveSelf) b.RefreshSwitchLook();
    }

    /// <summary>Every block in play takes the models of the current world and time line, keeping its decoration and facing.</summary>
    public void RefreshActiveBlocks()
    {
        // A switched-off block (a spawn point) gave its models back and takes none.
        foreach (var b in m_block_actived)
            if (EngineObject.IsAlive(b) && b.GameObject.ActiveSelf) b.RefreshLook();
    }
}
