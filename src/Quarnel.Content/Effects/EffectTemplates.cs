using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Content.Effects;

/// <summary>
/// The effect templates ("Effect/" + name): a <see cref="VfxPlayer"/> over one or more particle
/// systems. One-shot effects end a little after their last particle could die; held effects
/// (the goal's hearts, the star's glint, the crumbling warning, the cannon's charge, the flight
/// trail) loop until their owner stops them. Units are grid cells (1.0); a character is about
/// one cell tall. Colours follow the game's warm palette: gold for rewards, white dust for
/// footwork, orange for the cannon, violet for portals.
/// </summary>
public static class EffectTemplates
{
    public const string BasePath = "Effect/";

    static readonly Vector4 Gold = new(1f, 0.85f, 0.3f, 1f);
    static readonly Vector4 PaleGold = new(1f, 0.97f, 0.7f, 1f);
    static readonly Vector4 Dust = new(0.95f, 0.93f, 0.88f, 0.8f);
    static readonly Vector4 Pink = new(1f, 0.45f, 0.65f, 1f);
    static readonly Vector4 Rose = new(1f, 0.7f, 0.8f, 1f);
    static readonly Vector4 Orange = new(1f, 0.6f, 0.2f, 1f);
    static readonly Vector4 Flame = new(1f, 0.85f, 0.4f, 1f);
    static readonly Vector4 Smoke = new(0.55f, 0.55f, 0.6f, 0.6f);
    static readonly Vector4 Violet = new(0.7f, 0.45f, 1f, 1f);
    static readonly Vector4 Cyan = new(0.5f, 0.9f, 1f, 1f);
    static readonly Vector4 Wood = new(0.65f, 0.45f, 0.28f, 1f);
    static readonly Vector4 White = new(1f, 1f, 1f, 1f);

    /// <summary>Points the emitters' +z (their flying direction) straight up.</summary>
    static readonly Vector3 Up = new(-90f, 0f, 0f);
    static readonly Vector3 Down = new(90f, 0f, 0f);

    /// <summary>Every effect by name with its template.</summary>
    public static readonly IReadOnlyList<(string Name, Func<GameObject> Build)> All = new (string, Func<GameObject>)[]
    {
        ("arrow", Arrow),
        ("get_star", GetStar),
        ("heart", Heart),
        ("heart_2", HeartLoop),
        ("jump_start", JumpStart),
        ("landing", Landing),
        ("run", Run),
        ("fire_ready", FireReady),
        ("fire_start", FireStart),
        ("portal_out", PortalOut),
        ("beeak_box", BreakBox),
        ("shinee_box", ShineBox),
        ("shinee_star", ShineStar),
        ("Fire_Loop", FireLoop),
    };

    public static void Register(ResourceRegistry registry)
    {
        foreach (var (name, build) in All) registry.RegisterPrefab(BasePath + name, build);
    }

    // ---- builders -----------------------------------------------------------------------------

    static GameObject Root(string name, float life_time, bool fade_able = true, bool auto_flip = true)
    {
        var go = new GameObject(name);
        var vfx = go.AddComponent<VfxPlayer>();
        vfx.m_life_time = life_time;
        vfx.m_fade_able = fade_able;
        vfx.m_auto_flip = auto_flip;
        return go;
    }

    static ParticleSystem Emitter(GameObject root, string name, bool additive = false, int order = 0)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.Loop = false;
        ps.Main.StartRotation3D = true;
        ps.Emission.RateOverTime = 0f;
        var r = go.AddComponent<ParticleRenderer>();
        r.Additive = additive;
        r.SortingOrder = order;
        return ps;
    }

    /// <summary>Gives the emitter its particle image; without one its particles are flat squares.</summary>
    static void Use(ParticleSystem ps, Texture2D texture) => ps.GetComponent<ParticleRenderer>()!.Texture = texture;

    static AnimationCurve Shrink => AnimationCurve.Linear(0f, 1f, 1f, 0f);
    static AnimationCurve PopThenShrink => new(new Keyframe(0f, 0.4f), new Keyframe(0.15f, 1.1f), new Keyframe(1f, 0f));
    static AnimationCurve Swell => AnimationCurve.Linear(0f, 0.6f, 1f, 1.6f);

    static void Burst(ParticleSystem ps, int min, int max, float at = 0f) =>
        ps.Emission.SetBursts(new ParticleBurst(at, min, max));

    // ---- templates ----------------------------------------------------------------------------

    /// <summary>The spawn marker: a column of gold chevrons streaming down onto the start for two seconds.</summary>
    static GameObject Arrow()
    {
        var go = Root("arrow", 2.2f);
        // Blended, not added: added gold on the pale sky washes out to white.
        var ps = Emitter(go, "stream");
        var m = ps.Main;
        m.Duration = 1.6f;
        m.StartLifetime = 0.55f;
        m.StartSpeed = 2.2f;
        m.StartSize = new MinMaxCurve(0.22f, 0.3f);
        m.StartColor = Gold;
        ps.Emission.RateOverTime = 10f;
        ps.Shape.ShapeType = ParticleShapeType.Cone;
        ps.Shape.Angle = 0f;
        ps.Shape.Radius = 0.02f;
        ps.Shape.Rotation = Down;
        ps.OverLifetime.Color = ColorGradient.FadeOut(White);
        var glow = Emitter(go, "glow", additive: true, order: -1);
        glow.Main.Duration = 1.6f;
        glow.Main.StartLifetime = 0.8f;
        glow.Main.StartSpeed = 0f;
        glow.Main.StartSize = 0.9f;
        glow.Main.StartColor = PaleGold with { W = 0.5f };
        glow.Shape.Enabled = false;
        glow.Emission.SetBursts(new ParticleBurst(0f, 1, 1, Cycles: 2, Interval: 0.8f));
        glow.OverLifetime.Size = PopThenShrink;
        glow.OverLifetime.Color = ColorGradient.FadeOut(White);
        Use(ps, EffectTextures.Chevron);
        Use(glow, EffectTextures.Glow);
        return go;
    }

    /// <summary>Picking up a star: a golden burst with a bright flash in the middle.</summary>
    static GameObject GetStar()
    {
        var go = Root("get_star", 1.0f);
        var sparks = Emitter(go, "sparks", additive: true);
        var m = sparks.Main;
        m.Duration = 0.1f;
        m.StartLifetime = new MinMaxCurve(0.45f, 0.8f);
        m.StartSpeed = new MinMaxCurve(2.5f, 4.5f);
        m.StartSize = new MinMaxCurve(0.1f, 0.2f);
        m.StartColor = new MinMaxGradient(Gold, PaleGold);
        m.GravityModifier = 0.25f;
        sparks.Shape.ShapeType = ParticleShapeType.Sphere;
        sparks.Shape.Radius = 0.15f;
        sparks.OverLifetime.Drag = 3f;
        sparks.OverLifetime.Size = Shrink;
        Burst(sparks, 18, 24);
        var flash = Emitter(go, "flash", additive: true, order: 1);
        flash.Main.Duration = 0.1f;
        flash.Main.StartLifetime = 0.25f;
        flash.Main.StartSpeed = 0f;
        flash.Main.StartSize = 1.2f;
        flash.Main.StartColor = PaleGold;
        flash.Shape.Enabled = false;
        flash.OverLifetime.Size = PopThenShrink;
        flash.OverLifetime.Color = ColorGradient.FadeOut(White);
        Burst(flash, 1, 1);
        Use(sparks, EffectTextures.Spark);
        Use(flash, EffectTextures.Glow);
        return go;
    }

    /// <summary>Reaching the goal: a flurry of hearts floating up between the player and the goal.</summary>
    static GameObject Heart()
    {
        var go = Root("heart", 2.0f);
        var ps = Emitter(go, "hearts");
        var m = ps.Main;
        m.Duration = 0.3f;
        m.StartLifetime = new MinMaxCurve(1.1f, 1.6f);
        m.StartSpeed = new MinMaxCurve(1.2f, 2.6f);
        m.StartSize = new MinMaxCurve(0.25f, 0.45f);
        m.StartColor = new MinMaxGradient(Pink, Rose);
        m.GravityModifier = -0.05f;
        ps.Shape.ShapeType = ParticleShapeType.Cone;
        ps.Shape.Angle = 40f;
        ps.Shape.Radius = 0.3f;
        ps.Shape.Rotation = Up;
        ps.OverLifetime.Drag = 1.2f;
        ps.OverLifetime.Size = PopThenShrink;
        ps.OverLifetime.Color = new ColorGradient((0f, White), (0.7f, White), (1f, White with { W = 0f }));
        Burst(ps, 10, 14);
        ps.Emission.AddBurst(new ParticleBurst(0.15f, 4, 6));
        Use(ps, EffectTextures.Heart);
        return go;
    }

    /// <summary>The goal block while it waits: hearts rising slowly, held until the goal is reached.</summary>
    static GameObject HeartLoop()
    {
        var go = Root("heart_2", 0f);
        var ps = Emitter(go, "hearts");
        var m = ps.Main;
        m.Loop = true;
        m.Duration = 2f;
        m.StartLifetime = new MinMaxCurve(1.3f, 1.8f);
        m.StartSpeed = new MinMaxCurve(0.4f, 0.7f);
        m.StartSize = new MinMaxCurve(0.18f, 0.28f);
        m.StartColor = new MinMaxGradient(Pink, Rose);
        ps.Emission.RateOverTime = 3f;
        ps.Shape.ShapeType = ParticleShapeType.Cone;
        ps.Shape.Angle = 12f;
        ps.Shape.Radius = 0.35f;
        ps.Shape.Rotation = Up;
        ps.OverLifetime.Size = PopThenShrink;
        ps.OverLifetime.Color = ColorGradient.FadeOut(White);
        Use(ps, EffectTextures.Heart);
        return go;
    }

    static ParticleSystem Puff(GameObject go, int min, int max, float speed, float size, float life)
    {
        var ps = Emitter(go, "dust");
        var m = ps.Main;
        m.Duration = 0.1f;
        m.StartLifetime = new MinMaxCurve(life * 0.7f, life);
        m.StartSpeed = new MinMaxCurve(speed * 0.6f, speed);
        m.StartSize = new MinMaxCurve(size * 0.7f, size);
        m.StartColor = Dust;
        m.GravityModifier = -0.03f;
        // A flat ring along the ground, kicked out to both sides and a little up.
        ps.Shape.ShapeType = ParticleShapeType.Cone;
        ps.Shape.Angle = 80f;
        ps.Shape.Radius = 0.1f;
        ps.Shape.Rotation = Up;
        ps.OverLifetime.Drag = 5f;
        ps.OverLifetime.Size = Swell;
        ps.OverLifetime.Color = ColorGradient.FadeOut(White);
        Burst(ps, min, max);
        Use(ps, EffectTextures.Puff);
        return ps;
    }

    /// <summary>Take-off: a ring of dust under the feet.</summary>
    static GameObject JumpStart()
    {
        var go = Root("jump_start", 0.6f);
        Puff(go, 8, 11, 2.6f, 0.22f, 0.45f);
        return go;
    }

    /// <summary>Touching down: a softer, wider ring.</summary>
    static GameObject Landing()
    {
        var go = Root("landing", 0.6f);
        Puff(go, 6, 9, 2.0f, 0.2f, 0.4f);
        return go;
    }

    /// <summary>One footstep: a tiny kick of dust behind the runner.</summary>
    static GameObject Run()
    {
        var go = Root("run", 0.4f);
        var ps = Puff(go, 2, 3, 1.0f, 0.14f, 0.3f);
        // Behind the runner: the effect is turned with the runner, whose back is −z.
        ps.Shape.Rotation = new Vector3(-30f, 180f, 0f);
        ps.Shape.Angle = 30f;
        return go;
    }

    /// <summary>The cannon loading: sparks drawn into the barrel mouth, held until it fires.</summary>
    static GameObject FireReady()
    {
        var go = Root("fire_ready", 0f);
        var ps = Emitter(go, "charge", additive: true);
        var m = ps.Main;
        m.Loop = true;
        m.Duration = 1f;
        m.StartLifetime = 0.3f;
        m.StartSpeed = -1.6f; // from the shell inward
        m.StartSize = new MinMaxCurve(0.06f, 0.12f);
        m.StartColor = new MinMaxGradient(Orange, Flame);
        ps.Emission.RateOverTime = 36f;
        ps.Shape.ShapeType = ParticleShapeType.Sphere;
        ps.Shape.Radius = 0.5f;
        ps.Shape.RadiusThickness = 0f;
        ps.OverLifetime.Color = new ColorGradient((0f, White with { W = 0f }), (0.3f, White), (1f, White));
        var core = Emitter(go, "core", additive: true, order: 1);
        core.Main.Loop = true;
        core.Main.Duration = 0.4f;
        core.Main.StartLifetime = 0.4f;
        core.Main.StartSpeed = 0f;
        core.Main.StartSize = new MinMaxCurve(0.3f, 0.4f);
        core.Main.StartColor = Flame with { W = 0.6f };
        core.Shape.Enabled = false;
        core.Emission.RateOverTime = 5f;
        core.OverLifetime.Size = PopThenShrink;
        Use(ps, EffectTextures.Spark);
        Use(core, EffectTextures.Glow);
        return go;
    }

    /// <summary>The cannon firing: a burst of flame out of the barrel, then smoke.</summary>
    static GameObject FireStart()
    {
        var go = Root("fire_start", 0.9f);
        var flame = Emitter(go, "flame", additive: true, order: 1);
        var m = flame.Main;
        m.Duration = 0.1f;
        m.StartLifetime = new MinMaxCurve(0.2f, 0.4f);
        m.StartSpeed = new MinMaxCurve(4f, 7f);
        m.StartSize = new MinMaxCurve(0.2f, 0.35f);
        m.StartColor = new MinMaxGradient(Orange, Flame);
        flame.Shape.ShapeType = ParticleShapeType.Cone;
        flame.Shape.Angle = 18f;
        flame.Shape.Radius = 0.15f;
        flame.Shape.Rotation = Up; // the barrel points along its own +y
        flame.OverLifetime.Drag = 4f;
        flame.OverLifetime.Size = Shrink;
        Burst(flame, 16, 22);
        var smoke = Emitter(go, "smoke");
        smoke.Main.Duration = 0.1f;
        smoke.Main.StartLifetime = new MinMaxCurve(0.5f, 0.8f);
        smoke.Main.StartSpeed = new MinMaxCurve(1f, 2.5f);
        smoke.Main.StartSize = new MinMaxCurve(0.3f, 0.5f);
        smoke.Main.StartColor = Smoke;
        smoke.Main.GravityModifier = -0.05f;
        smoke.Shape.ShapeType = ParticleShapeType.Cone;
        smoke.Shape.Angle = 35f;
        smoke.Shape.Radius = 0.2f;
        smoke.Shape.Rotation = Up;
        smoke.OverLifetime.Drag = 2.5f;
        smoke.OverLifetime.Size = Swell;
        smoke.OverLifetime.Color = ColorGradient.FadeOut(White);
        smoke.Emission.SetBursts(new ParticleBurst(0.03f, 6, 9));
        Use(flame, EffectTextures.Spark);
        Use(smoke, EffectTextures.Puff);
        return go;
    }

    /// <summary>Coming out of a portal: a violet ring blooming outward with cyan motes rising.</summary>
    static GameObject PortalOut()
    {
        var go = Root("portal_out", 1.0f);
        var ring = Emitter(go, "ring", additive: true);
        var m = ring.Main;
        m.Duration = 0.1f;
        m.StartLifetime = new MinMaxCurve(0.5f, 0.7f);
        m.StartSpeed = 2.2f;
        m.StartSize = new MinMaxCurve(0.12f, 0.18f);
        m.StartColor = Violet;
        // A flat ring facing the viewer: the cone opened to 90° in the stage plane.
        ring.Shape.ShapeType = ParticleShapeType.Cone;
        ring.Shape.Angle = 90f;
        ring.Shape.Radius = 0.05f;
        ring.Shape.RadiusThickness = 0f;
        ring.Shape.Rotation = new Vector3(0f, 90f, 0f);
        ring.OverLifetime.Drag = 3f;
        ring.OverLifetime.Size = Shrink;
        Burst(ring, 20, 24);
        var motes = Emitter(go, "motes", additive: true);
        motes.Main.Duration = 0.4f;
        motes.Main.StartLifetime = new MinMaxCurve(0.5f, 0.9f);
        motes.Main.StartSpeed = new MinMaxCurve(0.6f, 1.4f);
        motes.Main.StartSize = new MinMaxCurve(0.06f, 0.1f);
        motes.Main.StartColor = new MinMaxGradient(Cyan, Violet);
        motes.Shape.ShapeType = ParticleShapeType.Cone;
        motes.Shape.Angle = 25f;
        motes.Shape.Radius = 0.35f;
        motes.Shape.Rotation = Up;
        motes.Emission.RateOverTime = 30f;
        motes.OverLifetime.Color = ColorGradient.FadeOut(White);
        Use(ring, EffectTextures.Glow);
        Use(motes, EffectTextures.Glow);
        return go;
    }

    /// <summary>A crumbling block giving way: wooden chunks tumbling down in a cloud of dust.</summary>
    static GameObject BreakBox()
    {
        var go = Root("beeak_box", 1.1f);
        var chunks = Emitter(go, "chunks");
        var m = chunks.Main;
        m.Duration = 0.1f;
        m.StartLifetime = new MinMaxCurve(0.6f, 0.9f);
        m.StartSpeed = new MinMaxCurve(2f, 4f);
        m.StartSize = new MinMaxCurve(0.15f, 0.3f);
        m.StartColor = new MinMaxGradient(Wood, (Wood * 0.8f) with { W = 1f });
        m.GravityModifier = 1.2f;
        chunks.Shape.ShapeType = ParticleShapeType.Box;
        chunks.Shape.BoxSize = new Vector3(0.8f, 0.8f, 0.8f);
        chunks.Shape.RandomDirection = 0.8f;
        chunks.OverLifetime.AngularVelocity = new MinMaxCurve(-8f, 8f);
        chunks.OverLifetime.Color = new ColorGradient((0f, White), (0.8f, White), (1f, White with { W = 0f }));
        Burst(chunks, 12, 16);
        var dust = Emitter(go, "dust");
        dust.Main.Duration = 0.1f;
        dust.Main.StartLifetime = new MinMaxCurve(0.5f, 0.8f);
        dust.Main.StartSpeed = new MinMaxCurve(0.5f, 1.2f);
        dust.Main.StartSize = new MinMaxCurve(0.4f, 0.6f);
        dust.Main.StartColor = Dust;
        dust.Shape.ShapeType = ParticleShapeType.Sphere;
        dust.Shape.Radius = 0.4f;
        dust.OverLifetime.Drag = 2f;
        dust.OverLifetime.Size = Swell;
        dust.OverLifetime.Color = ColorGradient.FadeOut(White);
        Burst(dust, 6, 8);
        Use(chunks, EffectTextures.Chunk);
        Use(dust, EffectTextures.Puff);
        return go;
    }

    /// <summary>The warning on a block about to crumble: white glints flickering over its faces, held until it breaks.</summary>
    static GameObject ShineBox()
    {
        var go = Root("shinee_box", 0f);
        var ps = Emitter(go, "glints", additive: true);
        var m = ps.Main;
        m.Loop = true;
        m.Duration = 1f;
        m.StartLifetime = new MinMaxCurve(0.2f, 0.35f);
        m.StartSpeed = 0.2f;
        m.StartSize = new MinMaxCurve(0.12f, 0.22f);
        m.StartColor = White;
        ps.Emission.RateOverTime = 22f;
        ps.Shape.ShapeType = ParticleShapeType.Box;
        ps.Shape.BoxSize = new Vector3(1f, 1f, 1f);
        ps.OverLifetime.Size = PopThenShrink;
        Use(ps, EffectTextures.Spark);
        return go;
    }

    /// <summary>The star block's glint: a slow twinkle around the star while it waits to be picked up.</summary>
    static GameObject ShineStar()
    {
        var go = Root("shinee_star", 0f);
        var ps = Emitter(go, "twinkle", additive: true);
        var m = ps.Main;
        m.Loop = true;
        m.Duration = 1f;
        m.StartLifetime = new MinMaxCurve(0.5f, 0.8f);
        m.StartSpeed = 0.15f;
        m.StartSize = new MinMaxCurve(0.1f, 0.18f);
        m.StartColor = new MinMaxGradient(PaleGold, White);
        ps.Emission.RateOverTime = 6f;
        ps.Shape.ShapeType = ParticleShapeType.Sphere;
        ps.Shape.Radius = 0.45f;
        ps.Shape.RadiusThickness = 0.2f;
        ps.OverLifetime.Size = PopThenShrink;
        var halo = Emitter(go, "halo", additive: true, order: -1);
        halo.Main.Loop = true;
        halo.Main.Duration = 1.2f;
        halo.Main.StartLifetime = 1.2f;
        halo.Main.StartSpeed = 0f;
        halo.Main.StartSize = 0.9f;
        halo.Main.StartColor = Gold with { W = 0.35f };
        halo.Shape.Enabled = false;
        halo.Emission.SetBursts(new ParticleBurst(0f, 1));
        halo.OverLifetime.Size = AnimationCurve.EaseInOut(0f, 0.85f, 1f, 1.1f);
        halo.OverLifetime.Color = new ColorGradient((0f, White with { W = 0f }), (0.5f, White), (1f, White with { W = 0f }));
        Use(ps, EffectTextures.Glow);
        Use(halo, EffectTextures.Glow);
        return go;
    }

    /// <summary>The flight out of a cannon: a fiery trail left behind in the world, held for the whole flight.</summary>
    static GameObject FireLoop()
    {
        var go = Root("Fire_Loop", 0f);
        var ps = Emitter(go, "trail", additive: true);
        var m = ps.Main;
        m.Loop = true;
        m.Duration = 1f;
        m.SimulationSpace = ParticleSimulationSpace.World;
        m.StartLifetime = new MinMaxCurve(0.25f, 0.4f);
        m.StartSpeed = new MinMaxCurve(0.2f, 0.6f);
        m.StartSize = new MinMaxCurve(0.25f, 0.4f);
        m.StartColor = new MinMaxGradient(Orange, Flame);
        ps.Emission.RateOverTime = 45f;
        ps.Shape.ShapeType = ParticleShapeType.Sphere;
        ps.Shape.Radius = 0.2f;
        ps.OverLifetime.Size = Shrink;
        ps.OverLifetime.Color = new ColorGradient((0f, White), (0.6f, new Vector4(1f, 0.6f, 0.5f, 0.8f)), (1f, White with { W = 0f }));
        Use(ps, EffectTextures.Glow);
        return go;
    }
}
