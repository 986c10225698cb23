using System.Numerics;
using Quarnel.Content.Blocks;
using Quarnel.Engine;

namespace Quarnel.Content;

/// <summary>
/// The title's little stage: the selected character and its goal model standing on a floating
/// island of the game's own plain blocks (in the time line's colours, with a flower and a bush),
/// breathing and swaying while the title is up. A click on the character makes it hop with a
/// sound; a click on the goal model spins it; a new character arrives with a pop and a burst of
/// stars. The title panel puts the figures on <see cref="m_actor_root"/> and <see cref="m_partner_root"/>;
/// this only moves those roots, so the panel's own placing stays as it is.
/// </summary>
public sealed class TitleDiorama : Behaviour
{
    public Transform? m_actor_root, m_partner_root;
    /// <summary>The island's blocks hang under this.</summary>
    public Transform? m_ground;
    /// <summary>The title's camera on the stand: while it is off nobody sees the island, so it keeps still.</summary>
    public GameObject? m_camera;
    /// <summary>Where the figures stand along the island (local z of the stand).</summary>
    public float m_actor_z = -0.85f, m_partner_z = 0.95f;
    /// <summary>The blocks' size on the stand (a block is one unit at scale 1).</summary>
    public float m_block_scale = 0.42f;

    readonly List<GameObject> m_blocks = new();
    readonly List<(Transform Tm, SpriteRenderer Sr, Vector3 Velocity)> m_sparks = new();
    int m_time_line = -1;
    float m_time, m_hop = -1f, m_spin = -1f, m_pop = -1f, m_spark_time = -1f;
    Quaternion m_base_rotation = Quaternion.Identity;
    bool m_base_set;

    /// <summary>How long a hop and a spin take, in real seconds.</summary>
    public const float HopTime = 0.5f, SpinTime = 0.7f, PopTime = 0.35f;

    public bool IsHopping => m_hop >= 0f;

    protected override void Awake() => GameSystem.AddGameEvent("PlayerChanged", OnPlayerChanged);

    protected override void OnDestroy() => GameSystem.RemoveGameEvent("PlayerChanged", OnPlayerChanged);

    protected override void OnEnable()
    {
        if (!m_base_set)
        {
            m_base_rotation = Transform.LocalRotation;
            m_base_set = true;
        }
        m_time = 0f;
        m_hop = m_spin = -1f;
        Refresh();
        Pose();
    }

    void OnPlayerChanged(object? param)
    {
        if (!GameObject.ActiveInHierarchy) return;
        m_pop = 0f;
        Burst();
    }

    /// <summary>The character hops (with its sound); a hop already in the air is not restarted.</summary>
    public void OnClickActor()
    {
        if (m_hop >= 0f && m_hop < HopTime * 0.6f) return;
        m_hop = 0f;
        UISound.OnEvent("ui_character_click");
    }

    /// <summary>The goal model turns round once.</summary>
    public void OnClickPartner()
    {
        if (m_spin >= 0f) return;
        m_spin = 0f;
        UISound.OnEvent("ui_click");
    }

    void Refresh()
    {
        int tl = BackgroundManager.Get()?.SelectedTimeLine ?? 0;
        if (tl != m_time_line || m_blocks.Count == 0) BuildIsland(tl);
    }

    void BuildIsland(int time_line)
    {
        m_time_line = time_line;
        foreach (var b in m_blocks) Destroy(b);
        m_blocks.Clear();
        if (m_ground == null) return;
        int n = BlockPalette.TimeLines.Length;
        int t = ((time_line % n) + n) % n;
        float s = m_block_scale;
        // The top row: grass from end to end; under it a narrower row of soil: a floating island.
        for (int i = -3; i <= 3; i++) Add(BlockModels.PlainPath(EWorld.Default, t, i is -3 or 3 ? "Ledge" : "Grass"), new Vector3(0f, -0.5f * s, i * s), s);
        for (int i = -2; i <= 2; i++) Add(BlockModels.PlainPath(EWorld.Default, t, "Soil"), new Vector3(0f, -1.5f * s, i * s), s);
        Add(BlockModels.PropPath(EWorld.Default, t, (EProp)1), new Vector3(0f, 0f, -3f * s), s);
        Add(BlockModels.PropPath(EWorld.Default, t, (EProp)3), new Vector3(0f, 0f, 2.2f * s), s);
        Add(BlockModels.PropPath(EWorld.Default, t, (EProp)2), new Vector3(0.2f, 0f, 3f * s), s);
    }

    void Add(string path, Vector3 local, float scale)
    {
        if (Resources.Load<Prefab>(path) is not { } prefab || m_ground == null) return;
        var go = Instantiate(prefab, m_ground);
        go.Transform.LocalPosition = local;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = new Vector3(scale, scale, scale);
        go.SetActive(true);
        m_blocks.Add(go);
    }

    protected override void Update()
    {
        if (m_camera != null && !m_camera.ActiveSelf)
        {
            // Out of sight (a play, another screen): a hop, spin or pop under way is over by the
            // time the title is back, as if it had played on.
            m_hop = m_spin = m_pop = -1f;
            if (m_spark_time >= 0f)
            {
                m_spark_time = -1f;
                for (int i = 0; i < m_sparks.Count; i++) m_sparks[i].Sr.GameObject.SetActive(false);
            }
            return;
        }
        float dt = System.Math.Clamp(Time.UnscaledDeltaTime, 0f, 0.1f);
        m_time += dt;
        if (m_hop >= 0f && (m_hop += dt) > HopTime) m_hop = -1f;
        if (m_spin >= 0f && (m_spin += dt) > SpinTime) m_spin = -1f;
        if (m_pop >= 0f && (m_pop += dt) > PopTime) m_pop = -1f;
        Refresh();
        Pose();
        UpdateSparks(dt);
    }

    /// <summary>The height of a hop at <paramref name="t"/> seconds into it (a parabola, 0 at both ends).</summary>
    public static float HopHeight(float t, float height = 0.55f)
    {
        if (t <= 0f || t >= HopTime) return 0f;
        float p = t / HopTime;
        return 4f * height * p * (1f - p);
    }

    void Pose()
    {
        // The island sways a little, so its blocks show their sides.
        Transform.LocalRotation = m_base_rotation * QuaternionUtil.Euler(0f, MathF.Sin(m_time * 0.5f) * 7f, 0f);
        if (m_actor_root != null)
        {
            float y = HopHeight(m_hop);
            // Breathing while standing; squashed on take-off and landing.
            float breathe = 1f + 0.018f * MathF.Sin(m_time * 2.4f);
            float squash = 1f;
            if (m_hop >= 0f)
            {
                float p = m_hop / HopTime;
                squash = p < 0.12f ? 1f - 0.18f * MathF.Sin(p / 0.12f * MathF.PI) : p > 0.88f ? 1f - 0.15f * MathF.Sin((p - 0.88f) / 0.12f * MathF.PI) : 1.06f;
            }
            float pop = 1f;
            if (m_pop >= 0f)
            {
                float p = m_pop / PopTime;
                pop = p < 0.6f ? p / 0.6f * 1.15f : 1.15f - (p - 0.6f) / 0.4f * 0.15f;
            }
            float sy = breathe * squash * pop, sxz = (2f - squash) * pop;
            m_actor_root.LocalPosition = new Vector3(0f, y, m_actor_z);
            m_actor_root.LocalScale = new Vector3(sxz, sy, sxz);
        }
        if (m_partner_root != null)
        {
            float spin = m_spin >= 0f ? Easing.EaseInOut(m_spin / SpinTime, EasingType.Cubic) * 360f : 0f;
            float bob = 0.04f * MathF.Sin(m_time * 1.7f + 1f);
            m_partner_root.LocalPosition = new Vector3(0f, MathF.Max(0f, bob), m_partner_z);
            m_partner_root.LocalRotation = QuaternionUtil.Euler(0f, spin, 0f);
        }
    }

    // A burst of little stars round a new character.
    void Burst()
    {
        if (m_actor_root == null) return;
        var star = UIStyle.Star;
        while (m_sparks.Count < 10)
        {
            var go = new GameObject("Spark");
            go.Transform.SetParent(Transform, false);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = star;
            m_sparks.Add((go.Transform, sr, Vector3.Zero));
        }
        for (int i = 0; i < m_sparks.Count; i++)
        {
            float a = i * MathF.Tau / m_sparks.Count;
            var (tm, sr, _) = m_sparks[i];
            tm.LocalPosition = new Vector3(0.3f, 0.6f, m_actor_z);
            sr.Color = UIStyle.Accent;
            sr.GameObject.SetActive(true);
            m_sparks[i] = (tm, sr, new Vector3(0f, MathF.Sin(a) * 1.6f + 0.8f, MathF.Cos(a) * 1.6f));
        }
        m_spark_time = 0f;
    }

    void UpdateSparks(float dt)
    {
        if (m_spark_time < 0f) return;
        m_spark_time += dt;
        float life = 0.6f;
        for (int i = 0; i < m_sparks.Count; i++)
        {
            var (tm, sr, v) = m_sparks[i];
            v.Y -= 3f * dt;
            tm.LocalPosition += v * dt;
            float k = System.Math.Clamp(1f - m_spark_time / life, 0f, 1f);
            float s = 0.25f * k;
            tm.LocalScale = new Vector3(s, s, s);
            // Turned to face the title's camera, which looks along the stand's −x.
            tm.LocalRotation = QuaternionUtil.Euler(0f, -90f, m_spark_time * 200f);
            sr.Color = UIStyle.Accent.WithAlpha(k);
            m_sparks[i] = (tm, sr, v);
            if (k <= 0f) sr.GameObject.SetActive(false);
        }
        if (m_spark_time > life) m_spark_time = -1f;
    }
}
