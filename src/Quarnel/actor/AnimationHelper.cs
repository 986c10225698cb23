using Quarnel.Engine;

namespace Quarnel;

/// <summary>Plays one clip of an actor with its own speed, blend time and mixing mode, and mirrors it on the actor's root-motion player.</summary>
// Nothing in the game uses this yet; kept for actors whose clips are mixed one by one; the characters' clips are made and played by ActorContent.
public sealed class AnimationHelper
{
    public Actor? m_actor;
    public AnimationState? m_anim_state;
    public EAnimHelper m_anim_type = EAnimHelper.Default;
    public float m_anim_speed = 1f;
    public float m_blend_time;

    public AnimationState? AnimationState => m_anim_state;

    public EAnimHelper AnimHelperType
    {
        set
        {
            m_anim_type = value;
            if (m_anim_state != null) m_anim_state.Layer = value == EAnimHelper.Mixing ? 1 : 0;
        }
    }

    public float Speed { get => m_anim_speed; set => m_anim_speed = value; }
    public float BlendTime { get => m_blend_time; set => m_blend_time = value; }
    public float Length => m_anim_state?.Length ?? 0f;
    public float NormalizeTime => m_anim_state?.NormalizedTime ?? 0f;
    public float Time => m_anim_state?.Time ?? 0f;

    public void Initialize(Actor actor, string anim_name, float blend_time)
    {
        m_actor = actor;
        m_anim_state = actor.Animation?.GetState(anim_name);
        m_blend_time = MathF.Max(0f, blend_time);
    }

    public bool IsLoop() => m_anim_state != null && m_anim_state.WrapMode == WrapMode.Loop;

    public bool IsPlaying() => m_anim_state != null && m_actor?.Animation != null && m_actor.Animation.IsPlaying(m_anim_state.Name);

    float CurrentSpeed => m_actor != null && m_actor.Pause ? 0f : m_anim_speed;

    public void Play()
    {
        var anim = m_actor?.Animation;
        var s = m_anim_state;
        if (anim == null || s == null) return;
        s.Speed = CurrentSpeed;
        if (m_anim_type == EAnimHelper.Reset) anim.Stop();
        else if (anim.IsPlaying(s.Name)) anim.Stop(s.Name);
        if (m_blend_time > 0.001f) anim.CrossFade(s.Name, m_blend_time);
        else anim.Play(s.Name);
        if (m_anim_type != EAnimHelper.Mixing && m_actor!.RootMotion != null)
            m_actor.RootMotion.Play(s.Name, s.Speed, s.WrapMode);
    }

    public void OnActorSpeedChanged()
    {
        var s = m_anim_state;
        if (s == null) return;
        s.Speed = CurrentSpeed;
        if (m_anim_type != EAnimHelper.Mixing) m_actor?.RootMotion?.Speed(s.Speed);
    }
}

/// <summary>Loads a clip resource into an animation component, falling back to a shared folder.</summary>
// Nothing in the game uses this yet; kept for actors whose clips are loaded from resource folders; ours are made in code (CharacterClips).
public static class AnimationLoader
{
    public static void Load(Animation animation, string base_path, string share_path, string name, string new_name, WrapMode wrap)
    {
        if (animation.GetState(name) != null) return;
        var clip = Find(base_path + "/" + name);
        if (clip == null && !string.IsNullOrEmpty(share_path)) clip = Find(share_path + "/" + name);
        if (clip == null) return;
        clip.WrapMode = wrap;
        animation.AddClip(clip, string.IsNullOrEmpty(new_name) ? name : new_name);
    }

    static AnimationClip? Find(string path)
    {
        var pool = GameSystem.Get()?.ObjectPool;
        return pool != null ? pool.GetResource(path) as AnimationClip : Resources.Load<AnimationClip>(path);
    }
}

/// <summary>Keeps an actor's blob shadow just above the ground below it.</summary>
// Nothing in the game uses this yet; kept for a projected shadow that must keep above the ground; the characters use a BlobShadowProjector.
public sealed class ProjectorHelper : Behaviour
{
    public Transform? m_transform;
    public float m_back_clip = 0.5f;
    public float m_front_clip = 10f;
    public int m_layer = (int)ELayer.Block;

    protected override void Awake() => m_transform = Transform;

    protected override void LateUpdate()
    {
        var tm = m_transform ?? Transform;
        var parent = tm.Parent;
        if (parent == null) return;
        var p = parent.Position;
        var from = new System.Numerics.Vector3(p.X, p.Y + m_back_clip, p.Z);
        float y = Physics.Raycast(from, -System.Numerics.Vector3.UnitY, out var hit, m_front_clip, m_layer, QueryTriggerInteraction.Ignore)
            ? hit.Point.Y + m_back_clip
            : p.Y + m_back_clip;
        tm.Position = new System.Numerics.Vector3(p.X, y, p.Z);
    }
}

/// <summary>Switches its target on and off on a sine wave of the game time (held on with reduced motion).</summary>
// Nothing in the game uses this yet; kept for a prop light that flashes (a warning lamp).
public sealed class Blink : Behaviour
{
    public GameObject? m_target;
    public float m_blink_speed = 10f;

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    void Apply()
    {
        if (m_target == null) return;
        bool on = Setting.m_reduced_motion || MathF.Sin(Time.TimeSinceStart * m_blink_speed) > 0.5f;
        if (m_target.ActiveSelf != on) m_target.SetActive(on);
    }
}

/// <summary>Switches its own object off after a lifetime; switching it on again restarts the count.</summary>
// Nothing in the game uses this yet; kept for a one-shot prop that switches itself off after a while; effects end through their pools.
public sealed class Deactivator : Behaviour
{
    public bool m_unscaled_time;
    public float m_life_time = 5f;
    public float m_elapsed_time;

    protected override void OnEnable() => m_elapsed_time = 0f;

    protected override void Update()
    {
        m_elapsed_time += m_unscaled_time ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (m_elapsed_time > m_life_time) GameObject.SetActive(false);
    }
}
