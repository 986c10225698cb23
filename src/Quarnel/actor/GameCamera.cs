using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The in-game orthographic camera. It does not follow the player: a play gets one framing that
/// fits the stage to the screen, clamped to the stage's bounds, and two short moves — a zoom out
/// from the player when the play begins and a zoom in onto the goal when it is reached. The moves
/// run on real time, so they keep their pace while the game is slowed.
/// </summary>
public sealed class GameCamera : Behaviour, IGameCameraControl, IGameCameraShake
{
    static GameCamera? ms_instance;

    public float m_camera_size_margin = 0.2f;
    public float m_camera_size = 13f;
    public float m_offset_height = 1.5f;
    public int m_visible_row_cnt = 50, m_visible_column_cnt = 50;
    public int m_row_hold_size = 2, m_column_hold_size = 2;
    public Transform? m_area_top, m_area_bottom;
    public List<AnimationClip?> m_shake_clip = new();
    public Transform m_transform = null!;
    public Camera m_camera = null!;
    public List<Camera> m_sub_cameras = new();
    public RootMotion m_shake = null!;
    public int m_culling_mask;
    public Vector3 m_default_eular_angles;
    public float m_default_orthographic_size;
    public float m_target_orthographic_size;
    public Vector3 m_target_camera_pos;
    public bool m_anim_playing;
    public TimeProgress m_anim_tp = new();
    public Actor? m_target;

    // The framing move under way (entering play, or closing in on the goal), stepped from
    // LateUpdate so starting one allocates nothing.
    bool m_moving;
    bool m_move_enter;
    int m_move_frame;
    float m_move_size0, m_move_size1;
    Vector3 m_move_pos0, m_move_pos1, m_move_rot0, m_move_rot1;

    public static GameCamera? Get() => ms_instance != null && IsAlive(ms_instance) ? ms_instance : null;

    public Camera Camera => m_camera;
    public Vector3 DefaultEularAngles => m_default_eular_angles;
    public float DeaultOrthographicSize => m_default_orthographic_size;
    public float TargetOrthographicSize => m_target_orthographic_size;
    public Vector3 TargetCameraPos => m_target_camera_pos;

    protected override void Awake()
    {
        ms_instance = this;
        GameSystem.ms_game_camera = this;
        OperatorCameraShake.ms_camera = this;
        m_transform = Transform;
        m_camera = GetComponent<Camera>() ?? GameObject.AddComponent<Camera>();
        m_culling_mask = m_camera.CullingMask;
        m_default_eular_angles = m_transform.EulerAngles;
        m_default_orthographic_size = m_camera.OrthographicSize;
        m_target_orthographic_size = m_default_orthographic_size;
        m_sub_cameras.Clear();
        GetComponentsInChildren(m_sub_cameras, true);
        FitViewport();
        m_shake = new RootMotion();
        m_shake.SetParent(GameObject);
        foreach (var clip in m_shake_clip)
            if (clip != null) m_shake.Add(clip);
    }

    protected override void OnDestroy()
    {
        if (ms_instance == this) ms_instance = null;
        if (GameSystem.ms_game_camera == this) GameSystem.ms_game_camera = null;
        if (OperatorCameraShake.ms_camera == this) OperatorCameraShake.ms_camera = null;
    }

    int m_viewport_width, m_viewport_height;

    /// <summary>
    /// On a window wider than the layout the camera draws the whole window when the world fills
    /// the sides (<see cref="ColumnSides"/>), else a centred strip of the layout's aspect. Either
    /// way the stage is framed for the column, so its framing does not change with the window.
    /// </summary>
    public void FitViewport()
    {
        m_viewport_width = Screen.Width;
        m_viewport_height = Screen.Height;
        var rect = new Rect(0f, 0f, 1f, 1f);
        float aspect = m_viewport_height > 0 ? (float)m_viewport_width / m_viewport_height : TargetAspect;
        if (Setting.m_use_letter_box && !ColumnSides.ShowsWorld && TargetAspect < aspect - 0.001f)
        {
            float w = TargetAspect / aspect;
            rect = new Rect((1f - w) * 0.5f, 0f, w, 1f);
        }
        m_camera.Rect = rect;
        foreach (var c in m_sub_cameras) c.Rect = rect;
    }

    protected override void Update()
    {
        if (Screen.Width != m_viewport_width || Screen.Height != m_viewport_height) FitViewport();
    }

    static float Grid => Setting.m_grid_size;

    float TargetAspect => GameSystem.ms_target_aspect;

    static x2bStage? Stage => StageSystem.Get()?.ActivedStage();

    void IGameCameraControl.Initialize(Behaviour? player) => Initialize(player as Actor);

    public void Initialize(Actor? target)
    {
        m_target = target;
        m_shake.Stop();
        m_anim_playing = false;
        m_moving = false; // a new framing replaces a move left under way
        if (target != null) RefreshTargetTM();
    }

    /// <summary>
    /// In play the camera draws everything; in the menus only the world's background (when the
    /// world fills the window's sides), framed as for no stage, or nothing.
    /// </summary>
    public void Render(bool enable)
    {
        m_camera.CullingMask = enable ? m_culling_mask : ColumnSides.ShowsWorld ? (int)ColumnSides.BackgroundLayer : 0;
        if (!enable && Stage == null && !m_anim_playing) RefreshTargetTM();
    }

    /// <summary>
    /// While something opaque covers the whole window after this camera (the menus' backdrop),
    /// the camera draws nothing at all: no clear, no background, no pass over the renderers.
    /// </summary>
    public void SetCovered(bool covered)
    {
        if (m_camera == null) return;
        m_camera.Enabled = !covered;
        foreach (var c in m_sub_cameras) c.Enabled = !covered;
    }

    public bool IsCovered => m_camera != null && !m_camera.Enabled;

    protected override void Start()
    {
        // The menus show the background before any play framed it.
        if (Stage == null) RefreshTargetTM();
    }

    /// <summary>The shake's offset now added to the camera's position.</summary>
    Vector3 m_shake_applied;

    /// <summary>
    /// The shake moves the camera by its clip's offset (in the camera's own axes, scaled), on top
    /// of wherever the framing put it, after a move's step has framed the camera. With vibration
    /// switched off, or reduced motion on, nothing shakes.
    /// </summary>
    void ApplyShake()
    {
        bool on = m_shake.Update(Time.UnscaledDeltaTime) && Setting.m_use_vibration && !Setting.m_reduced_motion;
        var offset = on ? Vector3.Transform(m_shake.m_transform.LocalPosition * m_shake.m_scale, m_transform.Rotation) : Vector3.Zero;
        if (offset == m_shake_applied) return;
        m_transform.Position += offset - m_shake_applied;
        m_shake_applied = offset;
    }

    /// <summary>The shake's current offset from the framed position (zero when none plays).</summary>
    public Vector3 ShakeOffset => m_shake_applied;

    public void Shake(string name, float time, Vector3 scale)
    {
        m_shake.Scale = scale;
        m_shake.PlayWithTime(name, time, WrapMode.Once);
    }

    public void RefreshTargetTM()
    {
        m_target_orthographic_size = m_default_orthographic_size;
        m_target_camera_pos = new Vector3(10f, 0f, 0f);
        m_anim_playing = false;
        FitViewport();
        float a = m_camera_size;
        // Framed for the column: a camera that draws the whole wide window frames as the strip did.
        float aspect = System.Math.Min(m_camera.Aspect, TargetAspect);
        var stage = Stage;
        if (stage != null)
        {
            float top = m_area_top?.Position.Y ?? 0f;
            float bottom = m_area_bottom?.Position.Y ?? 0f;
            // One framing for every stage: blocks keep one size at a given window, and a stage
            // narrower than the framing is centred (the clamp does that). Stages are authored to fit it.
            float w = MathF.Max(1f, Screen.Width), h = Screen.Height;
            m_target_camera_pos.Y = m_offset_height - (top + bottom) * h * a / (4f * w);
        }
        m_target_orthographic_size = Grid * (a + m_camera_size_margin) / aspect * 0.5f;
        RefreshTM(m_target_orthographic_size, m_target_camera_pos, m_default_eular_angles);
        BackgroundManager.Get()?.ResizeSprite(m_transform.Position, m_transform.Forward, m_default_eular_angles, aspect,
            m_target_orthographic_size, m_default_orthographic_size);
    }

    /// <summary>The widest stage the framing shows whole: its inner cells across, plus the invisible wall each side.</summary>
    public int MaxStageRows => (int)MathF.Floor(m_camera_size + m_camera_size_margin) + 2;

    public void RefreshTM(float size, Vector3 pos, Vector3 angles)
    {
        m_camera.OrthographicSize = size;
        foreach (var c in m_sub_cameras) c.OrthographicSize = size;
        m_transform.Rotation = QuaternionUtil.Euler(angles);
        var stage = Stage;
        if (stage != null) pos = Clamp(pos, size, angles, stage.m_row_cnt, stage.m_column_cnt);
        m_transform.Position = pos;
        m_shake_applied = Vector3.Zero; // a framed position carries no shake yet
        var listener = GameSystem.Get()?.Sound.Listener;
        if (listener != null) listener.Transform.SetPositionAndRotation(m_transform.Position, m_transform.Rotation);
    }

    /// <summary>Keeps a camera position of the given size inside a stage of <paramref name="rows"/> × <paramref name="columns"/> cells.</summary>
    public Vector3 Clamp(Vector3 pos, float size, Vector3 angles, int rows, int columns)
    {
        float g = Grid, m = m_camera_size_margin, ty = m_target_camera_pos.Y;
        float aspect = m_camera.Aspect;
        // A camera whose default pitch is level has no tilt to correct for.
        float k = MathF.Abs(m_default_eular_angles.X) > 1e-4f ? 1f - angles.X / m_default_eular_angles.X : 0f;
        float hw = aspect * size;
        if (TargetAspect < aspect - 0.001f) hw *= TargetAspect / aspect;
        float left = g * 0.5f * (2 - rows) - m * 0.5f;
        float right = m * 0.5f + g * 0.5f * (rows - 2);
        // A view wider than the stage cannot touch both edges: it is centred on the stage.
        if (2f * hw >= right - left) pos.Z = (left + right) * 0.5f;
        else if (pos.Z - hw < left) pos.Z = left + hw;
        else if (pos.Z + hw > right) pos.Z = right - hw;
        // Stages of two rows or fewer have no height to scale the half height by.
        if (rows > 2)
        {
            float hh = hw * (columns - 2) / (rows - 2);
            float bottom = ty + g * 0.5f * (2 - columns) - g * 0.125f - ty * k;
            float top = ty + g * 0.5f * (columns - 2) + g * 0.2f - ty * k;
            if (2f * hh >= top - bottom) pos.Y = (bottom + top) * 0.5f;
            else if (pos.Y - hh < bottom) pos.Y = bottom + hh;
            else if (pos.Y + hh > top) pos.Y = top - hh;
        }
        return pos;
    }

    public void OnGamePlayEnter()
    {
        m_anim_playing = true;
        var p = m_target?.Transform.Position ?? Vector3.Zero;
        StartMove(true, 1f, Grid * 6f, m_target_orthographic_size,
            new Vector3(m_target_camera_pos.X, p.Y + m_offset_height * 0.3f, p.Z), m_target_camera_pos,
            new Vector3(5f, m_default_eular_angles.Y, m_default_eular_angles.Z), m_default_eular_angles);
    }

    public void OnTriggerGoal()
    {
        m_anim_playing = true;
        var player = m_target?.Transform.Position ?? Vector3.Zero;
        var point = player;
        var dir = EDirection.Right;
        StageSystem.Get()?.GetResult(out dir, out point, player);
        point.Y += Grid * 0.5f;
        point.Z += dir == EDirection.Left ? -Grid * 0.5f : Grid * 0.5f;
        StartMove(false, 0.5f, m_camera.OrthographicSize, Grid * 4f,
            m_transform.Position, new Vector3(m_target_camera_pos.X, point.Y + m_offset_height * 0.3f, point.Z),
            m_transform.EulerAngles, new Vector3(5f, m_default_eular_angles.Y, m_default_eular_angles.Z));
    }

    void StartMove(bool enter, float duration, float size0, float size1, Vector3 pos0, Vector3 pos1, Vector3 rot0, Vector3 rot1)
    {
        // Reduced motion: the move keeps its length (the play waits on it) but the camera stays on
        // the stage's framing, so there is no zoom out at the start and no zoom in on the goal.
        if (Setting.m_reduced_motion)
        {
            var rest = enter ? (size1, pos1, rot1) : (size0, pos0, rot0);
            (size0, pos0, rot0) = rest;
            (size1, pos1, rot1) = rest;
        }
        m_move_enter = enter;
        m_move_size0 = size0;
        m_move_size1 = size1;
        m_move_pos0 = pos0;
        m_move_pos1 = pos1;
        m_move_rot0 = rot0;
        m_move_rot1 = rot1;
        m_anim_tp.Init(duration);
        RefreshTM(size0, pos0, rot0);
        m_moving = true;
        m_move_frame = Time.FrameCount;
    }

    protected override void LateUpdate()
    {
        StepMove();
        ApplyShake();
    }

    void StepMove()
    {
        // A move takes its first step on the frame after it starts.
        if (!m_moving || m_move_frame == Time.FrameCount) return;
        if (m_anim_tp.Update(Time.UnscaledDeltaTime))
        {
            float r = m_anim_tp.GetProgressRate();
            float e = m_move_enter ? Easing.EaseIn(r, EasingType.Cubic) : Easing.EaseOut(r, EasingType.Cubic);
            RefreshTM(m_move_size0 + (m_move_size1 - m_move_size0) * e, Vector3.Lerp(m_move_pos0, m_move_pos1, e), Vector3.Lerp(m_move_rot0, m_move_rot1, e));
            return;
        }
        m_moving = false;
        RefreshTM(m_move_size1, m_move_pos1, m_move_rot1);
        if (m_move_enter) m_anim_playing = false;
    }

    protected override void OnDisable() => m_moving = false;
}
