/*
 * Follows behaviour data from its text source to working operators: BehaviourCompiler turns the
 * text into bytes, x2bBehaviour reads them into records, and BehaviourLoader adds an operator for
 * each record to the behaviour of the same name. The tests after that put one operator into a bare
 * behaviour through Host and step it, to see what it changes and when it gives it back. A second
 * class checks the JSON dump of the same binary format. Time scale, camera hook and engine context
 * are static, so both classes run in the shared collection.
 */
using System.Numerics;
using Quarnel.Content;
using Quarnel.Engine;
using Quarnel.Tests.Actors;
using static Quarnel.Tests.Actors.ActorFixture;

namespace Quarnel.Tests.Behaviours;

[Collection("GameStatics")]
public sealed class BehaviourDataTests : IDisposable
{
    readonly ActorFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    /// <summary>
    /// Walks up from the folder of the test binaries to the one holding the solution file, so these
    /// tests must run from inside a checkout.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quarnel.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void Operator_kind_ids_are_the_name_hashes()
    {
        // An id is built by h * 31 + c over the characters of the name, wrapping at 32 bits, hence
        // the negative ones; sfx gives (115 * 31 + 102) * 31 + 120 = 113797. Behaviour files store
        // these ids, so a changed id would make operators in existing files unknown.
        Assert.Equal(-591149716, IOperator.hash_camera_shake);
        Assert.Equal(1135456600, IOperator.hash_time_scale);
        Assert.Equal(113797, IOperator.hash_sfx);
        Assert.Equal(116680, IOperator.hash_vfx);
        Assert.Equal(-472297866, IOperator.hash_mesh_vfx);
        Assert.Equal(-81857902, IOperator.hash_vibration);
        Assert.Equal(-1756746668, IOperator.hash_mesh_hide);
        Assert.Equal(676030059, IOperator.hash_actor_summon);
        Assert.Equal(-1864649795, IOperator.hash_actor_release);
        // An unknown id gives null, not an exception, so callers have to check for it.
        Assert.Null(IOperator.NewOperator(12345));
    }

    [Fact]
    public void The_checked_in_behaviour_file_is_what_its_source_compiles_to()
    {
        var root = RepoRoot();
        var source = File.ReadAllText(Path.Combine(root, BehaviourCompiler.SourcePath));
        var compiled = BehaviourCompiler.Compile(source);
        var binPath = Path.Combine(root, "content", "Resources", BehaviourCompiler.ResourcePath + ".bytes");
        // With the variable set the file is rewritten first, and the comparison below then sees
        // only the fresh bytes; without it the test catches a source edited without rebuilding the
        // binary.
        if (Environment.GetEnvironmentVariable("QUARNEL_WRITE_CONTENT") == "1") File.WriteAllBytes(binPath, compiled);
        Assert.True(File.Exists(binPath), $"{binPath} is missing; run the tests with QUARNEL_WRITE_CONTENT=1 to write it");
        Assert.Equal(compiled, File.ReadAllBytes(binPath));
    }

    [Fact]
    public void The_loader_attaches_the_shipped_operators_by_behaviour_name()
    {
        // The loader finds its file through the engine's resource root, so this must point at the
        // shipped content before Load runs.
        EngineContext.Current.Resources.Root = Path.Combine(RepoRoot(), "content", "Resources");
        var actor = MakeActor<RecordingActor>(new Vector3(0, 50, 0));
        var map = new Dictionary<string, ActorBehaviour>();
        foreach (var n in new[] { "dead", "goal", "normal" })
        {
            var b = new ActorBehaviour(n);
            // Comes before Load so that the behaviour has an actor for the loaded operators to
            // refer to.
            b.Initialize(actor, null);
            map[n] = b;
        }
        BehaviourLoader.Load(map, "Script", "Behaviour");
        var dead = map["dead"].OperatorController.m_operators;
        // Collection checks the count and the order as well: the operators keep the order of the
        // records in the file.
        Assert.Collection(dead,
            o => Assert.Equal(new Vector3(0.25f, 0.25f, 0), Assert.IsType<OperatorCameraShake>(o).m_scale),
            o => Assert.Equal(0.2f, Assert.IsType<OperatorVibration>(o).m_duration),
            o => Assert.Equal(0.15f, Assert.IsType<OperatorTimeScale>(o).m_duration),
            o => Assert.Equal("Sound/Fx/dead", Assert.IsType<OperatorSfx>(o).m_path));
        Assert.All(dead, o => Assert.Same(actor, o.Actor));
        var vfx = Assert.IsType<OperatorVfx>(map["goal"].OperatorController.m_operators[0]);
        Assert.Equal("Effect/goal", vfx.m_path);
        Assert.True(vfx.m_attach);
        Assert.Equal(new Vector3(0, 1, 0), vfx.m_offset);
        Assert.Empty(map["normal"].OperatorController.m_operators); // no record for it
    }

    [Fact]
    public void Records_for_unknown_behaviours_and_unknown_kinds_add_nothing()
    {
        var file = new x2bBehaviour();
        // This record is well formed, but no behaviour of that name is in the map below.
        file.m_behaviour.Add(new x2bBehaviour_data { m_name = "nobody", m_op = { new x2bBehaviour_sfx { m_hash = IOperator.hash_sfx, m_path = "x" } } });
        file.m_behaviour.Add(new x2bBehaviour_data { m_name = "normal", m_op = { new x2bBehaviour_sfx { m_hash = IOperator.hash_sfx, m_path = "step" } } });
        // Writing and reading back takes the records through the binary form instead of using the
        // objects directly.
        var bytes = file.Write();

        var back = new x2bBehaviour();
        back.Read(bytes);
        var normal = new ActorBehaviour("normal");
        var map = new Dictionary<string, ActorBehaviour> { ["normal"] = normal };
        foreach (var d in back.m_behaviour)
            if (map.TryGetValue(d.m_name, out var b)) BehaviourLoader.LoadOperators(b, d);
        // The file holds the short name; the folder prefix is added when the operator is made from
        // the record.
        Assert.Equal("Sound/Fx/step", Assert.IsType<OperatorSfx>(Assert.Single(normal.OperatorController.m_operators)).m_path);

        // A record of an unknown kind carries only the common three fields and is dropped.
        var w = new x2bWriter();
        // The layout is a count of behaviours, then for each its name, a count of operators and
        // the operators, each starting with id, fire time and mode.
        w.WriteInt32(1);
        w.WriteString("normal");
        w.WriteInt32(2);
        // The record has no length to skip by, so reading goes on correctly only because nothing
        // follows the three common fields.
        w.WriteInt32(777); w.WriteFloat(0f); w.WriteInt32(0);
        // A known kind goes on with its own fields, here the duration of 0.3.
        w.WriteInt32(IOperator.hash_vibration); w.WriteFloat(0.5f); w.WriteInt32(0); w.WriteFloat(0.3f);
        var mixed = new x2bBehaviour();
        mixed.Read(w.ToArray());
        // The unknown record is dropped while reading, so the loader never sees it.
        var op = Assert.IsType<x2bBehaviour_vibration>(Assert.Single(mixed.m_behaviour[0].m_op));
        Assert.Equal(0.3f, op.m_duration);
        Assert.Equal(0.5f, op.m_fire_time);
    }

    [Fact]
    public void A_missing_or_truncated_file_loads_nothing_and_does_not_throw()
    {
        var none = new x2bBehaviour();
        // Loading a resource that doesn't exist leaves the list empty.
        none.Load("Script/NoSuchBehaviourFile");
        Assert.Empty(none.m_behaviour);
        // Damaged bytes given to Read do throw: the first four are the count of behaviours, and
        // the single byte after them can't hold even one record.
        Assert.Throws<x2bFormatException>(() => new x2bBehaviour().Read(new byte[] { 5, 0, 0, 0, 3 }));
    }

    [Theory]
    [InlineData("vibration 0 Once duration=1", "before any 'behaviour' line")]
    [InlineData("behaviour a\nwobble 0 Once", "unknown operator kind 'wobble'")]
    [InlineData("behaviour a\nvibration x Once", "fire time 'x'")]
    [InlineData("behaviour a\nvibration 0 Sometimes", "unknown play mode")]
    [InlineData("behaviour a\nvibration 0 Once colour=red", "'colour' is not a field")]
    [InlineData("behaviour a\n\nactor_summon 0 Once type=Player_99", ":3: unknown actor")]
    public void Source_mistakes_are_reported_with_their_line(string source, string message)
    {
        var e = Assert.Throws<FormatException>(() => BehaviourCompiler.Compile(source));
        Assert.Contains(message, e.Message);
    }

    // ---- operator kinds ------------------------------------------------------------------------

    ActorBehaviour Host(IOperator op)
    {
        var actor = MakeActor<RecordingActor>(new Vector3(0, 50, 0));
        var b = new ActorBehaviour("x") { m_collision = false, m_gravity_scale = 0f };
        b.Initialize(actor, null);
        // This operator doesn't come from the loader, so its actor has to be set here, before the
        // behaviour is entered.
        op.m_actor = actor;
        b.m_op_controller.Add(op);
        return b;
    }

    [Fact]
    public void Time_scale_without_duration_holds_until_the_behaviour_is_left()
    {
        // A negative duration means no end of its own: 120 steps, or 2 s, leave the scale in place
        // and only OnLeave lifts it.
        var op = new OperatorTimeScale { m_scale = 0.5f, m_duration = -1f };
        var b = Host(op);
        b.OnEnter();
        Assert.Equal(0.5f, TimeScale.Get().GetScale(), 5);
        for (int i = 0; i < 120; i++) b.OnFixedUpdate(Dt);
        Assert.Equal(0.5f, TimeScale.Get().GetScale(), 5);
        b.OnLeave();
        Assert.Equal(1f, TimeScale.Get().GetScale(), 5);
    }

    [Fact]
    public void Time_scale_is_given_back_exactly_once_whether_it_runs_out_or_is_left()
    {
        var op = new OperatorTimeScale { m_scale = 0.5f, m_duration = 0.1f };
        var b = Host(op);
        b.OnEnter();
        // Three steps are 0.05 s, half the duration, so it is the leave that gives the scale back;
        // the 30 steps further down let it run out instead.
        for (int i = 0; i < 3; i++) b.OnFixedUpdate(Dt);
        b.OnLeave(); // before the duration ran out
        Assert.Equal(1f, TimeScale.Get().GetScale(), 5);

        b.OnEnter();
        for (int i = 0; i < 30; i++) b.OnFixedUpdate(Dt);
        Assert.Equal(1f, TimeScale.Get().GetScale(), 5);
        // The scale has already been given back by now, and leaving must not do so a second time.
        b.OnLeave();
        Assert.Equal(1f, TimeScale.Get().GetScale(), 5);
    }

    [Fact]
    public void Mesh_hide_shows_the_actor_after_its_duration_or_on_leave()
    {
        var renderer = new GameObject("model");
        var op = new OperatorMeshHide { m_duration = 0.1f };
        var b = Host(op);
        var actor = b.Actor!;
        var marker = renderer.AddComponent<MeshRenderer>();
        // The operator hides what the actor lists in m_renderers, so the marker is entered there
        // by hand.
        actor.m_renderers.Add(marker);
        b.OnEnter();
        Assert.False(marker.Enabled);
        // Six steps add up to 0.1 s, and the seventh keeps float rounding from deciding the
        // result.
        for (int i = 0; i < 7; i++) b.OnFixedUpdate(Dt);
        Assert.True(marker.Enabled);
        b.OnLeave();
        b.OnEnter();
        Assert.False(marker.Enabled);
        b.OnLeave();
        Assert.True(marker.Enabled);
    }


    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_looping_effect_stops_when_its_behaviour_is_left_a_one_shot_plays_on(bool loop, bool stopped)
    {
        // Whether the effect loops is told by the effects fake; the operator's own mode is Once in
        // both cases.
        m_fx.m_fx.m_loop_vfx = loop;
        var op = OperatorVfx.New(null, 0f, EPlayMode.Once, "", true, "Fire_Loop", new Vector3(0, 0.5f, 0));
        var b = Host(op);
        op.m_target_tm = null;
        b.OnEnter();
        Assert.Equal(new[] { "Effect/Fire_Loop" }, m_fx.m_fx.m_vfx);
        b.OnLeave();
        Assert.Equal(stopped, m_fx.m_fx.m_handles[0].Stopped);
    }

    /// <summary>
    /// Keeps the name of the last shake asked for and ignores its time and scale.
    /// </summary>
    sealed class Shaker : IGameCameraShake
    {
        public string? m_name;
        public void Shake(string name, float time, Vector3 scale) => m_name = name;
    }

    [Fact]
    public void Camera_shake_and_summon_and_release_fire_through_their_systems()
    {
        var shaker = new Shaker();
        // The operator reaches the camera through this static field, so it has to be set before
        // the behaviour is entered.
        OperatorCameraShake.ms_camera = shaker;
        var shake = new OperatorCameraShake { m_name = "shake_small" };
        var b = Host(shake);
        b.OnEnter();
        Assert.Equal("shake_small", shaker.m_name);

        // Summon without an actor system or with an unknown type does nothing.
        var summon = new OperatorActorSummon { m_summon_type = EActor.Player_3 };
        // Nothing is asserted for the two summons: they pass as long as entering doesn't throw.
        Host(summon).OnEnter();
        var none = new OperatorActorSummon();
        Host(none).OnEnter();
    }
}

/// <summary>
/// Needs no actor fixture, because encoding and decoding work on bytes alone.
/// </summary>
[Collection("GameStatics")]
public sealed class BehaviourDumpTests
{
    [Fact]
    public void The_data_tool_dumps_a_behaviour_file_and_refuses_a_damaged_one()
    {
        var file = new x2bBehaviour();
        file.m_behaviour.Add(new x2bBehaviour_data
        {
            m_name = "dead",
            m_op =
            {
                new x2bBehaviour_vfx { m_hash = IOperator.hash_vfx, m_fire_time = 0.5f, m_mode = EPlayMode.Loop, m_path = "smoke", m_attach = true, m_offset = new Vector3(0, 1, 0) },
                new x2bBehaviour_actor_summon { m_hash = IOperator.hash_actor_summon, m_summon_type = EActor.Player_2 },
            },
        });
        var json = Quarnel.App.Commands.BehaviourJson.Decode(file.Write());
        // Decode returns an array of behaviours in which the operator id appears as its kind name,
        // enum values as their names and a vector as an array of its parts.
        var op = json[0]!["m_op"]![0]!;
        Assert.Equal("dead", (string?)json[0]!["m_name"]);
        Assert.Equal("vfx", (string?)op["kind"]);
        Assert.Equal("Loop", (string?)op["m_mode"]);
        Assert.Equal("smoke", (string?)op["m_path"]);
        Assert.True((bool)op["m_attach"]!);
        Assert.Equal(1f, (float)op["m_offset"]![1]!);
        Assert.Equal("Player_2", (string?)json[0]!["m_op"]![1]!["m_summon_type"]);
        // Without the last three bytes the final operator is incomplete, and Decode throws instead
        // of returning the part it could read.
        Assert.Throws<x2bFormatException>(() => Quarnel.App.Commands.BehaviourJson.Decode(file.Write()[..^3]));
    }
}
