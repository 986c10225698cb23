/*
 * Exercises the pooled visual effects: loading, playing, taking over, sweeping, pausing, fading,
 * warming up and unloading. Tests register small prefabs through Template, fill the pools through
 * Load, then play effects and step the fixture's host to let time pass. A free instance is
 * inactive and has the id -1, while a played one gets a new id that its owner can use to remove
 * it. Template must come before Load for an effect to be found.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Tests.Fx;

[Collection("GameStatics")]
public sealed class EffectSystemTests : IDisposable
{
    readonly FxFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    /// <summary>An effect of one particle system: a burst of particles living <paramref name="particle_life"/> s, looping emission when asked.</summary>
    void Template(string name, float life_time, float particle_life = 0.3f, bool fade_able = true, bool looping = false)
    {
        m_fx.Resources.RegisterPrefab("Effect/" + name, () =>
        {
            var go = new GameObject(name);
            var vfx = go.AddComponent<VfxPlayer>();
            // Looping tests pass 0 here: such an effect has no end of its own and stays until it
            // is stopped, released or taken over.
            vfx.m_life_time = life_time;
            vfx.m_fade_able = fade_able;
            var child = new GameObject("ps");
            child.Transform.SetParent(go.Transform, false);
            var ps = child.AddComponent<ParticleSystem>();
            ps.Main.PlayOnAwake = false;
            ps.Main.Loop = looping;
            ps.Main.Duration = 0.5f;
            ps.Main.StartLifetime = particle_life;
            // A looping effect adds 20 particles a second to its burst, while the others emit
            // nothing beyond the burst of 5, which keeps their counts exact.
            ps.Emission.RateOverTime = looping ? 20f : 0f;
            ps.Emission.SetBursts(new ParticleBurst(0f, 5));
            return go;
        });
    }

    /// <summary>
    /// Turns the name and size pairs into the preload table the game reads. The size is how many
    /// instances are made up front.
    /// </summary>
    void Load(params (string name, int size)[] effects)
    {
        var m = new x2bObjectPool();
        foreach (var (name, size) in effects) m.m_effect.Add(new x2bObjectPool_data { m_path = name, m_size = size });
        m_fx.Load(m_fx.Effect.Load, m);
    }

    /// <summary>
    /// The key is made from the full path with its "Effect/" prefix. An unknown name throws here,
    /// so absence is tested with ContainsKey instead.
    /// </summary>
    List<VfxPlayer> Pool(string name) => m_fx.Effect.m_pool[EffectSystem.Key("Effect/" + name)];

    [Fact]
    public void Loading_makes_free_instances_and_skips_templates_without_a_player()
    {
        Template("spark", 1f);
        m_fx.Resources.RegisterPrefab("Effect/plain", () => new GameObject("plain"));
        Load(("spark", 3), ("plain", 2), ("missing", 1));

        Assert.Equal(3, Pool("spark").Count);
        // A prefab without a player still gets an empty pool, while a missing prefab gets no
        // entry. Play returns null for both.
        Assert.Empty(Pool("plain"));
        Assert.False(m_fx.Effect.m_pool.ContainsKey(EffectSystem.Key("Effect/missing")));
        Assert.Equal(3, m_fx.Effect.m_pool_list.Count);
        foreach (var v in Pool("spark"))
        {
            Assert.True(v.m_managed);
            Assert.Equal(-1, v.m_id);
            Assert.False(v.GameObject.ActiveSelf);
            Assert.Same(m_fx.Effect.m_parent!.Transform, v.Transform.Parent);
            Assert.Equal(EffectSystem.Key("Effect/spark").ToString(System.Globalization.CultureInfo.InvariantCulture), v.GameObject.Name);
        }
        Assert.Null(m_fx.Effect.Play("Effect/missing", -1, Vector3.Zero, Quaternion.Identity));
        Assert.Null(m_fx.Effect.Play("Effect/plain", -1, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_one_instance_effect_played_twice_restarts_at_the_new_place_and_the_old_id_is_gone()
    {
        Template("heart_2", 0f, looping: true);
        Load(("heart_2", 1));
        var first = m_fx.Effect.Play("Effect/heart_2", -1, new Vector3(0, 1, 2), Quaternion.Identity)!;
        int oldId = first.m_id;
        m_fx.Host.RunFrames(10);
        // The burst alone gives 5, so a higher count shows that steady emission has begun and
        // there are old particles to clear.
        Assert.True(first.m_particles[0].ParticleCount > 5);

        var second = m_fx.Effect.Play("Effect/heart_2", -1, new Vector3(0, 4, -3), Quaternion.Identity)!;
        Assert.Same(first, second);
        Assert.NotEqual(oldId, second.m_id);
        Assert.Equal(new Vector3(0, 4, -3), second.Transform.Position);
        Assert.Equal(0f, second.m_elapsed_time);
        m_fx.Host.Step();
        Assert.Equal(5, second.m_particles[0].ParticleCount); // a fresh burst, the old particles cleared

        // An owner still holding the id of the first play must not be able to stop the second one,
        // though both use the same instance.
        Assert.False(m_fx.Effect.RemoveUniqueEffect(oldId));
        Assert.True(second.GameObject.ActiveSelf);
        // Free instances carry -1, so it must never match as an id to remove.
        Assert.False(m_fx.Effect.RemoveUniqueEffect(-1));
        Assert.True(m_fx.Effect.RemoveUniqueEffect(second.m_id));
        Assert.False(second.GameObject.ActiveSelf);
        Assert.Equal(-1, second.m_id);
    }

    [Fact]
    public void Beyond_the_pool_size_the_oldest_instance_is_taken_over()
    {
        Template("dust", 5f);
        Load(("dust", 2));
        var a = m_fx.Effect.Play("Effect/dust", -1, Vector3.Zero, Quaternion.Identity)!;
        var b = m_fx.Effect.Play("Effect/dust", -1, Vector3.Zero, Quaternion.Identity)!;
        var c = m_fx.Effect.Play("Effect/dust", -1, Vector3.UnitY, Quaternion.Identity)!;

        Assert.NotSame(a, b);
        Assert.Same(a, c);
        // The pool runs from oldest to newest play: the third play takes a from the front and
        // moves it to the back.
        Assert.Equal(new[] { b, a }, Pool("dust"));
        // Ids rise with each play. b keeps 1 from the second, and the reused instance now carries
        // 2 from the third.
        Assert.Equal(new[] { 1, 2 }, new[] { b.m_id, c.m_id });
        Assert.True(b.IsPlaying());
    }

    [Fact]
    public void An_effect_with_size_zero_is_made_on_first_use()
    {
        Template("rare", 1f);
        Load(("rare", 0));
        Assert.Empty(Pool("rare"));
        var v = m_fx.Effect.Play("Effect/rare", -1, Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(v);
        Assert.Single(Pool("rare"));
        Assert.True(v!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_finished_effect_is_freed_by_the_next_sweep()
    {
        Template("pop", 0.25f);
        Load(("pop", 1));
        var v = m_fx.Effect.Play("Effect/pop", -1, Vector3.Zero, Quaternion.Identity)!;
        // 0.2 s is still inside the life time of 0.25 s; the further 0.1 s passes it and leaves
        // time for a sweep.
        m_fx.Host.RunFor(0.2f);
        Assert.True(v.GameObject.ActiveSelf);
        m_fx.Host.RunFor(0.1f);
        Assert.False(v.GameObject.ActiveSelf);
        Assert.Equal(-1, v.m_id);
    }

    [Fact]
    public void An_effect_attached_to_a_block_that_is_switched_off_is_reclaimed()
    {
        Template("glint", 0f, looping: true);
        Load(("glint", 1));
        var block = new GameObject("block");
        block.Transform.Position = new Vector3(0, 3, 1);
        block.Transform.Rotation = QuaternionUtil.Euler(0, 180, 0);
        var v = m_fx.Effect.Play("Effect/glint", -1, true, block.Transform, new Vector3(0, 0.5f, 0))!;
        Assert.Same(block.Transform, v.Transform.Parent);
        // The offset is added to the block's place, 3 + 0.5 = 3.5 in height. The half turn about
        // the vertical axis leaves a purely vertical offset unchanged.
        Assert.True(Vector3.Distance(new Vector3(0, 3.5f, 1), v.Transform.Position) < 1e-4f);
        m_fx.Host.RunFrames(5);
        Assert.True(v.GameObject.ActiveSelf);

        block.SetActive(false);
        m_fx.Host.Step();
        Assert.False(v.GameObject.ActiveSelf);
        // The instance must return under the pool's own parent, or it would stay hidden beneath
        // the inactive block on its next play.
        Assert.Same(m_fx.Effect.m_parent!.Transform, v.Transform.Parent);
    }

    [Fact]
    public void Effects_neither_age_nor_get_swept_while_the_game_is_paused()
    {
        Template("pop", 0.2f);
        Load(("pop", 1));
        var v = m_fx.Effect.Play("Effect/pop", -1, Vector3.Zero, Quaternion.Identity)!;
        // The host keeps stepping for a second, five times the effect's life, but scaled time
        // stands still. The scale is put back to 1 below so the effect can then run out.
        Time.TimeScale = 0f;
        m_fx.Host.RunFor(1f);
        Assert.Equal(0f, v.m_elapsed_time);
        Assert.True(v.GameObject.ActiveSelf);
        Time.TimeScale = 1f;
        m_fx.Host.RunFor(0.3f);
        Assert.False(v.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_looping_effect_stopped_with_a_fade_lets_its_particles_die_only_when_fade_able(bool fade_able)
    {
        Template("loop", 0f, particle_life: 0.5f, fade_able: fade_able, looping: true);
        Load(("loop", 1));
        var v = m_fx.Effect.Play("Effect/loop", -1, Vector3.Zero, Quaternion.Identity)!;
        m_fx.Host.RunFor(0.3f);
        Assert.True(v.IsLoop);

        v.Stop(true);
        Assert.Equal(fade_able, v.IsPlaying());
        // Particles live 0.5 s, so 0.2 s after the stop some are still alive. A fading effect must
        // stay active for them, while one that cannot fade is already off.
        m_fx.Host.RunFor(0.2f);
        Assert.Equal(fade_able, v.GameObject.ActiveSelf);
        if (!fade_able) return;
        Assert.False(v.m_particles[0].IsEmitting);
        // Once emission has stopped, the last particles die within their 0.5 s, and only then may
        // the object switch off.
        Assert.True(m_fx.Host.RunUntil(() => !v.GameObject.ActiveSelf, 60));
        Assert.Equal(0, v.m_particles[0].ParticleCount);
    }

    [Fact]
    public void Warm_up_prepares_every_pooled_effect_and_leaves_it_stopped()
    {
        Template("a", 1f);
        Template("b", 0f, looping: true);
        Load(("a", 2), ("b", 1));
        var scene = new GameObject("scene effect");
        // Switched off before the player is added, so the component does not start playing. It
        // belongs to no pool, and the warm-up must leave it alone.
        scene.SetActive(false);
        scene.AddComponent<VfxPlayer>();

        m_fx.Effect.WarmingUpBegin();
        Assert.All(m_fx.Effect.m_pool_list, v => Assert.True(v.GameObject.ActiveSelf));
        Assert.All(m_fx.Effect.m_pool_list, v => Assert.True(v.m_particles[0].IsPaused));
        // One frame runs between begin and end while the effects are active but paused, so they
        // are processed without playing on.
        m_fx.Host.Step();
        m_fx.Effect.WarmingUpEnd();
        m_fx.Host.Step();

        Assert.False(scene.ActiveSelf);
        foreach (var v in m_fx.Effect.m_pool_list)
        {
            Assert.False(v.GameObject.ActiveSelf);
            Assert.False(v.IsPlaying());
            Assert.Equal(-1, v.m_id);
            Assert.Equal(0, v.m_particles[0].ParticleCount);
            Assert.False(v.m_particles[0].IsPlaying);
        }
        // A normal play after the warm-up must give the full burst of 5, which shows that no
        // paused state or old particles remain.
        var played = m_fx.Effect.Play("Effect/a", -1, Vector3.Zero, Quaternion.Identity)!;
        m_fx.Host.Step();
        Assert.Equal(5, played.m_particles[0].ParticleCount);
    }

    [Fact]
    public void An_effect_placed_in_a_scene_plays_when_switched_on_and_switches_itself_off()
    {
        Template("scene_pop", 0.2f);
        // Instantiated directly, not through the pool, so no sweep looks after it: it starts on
        // its own and switches itself off after 0.2 s.
        var go = EngineObject.Instantiate(m_fx.Resources.Load<Prefab>("Effect/scene_pop")!);
        var v = go.GetComponent<VfxPlayer>()!;
        Assert.False(v.m_managed);
        Assert.True(v.IsPlaying());
        m_fx.Host.RunFor(0.3f);
        Assert.False(go.ActiveSelf);

        go.SetActive(true);
        Assert.True(v.IsPlaying());
    }

    [Fact]
    public void Auto_flip_turns_the_particles_by_the_effect_yaw()
    {
        Template("flip", 1f);
        Load(("flip", 1));
        var v = m_fx.Effect.Play("Effect/flip", -1, Vector3.Zero, QuaternionUtil.Euler(0, 180, 0))!;
        var main = v.m_particles[0].Main;
        Assert.True(main.StartRotation3D);
        // A yaw of 180 degrees must reach the particles as pi radians, compared to three decimals.
        Assert.Equal(MathF.PI, main.StartRotationY.Constant, 3);
    }

    [Fact]
    public void Unload_destroys_every_instance_and_release_all_frees_every_one_in_use()
    {
        Template("x", 0f, looping: true);
        Load(("x", 2));
        var a = m_fx.Effect.Play("Effect/x", -1, Vector3.Zero, Quaternion.Identity)!;
        // Releasing only frees the instance for reuse; it is Unload below that destroys it.
        m_fx.Effect.ReleaseAll();
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Equal(-1, a.m_id);

        m_fx.Effect.Unload();
        Assert.False(EngineObject.IsAlive(a));
        Assert.Empty(m_fx.Effect.m_pool);
        Assert.Empty(m_fx.Effect.m_pool_list);
        // This list is static and outlives the pool, so a destroyed player left in it would reach
        // later tests.
        Assert.DoesNotContain(a, VfxPlayer.ms_vfxs);
    }
}
