using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// One cell of a stage: a block template's instance with its colliders, its trigger components and
/// a visual root that holds a pooled model chosen by material id, world and time line. The block
/// shows or hides itself as a whole, runs its behaviours while it plays, drives its swing every
/// physics step and reports the player reaching the goal or a star.
/// </summary>
public class Block : Behaviour
{
    // ---- template values --------------------------------------------------------------------

    public EBlock m_block_type;
    /// <summary>When set, the player entering the block's trigger collider restarts the model's animation.</summary>
    public bool m_block_event;
    /// <summary>Visual root: models, decoration and attached effects hang here.</summary>
    public Transform? m_root_transform;
    /// <summary>Optional moving part (barrel, swing axis, line); reset to no rotation when placed.</summary>
    public Transform? m_sub_transform;
    /// <summary>Flat sprite in front of the block marking blinking and switched blocks.</summary>
    public SpriteRenderer? m_ghost_sprite_renderer;
    /// <summary>Ghost sprite per material id.</summary>
    public Sprite?[] m_ghost_sprites = Array.Empty<Sprite?>();
    /// <summary>Model name per material id; its length is the number of materials.</summary>
    public string[] m_block_prefabs = Array.Empty<string>();

    // ---- run-time state ---------------------------------------------------------------------

    public Transform m_transform = null!;
    public Collider[] m_colliders = Array.Empty<Collider>();
    public MeshRenderer[] m_mesh_renderers = Array.Empty<MeshRenderer>();
    public IBlockBehaviourPlayerTrigger? m_trigger_behaviour;
    public IBlockDestroyTrigger? m_trigger_destroy;
    public IBlockFireTrigger? m_trigger_fire;
    public IBlockSwingTrigger? m_trigger_swing;
    public IBlockPortalTrigger? m_trigger_portal;
    public IBlockZiplineTrigger? m_trigger_zipline;
    public BlockPrefab? m_prefab;
    /// <summary>A zipline's second model, at the line's far end.</summary>
    public BlockPrefab? m_sub_prefab;
    /// <summary>The goal's or star's looping effect while shown.</summary>
    public VfxPlayer? m_mesh_vfx;
    public BlockPrefab? m_prop_prefab;
    public bool m_playing;
    public bool m_show;
    public int m_material_id;
    public EProp m_prop_type = EProp.None;
    public bool m_auto_start;
    public Vector3 m_center;
    public List<BlockBehaviour> m_behaviours = new();
    public int m_row_index = -1;
    public int m_column_index = -1;

    /// <summary>Resource path of the held decoration model, so a new time line can swap it.</summary>
    string? m_prop_path;

    // ---- class-wide values ------------------------------------------------------------------

    public const int m_back_prop_wait_min = 4;
    public const int m_back_prop_wait_max = 11;
    /// <summary>Decoration countdown shared by all blocks; runs on across stages.</summary>
    public static int m_back_prop_wait = -1;
    public const int m_back_prop_count = 4;
    /// <summary>Id of the goal's effect, so the gameplay screen can remove it when the goal is reached.</summary>
    public static readonly int m_goal_vfx_unique_id = x2bHash.Get("m_goal_vfx_unique_id");
    public static readonly Color m_blink_sprite_color = new(0.98f, 0.98f, 0.98f, 1f);
    public static readonly Color[] m_switch_sprite_colors = { new(0.77f, 1f, 0.24f, 1f), new(0.3f, 1f, 1f, 1f) };
    /// <summary>The two switch colours in the colour-blind palette: an orange and a blue apart in hue and brightness for every colour vision.</summary>
    public static readonly Color[] m_switch_sprite_colors_colour_blind = { Color.FromHex(0xE69F00), Color.FromHex(0x3D8FE0) };
    /// <summary>The ghosts of the blocks a switch of each colour toggles, marked with the switch's own shape (set by the content).</summary>
    public static readonly Sprite?[] ms_switch_ghost_sprites = new Sprite?[2];

    /// <summary>The colour of switch group <paramref name="group"/> in the palette the options ask for.</summary>
    public static Color SwitchColor(int group) =>
        (Setting.m_colour_blind_palette ? m_switch_sprite_colors_colour_blind : m_switch_sprite_colors)[group];

    /// <summary>The switch colour whose switches toggle this block, or -1.</summary>
    public int m_switch_group = -1;

    /// <summary>Back to a fresh launch (tests).</summary>
    internal static void ResetStatics() => m_back_prop_wait = -1;

    // ---- accessors --------------------------------------------------------------------------

    public Transform RootTransform => m_root_transform ?? Transform;
    public Transform? SubTransform => m_sub_transform;
    /// <summary>What the direction and rotation behaviours turn: the moving part, else the block.</summary>
    public Transform TurnedTransform => m_sub_transform ?? Transform;
    public SpriteRenderer? GhostSprite => m_ghost_sprite_renderer;
    public IBlockBehaviourPlayerTrigger? BehaviourTrigger => m_trigger_behaviour;
    public IBlockDestroyTrigger? DestroyTrigger => m_trigger_destroy;
    public IBlockFireTrigger? FireTrigger => m_trigger_fire;
    public IBlockSwingTrigger? SwingTrigger => m_trigger_swing;
    public IBlockPortalTrigger? PortalTrigger => m_trigger_portal;
    public IBlockZiplineTrigger? ZiplineTrigger => m_trigger_zipline;
    public BlockPrefab? Prefab => m_prefab;
    public BlockPrefab? SubPrefab => m_sub_prefab;

    /// <summary>Names of a zipline post's stilt and foot, the parts that reach down to the floor.</summary>
    public const string ms_post_stilt = "Stilt", ms_post_foot = "Foot";
    /// <summary>Where a post's foot sits in its model when the post stands on its own cell's floor.</summary>
    const float ms_post_foot_y = -0.46f;

    /// <summary>How far below its cell the floor under the zipline's far post lies (world units; 0 when right under it or when there is none near).</summary>
    public float m_sub_drop;

    /// <summary>Seats the far post on the floor <paramref name="drop"/> below its cell.</summary>
    public void SetSubDrop(float drop)
    {
        m_sub_drop = drop;
        if (m_sub_prefab != null) SeatPost(m_sub_prefab.Transform, drop);
    }

    /// <summary>Stretches a post's stilt over <paramref name="drop"/> and puts its foot at the end, so it stands on the floor.</summary>
    public static void SeatPost(Transform post, float drop)
    {
        var stilt = post.Find(ms_post_stilt);
        var foot = post.Find(ms_post_foot);
        if (stilt == null || foot == null) return;
        bool on = drop > 0.001f;
        stilt.GameObject.SetActive(on);
        stilt.LocalScale = new Vector3(1f, on ? drop : 1f, 1f);
        foot.LocalPosition = new Vector3(0f, ms_post_foot_y - (on ? drop : 0f), 0f);
    }
    public BlockPrefab? PropPrefab => m_prop_prefab;
    public int MaterialID => m_material_id;
    public EProp PropType => m_prop_type;
    public bool IsAutoStart => m_auto_start;
    public bool IsPlaying => m_playing;
    public virtual int NumOfMaterial() => m_block_prefabs.Length;

    // ---- life cycle -------------------------------------------------------------------------

    protected override void Awake()
    {
        m_transform = Transform;
        m_colliders = GetComponentsInChildren<Collider>(true);
        m_mesh_renderers = GetComponentsInChildren<MeshRenderer>(true);
        m_trigger_behaviour = GetComponentInChildren<IBlockBehaviourPlayerTrigger>(true);
        m_trigger_destroy = GetComponentInChildren<IBlockDestroyTrigger>(true);
        m_trigger_fire = GetComponentInChildren<IBlockFireTrigger>(true);
        m_trigger_swing = GetComponentInChildren<IBlockSwingTrigger>(true);
        m_trigger_portal = GetComponentInChildren<IBlockPortalTrigger>(true);
        m_trigger_zipline = GetComponentInChildren<IBlockZiplineTrigger>(true);
        if (m_ghost_sprite_renderer != null)
        {
            // The ghost hangs just in front of the block (the camera looks along +x).
            var tm = m_ghost_sprite_renderer.Transform;
            var p = tm.LocalPosition;
            tm.LocalPosition = new Vector3(-0.2f, p.Y, p.Z);
        }
        m_center = Vector3.Zero;
        m_row_index = -1;
        m_column_index = -1;
    }

    protected override void OnEnable() => SetShow(true);

    protected override void OnDisable()
    {
        m_mesh_vfx = null;
        m_playing = false;
        m_visual_fade = -1f;
        m_switch_group = -1;
        m_material_id = 0;
        m_prop_type = EProp.None;
        m_behaviours.Clear();
        if (m_ghost_sprite_renderer != null)
        {
            m_ghost_sprite_renderer.Enabled = false;
            m_ghost_sprite_renderer.Color = m_ghost_sprite_renderer.Color.WithAlpha(1f);
        }
        if (GameSystem.Get() == null && StageSystem.ms_object_pool == null) return;
        ReleaseModel(ref m_prefab);
        ReleaseModel(ref m_sub_prefab);
        ReleaseModel(ref m_prop_prefab);
        m_prop_path = null;
    }

    // ---- play -------------------------------------------------------------------------------

    /// <summary>Puts the block back at its home with no rotation and readies its behaviours and portal.</summary>
    public virtual void Ready(bool edit_mode)
    {
        Transform.Position = m_center;
        Transform.Rotation = Quaternion.Identity;
        if (m_sub_transform != null) m_sub_transform.LocalRotation = Quaternion.Identity;
        for (int i = 0; i < m_behaviours.Count; i++) m_behaviours[i].Ready(edit_mode);
        m_trigger_portal?.Ready();
    }

    public virtual void Play() => m_playing = true;

    public virtual void Stop() => m_playing = false;

    /// <summary>A switch linked to this block was hit.</summary>
    public virtual void OnBehaviourTrigger()
    {
        for (int i = 0; i < m_behaviours.Count; i++) m_behaviours[i].OnBehaviourTrigger();
    }

    /// <summary>Whether <see cref="OnFixedUpdate"/> can do anything: the block has behaviours or a swing.</summary>
    public bool NeedsFixedStep => m_behaviours.Count > 0 || m_trigger_swing != null;

    public virtual void OnFixedUpdate(float dt)
    {
        if (m_show) m_trigger_swing?.OnFixedUpdate(dt);
        if (!m_playing) return;
        for (int i = 0; i < m_behaviours.Count; i++) m_behaviours[i].OnFixedUpdate(dt);
    }

    // ---- showing ----------------------------------------------------------------------------

    public bool GetShow() => m_show;

    /// <summary>Shows or hides colliders, renderers and models together; also plays or ends the goal's and star's effect.</summary>
    /// <summary>
    /// How the models of a gently blinking block are drawn: below 0 as <see cref="SetShow"/>
    /// left them, else at that opacity whether shown or not (what the player touches does not
    /// change). Each show or hide resets it.
    /// </summary>
    float m_visual_fade = -1f;

    public float VisualFade => m_visual_fade;

    public void SetVisualFade(float opacity)
    {
        if (opacity == m_visual_fade) return;
        m_visual_fade = opacity;
        bool drawn = m_show || opacity > 0.001f;
        float fade = opacity < 0f ? 1f : opacity;
        FadeModel(m_prefab, drawn, fade);
        FadeModel(m_sub_prefab, drawn, fade);
        FadeModel(m_prop_prefab, drawn, fade);
    }

    static void FadeModel(BlockPrefab? model, bool drawn, float fade)
    {
        if (model == null || !IsAlive(model)) return;
        if (model.GameObject.ActiveSelf != drawn) model.GameObject.SetActive(drawn);
        model.SetFade(fade);
    }

    public virtual void SetShow(bool show)
    {
        m_show = show;
        if (m_visual_fade >= 0f)
        {
            m_visual_fade = -1f;
            m_prefab?.SetFade(1f);
            m_sub_prefab?.SetFade(1f);
            m_prop_prefab?.SetFade(1f);
        }
        SetCollidersShown(show);
        foreach (var r in m_mesh_renderers)
            if (IsAlive(r)) r.Enabled = show;
        m_prefab?.GameObject.SetActive(show);
        m_sub_prefab?.GameObject.SetActive(show);
        m_prop_prefab?.GameObject.SetActive(show);

        if (GameSystem.Get()?.LoadingProgress == true) return;
        if (show && m_mesh_vfx == null)
        {
            if (m_block_type == EBlock.Block_Goal) m_mesh_vfx = PlayAttachedEffect("heart_2", m_goal_vfx_unique_id);
            else if (m_block_type == EBlock.Block_Star) m_mesh_vfx = PlayAttachedEffect("shinee_star", -1);
        }
        else if (!show && m_mesh_vfx != null)
        {
            StopEffect(m_mesh_vfx);
            m_mesh_vfx = null;
        }
    }

    protected void SetCollidersShown(bool show)
    {
        foreach (var c in m_colliders)
        {
            if (!IsAlive(c)) continue;
            var body = c.AttachedRigidbody;
            if (body != null) body.DetectCollisions = show;
            else c.Enabled = show;
        }
    }

    /// <summary>The ghost's alpha; the models keep theirs.</summary>
    public void SetOpacity(float opacity)
    {
        if (m_ghost_sprite_renderer != null)
            m_ghost_sprite_renderer.Color = m_ghost_sprite_renderer.Color.WithAlpha(opacity);
        m_prefab?.SetOpacity(opacity);
    }

    /// <summary>Switches the visual root (models, decoration, attached effects); a block without one keeps everything.</summary>
    public void SetRootActive(bool active)
    {
        if (m_root_transform != null) m_root_transform.GameObject.SetActive(active);
    }

    public void SetGhostVisible(bool visible)
    {
        if (m_ghost_sprite_renderer != null) m_ghost_sprite_renderer.Enabled = visible;
    }

    public void SetGhostColor(Color color)
    {
        if (m_ghost_sprite_renderer != null) m_ghost_sprite_renderer.Color = color;
    }

    /// <summary>Ties the block to the switches of one colour (-1: none): its ghost takes their colour and shape.</summary>
    public void SetSwitchGroup(int group)
    {
        m_switch_group = group;
        if (m_ghost_sprite_renderer != null)
            m_ghost_sprite_renderer.Sprite = group >= 0 && ms_switch_ghost_sprites[group] is { } marked ? marked
                : m_material_id < m_ghost_sprites.Length ? m_ghost_sprites[m_material_id] : m_ghost_sprite_renderer.Sprite;
        SetGhostColor(group >= 0 ? SwitchColor(group) : m_blink_sprite_color);
    }

    /// <summary>After a palette change: a switch takes the palette's model, a switched block its ghost colour.</summary>
    public void RefreshSwitchLook()
    {
        if (m_block_type == EBlock.Block_Trigger_1) RefreshLook();
        if (m_switch_group >= 0) SetGhostColor(SwitchColor(m_switch_group));
    }

    // ---- contacts ---------------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other) => OnContact(other);

    /// <summary>The player's collider entered the block's trigger collider (or a sub collider of it).</summary>
    public virtual void OnContact(Collider other)
    {
        var player = PlayerOf(other);
        if (player == null) return;
        if (m_block_event) OnBlockEvent(true);
        if (m_block_type == EBlock.Block_Goal)
        {
            GameSystem.OnGameEvent("TriggerGoal", this);
            m_prefab?.PlayAnim("goal");
            // The goal turns to meet the player.
            bool player_faces_right = player.Transform.Forward.Z >= 0f;
            m_prefab?.LookAt(player_faces_right ? EDirection.Left : EDirection.Right);
        }
        else if (m_block_type == EBlock.Block_Star)
        {
            GameSystem.OnGameEvent("TriggerStar", this);
        }
    }

    /// <summary>The actor system's player when <paramref name="other"/> is one of its colliders, else null.</summary>
    protected static Behaviour? PlayerOf(Collider other)
    {
        var player = GameSystem.Get()?.Actor?.m_player ?? ms_player_override;
        if (player == null || !IsAlive(player)) return null;
        for (var t = other.Transform; t != null; t = t.Parent)
            if (t == player.Transform) return player;
        return null;
    }

    /// <summary>The player for tests that run without the game root.</summary>
    internal static Behaviour? ms_player_override;

    /// <summary>Restarts (with force) or starts the model's animation.</summary>
    public void OnBlockEvent(bool force) => m_prefab?.PlayAnim(force);

    // ---- look -------------------------------------------------------------------------------

    /// <summary>Takes the model of <paramref name="material_id"/> for the current world and time line, and decides the decoration.</summary>
    public virtual void Refresh(int material_id, EProp prop) => Refresh(material_id, prop, false);

    /// <summary>
    /// Takes the models of the current world and time line for the look the block already has:
    /// its decoration stays (no new one is drawn, the shared countdown is not touched) and its
    /// model keeps its facing.
    /// </summary>
    public void RefreshLook()
    {
        var tm = m_prefab != null && IsAlive(m_prefab) ? m_prefab.Transform : null;
        var rotation = tm?.LocalRotation ?? Quaternion.Identity;
        var scale = tm?.LocalScale ?? Vector3.One;
        Refresh(m_material_id, m_prop_type, true);
        if (tm != null && m_prefab != null)
        {
            m_prefab.Transform.LocalRotation = rotation;
            m_prefab.Transform.LocalScale = scale;
        }
    }

    void Refresh(int material_id, EProp prop, bool keep_prop)
    {
        if (material_id < 0 || material_id >= m_block_prefabs.Length) material_id = 0;
        m_material_id = material_id;
        if (m_ghost_sprite_renderer != null && m_switch_group >= 0 && ms_switch_ghost_sprites[m_switch_group] is { } marked)
            m_ghost_sprite_renderer.Sprite = marked;
        else if (m_ghost_sprite_renderer != null && material_id < m_ghost_sprites.Length)
            m_ghost_sprite_renderer.Sprite = m_ghost_sprites[material_id];

        float depth = Depth;
        float g = Setting.m_grid_size;
        ReloadPrefab(ref m_prefab);
        if (m_prefab != null)
        {
            var tm = m_prefab.Transform;
            tm.SetParent(RootTransform, false);
            tm.LocalPosition = new Vector3(depth, m_block_type == EBlock.Block_Goal ? -0.5f * g : 0f, 0f);
            tm.LocalRotation = Quaternion.Identity;
            tm.LocalScale = Vector3.One;
        }
        if (m_trigger_zipline != null)
        {
            ReloadPrefab(ref m_sub_prefab);
            if (m_sub_prefab != null)
            {
                var tm = m_sub_prefab.Transform;
                tm.SetParent(RootTransform, false);
                var off = m_trigger_zipline.Offset;
                tm.LocalPosition = new Vector3(depth, off.Y, off.Z);
                tm.LocalRotation = Quaternion.Identity;
                tm.LocalScale = Vector3.One;
                SeatPost(tm, m_sub_drop);
            }
            // Both posts come from one pool: the near one never keeps a stilt it had as a far one.
            if (m_prefab != null) SeatPost(m_prefab.Transform, 0f);
        }

        var next = keep_prop ? prop : ChangeProp(prop);
        if (next == m_prop_type)
        {
            // Same decoration; only a new world or time line swaps its model.
            if (next == EProp.None || m_prop_path == PropPath(next)) return;
        }
        m_prop_type = next;
        ReleaseModel(ref m_prop_prefab);
        m_prop_path = null;
        if (next == EProp.None) return;
        var path = PropPath(next);
        m_prop_prefab = TakeModel(path);
        if (m_prop_prefab == null) return;
        m_prop_path = path;
        var ptm = m_prop_prefab.Transform;
        ptm.SetParent(RootTransform, false);
        ptm.LocalPosition = new Vector3(depth + Setting.m_prop_depth, 0.5f * g, 0f);
        ptm.LocalRotation = Quaternion.Identity;
        ptm.LocalScale = Vector3.One;
        m_prop_prefab.GameObject.SetActive(m_show);
    }

    /// <summary>How far the kind's models stand back from the grid plane.</summary>
    public float Depth => Setting.m_block_depths[(int)m_block_type];

    /// <summary>Returns the held model of a slot to the pool and takes the one the current look asks for.</summary>
    public void ReloadPrefab(ref BlockPrefab? slot)
    {
        var path = ModelPath(m_block_type, m_material_id < m_block_prefabs.Length ? m_block_prefabs[m_material_id] : "");
        // A held model of the same look stays as it is (pooled instances are named by their key).
        // (The name is read as a number rather than the key printed: switches swap models in play, where nothing may allocate.)
        if (path != null && slot != null && IsAlive(slot)
            && int.TryParse(slot.GameObject.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int held)
            && held == ObjectPoolSystem.Key(path))
        {
            slot.GameObject.SetActive(m_show);
            return;
        }
        ReleaseModel(ref slot);
        if (path == null) return;
        slot = TakeModel(path);
        slot?.GameObject.SetActive(m_show);
    }

    /// <summary>The model path of a kind's model <paramref name="name"/> for the selected world and time line; null without a name.</summary>
    public static string? ModelPath(EBlock kind, string name)
    {
        // Switches and time lines swap models during play: each path is made once.
        if (!ReferenceEquals(ms_model_paths_block, Setting.m_base_path_block) || !ReferenceEquals(ms_model_paths_actor, Setting.m_base_path_actor))
        {
            ms_model_paths.Clear();
            ms_model_paths_block = Setting.m_base_path_block;
            ms_model_paths_actor = Setting.m_base_path_actor;
        }
        (int, int, int, string) key;
        if (kind == EBlock.Block_Goal) key = (0, (int)(GameData.Get()?.m_selected_actor ?? Setting.m_default_character), 0, "");
        else if (string.IsNullOrEmpty(name)) return null;
        else if (kind == EBlock.Block_Normal_1) key = (1, (int)SelectedWorld, BackgroundManager.Get()?.SelectedTimeLine ?? 0, name);
        // Switches have a second set of models in the colour-blind palette.
        else if (kind == EBlock.Block_Trigger_1 && Setting.m_colour_blind_palette) key = (3, 0, 0, name);
        else key = (2, 0, 0, name);
        if (ms_model_paths.TryGetValue(key, out var known)) return known;
        string path;
        if (kind == EBlock.Block_Goal) path = Setting.m_base_path_actor + (EActor)key.Item2 + "_G";
        else if (kind == EBlock.Block_Normal_1)
        {
            var w = (EWorld)key.Item2;
            int t = key.Item3;
            path = t == 0 ? $"{Setting.m_base_path_block}{w}/{name}" : $"{Setting.m_base_path_block}{w}_{t}/{name}";
        }
        else if (key.Item1 == 3) path = $"{Setting.m_base_path_block}Common/{name}{ColourBlindModelSuffix}";
        else path = $"{Setting.m_base_path_block}Common/{name}";
        ms_model_paths[key] = path;
        return path;
    }

    static readonly Dictionary<(int, int, int, string), string> ms_model_paths = new();
    /// <summary>Ends the names of the switch models in the colour-blind palette.</summary>
    public const string ColourBlindModelSuffix = "_CB";
    static string? ms_model_paths_block, ms_model_paths_actor;

    public static string PropPath(EProp prop)
    {
        int t = BackgroundManager.Get()?.SelectedTimeLine ?? 0;
        var w = SelectedWorld;
        var key = (w, t, prop);
        if (ms_prop_paths.TryGetValue(key, out var known)) return known;
        return ms_prop_paths[key] = t == 0 ? $"BlockProp/{w}/{prop}" : $"BlockProp/{w}_{t}/{prop}";
    }

    static readonly Dictionary<(EWorld, int, EProp), string> ms_prop_paths = new();

    static EWorld SelectedWorld => GameData.Get()?.m_selected_world ?? EWorld.Default;

    static BlockPrefab? TakeModel(string path)
    {
        // Loaded on demand when the manifest did not preload it (always so for the goal's character model).
        var pool = StageSystem.Pool;
        if (pool == null || pool.GetResource(path) == null) return null;
        var go = pool.GetGameObject(path);
        if (go == null) return null;
        go.SetActive(true);
        return go.GetComponent<BlockPrefab>() ?? go.AddComponent<BlockPrefab>();
    }

    static void ReleaseModel(ref BlockPrefab? slot)
    {
        if (slot == null) return;
        if (IsAlive(slot)) StageSystem.Pool?.ReleaseGameobject(slot.GameObject);
        slot = null;
    }

    /// <summary>
    /// The decoration a plain block gets: a requested one stands; otherwise, every few plain
    /// blocks with a free cell above, one of the four at random.
    /// </summary>
    public EProp ChangeProp(EProp requested)
    {
        if (requested != EProp.None || m_block_type != EBlock.Block_Normal_1 || m_material_id < 0 || m_material_id > 2)
            return requested;
        if (m_back_prop_wait < 0) m_back_prop_wait = Rand.Range(m_back_prop_wait_min, m_back_prop_wait_max + 1);
        m_back_prop_wait--;
        var stage = StageSystem.Get();
        if (stage != null && !stage.IsEmptyGrid(m_row_index, m_column_index + 1)) return EProp.None;
        if (m_back_prop_wait >= 0) return EProp.None;
        m_back_prop_wait = Rand.Range(m_back_prop_wait_min, m_back_prop_wait_max + 1);
        return (EProp)Rand.Range(1, m_back_prop_count + 1);
    }

    // ---- effects ----------------------------------------------------------------------------

    VfxPlayer? PlayAttachedEffect(string name, int id)
    {
        var fx = GameSystem.Get()?.Effect;
        if (fx == null) return null;
        var vfx = fx.Play(Setting.VfxPath(name), -1, true, RootTransform, Vector3.Zero);
        // The goal's effect carries a fixed id so the gameplay screen can remove it at the goal.
        if (vfx != null && id != -1) vfx.m_id = id;
        return vfx;
    }

    static void StopEffect(VfxPlayer vfx)
    {
        if (IsAlive(vfx)) vfx.Stop(false);
    }
}
