/*
 * Assembles the player's state machine in one pass: it creates a behaviour per name, gives each
 * its event-to-target table, then adds entry settings, input actions, timeline entries and gravity
 * ramps. CreateBehaviour drives the work, BuildTransaction supplies the tables, and
 * BehaviourAppender finishes by giving the run behaviour its footstep points for the actor's type.
 * At run time an event raised on the actor is looked up in these tables, while the timeline
 * entries from TimeEventCreator move the body, play clips and raise further events. Names are the
 * only link between the parts, so a renamed behaviour must be changed in the list, the settings,
 * the timelines and the tables together.
 */
using System.Numerics;

namespace Quarnel;

/// <summary>
/// Builds the player's behaviour graph: 22 behaviours, their transition tables, actions and
/// timelines. Every number that shapes the feel of play (jump heights, gravity ramps, launch
/// forces, input locks, death and goal timings) lives here.
/// </summary>
public static class PlayerCreator
{
    /// <summary>
    /// The keys of the graph. CreateBehaviour indexes its dictionary with these strings, so a name
    /// used there but absent here throws KeyNotFoundException, whereas a transition to an absent
    /// name is silently dropped by BuildTransaction.
    /// </summary>
    public static readonly string[] ms_names =
    {
        "ready", "normal", "jump_1", "jump_2", "jump_3", "jump_4", "jump_5", "fall", "fire_ready", "fire",
        "swing", "swing_jump", "swing_fall", "hang", "hang_jump", "hang_fall", "zipline_a", "zipline_b",
        "zipline_fall", "dead", "goal", "freeze",
    };

    /// <summary>
    /// Chooses the class by name. The names given an AirBehaviour must include those cast to it in
    /// the gravity ramp section, or the cast throws while the graph is built. "normal" must be a
    /// NormalBehaviour, or Footsteps finds no match and sets nothing.
    /// </summary>
    static ActorBehaviour Make(string name) => name switch
    {
        "normal" => new NormalBehaviour(name),
        "jump_1" or "jump_2" or "jump_3" or "jump_4" or "jump_5" or "fall" or "swing_jump" or "swing_fall"
            or "hang_jump" or "hang_fall" or "zipline_fall" or "dead" => new AirBehaviour(name),
        _ => new ActorBehaviour(name),
    };

    /// <summary>
    /// Condition for the landing effect of "normal". Coming from "ready" gives false, so starting a
    /// run shows no landing; with no last behaviour the comparison is null against "ready", which
    /// is true, and the effect plays.
    /// </summary>
    public static bool IsLandingFx(Actor actor) => actor.BehaviourController.LastBehaviour?.m_name != "ready";

    /// <summary>
    /// Returns the graph keyed by name and also sets the actor's default behaviour. The actor's
    /// animation must already be available, because the clip entries look up their states while
    /// they are being built, not when they fire.
    /// </summary>
    public static Dictionary<string, ActorBehaviour> CreateBehaviour(Actor actor)
    {
        var b = new Dictionary<string, ActorBehaviour>(StringComparer.Ordinal);
        // Two loops are needed because a transition holds the target object itself. In a single
        // loop "ready" would be initialised before "normal" and "freeze" existed, and both of its
        // transitions would be lost without an error.
        foreach (var n in ms_names) b[n] = Make(n);
        foreach (var n in ms_names) b[n].Initialize(actor, BuildTransaction(b, b[n]));

        // Entry settings.
        void Set(string n, bool show = true, bool reset_force = true, bool collision = true, float movement = 1f, float gravity = 1f)
        {
            // A call writes all five fields, so an omitted argument means true or 1, not "leave as
            // it was". Behaviours with no call below, such as "normal" and "fall", keep the values
            // they were constructed with.
            var x = b[n];
            x.m_show = show;
            x.m_reset_force = reset_force;
            x.m_collision = collision;
            x.m_movement_scale = movement;
            x.m_gravity_scale = gravity;
        }
        Set("ready", collision: false, movement: 0f, gravity: 0f);
        Set("fire_ready", show: false, movement: 0f, gravity: 0f);
        // The behaviours that keep the force on entry are "fire", "swing_jump" and "hang_jump",
        // the ones reached by the Fire event from "fire_ready", "swing" and "hang".
        Set("fire", reset_force: false, movement: 0f, gravity: 0f);
        Set("swing", movement: 0f, gravity: 0f);
        Set("swing_jump", reset_force: false);
        Set("hang", movement: 0f, gravity: 0f);
        Set("hang_jump", reset_force: false);
        Set("zipline_a", movement: 0f, gravity: 0f);
        Set("zipline_b", movement: 0f, gravity: 0f);
        // Gravity stays at 1 here, unlike "goal" and "freeze", because the death timeline throws
        // the body upward and lets it drop before switching gravity off.
        Set("dead", collision: false, movement: 0f);
        Set("goal", collision: false, movement: 0f, gravity: 0f);
        Set("freeze", collision: false, movement: 0f, gravity: 0f);

        // Actions. One facing pair is shared by every behaviour in which the player may turn.
        var look_left = BehaviourActionCreator.LookAt(EUserEvent.Left, actor);
        var look_right = BehaviourActionCreator.LookAt(EUserEvent.Right, actor);
        var normal = b["normal"];
        normal.AddAction(look_left);
        normal.AddAction(look_right);
        normal.AddAction(BehaviourActionCreator.Animation(EUserEvent.Left, "run", 0.1f, actor));
        normal.AddAction(BehaviourActionCreator.Animation(EUserEvent.Right, "run", 0.1f, actor));
        normal.AddAction(BehaviourActionCreator.IdleAnimation(EUserEvent.Idle, "idle", "balance", 0.1f, actor));
        // "zipline_a" is left out because ZiplineUpdate takes its travel direction from the
        // facing, so turning there would reverse the ride. "zipline_b" is listed since it travels
        // by velocity instead. "swing_jump" and "hang_jump" are also absent, so the player cannot
        // turn until the matching fall begins.
        foreach (var n in new[] { "jump_1", "jump_2", "jump_3", "jump_4", "jump_5", "fall", "swing_fall", "hang_fall", "zipline_b", "zipline_fall" })
        {
            b[n].AddAction(look_left);
            b[n].AddAction(look_right);
        }
        // Fire has two effects in "fire_ready", "swing" and "hang": the action bound here and the
        // transition to the launch behaviour in BuildTransaction. Changing one without the other
        // separates the launch from its state.
        b["fire_ready"].AddAction(BehaviourActionCreator.OnFire(EUserEvent.Fire, actor));
        b["fire"].AddAction(BehaviourActionCreator.OnBounce(EUserEvent.Bounce, actor, 0.1f));
        // The table of "fire" has no entry for Fire, so a press in flight runs this bounce action
        // without leaving the behaviour.
        b["fire"].AddAction(BehaviourActionCreator.OnBounce(EUserEvent.Fire, actor, 0.1f));
        b["swing"].AddAction(BehaviourActionCreator.OnSwingJump(EUserEvent.Fire, actor, 1.42f, 1.42f));
        b["hang"].AddAction(BehaviourActionCreator.OnHangJump(EUserEvent.Fire, actor, 0.85f, 0.85f));

        // Timelines. The jump clip, the run queue after it, the jump sound and the jump effect are
        // one object each, shared by the behaviours that list them.
        void Op(string n, IOperator op) => b[n].m_op_controller.Add(op);
        Op("ready", TimeEventCreator.Animation(actor, 0f, true, "idle", 0f));
        // The condition is evaluated when the entry fires, after the behaviour has been entered,
        // so it sees where the player came from.
        Op("normal", TimeEventCreator.Vfx(actor, 0f, Setting.m_base_path_vfx + "landing", Vector3.Zero, IsLandingFx));
        var jump_anim = TimeEventCreator.Animation(actor, 0f, true, "jump", 0f);
        // Starts looking at 0.1 s, but waits until the one-shot jump clip has passed its end
        // before blending into "run" over 0.2 s. A change to this object reaches the five jumps,
        // "swing_jump" and "hang_jump" alike.
        var jump_run = TimeEventCreator.AnimationQueue(actor, 0.1f, "run", 0.2f);
        var jump_sfx = TimeEventCreator.Sfx(actor, 0f, false, Setting.m_base_path_sfx + "jump", null);
        var jump_vfx = TimeEventCreator.Vfx(actor, 0f, Setting.m_base_path_vfx + "jump_start", Vector3.Zero, null);
        for (int i = 0; i < 5; i++)
        {
            var n = "jump_" + (i + 1);
            // Unlike the shared entries, this one is built per jump because it captures its own
            // scale. "jump_1" takes index 0 and "jump_5" index 4, so m_actor_jump_scales needs at
            // least five elements.
            Op(n, TimeEventCreator.Jump(actor, Setting.m_actor_jump_scales[i]));
            Op(n, jump_anim);
            Op(n, jump_run);
            Op(n, jump_sfx);
            Op(n, jump_vfx);
        }
        // Has no delay of its own, yet a fall that starts in the middle of a jump clip still lets
        // that clip finish, since the queue entry retries until then.
        var fall_run = TimeEventCreator.AnimationQueue(actor, 0f, "run", 0.1f);
        Op("fall", fall_run);
        Op("swing_fall", fall_run);
        Op("hang_fall", fall_run);
        // A negative scale sets a downward speed at once: with a current jump speed of 10, leaving
        // the zipline starts at -2 instead of from rest.
        Op("zipline_fall", TimeEventCreator.Jump(actor, -0.2f));
        Op("zipline_fall", fall_run);
        Op("fire_ready", TimeEventCreator.Animation(actor, 0f, true, "fire", 0f));
        Op("fire_ready", TimeEventCreator.FireReady(actor));
        // Not forced, so the "fire" clip already started by "fire_ready" carries on. With force it
        // would restart at the moment of launch.
        Op("fire", TimeEventCreator.Animation(actor, 0f, false, "fire", 0f));
        Op("fire", OperatorVfx.New(actor, 0f, EPlayMode.Once, "", true, "Fire_Loop", new Vector3(0f, 0.5f, 0f)));
        Op("swing", TimeEventCreator.Animation(actor, 0f, true, "balance", 0f));
        // The two entries are a pair: Swing places the actor on the holder once, with the flag
        // true, and SwingUpdate repeats the placement with the flag false. The hang and zipline
        // pairs work the same way.
        Op("swing", TimeEventCreator.Swing(actor));
        Op("swing", TimeEventCreator.SwingUpdate(actor));
        // One launch strength for leaving a swing or a hang, 0.6 of the current jump speed. These
        // two share the jump clip but list neither the jump sound nor the jump effect.
        var launch_jump = TimeEventCreator.Jump(actor, 0.6f);
        foreach (var n in new[] { "swing_jump", "hang_jump" })
        {
            Op(n, launch_jump);
            Op(n, jump_anim);
            Op(n, jump_run);
        }
        Op("hang", TimeEventCreator.Animation(actor, 0f, true, "run", 0f));
        Op("hang", TimeEventCreator.Hang(actor));
        Op("hang", TimeEventCreator.HangUpdate(actor));
        var hold_run = TimeEventCreator.Animation(actor, 0f, true, "run", 0f);
        Op("zipline_a", hold_run);
        Op("zipline_a", TimeEventCreator.ZiplineReady(actor, EUserEvent.ZiplineA));
        Op("zipline_a", TimeEventCreator.ZiplineUpdate(actor, EUserEvent.ZiplineA));
        Op("zipline_b", hold_run);
        Op("zipline_b", TimeEventCreator.ZiplineReady(actor, EUserEvent.ZiplineB));
        Op("zipline_b", TimeEventCreator.ZiplineUpdate(actor, EUserEvent.ZiplineB));
        Op("dead", TimeEventCreator.Animation(actor, 0f, true, "dead", 0f));
        Op("dead", TimeEventCreator.PlayerDeadAnimBegin(actor));
        Op("dead", TimeEventCreator.GameEvent(actor, 0f, "PlayerDeadAnimBegin"));
        // Death runs in three stages: at 0 s the body is launched at 0.8 of the jump speed, at 1 s
        // gravity goes to 0, and at 1.5 s movement and gravity are both set to 0 as the end event
        // is sent. Moving one time means checking the others, or the end event may arrive while
        // the body still falls.
        Op("dead", TimeEventCreator.GravityScale(actor, 1.0f, 0f));
        Op("dead", TimeEventCreator.PlayerDeadAnimEnd(actor, 1.5f));
        Op("dead", TimeEventCreator.GameEvent(actor, 1.5f, "PlayerDeadAnimEnd"));
        Op("dead", TimeEventCreator.Jump(actor, 0.8f));
        Op("goal", TimeEventCreator.Animation(actor, 0f, true, "goal", 0f));
        Op("goal", TimeEventCreator.GameEvent(actor, 1.5f, "PlayerGoalAnimEnd"));
        Op("freeze", TimeEventCreator.Freeze(actor));

        // Air gravity ramps (per second).
        foreach (var n in new[] { "jump_1", "jump_2", "jump_3", "jump_4", "jump_5", "swing_jump", "hang_jump" })
            ((AirBehaviour)b[n]).SetParam(10f);
        // Falls ramp at 8, the jumps above at 10 and death at 15. A new airborne behaviour needs a
        // place in one of these lists as well as in Make.
        foreach (var n in new[] { "fall", "swing_fall", "hang_fall", "zipline_fall" })
            ((AirBehaviour)b[n]).SetParam(8f);
        ((AirBehaviour)b["dead"]).SetParam(15f);

        actor.BehaviourController.DefaultBehaviour = b["ready"];
        // Comes after the graph is complete, because it looks up "normal" in the dictionary.
        BehaviourAppender.Append(actor, b);
        return b;
    }

    /// <summary>
    /// Index i pairs with the name "jump_" plus i + 1, so Jump_3 at index 2 leads to "jump_3".
    /// Reordering this array would send events to the wrong jump.
    /// </summary>
    static readonly EUserEvent[] ms_jumps = { EUserEvent.Jump_1, EUserEvent.Jump_2, EUserEvent.Jump_3, EUserEvent.Jump_4, EUserEvent.Jump_5 };

    /// <summary>
    /// Builds the table for one behaviour, with a single target per event: a later To for the same
    /// event replaces the earlier one. "dead", "goal" and "freeze" match no case and get an empty
    /// table, so no event leads out of them.
    /// </summary>
    public static Dictionary<EUserEvent, BehaviourTrans> BuildTransaction(Dictionary<string, ActorBehaviour> behaviours, ActorBehaviour behaviour)
    {
        var t = new Dictionary<EUserEvent, BehaviourTrans>();
        void To(EUserEvent e, string target, float min = 0f)
        {
            // The transition is open from min seconds with no practical upper limit. A missing
            // target is skipped, and the event then has no transition from this behaviour.
            if (behaviours.TryGetValue(target, out var b)) t[e] = new BehaviourTrans(b, min, float.MaxValue);
        }
        void Jumps()
        {
            for (int i = 0; i < 5; i++)
            {
                var target = "jump_" + (i + 1);
                // The same jump cannot restart itself within 0.1 s of its start; another jump can at once.
                To(ms_jumps[i], target, behaviour.m_name == target ? 0.1f : 0f);
            }
        }
        void Holds()
        {
            To(EUserEvent.Fire_Ready, "fire_ready");
            To(EUserEvent.Swing, "swing");
            To(EUserEvent.Hang, "hang");
            To(EUserEvent.ZiplineA, "zipline_a");
            To(EUserEvent.ZiplineB, "zipline_b");
        }
        void Ends()
        {
            To(EUserEvent.Damage, "dead");
            To(EUserEvent.Goal, "goal");
            To(EUserEvent.Freeze, "freeze");
        }
        // The exits shared by the airborne launches and both ziplines; only the target of Air_Fall
        // differs. It sets no Fire entry, which lets callers add one.
        void AsFire(string fall)
        {
            Jumps();
            To(EUserEvent.Ground, "normal");
            Holds();
            To(EUserEvent.Air_Fall, fall);
            Ends();
        }
        switch (behaviour.m_name)
        {
            case "ready":
                // Before play starts only Fire and Freeze are answered, so Damage and Goal cause
                // no transition from here.
                To(EUserEvent.Fire, "normal");
                To(EUserEvent.Freeze, "freeze");
                break;
            case "normal":
                Jumps();
                // Leaving the ground without a jump event leads to "fall" whether the body is
                // rising or sinking. The jumps list only Air_Fall, so rising does not cut them
                // short.
                To(EUserEvent.Air_Rise, "fall");
                To(EUserEvent.Air_Fall, "fall");
                Holds();
                Ends();
                break;
            case "jump_1": case "jump_2": case "jump_3": case "jump_4": case "jump_5":
                Jumps();
                To(EUserEvent.Ground, "normal");
                To(EUserEvent.Air_Fall, "fall");
                Holds();
                Ends();
                break;
            // No Air_Fall entry here: a fall that receives the event again stays where it is
            // instead of restarting its timeline.
            case "fall": case "swing_fall": case "hang_fall": case "zipline_fall":
                Jumps();
                To(EUserEvent.Ground, "normal");
                Holds();
                Ends();
                break;
            case "fire_ready":
                // While loaded, the player ignores jumps, ground and other holds; only Fire or one
                // of the ending events leads out.
                To(EUserEvent.Fire, "fire");
                Ends();
                break;
            case "fire": AsFire("fall"); break;
            case "swing":
                To(EUserEvent.Fire, "swing_jump");
                // Raised by HoldUpdate when the holder is no longer shown, so the player drops
                // from a swing that disappears.
                To(EUserEvent.Air_Fall, "swing_fall");
                Ends();
                break;
            case "hang":
                To(EUserEvent.Fire, "hang_jump");
                To(EUserEvent.Air_Fall, "hang_fall");
                Ends();
                break;
            case "swing_jump": AsFire("swing_fall"); break;
            case "hang_jump": AsFire("hang_fall"); break;
            case "zipline_a":
                AsFire("zipline_fall");
                // Lets the player drop off this zipline by pressing Fire. "zipline_b" has no such
                // entry and is left through the events of AsFire.
                To(EUserEvent.Fire, "zipline_fall");
                break;
            case "zipline_b": AsFire("zipline_fall"); break;
        }
        return t;
    }
}

/// <summary>What differs per character: the points of the run cycle at which a footstep effect plays.</summary>
public static class BehaviourAppender
{
    /// <summary>
    /// An actor type with no case here gets no footstep points, and no error is raised.
    /// </summary>
    public static void Append(Actor actor, Dictionary<string, ActorBehaviour> behaviours)
    {
        switch (actor.m_type)
        {
            case EActor.Player_1: Append_Player_1(actor, behaviours); break;
            case EActor.Player_2: Append_Player_2(actor, behaviours); break;
            case EActor.Player_3: Append_Player_3(actor, behaviours); break;
            case EActor.Player_4: Append_Player_4(actor, behaviours); break;
            case EActor.Player_5: Append_Player_5(actor, behaviours); break;
            case EActor.Player_6: Append_Player_6(actor, behaviours); break;
            case EActor.Player_7: Append_Player_7(actor, behaviours); break;
            case EActor.Player_8: Append_Player_8(actor, behaviours); break;
            case EActor.Player_9: Append_Player_9(actor, behaviours); break;
            case EActor.Player_10: Append_Player_10(actor, behaviours); break;
            case EActor.Player_11: Append_Player_11(actor, behaviours); break;
            case EActor.Player_12: Append_Player_12(actor, behaviours); break;
            case EActor.Player_13: Append_Player_13(actor, behaviours); break;
            case EActor.Player_14: Append_Player_14(actor, behaviours); break;
            case EActor.Player_15: Append_Player_15(actor, behaviours); break;
            case EActor.Player_16: Append_Player_16(actor, behaviours); break;
        }
    }

    /// <summary>
    /// Points are fractions of one run cycle in ascending order, all below 1. Here the two steps
    /// lie half a cycle apart, 0.17 and 0.67; each array is matched to a run clip, so the arrays
    /// are not interchangeable.
    /// </summary>
    static readonly float[] ms_two = { 0.17f, 0.67f };
    static readonly float[] ms_three = { 0.05f, 0.37f, 0.71f };
    static readonly float[] ms_six = { 0.085f, 0.25f, 0.425f, 0.585f, 0.75f, 0.925f };
    static readonly float[] ms_four_a = { 0.12f, 0.37f, 0.62f, 0.87f };
    static readonly float[] ms_two_b = { 0.2f, 0.775f };
    static readonly float[] ms_six_b = { 0.06f, 0.225f, 0.4f, 0.565f, 0.725f, 0.9f };
    /// <summary>
    /// The same even spacing of 0.25 as ms_four_a, with each step 0.04 of a cycle earlier.
    /// </summary>
    static readonly float[] ms_four_b = { 0.08f, 0.33f, 0.58f, 0.83f };

    /// <summary>
    /// Gives "normal" the run state and a fresh list, so characters that use the same array do not
    /// share a list. An actor without an animation passes a null state.
    /// </summary>
    static void Footsteps(Actor actor, Dictionary<string, ActorBehaviour> behaviours, float[] points)
    {
        if (behaviours.TryGetValue("normal", out var b) && b is NormalBehaviour normal)
            normal.SetParam(actor.Animation?.GetState("run"), new List<float>(points));
    }

    /// <summary>
    /// These wrappers only choose the array. A new character needs a wrapper and also a case in
    /// Append, or its points are never applied.
    /// </summary>
    public static void Append_Player_1(Actor a, Dictionary<string, ActorBehaviour> b) => Footsteps(a, b, ms_two);
    public static void Append_Player_2(Actor a, Dictionary<string, ActorBehaviour> b) => Footsteps(a, b, ms_three);
    public static void Append_Player_3(Actor a, Dictionary<string, ActorBehaviour> b) => Footsteps(a, b, ms_six);
    public static void Append_Player_4(Actor a, Dictionary<string, ActorBehaviour> b) => Footsteps(a, b, ms_two);
    public static void Append_Player_5(Actor a, Dictionary<string, ActorBehaviour> b) => Footsteps(a, b, ms_six);
    public static void Append_Player_6(Actor a, Dictionary<string, ActorBehaviour> b) => Footsteps(a, b, ms_four_a);
    public static void Append_Player_7(Actor a, Dictionary<string, ActorBehaviour> b) => Footsteps(a, b, ms_six);
    public static void Append_Player_8(Actor a, Dictionary<string, ActorBehaviour> b) => Footsteps(a, b, ms_six);
    public static void Append_Player_9(Actor a, Dictionary<string, ActorBehaviour> b) => Footsteps(a, b, ms_six);
    public static void Append_Player_10(Actor a, Dictionary<string, ActorBehaviour> b) => Footsteps(a, b, ms_six);
    public static void Append_Player_11(Actor a, Dictionary<string, ActorBehaviour> b) => Footsteps(a, b, ms_two_b);
    public static void Append_Player_12(Actor a, Dictionary<string, ActorBehaviour> b) => Footsteps(a, b, ms_six_b);
    public static void Append_Player_13(Actor a, Dictionary<string, ActorBehaviour> b) => Footsteps(a, b, ms_two);
    public static void Append_Player_14(Actor a, Dictionary<string, ActorBehaviour> b) => Footsteps(a, b, ms_two);
    public static void Append_Player_15(Actor a, Dictionary<string, ActorBehaviour> b) => Footsteps(a, b, ms_two);
    public static void Append_Player_16(Actor a, Dictionary<string, ActorBehaviour> b) => Footsteps(a, b, ms_four_b);
}
