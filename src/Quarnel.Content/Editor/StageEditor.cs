using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content.Editor;

/// <summary>
/// The stage editor of the "editor" scene: a grid of cells, each shown with a real block taken
/// from the object pool, edited with the mouse and keyboard, and played at once with the real
/// blocks, triggers and player character; Enter goes back to the same edit state. This part holds
/// the grid, the blocks and the play-test; the panels, files and shortcuts are the other parts.
/// </summary>
public sealed partial class StageEditor : Behaviour
{
    static StageEditor? ms_instance;

    public static StageEditor? Get() => ms_instance != null && IsAlive(ms_instance) ? ms_instance : null;

    public bool m_draw_grid = true;
    public bool m_draw_index = true;
    public EBlock m_selected_block = EBlock.Block_Normal_1;
    public EditorStage m_stage = new();
    /// <summary>One holder per cell, at its centre; the cell's block hangs under it.</summary>
    public GameObject?[] m_grids = Array.Empty<GameObject?>();
    public Block?[] m_blocks = Array.Empty<Block?>();
    public StageEditorCamera? m_camera;
    public int m_selected_index = -1;
    public bool m_playing, m_ready, m_pause;
    public float m_play_time;

    /// <summary>Stars picked up and how the play-test ended, for the status line.</summary>
    public int m_play_stars;
    public bool m_play_goal, m_play_dead;
    /// <summary>The cell the play-test started from (a spawn, or the cell the author picked).</summary>
    public int m_play_start = -1;

    GameObject? m_holder;
    bool m_blocks_built;
    Player? m_player;
    int m_frame;

    float G => Setting.m_grid_size;

    protected override void Awake()
    {
        ms_instance = this;
        GameSystem.AddGameEvent("WorldChanged", OnWorldChanged);
        GameSystem.AddGameEvent("TriggerStar", OnTriggerStar);
        GameSystem.AddGameEvent("TriggerGoal", OnTriggerGoal);
        GameSystem.AddGameEvent("PlayerDeadAnimBegin", OnPlayerDeadAnimBegin);
        m_holder = new GameObject("StageEditorGrid");
        Initialize(true);
        AwakeFiles();
    }

    protected override void OnDestroy()
    {
        GameSystem.RemoveGameEvent("WorldChanged", OnWorldChanged);
        GameSystem.RemoveGameEvent("TriggerStar", OnTriggerStar);
        GameSystem.RemoveGameEvent("TriggerGoal", OnTriggerGoal);
        GameSystem.RemoveGameEvent("PlayerDeadAnimBegin", OnPlayerDeadAnimBegin);
        if (ms_instance == this) ms_instance = null;
    }

    /// <summary>The pool is ready once the loading has finished; blocks are made from then on.</summary>
    static bool Loaded => GameSystem.Get() is { } gs && !gs.LoadingProgress && gs.m_preload != null && !gs.m_preload.IsLoading;

    // ---- grid -------------------------------------------------------------------------------

    /// <summary>A new empty grid of the stage's size (walls round the edge when asked).</summary>
    public void Initialize(bool walls)
    {
        m_stage.Reset(m_stage.m_row_cnt, m_stage.m_column_cnt, walls);
        RebuildGrid();
    }

    /// <summary>Every block back to the pool and new cell holders for the stage's current size.</summary>
    public void RebuildGrid()
    {
        m_selected_index = -1;
        for (int i = 0; i < m_blocks.Length; i++) ReleaseBlock(i);
        foreach (var go in m_grids)
            if (go != null && IsAlive(go)) DestroyImmediate(go);
        int n = m_stage.Count;
        m_grids = new GameObject?[n];
        m_blocks = new Block?[n];
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            go.Transform.SetParent(m_holder!.Transform, false);
            go.Transform.Position = CellCenter(i);
            m_grids[i] = go;
            m_stage.m_cells[i].m_center = go.Transform.Position;
        }
        m_blocks_built = false;
        m_camera?.Frame();
    }

    public Vector3 CellCenter(int index)
    {
        int rows = m_stage.m_row_cnt;
        int row = index % rows, column = index / rows;
        return new Vector3(0f, G * (column + 0.5f) - G * m_stage.m_column_cnt / 2f, G * (row + 0.5f) - G * rows / 2f);
    }

    /// <summary>The cell under a point of the stage plane, with a margin of 0.1 inside the grid's edge.</summary>
    public bool GetBlockCoord(Vector3 point, out int row, out int column)
    {
        float hz = G * m_stage.m_row_cnt / 2f, hy = G * m_stage.m_column_cnt / 2f;
        if (MathF.Abs(point.Z) + 0.1f <= hz && MathF.Abs(point.Y) + 0.1f <= hy)
        {
            row = (int)MathF.Floor((point.Z + hz) / G);
            column = (int)MathF.Floor((point.Y + hy) / G);
            return true;
        }
        row = column = 0;
        return false;
    }

    // ---- blocks -----------------------------------------------------------------------------

    void ReleaseBlock(int index)
    {
        if (index < 0 || index >= m_blocks.Length) return;
        var b = m_blocks[index];
        m_blocks[index] = null;
        if (b == null || !IsAlive(b)) return;
        b.Stop();
        b.m_behaviours.Clear();
        b.Transform.SetParent(null, false);
        b.GameObject.SetActive(false);
        StageSystem.Pool?.ReleaseGameobject(b.GameObject);
    }

    /// <summary>A block of the kind from the object pool, under the cell's holder; null without a template.</summary>
    Block? TakeBlock(int index, EBlock kind)
    {
        var pool = StageSystem.Pool;
        if (pool == null) return null;
        var path = StageSystem.BlockPath(kind);
        if (pool.GetResource(path) == null) return null;
        var go = pool.GetGameObject(path);
        var block = go?.GetComponent<Block>();
        if (go == null || block == null) return null;
        go.SetActive(true);
        go.Transform.SetParent(m_grids[index]!.Transform, false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        int rows = m_stage.m_row_cnt;
        block.m_row_index = index % rows;
        block.m_column_index = index / rows;
        block.m_center = m_grids[index]!.Transform.Position;
        return block;
    }

    /// <summary>The offset of a zipline's far end, or zero when the link is missing, the cell itself or outside the grid.</summary>
    Vector3 ZiplineOffset(GridEditor cell)
    {
        int far = cell.m_link_zipline_id, rows = m_stage.m_row_cnt;
        if (far < 0 || far == cell.m_index || far >= m_stage.Count) return Vector3.Zero;
        return new Vector3(0f, G * (far / rows - cell.m_index / rows), G * (far % rows - cell.m_index % rows));
    }

    /// <summary>Shows a cell as it is now in edit mode: the right block, its look, swing, line and behaviours.</summary>
    public void RefreshCell(int index)
    {
        if (index < 0 || index >= m_blocks.Length || !Loaded) return;
        var cell = m_stage.m_cells[index];
        var block = m_blocks[index];
        if (block != null && block.m_block_type != cell.m_block_type)
        {
            ReleaseBlock(index);
            block = null;
        }
        if (cell.m_block_type == EBlock.Block_Empty) return;
        if (block == null)
        {
            block = TakeBlock(index, cell.m_block_type);
            if (block == null) return;
            m_blocks[index] = block;
        }
        block.ZiplineTrigger?.Ready(ZiplineOffset(cell));
        block.SwingTrigger?.Ready(cell.m_swing_start, cell.m_swing_speed, cell.m_swing_wait_time);
        if (block.DestroyTrigger != null) block.DestroyTrigger.WaitTime = 0f;
        if (block.FireTrigger != null) block.FireTrigger.FireSpeed = 0f;
        if (block.PortalTrigger != null) block.PortalTrigger.Portal = null;
        block.Refresh(cell.m_material_id, cell.m_back_prop);
        block.SetRootActive(true);
        block.SetShow(true);
        block.SetGhostVisible(false);
        block.SetGhostColor(Color.White);
        AttachBehaviours(block, cell);
        if (!m_playing) block.Ready(true);
    }

    static void AttachBehaviours(Block block, GridEditor cell)
    {
        block.m_behaviours.Clear();
        foreach (var b in cell.m_behaviours)
        {
            if (b == null) continue;
            block.m_behaviours.Add(b);
            b.SetOwner(block);
            if (b.GetBehaviourType() is EBlockBehaviour.Blink or EBlockBehaviour.Switch) block.SetGhostVisible(true);
        }
    }

    /// <summary>Every cell shown as it is now (after edits to the cells' values, an undo, a stop).</summary>
    public void ApplyModifiedProperties()
    {
        if (!Loaded) return;
        for (int i = 0; i < m_blocks.Length; i++) RefreshCell(i);
        if (!m_blocks_built && !m_said_ready)
        {
            m_said_ready = true;
            ms_log?.Invoke("editor ready");
        }
        m_blocks_built = true;
    }

    bool m_said_ready;

    /// <summary>Leaves the editor through the game's own quit; unsaved work is kept in the stage folder first.</summary>
    public void Quit()
    {
        if (m_dirty) KeepUnsaved();
        GameSystem.Get()?.Quit();
    }

    protected override void OnApplicationQuit()
    {
        if (m_dirty) KeepUnsaved();
    }

    /// <summary>Unsaved work goes to a new file of its own in the stage folder, never over another.</summary>
    void KeepUnsaved()
    {
        try
        {
            CommitEntry();
            var path = Path.Combine(UserFolder, "unsaved-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".stage");
            if (File.Exists(path)) return;
            Directory.CreateDirectory(UserFolder);
            File.WriteAllText(path, m_doc.Write());
            m_dirty = false;
            ms_log?.Invoke("unsaved work kept in " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A left click or drag on a cell: select it; holding Space (or with the paint tool) puts the
    /// selected kind there, holding C (or with the erase tool) empties it. A number key 1–9 held
    /// picks that material when the kind has it.
    /// </summary>
    public void OnMousePressing(int row, int column) => OnMousePressing(row, column, Input.GetKey(KeyCode.Space) || m_tool == ETool.Paint, Input.GetKey(KeyCode.C) || m_tool == ETool.Erase);

    public void OnMousePressing(int row, int column, bool place, bool erase)
    {
        if (!m_stage.Inside(row, column)) return;
        int index = m_stage.IndexOf(row, column);
        m_selected_index = index;
        if (!place && !erase) return;
        var kind = erase ? EBlock.Block_Empty : m_selected_block;
        var cell = m_stage.m_cells[index];
        int material = HeldMaterial(kind);
        if (cell.m_block_type == kind)
        {
            if (kind == EBlock.Block_Empty) return;
            // The same kind again: a held number picks the material, none the first.
            if (MaterialCount(kind) < 2 || cell.m_material_id == material) return;
            BeginEdit();
            cell.m_material_id = material;
            RefreshCell(index);
            return;
        }
        BeginEdit();
        var before = Snapshot();
        m_stage.Place(index, kind, material);
        RefreshCell(index);
        // Emptying a cell can clear other cells' links to it.
        if (kind == EBlock.Block_Empty) RefreshLinkedCells(before);
    }

    void RefreshLinkedCells(byte[] before)
    {
        _ = before;
        for (int i = 0; i < m_blocks.Length; i++)
            if (m_blocks[i] != null && m_stage.m_cells[i].m_block_type == EBlock.Block_Zipline) RefreshCell(i);
    }

    int HeldMaterial(EBlock kind)
    {
        int count = MaterialCount(kind);
        for (int k = 1; k <= 9; k++)
            if (Input.GetKey(KeyCode.Alpha0 + k) && k < count) return k;
        return 0;
    }

    static readonly int[] ms_material_counts = new int[Type.EBlockCount];

    /// <summary>How many looks a kind has (its template's model list), asked of a pooled block once.</summary>
    public static int MaterialCount(EBlock kind)
    {
        int k = (int)kind;
        if (kind == EBlock.Block_Empty || k < 0 || k >= Type.EBlockCount) return 0;
        if (ms_material_counts[k] > 0) return ms_material_counts[k];
        var pool = StageSystem.Pool;
        var path = StageSystem.BlockPath(kind);
        if (pool?.GetResource(path) == null) return 1;
        var go = pool.GetGameObject(path);
        int n = go?.GetComponent<Block>()?.NumOfMaterial() ?? 1;
        pool.ReleaseGameobject(go);
        return ms_material_counts[k] = System.Math.Max(1, n);
    }

    // ---- play-test --------------------------------------------------------------------------

    /// <summary>Starts a play-test from a spawn cell (one at random) or from <paramref name="from"/> when it is a cell.</summary>
    public bool Play(int from = -1)
    {
        if (m_playing || !Loaded) return false;
        var spawns = new List<int>();
        for (int i = 0; i < m_stage.m_cells.Length; i++)
            if (m_stage.m_cells[i].m_block_type == EBlock.Block_Spawn) spawns.Add(i);
        if (from < 0 && spawns.Count == 0)
        {
            Notify("Place a spawn block first (or press P over a cell to start there).", true);
            return false;
        }
        m_play_start = from >= 0 ? from : spawns[Rand.Range(0, spawns.Count)];
        ApplyModifiedProperties();
        foreach (var i in spawns) m_blocks[i]?.GameObject.SetActive(false);

        m_play_time = 0f;
        m_pause = false;
        m_playing = true;
        m_ready = true;
        m_play_stars = 0;
        m_play_goal = m_play_dead = false;

        int rows = m_stage.m_row_cnt, cells = m_stage.Count;
        for (int i = 0; i < m_blocks.Length; i++)
        {
            var block = m_blocks[i];
            if (block == null || !block.GameObject.ActiveSelf) continue;
            block.SetOpacity(1f);
            block.SetShow(true);
            block.Refresh(m_stage.m_cells[i].m_material_id, m_stage.m_cells[i].m_back_prop);
            StageSystem.ReadyBlock(block, m_stage.m_cells[i], rows, cells, FindCellBlock);
        }

        var actors = ActorSystem.Get();
        m_player = actors?.GetActor(EActor.Player_1) as Player;
        if (m_player != null && actors != null)
        {
            m_player.Transform.SetParent(null, true);
            var p = CellCenter(m_play_start);
            m_player.Transform.Position = new Vector3(p.X + Setting.m_player_depth, p.Y - (G * 0.5f - 0.005f), p.Z);
            var dir = m_stage.m_spawn_dir;
            if (dir == EDirection.Random) dir = (DateTime.Now.Millisecond & 1) == 1 ? EDirection.Right : EDirection.Left;
            m_player.LookAt = dir;
            m_player.GameObject.SetActive(true);
            actors.Player = m_player;
            // Held still until the start key: the run begins from the default behaviour then.
            m_player.OnUserEvent(EUserEvent.Freeze, true);
        }
        m_camera?.OnPlay(true);
        return true;
    }

    Block? FindCellBlock(int index, out GridEditor? cell)
    {
        cell = null;
        if (index < 0 || index >= m_blocks.Length) return null;
        cell = m_stage.m_cells[index];
        return m_blocks[index];
    }

    /// <summary>Ends the play-test: every block back as it was in edit mode, the player back to its pool.</summary>
    public void Stop()
    {
        if (!m_playing) return;
        EndReplay();
        m_play_time = 0f;
        m_playing = m_ready = m_pause = false;
        for (int i = 0; i < m_blocks.Length; i++)
        {
            var b = m_blocks[i];
            if (b == null || !IsAlive(b)) continue;
            b.GameObject.SetActive(false);
            b.GameObject.SetActive(true);
            b.Transform.LocalPosition = Vector3.Zero;
            b.Transform.LocalRotation = Quaternion.Identity;
            if (b.SubTransform != null) b.SubTransform.LocalRotation = Quaternion.Identity;
            b.Stop();
        }
        m_player = null;
        GameSystem.Get()?.ReleaseAll();
        // Deactivating dropped each block's model; refreshing takes the looks again.
        ApplyModifiedProperties();
        m_camera?.OnPlay(false);
    }

    public Player? PlayTestPlayer => m_player;

    static bool AnyPlayKeyDown => ControlBindings.IsDown(EControlAction.Left) || ControlBindings.IsDown(EControlAction.Right)
        || ControlBindings.IsDown(EControlAction.Tap);

    void UpdatePlay()
    {
        var player = m_player;
        if (player == null) return;
        // The player's own keys and pad buttons (the controls screen), as in the game's plays.
        bool right = ControlBindings.IsHeld(EControlAction.Right) || m_auto_run;
        if (m_replay != null)
        {
            if (m_ready)
            {
                m_ready = false;
                player.BehaviourController.Change(player.BehaviourController.DefaultBehaviour);
            }
            if (m_pause) player.OnUserEvent(EUserEvent.Idle, false);
            else
            {
                m_play_time += Time.DeltaTime;
                UpdateReplay(player);
            }
            return;
        }
        if (m_ready)
        {
            if (m_auto_run || AnyPlayKeyDown || Input.GetKeyDown(KeyCode.Return))
            {
                m_ready = false;
                player.BehaviourController.Change(player.BehaviourController.DefaultBehaviour);
                player.OnUserEvent(EUserEvent.Fire, false);
            }
            else
            {
                player.OnUserEvent(EUserEvent.Idle, false);
                return;
            }
        }
        if (m_pause)
        {
            player.OnUserEvent(EUserEvent.Idle, false);
            return;
        }
        m_play_time += Time.DeltaTime;
        if (AnyPlayKeyDown) player.OnUserEvent(EUserEvent.Fire, true);
        if (ControlBindings.IsHeld(EControlAction.Left)) player.OnUserEvent(EUserEvent.Left, false);
        else if (right) player.OnUserEvent(EUserEvent.Right, false);
        else player.OnUserEvent(EUserEvent.Idle, false);
        for (int k = 1; k <= 5; k++)
            if (Input.GetKeyDown(KeyCode.Alpha0 + k)) player.OnUserEvent(EUserEvent.Jump_1 + (k - 1), false);
    }

    protected override void Update()
    {
        m_frame++;
        m_gui.Poll();
        // The background picks a random time of day when it starts; the editor shows the day.
        if (m_frame == 2 && BackgroundManager.Get() is { } bg)
        {
            bg.ChangeBackground(1);
            if (m_blocks_built) ApplyModifiedProperties();
        }
        if (!m_blocks_built && Loaded) ApplyModifiedProperties();
        ApplyView();
        if (m_playing) UpdatePlay();
        UpdateInput();
        UpdateFiles();
    }

    protected override void FixedUpdate()
    {
        if (!m_playing || m_ready || m_pause) return;
        float dt = Time.FixedDeltaTime;
        foreach (var b in m_blocks)
            if (b != null && b.GameObject.ActiveSelf) b.OnFixedUpdate(dt);
    }

    // ---- events -----------------------------------------------------------------------------

    void OnWorldChanged(object? param)
    {
        for (int i = 0; i < m_blocks.Length; i++)
            if (m_blocks[i] is { } b) b.Refresh(b.MaterialID, b.PropType);
    }

    void OnTriggerStar(object? param)
    {
        if (!m_playing || param is not Component block) return;
        block.GameObject.SetActive(false);
        m_play_stars++;
        var gs = GameSystem.Get();
        gs?.Effect?.Play(Setting.m_base_path_vfx + "get_star", -1, true, block.Transform.Root, Vector3.Zero);
        if (Setting.m_use_sfx) gs?.Sound?.Play(Setting.m_base_path_sfx + "point_get", -1, false, true, block.Transform.Root);
    }

    void OnTriggerGoal(object? param)
    {
        if (!m_playing || m_play_goal) return;
        m_play_goal = true;
        m_player?.OnUserEvent(EUserEvent.Freeze, true);
        m_pause = true;
        OnPlayTestCleared();
    }

    void OnPlayerDeadAnimBegin(object? param)
    {
        if (!m_playing || m_play_goal) return;
        m_play_dead = true;
        m_pause = true;
    }
}
