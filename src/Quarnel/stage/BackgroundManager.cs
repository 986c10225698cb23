using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>The backgrounds of one world, one per time line (times of day of the same scene).</summary>
public sealed class BackgroundSet
{
    public Background?[] m_set = Array.Empty<Background?>();
}

/// <summary>
/// The picture behind every stage. It follows the camera and fills the view; one background of
/// the selected world's set is shown at a time, and its time line also picks the plain blocks'
/// model variants and decorations.
/// </summary>
public class BackgroundManager : Behaviour
{
    static BackgroundManager? ms_instance;

    /// <summary>Distance in front of the camera along its view.</summary>
    public float m_dist = 15f;
    /// <summary>One set per world.</summary>
    public BackgroundSet[] m_worlds = Array.Empty<BackgroundSet>();
    public Transform m_transform = null!;
    public Vector3 m_default_scale = Vector3.One;
    public EWorld m_selected_world = EWorld.Default;
    public int m_selected_time_line;

    public static BackgroundManager? Get() => ms_instance != null && IsAlive(ms_instance) ? ms_instance : null;

    internal static void ResetStatics() => ms_instance = null;

    public int SelectedTimeLine => m_selected_time_line;

    protected override void Awake()
    {
        ms_instance = this;
        m_transform = Transform;
        m_default_scale = Transform.LocalScale;
        GameSystem.AddGameEvent("WorldChanged", OnWorldChanged);
    }

    protected override void Start() => ChangeRandom();

    protected override void OnDestroy()
    {
        GameSystem.RemoveGameEvent("WorldChanged", OnWorldChanged);
        if (ms_instance == this) ms_instance = null;
    }

    void OnWorldChanged(object? param)
    {
        ChangeRandom();
        // The stage may have refreshed its blocks for the new world before this manager chose the
        // time line; they follow it (their decorations and facing stay).
        StageSystem.Get()?.RefreshActiveBlocks();
    }

    void ChangeRandom()
    {
        var set = SetOf(SelectedWorldNow());
        int n = set?.m_set.Length ?? 0;
        ChangeBackground(n > 0 ? Rand.Range(0, n) : 0);
    }

    static EWorld SelectedWorldNow() => GameData.Get()?.m_selected_world ?? EWorld.Default;

    BackgroundSet? SetOf(EWorld world)
    {
        int w = (int)world;
        return w >= 0 && w < m_worlds.Length ? m_worlds[w] : null;
    }

    /// <summary>The shown background, or null.</summary>
    public Background? Selected
    {
        get
        {
            var set = SetOf(m_selected_world);
            return set != null && m_selected_time_line >= 0 && m_selected_time_line < set.m_set.Length ? set.m_set[m_selected_time_line] : null;
        }
    }

    /// <summary>Shows time line <paramref name="id"/> of the selected world; a negative id means the next one.</summary>
    public void ChangeBackground(int id)
    {
        var world = SelectedWorldNow();
        var set = SetOf(world);
        int n = set?.m_set.Length ?? 0;
        if (id < 0) id = m_selected_time_line + 1;
        int time_line = n > 0 ? id % n : 0;
        m_selected_world = world;
        m_selected_time_line = time_line;
        foreach (var s in m_worlds)
            foreach (var bg in s.m_set)
                if (bg != null && IsAlive(bg)) bg.GameObject.SetActive(false);
        var shown = Selected;
        if (shown != null) shown.GameObject.SetActive(true);
        // Blocks take the time line's looks when a stage is built; the time line changes on the
        // result screen, where the stage is covered, so blocks still in play keep theirs.
    }

    /// <summary>Switches the lights of every background of every world.</summary>
    public void SetActiveLight(bool active)
    {
        foreach (var s in m_worlds)
            foreach (var bg in s.m_set)
                if (bg?.m_light != null && IsAlive(bg.m_light)) bg.m_light.GameObject.SetActive(active);
    }

    /// <summary>Fits the background to a camera framed by its own current pose and size.</summary>
    public void ResizeSprite(Camera camera) =>
        ResizeSprite(camera.Transform.Position, camera.Transform.Forward, camera.Transform.EulerAngles, camera.Aspect, 1f, 1f);

    /// <summary>
    /// Hangs the background <see cref="m_dist"/> in front of the camera, turned like the camera's
    /// default pose, and scales it to fill the view: the view's width at the letter-boxed aspect,
    /// or its height when the picture is wider than the view.
    /// </summary>
    public void ResizeSprite(Vector3 camera_position, Vector3 camera_forward, Vector3 camera_default_euler,
        float camera_aspect, float target_ortho_size, float default_ortho_size)
    {
        var tm = Transform;
        tm.Position = camera_position + camera_forward * m_dist;
        tm.Rotation = QuaternionUtil.Euler(camera_default_euler);
        float a = camera_aspect;
        if (Setting.m_use_letter_box) a = MathF.Min(a, GameSystem.ms_target_aspect);
        float w = 1f;
        var sprite = Selected?.m_main_renderer?.Sprite;
        if (sprite != null && sprite.Rect.Height > 0) w = sprite.Rect.Width / sprite.Rect.Height;
        float k = (default_ortho_size > 0f ? target_ortho_size / default_ortho_size : 1f) * 2f * a;
        if (a < w) k *= w / a;
        tm.LocalScale = new Vector3(m_default_scale.X * k, m_default_scale.Y * k, m_default_scale.Z);
    }
}
