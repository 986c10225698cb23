/*
 * Checks actor pooling and the rules of a single actor, calling the update methods by hand so that
 * elapsed time is exact. ActorSystemTests takes players from a registered template and follows
 * them between the active, waiting and release-wait lists. ActorTests goes without the system: it
 * makes actors through the fixture, feeds them user events and components, and advances them with
 * OnUpdate. Both hold an ActorFixture that is built before the test body and disposed after it,
 * and both sit in the GameStatics collection because the engine context is static.
 */
using System.Numerics;
using Quarnel.Engine;
using static Quarnel.Tests.Actors.ActorFixture;

namespace Quarnel.Tests.Actors;

[Collection("GameStatics")]
public sealed class ActorSystemTests : IDisposable
{
    readonly ActorFixture m_fx = new();
    readonly ActorSystem m_sys = new();

    /// <summary>
    /// The factory lambda only describes the template. Player_9 is left unregistered on purpose of
    /// the lookup test, which expects null for it.
    /// </summary>
    public ActorSystemTests()
    {
        m_sys.Initialize();
        EngineContext.Current.Resources.RegisterPrefab("Actor/Player_1", () =>
        {
            var go = new GameObject("template");
            AddBody(go);
            go.AddComponent<RecordingPlayer>().m_type = EActor.Player_1;
            return go;
        });
    }

    public void Dispose() => m_fx.Dispose();

    [Fact]
    public void Get_builds_an_instance_from_the_template_and_release_brings_it_back_reset()
    {
        var a = Assert.IsType<RecordingPlayer>(m_sys.GetActor(EActor.Player_1));
        Assert.Equal("Player_1", a.GameObject.Name);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Equal(m_sys.m_parent!.Transform, a.Transform.Parent);
        Assert.Contains(a, m_sys.m_pool_active);
        Assert.True(m_sys.IsLoaded(EActor.Player_1));

        a.GameObject.SetActive(true);
        a.Transform.SetParent(null, true);
        // Activation is what enters the "ready" behaviour. The next three lines then change
        // behaviour, facing and velocity, so that the reset on release has something to undo.
        Assert.Equal("ready", a.Active);
        a.OnUserEvent(EUserEvent.Fire, true);
        a.LookAt = EDirection.Left;
        a.Movement.m_velocity = new Vector3(0, 4, 1);

        // With false the release happens inside the call: the actor is deactivated, reset and
        // moved from the active list to the waiting one before it returns.
        m_sys.ReleaseActor(a, false);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Equal(EDirection.Right, a.LookAt);
        Assert.Equal(Vector3.Zero, a.Movement.m_velocity);
        Assert.Null(a.BehaviourController.ActivedBehaviour);
        Assert.Contains(a, m_sys.m_pool_wait);
        Assert.Empty(m_sys.m_pool_active);

        Assert.Same(a, m_sys.GetActor(EActor.Player_1)); // reused, not rebuilt
        Assert.Null(m_sys.GetActor(EActor.Player_9)); // no template
        // The failed request for Player_9 must add nothing, so the reused actor is the one entry
        // left.
        Assert.Single(m_sys.m_pool_active);
        Assert.Empty(m_sys.m_pool_wait);
    }

    [Fact]
    public void A_reserved_release_is_listed_once_and_runs_after_the_update()
    {
        var a = m_sys.GetActor(EActor.Player_1)!;
        a.GameObject.SetActive(true);
        a.Transform.SetParent(null, true);
        // With true the actor is only queued. It stays active until the system's next update
        // drains the queue, and a second request for the same actor adds no second entry.
        m_sys.ReleaseActor(a, true);
        m_sys.ReleaseActor(a, true);
        Assert.Single(m_sys.m_pool_release_wait);
        Assert.True(a.GameObject.ActiveSelf);
        m_sys.FixedUpdate();
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Empty(m_sys.m_pool_release_wait);
        Assert.Contains(a, m_sys.m_pool_wait);
        Assert.Equal(m_sys.m_parent!.Transform, a.Transform.Parent);
    }

    [Fact]
    public void An_actor_that_releases_itself_in_its_update_is_parked_at_the_end_of_that_update()
    {
        var a = m_sys.GetActor(EActor.Player_1)!;
        a.GameObject.SetActive(true);
        // A release event at time 0 is due as soon as its behaviour is entered.
        var release = TimeEventCreator.Release(a, 0f);
        // Kept in a local because releasing the actor clears its active behaviour, and the
        // operator still has to be removed from this one at the end.
        var ready = a.BehaviourController.ActivedBehaviour!;
        ready.m_op_controller.Add(release);
        // Changing to the behaviour that is already active enters it again, which fires the event.
        // The actor is still listed as active afterwards, which shows that the release was queued
        // and not run in the middle of the behaviour change.
        a.BehaviourController.Change(ready); // fires at entry: reserved
        Assert.Contains(a, m_sys.m_pool_active);
        m_sys.Update();
        Assert.DoesNotContain(a, m_sys.m_pool_active);
        Assert.False(a.GameObject.ActiveSelf);
        ready.m_op_controller.m_operators.Remove(release);
    }

    [Fact]
    public void ReleaseAll_parks_everything_and_forgets_the_player()
    {
        var a = m_sys.GetActor(EActor.Player_1)!;
        a.GameObject.SetActive(true);
        m_sys.Player = a as Player;
        // Parking keeps the instance alive for reuse. Unload is the step that empties the waiting
        // list and destroys the objects, hence the IsAlive check after it.
        m_sys.ReleaseAll();
        Assert.Null(m_sys.Player);
        Assert.Empty(m_sys.m_pool_active);
        Assert.Contains(a, m_sys.m_pool_wait);
        m_sys.Unload();
        Assert.Empty(m_sys.m_pool_wait);
        Assert.False(EngineObject.IsAlive(a));
    }
}

[Collection("GameStatics")]
public sealed class ActorTests : IDisposable
{
    readonly ActorFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    [Fact]
    public void Damage_is_dropped_while_invincible_and_leaves_the_run_direction_alone()
    {
        // At y = 50, with no blocks built, there is nothing to touch, so the events alone decide
        // the behaviour.
        var p = MakePlayer(new Vector3(0, 50, 0));
        p.OnUserEvent(EUserEvent.Fire, true);
        p.OnUserEvent(EUserEvent.Right, false);
        // Either bit must be enough by itself, so each is removed before the next is tried. The
        // unchanged velocity of 1 shows that the dropped event did not stop the run. The last
        // Damage, with both bits off, proves that they were what blocked it.
        foreach (var bit in new[] { EActorCondition.Invincible, EActorCondition.InvincibleItem })
        {
            p.Add(bit);
            p.OnUserEvent(EUserEvent.Damage, true);
            Assert.Equal("normal", p.Active);
            Assert.Equal(1f, p.Movement.m_velocity.Z);
            p.Sub(bit);
        }
        p.OnUserEvent(EUserEvent.Damage, true);
        Assert.Equal("dead", p.Active);
    }

    [Fact]
    public void Facing_is_applied_once_and_auto_faces_the_middle()
    {
        var a = MakeActor<RecordingActor>(Vector3.Zero);
        a.LookAt = EDirection.Left;
        Assert.Equal(new Vector3(-1, 1, 1), a.Transform.LocalScale);
        // The value -2 is a marker: if the setter wrote the scale again for an unchanged facing,
        // it would go back to -1.
        a.Transform.LocalScale = new Vector3(-2, 1, 1); // a second Left must not touch it
        a.LookAt = EDirection.Left;
        Assert.Equal(new Vector3(-2, 1, 1), a.Transform.LocalScale);
        a.LookAt = EDirection.Auto; // z = 0 → Right
        Assert.Equal(EDirection.Right, a.LookAt);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        // Facing the middle depends on the sign of z: at z = 3 the middle lies towards lower z, so
        // Auto gives Left.
        a.Transform.Position = new Vector3(0, 0, 3);
        a.LookAt = EDirection.Auto;
        Assert.Equal(EDirection.Left, a.LookAt);
    }

    [Fact]
    public void Components_keep_descending_priority_and_one_per_unique_id()
    {
        var a = MakeActor<RecordingActor>(Vector3.Zero);
        var inv1 = ActorComponent_Invincible.New(a, 5f);
        a.AddActorComponent(inv1);
        Assert.True(a.IsOn(EActorCondition.Invincible));
        var blink = ActorComponent_Blink.New(a, 5f, 0f);
        a.AddActorComponent(blink);
        var item = ActorComponent_InvincibleItem.New(a, 5f, 2, 0.5f, Vector4.One);
        a.AddActorComponent(item);
        // The list runs from highest priority down, and a newcomer goes ahead of its equals: blink
        // was added after inv1 and stands before it, while item outranks both.
        Assert.Equal(new ActorComponent[] { item, blink, inv1 }, a.m_components);

        // One second passes so that the old invincibility has run for a while; the replacement
        // must start from zero elapsed time.
        a.OnUpdate(1f);
        var inv2 = ActorComponent_Invincible.New(a, 5f);
        a.AddActorComponent(inv2); // replaces inv1, goes ahead of blink (equal priority)
        Assert.Equal(new ActorComponent[] { item, inv2, blink }, a.m_components);
        // The swap detaches one component that holds this bit and attaches another, and the actor
        // must come out of it still invincible.
        Assert.True(a.IsOn(EActorCondition.Invincible));
        Assert.Equal(0f, inv2.m_elapsed_time);
        Assert.Null(inv1.m_actor); // detached and back in its pool

        Assert.True(a.RemoveActorComponent(blink));
        Assert.False(a.RemoveActorComponent(blink));
    }

    [Fact]
    public void Entering_dead_drops_every_component_but_a_pause()
    {
        var p = MakePlayer(new Vector3(0, 50, 0));
        p.OnUserEvent(EUserEvent.Fire, true);
        p.AddActorComponent(ActorComponent_Blink.New(p, 5f, 0f));
        p.AddActorComponent(ActorComponent_Invincible.New(p, 5f));
        p.AddActorComponent(ActorComponent_Speed.New(p, 5f, 0.5f));
        p.AddActorComponent(ActorComponent_Pause.New(p, 5f));
        Assert.Equal(15.5f * 1.5f, p.m_curr_run_speed, 4);
        // Only the condition bit is cleared, so the damage gets through while the invincibility
        // component is still in the list to be dropped.
        p.Sub(EActorCondition.Invincible);
        p.OnUserEvent(EUserEvent.Damage, true);
        Assert.Equal("dead", p.Active);
        Assert.IsType<ActorComponent_Pause>(Assert.Single(p.m_components));
        // Dropping the speed component must also undo its effect: 15.5 × 1.5 = 23.25 falls back to
        // 15.5.
        Assert.Equal(15.5f, p.m_curr_run_speed, 4);
        Assert.True(p.Pause);
    }

    [Fact]
    public void While_paused_the_player_ignores_left_and_right_only()
    {
        var p = MakePlayer(new Vector3(0, 50, 0));
        p.OnUserEvent(EUserEvent.Fire, true);
        p.AddActorComponent(ActorComponent_Pause.New(p, 1f));
        // An accepted Left would turn the actor and give it a velocity along z, so both are
        // checked. Goal then shows that other events still pass.
        p.OnUserEvent(EUserEvent.Left, false);
        Assert.Equal(EDirection.Right, p.LookAt);
        Assert.Equal(0f, p.Movement.m_velocity.Z);
        p.OnUserEvent(EUserEvent.Goal, true);
        Assert.Equal("goal", p.Active);
    }

    [Fact]
    public void A_blink_toggles_in_the_last_three_seconds_and_ends_shown()
    {
        var a = MakeActor<RecordingActor>(Vector3.Zero);
        var model = new GameObject("model");
        var r = model.AddComponent<MeshRenderer>();
        // The model is not a child of the actor, so its renderer is listed by hand for the blink
        // to find it.
        a.m_renderers.Add(r);
        a.AddActorComponent(ActorComponent_Blink.New(a, 5f, 0f));
        for (int i = 0; i < 100; i++) a.OnUpdate(0.02f); // 2 s: untouched
        Assert.True(r.Enabled);
        var seen = new List<bool>();
        // 149 steps of 0.02 s bring the total to 4.98 s, just short of the 5 s lifetime. The 0.1 s
        // update after the loop passes the end, where the component must leave the renderer
        // enabled whatever phase it was in.
        for (int i = 0; i < 149; i++) { a.OnUpdate(0.02f); seen.Add(r.Enabled); }
        Assert.Contains(false, seen);
        Assert.Contains(true, seen);
        a.OnUpdate(0.1f);
        Assert.Empty(a.m_components);
        Assert.True(r.Enabled);
    }

    [Fact]
    public void Revival_resets_in_place_and_grants_three_seconds_of_invincibility()
    {
        var p = MakePlayer(new Vector3(0, 50, 0));
        p.OnUserEvent(EUserEvent.Fire, true);
        p.OnUserEvent(EUserEvent.Damage, true);
        Assert.Equal("dead", p.Active);
        p.OnRevival();
        Assert.Equal("ready", p.Active);
        Assert.True(p.GameObject.ActiveSelf);
        Assert.True(p.IsOn(EActorCondition.Invincible));
        // Revival adds two components, and both must have run out by the end of the loop.
        Assert.Equal(2, p.m_components.Count);
        // 181 frames of 1/60 s make about 3.02 s. With 180 the total would sit right on the
        // three-second limit, where rounding could decide the result.
        for (int i = 0; i < 181; i++) p.OnUpdate(1f / 60f);
        Assert.Empty(p.m_components);
        Assert.False(p.IsOn(EActorCondition.Invincible));
    }

    [Fact]
    public void Show_switches_the_model_and_shadow_and_the_flash_drives_the_overlay()
    {
        var go = new GameObject("flashy");
        AddBody(go);
        var model = new GameObject("model");
        model.Transform.SetParent(go.Transform, false);
        var r = model.AddComponent<MeshRenderer>();
        var mat = new Material();
        // Having this property is what makes a material take part in the flash. The second
        // renderer's material lacks it and must not gain it.
        mat.SetFloat(Material.OverlayDensity, 0f);
        r.SharedMaterial = mat;
        var plain = new GameObject("plain");
        plain.Transform.SetParent(go.Transform, false);
        var r2 = plain.AddComponent<MeshRenderer>();
        r2.SharedMaterial = new Material();
        var shadow = new GameObject("shadow");
        shadow.Transform.SetParent(go.Transform, false);
        var proj = shadow.AddComponent<BlobShadowProjector>();
        // Added last, because the actor gathers its renderers and shadow projector from the
        // children as it is added; the next two checks rely on that.
        var a = go.AddComponent<RecordingActor>();
        Assert.Equal(2, a.Renderers.Count);
        Assert.Same(proj, a.m_projector);
        a.Show(false);
        Assert.False(r.Enabled);
        Assert.False(proj.Enabled);
        a.Show(true);
        Assert.True(r2.Enabled);

        // Fade in, keep and fade out last 0.5 s each. The updates reach 0.25 s (density 0.25 / 0.5
        // = 0.5), 0.75 s (held at 1), 1.25 s (halfway down, 0.5) and 1.75 s, past the 1.5 s total,
        // where the component is gone and the density is 0.
        a.AddActorComponent(ActorComponent_HitFlash.New(a, new Vector4(1, 0, 0, 1), 0.5f, 0.5f, 0.5f));
        a.OnUpdate(0.25f);
        Assert.Equal(0.5f, r.Material.GetFloat(Material.OverlayDensity), 4);
        Assert.False(r2.SharedMaterial!.HasProperty(Material.OverlayDensity)); // untouched
        a.OnUpdate(0.5f); // in the keep time
        Assert.Equal(1f, r.Material.GetFloat(Material.OverlayDensity), 4);
        a.OnUpdate(0.5f); // 0.25 into the fade out
        Assert.Equal(0.5f, r.Material.GetFloat(Material.OverlayDensity), 4);
        a.OnUpdate(0.5f);
        Assert.Empty(a.m_components);
        Assert.Equal(0f, r.Material.GetFloat(Material.OverlayDensity));
    }

    [Fact]
    public void A_three_second_blink_starts_hidden_and_speeds_up_for_its_last_second()
    {
        var a = MakeActor<RecordingActor>(Vector3.Zero);
        var r = new GameObject("model").AddComponent<MeshRenderer>();
        a.m_renderers.Add(r);
        a.AddActorComponent(ActorComponent_Blink.New(a, 3f, 0f));
        const float step = 0.001f;
        var toggles = new List<float>();
        // The renderer starts shown, so hiding it on the first update counts as the first toggle.
        bool last = true;
        // 2990 steps of 1 ms stop at 2.99 s, before the blink ends and forces the renderer on,
        // which could add a toggle outside the rhythm.
        for (int i = 1; i <= 2990; i++)
        {
            a.OnUpdate(step);
            if (i == 1) Assert.False(r.Enabled);
            if (r.Enabled != last) { toggles.Add(i * step); last = r.Enabled; }
        }
        var gaps = toggles.Zip(toggles.Skip(1), (x, y) => y - x).ToList();
        // The two windows leave out the start and any gap that straddles the change of rate at 2
        // s. Before it toggles are about 0.133 s apart, after it half that.
        Assert.All(gaps.Where((g, k) => toggles[k] > 0.05f && toggles[k + 1] < 1.95f), g => Assert.Equal(0.1333f, g, 2));
        Assert.All(gaps.Where((g, k) => toggles[k] > 2.05f), g => Assert.Equal(0.0667f, g, 2));
        a.OnUpdate(0.1f);
        Assert.True(r.Enabled);
    }

    [Fact]
    public void Speed_boosts_stack_clamped_to_twice_the_base_and_take_back_what_they_added()
    {
        var a = MakeActor<RecordingActor>(Vector3.Zero);
        var b1 = ActorComponent_Speed.New(a, 5f, 0.6f);
        var b2 = ActorComponent_Speed.New(a, 5f, 0.6f);
        a.AddActorComponent(b1);
        Assert.Equal(15.5f * 1.6f, a.m_curr_run_speed, 3);
        a.AddActorComponent(b2); // would reach 2.2 × base: clamped to 2 ×
        Assert.Equal(31f, a.m_curr_run_speed, 3);
        // The boost records what it really added, 2 - 1.6 = 0.4, and not the 0.6 asked for.
        // Removing b1 then leaves 2 - 0.6 = 1.4 times the base, and removing b2 gives exactly 1.
        // Taking back the full 0.6 would end at 0.8.
        Assert.Equal(0.4f, b2.m_increase_speed, 4);
        a.RemoveActorComponent(b1);
        Assert.Equal(15.5f * 1.4f, a.m_curr_run_speed, 3);
        a.RemoveActorComponent(b2);
        Assert.Equal(15.5f, a.m_curr_run_speed, 3);
    }
}
