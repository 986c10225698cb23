/*
 * Checks the character content on a headless host: actor templates and goal models are loaded
 * through Resources, instantiated, and then judged by their components, joints, meshes and
 * portraits. The theories take their cases from Actors(), while the silhouette and portrait tests
 * walk the same list themselves because they compare actors with each other. Clips are posed
 * either by setting a state's time and calling Sample, or by letting the host run frames. Content
 * must be registered with the fixture's host before anything is spawned, which the constructor
 * does for each test. Resources and GameObject.Find are static, so the class joins the
 * "GameStatics" collection, whose tests do not run in parallel with one another.
 */
using System.Numerics;
using Quarnel.App.Commands;
using Quarnel.Content;
using Quarnel.Engine;
using Quarnel.Tests.Actors;

namespace Quarnel.Tests.Content;

/// <summary>The sixteen character templates and goal models, instantiated on a headless engine.</summary>
[Collection("GameStatics")]
public sealed class CharacterContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no spawned figure carries
    /// over. The field initialiser runs before the constructor body, which needs the host.
    /// </summary>
    readonly ActorFixture m_fx = new();

    public CharacterContentTests() => ActorContent.Register(m_fx.m_host.Context.Resources);

    public void Dispose() => m_fx.Dispose();

    /// <summary>
    /// Casting the index relies on EActor values running from zero without a gap. Tests that
    /// collect results in this order can turn a list index back into its actor.
    /// </summary>
    public static IEnumerable<object[]> Actors() => Enumerable.Range(0, Type.EActorCount).Select(i => new object[] { (EActor)i });

    /// <summary>
    /// Full paths, as Transform.Find is given them. The order matters: Pose returns its entries in
    /// it, and the goal check reads entry 0 as "Model".
    /// </summary>
    static readonly string[] Joints = { "Model", "Model/Body", "Model/Body/Head", "Model/Body/ArmL", "Model/Body/ArmR", "Model/LegL", "Model/LegR" };

    static GameObject Spawn(string path)
    {
        var prefab = Resources.Load<Prefab>(path);
        Assert.NotNull(prefab);
        return EngineObject.Instantiate(prefab!);
    }

    /// <summary>
    /// Throws instead of returning null, so a renamed or missing joint fails the test with its path
    /// in the message.
    /// </summary>
    static Transform Joint(GameObject go, string path) => go.Transform.Find(path) ?? throw new Xunit.Sdk.XunitException($"{go.Name} has no joint {path}");

    [Theory]
    [MemberData(nameof(Actors))]
    public void Template_carries_the_player_body_shadow_and_seven_clips(EActor actor)
    {
        var go = Spawn("actor/" + actor.ToString().ToLowerInvariant()); // paths are case-insensitive
        var player = go.GetComponent<Player>();
        Assert.NotNull(player);
        Assert.Equal(actor, player!.m_type);
        Assert.Equal(ActorContent.PlayerLayer, go.Layer);

        var cap = go.GetComponent<CapsuleCollider>();
        Assert.NotNull(cap);
        Assert.InRange(cap!.Radius, 0.3f, 0.35f);
        // The 3 is the number of decimal places compared.
        Assert.Equal(1f, cap.Height, 3);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), cap.Center); // standing on its feet at the origin
        // With no Rigidbody the expression is null, and Assert.True on a null bool? fails, so this
        // checks presence as well as the flag.
        Assert.True(go.GetComponent<Rigidbody>()?.IsKinematic);

        // What the actor finds on itself when it wakes.
        Assert.Same(cap, player.Collider);
        Assert.NotNull(player.RigidBody);
        Assert.IsType<BlobShadowProjector>(player.m_projector);
        Assert.True(player.Renderers.Count >= 6, $"{actor} has {player.Renderers.Count} renderers");
        // The true includes inactive children, so a hidden part on the wrong layer is caught too.
        Assert.All(go.GetComponentsInChildren<Renderer>(true), r => Assert.Equal(ActorContent.PlayerLayer, r.GameObject.Layer));

        var anim = player.Animation;
        Assert.NotNull(anim);
        Assert.False(anim!.IsPlaying()); // the behaviours decide what plays
        foreach (var name in new[] { "idle", "run", "jump", "balance", "fire", "dead", "goal" })
        {
            var state = anim[name];
            Assert.True(state != null, $"{actor} lacks clip {name}");
            Assert.True(state!.Length > 0f, $"{actor} {name} has no length");
        }
        // Loops and one-shots as the behaviours queue them: a queued clip waits for a one-shot to end.
        foreach (var loop in new[] { "idle", "run", "balance", "fire", "goal" }) Assert.Equal(WrapMode.Loop, anim[loop]!.WrapMode);
        // Any wrap mode other than Loop passes; a looping jump or dead would keep a queued clip
        // waiting for good.
        foreach (var once in new[] { "jump", "dead" }) Assert.NotEqual(WrapMode.Loop, anim[once]!.WrapMode);
        foreach (var j in Joints) Joint(go, j);
    }

    /// <summary>Pose of every joint, for comparing two moments.</summary>
    static (Vector3 Pos, Quaternion Rot, Vector3 Scale)[] Pose(GameObject go) =>
        Joints.Select(j => { var t = Joint(go, j); return (t.LocalPosition, t.LocalRotation, t.LocalScale); }).ToArray();

    /// <summary>
    /// The size of the turn between two rotations; the thresholds it is held against, up to 90, are
    /// degrees.
    /// </summary>
    static float Turn(Quaternion a, Quaternion b) => QuaternionUtil.Angle(a, b);

    /// <summary>
    /// Walks one figure through its clips in sequence. Idle comes last on purpose: it has to undo
    /// whatever the earlier clips left on the joints.
    /// </summary>
    [Theory]
    [MemberData(nameof(Actors))]
    public void Clips_move_the_named_joints_the_way_their_names_say(EActor actor)
    {
        var go = Spawn(ActorContent.TemplatePath(actor));
        // Raising the figure does not disturb the checks: poses are compared in local space, and
        // the hand and shoulder heights both include the offset.
        go.Transform.Position = new Vector3(0f, 3f, 0f);
        var anim = go.GetComponent<Animation>()!;
        // Taken before any clip plays, as the baseline for the hop height and for the final idle
        // comparison.
        var rest = Pose(go);
        var model = Joint(go, "Model");
        var legL = Joint(go, "Model/LegL");
        var legR = Joint(go, "Model/LegR");
        var armL = Joint(go, "Model/Body/ArmL");
        var armR = Joint(go, "Model/Body/ArmR");

        // Run: the legs swing against each other through a stride, and so do the arms.
        anim.Play("run");
        float len = anim["run"]!.Length;
        // A quarter and three quarters are half a cycle apart, where swinging limbs are at
        // opposite ends. Samples at 0 and a half could both catch them passing the middle.
        anim["run"]!.Time = len * 0.25f;
        anim.Sample();
        // Quaternions are structs, so these are copies that the second Sample leaves alone.
        var legsA = (legL.LocalRotation, legR.LocalRotation);
        var armsA = (armL.LocalRotation, armR.LocalRotation);
        anim["run"]!.Time = len * 0.75f;
        anim.Sample();
        Assert.True(Turn(legsA.Item1, legL.LocalRotation) > 10f, $"{actor} left leg does not stride");
        Assert.True(Turn(legsA.Item2, legR.LocalRotation) > 10f, $"{actor} right leg does not stride");
        // Both values come from the first sample: at one and the same moment the legs must point
        // different ways.
        Assert.True(Turn(legsA.Item1, legsA.Item2) > 10f, $"{actor} legs move together");
        Assert.True(Turn(armsA.Item1, armL.LocalRotation) > 20f, $"{actor} arms do not swing");
        // ... and the figure bobs.
        float lo = float.MaxValue, hi = float.MinValue;
        // Eight even samples from 0 to 7/8 of the clip; the end is left out because in a loop it
        // meets the start again.
        for (int i = 0; i < 8; i++)
        {
            anim["run"]!.Time = len * i / 8f;
            anim.Sample();
            lo = MathF.Min(lo, model.LocalPosition.Y);
            hi = MathF.Max(hi, model.LocalPosition.Y);
        }
        Assert.True(hi - lo > 0.02f, $"{actor} run does not bob");

        // Through the frame loop: jump squashes, dead turns the figure over, goal lifts it.
        anim.Play("jump");
        m_fx.m_host.RunFrames(3);
        Assert.True(model.LocalScale.Y < 0.95f, $"{actor} jump has no crouch ({model.LocalScale.Y})");
        anim.Play("dead");
        m_fx.m_host.RunFrames(40); // mid-tumble: upside down or near it
        Assert.True(Turn(Quaternion.Identity, model.LocalRotation) > 60f, $"{actor} dead does not tumble");
        anim.Play("goal");
        // Starts the hop from its beginning, so the 30 frames below reach a known part of the
        // clip.
        anim["goal"]!.Time = 0f;
        m_fx.m_host.RunFrames(30);
        Assert.True(model.LocalPosition.Y > rest[0].Pos.Y + 0.2f, $"{actor} goal does not hop");
        // A point 0.25 below the shoulder in the arm's own space. With an unturned arm at height
        // 0.6 it lies at 0.35; with the arm turned half round it lies at 0.85, above the shoulder.
        var hand = Vector3.Transform(new Vector3(0f, -0.25f, 0f), armR.LocalToWorld);
        Assert.True(hand.Y > armR.Position.Y, $"{actor} goal does not raise the arms");

        // Balance windmills the arms; fire rolls the figure.
        anim.Play("balance");
        anim["balance"]!.Time = 0f;
        anim.Sample();
        var armBefore = armR.LocalRotation;
        anim["balance"]!.Time = anim["balance"]!.Length * 0.5f;
        anim.Sample();
        Assert.True(Turn(armBefore, armR.LocalRotation) > 90f, $"{actor} balance does not windmill");
        anim.Play("fire");
        anim["fire"]!.Time = anim["fire"]!.Length * 0.5f;
        anim.Sample();
        Assert.True(Turn(Quaternion.Identity, model.LocalRotation) > 90f, $"{actor} fire does not roll");

        // Back to idle: every joint the other clips moved is keyed again, so the figure is exactly
        // as it was built (templates start in the first idle pose).
        anim.Play("idle");
        anim["idle"]!.Time = 0f;
        anim.Sample();
        var idle = Pose(go);
        // Joints, rest and idle share one order, so i picks the same joint in each.
        for (int i = 0; i < Joints.Length; i++)
        {
            Assert.True(Turn(rest[i].Rot, idle[i].Rot) < 0.5f, $"{actor} {Joints[i]} is left turned after idle");
            Assert.True(Vector3.Distance(rest[i].Pos, idle[i].Pos) < 1e-3f, $"{actor} {Joints[i]} is left moved after idle");
            Assert.True(Vector3.Distance(rest[i].Scale, idle[i].Scale) < 1e-3f, $"{actor} {Joints[i]} is left scaled after idle");
        }
    }

    /// <summary>
    /// The goal model is scenery: a collider or a Player on it, even an inactive one, would make it
    /// take part in play.
    /// </summary>
    [Theory]
    [MemberData(nameof(Actors))]
    public void Goal_model_cheers_on_a_pedestal_without_a_collider(EActor actor)
    {
        var go = Spawn(ActorContent.GoalModelPath(actor));
        Assert.Empty(go.GetComponentsInChildren<Collider>(true));
        Assert.Null(go.GetComponentInChildren<Player>(true));
        Assert.NotNull(go.Transform.Find("Pedestal")?.GetComponent<MeshRenderer>());
        var anim = go.GetComponentInChildren<Animation>(true)!;
        Assert.NotNull(anim["idle"]);
        Assert.NotNull(anim["goal"]);
        // Nothing here calls Play, so the frames give the model the chance to start its own clip.
        m_fx.m_host.RunFrames(2);
        Assert.True(anim.IsPlaying("idle"), "the cheer plays by itself");

        // Arms up: both hands above the shoulders, and the feet on the pedestal, not in it.
        var figure = go.Transform.Find("Figure")!;
        foreach (var arm in new[] { "Model/Body/ArmL", "Model/Body/ArmR" })
        {
            var t = figure.Find(arm)!;
            var hand = Vector3.Transform(new Vector3(0f, -0.25f, 0f), t.LocalToWorld);
            Assert.True(hand.Y > t.Position.Y, $"{actor} {arm} is not raised");
        }
        Assert.InRange(figure.Position.Y, ActorContent.PedestalHeight - 0.001f, ActorContent.PedestalHeight + 0.001f);

        // The goal block turns it to meet the player and plays the hop through its block model.
        var model = go.GetComponent<BlockPrefab>();
        Assert.NotNull(model);
        // The block model must hold the very Animation found above, or PlayAnim would drive
        // something other than what the next check looks at.
        Assert.Same(anim, model!.m_animation);
        model.LookAt(EDirection.Left);
        model.PlayAnim("goal");
        Assert.True(anim.IsPlaying("goal"));
        // Left is world -z. Below -0.99 on a unit vector allows about 8 degrees of error.
        Assert.True(figure.Forward.Z < -0.99f, $"{actor} goal model does not turn");
    }

    /// <summary>Every mesh of a figure at rest, in the figure's space.</summary>
    static (Bounds Box, int Vertices) Silhouette(GameObject go)
    {
        // Starts as null rather than an empty box, which would pull the origin into the union even
        // where no mesh reaches it.
        Bounds? box = null;
        int verts = 0;
        // Undoes the root's own placement, so the result does not depend on where the figure
        // stands.
        var inv = Matrix4x4.Invert(go.Transform.LocalToWorld, out var m) ? m : Matrix4x4.Identity;
        foreach (var f in go.GetComponentsInChildren<MeshFilter>(true))
        {
            var mesh = f.Mesh!;
            verts += mesh.VertexCount;
            // System.Numerics multiplies row vectors, so the order reads left to right: mesh to
            // world, then world to figure.
            var b = mesh.Bounds.Transform(f.Transform.LocalToWorld * inv);
            box = box is { } a ? a.Encapsulate(b) : b;
        }
        return (box!.Value, verts);
    }

    [Fact]
    public void Figures_fit_one_cell_face_forward_and_differ_from_each_other()
    {
        var seen = new List<(EActor Actor, Vector3 Size, int Vertices)>();
        foreach (var o in Actors())
        {
            var actor = (EActor)o[0];
            var go = Spawn(ActorContent.TemplatePath(actor));
            var (box, verts) = Silhouette(go);
            Assert.True(box.Size.Y is > 0.8f and < 1.3f, $"{actor} is {box.Size.Y} tall");
            Assert.True(box.Min.Y is > -0.01f and < 0.2f, $"{actor} reaches {box.Min.Y} below its feet"); // a ghost floats a little
            Assert.True(box.Size.X < 1.05f && box.Size.Z < 1.05f, $"{actor} is {box.Size} wide");
            // The face is at the front: the darkest colour of the head (the eyes, a visor, a carved
            // face) sits on average on the +z side.
            var head = go.Transform.Find("Model/Body/Head")!.GetComponent<MeshFilter>()!.Mesh!;
            // The weights add up to 1, so white gives 1 and black 0.
            static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
            float darkest = head.Colors.Min(Luma);
            // Vertices and colours are parallel arrays, so k finds a vertex's colour. The small
            // margin keeps vertices whose darkest shade differs by rounding.
            var face = head.Vertices.Where((v, k) => Luma(head.Colors[k]) <= darkest + 1e-4f).ToArray();
            Assert.True(face.Average(v => v.Z) > 0.05f, $"{actor} looks backwards");
            seen.Add((actor, box.Size, verts));
        }
        for (int i = 0; i < seen.Count; i++)
            for (int j = i + 1; j < seen.Count; j++)
            {
                // Two figures count as alike when both size and vertex count agree; a difference
                // in either is enough. Sixteen actors make 120 pairs.
                bool sameShape = Vector3.Distance(seen[i].Size, seen[j].Size) < 0.01f && seen[i].Vertices == seen[j].Vertices;
                Assert.False(sameShape, $"{seen[i].Actor} and {seen[j].Actor} have the same silhouette");
            }
        Assert.Equal(16, ActorContent.Names.Distinct().Count());
    }

    [Fact]
    public void Portraits_show_each_character_on_a_clear_square_in_its_own_colours()
    {
        var seen = new List<Vector3>();
        foreach (var o in Actors())
        {
            var actor = (EActor)o[0];
            var tex = ActorContent.CreatePortrait(actor, 64).Texture;
            Assert.Equal(64, tex.Width);
            Assert.Equal(Color.Clear, tex.GetPixel(0, 0));
            Assert.Equal(Color.Clear, tex.GetPixel(63, 0));
            int covered = 0;
            var sum = Vector3.Zero;
            // Averages the nearly opaque pixels alone, so background and soft edges do not pull
            // the colours of different characters together.
            foreach (var c in tex.Pixels)
                if (c.A > 0.99f) { covered++; sum += new Vector3(c.R, c.G, c.B); }
            // Integer division: 4096 / 6 is 682, so at least 683 pixels are needed. It also
            // guarantees that the division by covered below is not by zero.
            Assert.True(covered > 64 * 64 / 6, $"{actor} covers only {covered} pixels");
            Assert.True(tex.GetPixel(32, 40).A > 0.99f, $"{actor} is not in the middle");
            seen.Add(sum / covered);
        }
        // The temporary figures are gone again.
        Assert.Null(GameObject.Find("portrait"));
        for (int i = 0; i < seen.Count; i++)
            for (int j = i + 1; j < seen.Count; j++)
                Assert.True(Vector3.Distance(seen[i], seen[j]) > 0.02f, $"{(EActor)i} and {(EActor)j} look alike");
    }

    [Fact]
    public void Portraits_posed_a_step_at_a_time_and_painted_on_workers_are_the_pictures_painted_on_demand()
    {
        // A size no screen uses, so nothing painted it before.
        var sizes = new[] { 72 };
        // As at start-up: workers make the characters' meshes, the steps pose those that are made.
        ActorContent.PrepareInBackground();
        int steps = 0;
        while (ActorContent.PreparePortraitStep(sizes))
        {
            // Turns an endless loop into a failure. With a 5 ms sleep every fourth step, 2000
            // steps wait about 2.5 seconds in total for the meshes.
            Assert.True(++steps <= 2000, "the steps never ran out");
            // The loading screen calls it once a frame; the characters' meshes may still be on their way.
            if (steps % 4 == 0) Thread.Sleep(5);
        }
        Assert.Null(GameObject.Find("portrait"));
        var ahead = ActorContent.CreatePortraits(72);
        Assert.Equal(Type.EActorCount, ahead.Length);
        for (int i = 0; i < ahead.Length; i++)
        {
            // Same instance, not just equal pixels: asking for one portrait must return the
            // picture already made for the whole set.
            Assert.Same(ahead[i], ActorContent.CreatePortrait((EActor)i, 72));
            var now = ActorContent.PaintPortrait((EActor)i, 72).Texture;
            // Compared pixel for pixel without tolerance, so painting on a worker must give
            // exactly the result of painting here.
            Assert.True(now.Pixels.SequenceEqual(ahead[i].Texture.Pixels), $"{(EActor)i}'s picture painted ahead differs");
        }
    }

    [Fact]
    public void Actor_system_builds_pools_and_hands_out_the_real_characters()
    {
        var sys = new ActorSystem();
        sys.Initialize();
        foreach (var actor in new[] { EActor.Player_1, EActor.Player_9, EActor.Player_16 })
        {
            var a = sys.GetActor(actor);
            Assert.IsType<Player>(a);
            Assert.Equal(actor.ToString(), a!.GameObject.Name);
            // An empty name stands for the actor itself, while "Head" is found by its bare name,
            // without the path that Transform.Find needs.
            Assert.Same(a.Transform, a.FindTransform(""));
            Assert.Equal("Head", a.FindTransform("Head").GameObject.Name);
            a.LookAt = EDirection.Left;
            Assert.True(a.Transform.Forward.Z < -0.99f);
            sys.ReleaseActor(a, false);
        }
    }

    [Fact]
    public void Look_book_scene_builds_headless_with_every_character_playing_the_clip()
    {
        var built = CharsCommands.BuildScene("balance", 50f, goals: false);
        Assert.Equal(16, built.Count);
        Assert.All(built, go => Assert.True(go.GetComponent<Animation>()!.IsPlaying("balance")));
        // Distinct positions mean that no two figures stand inside each other.
        Assert.Equal(16, built.Select(go => go.Transform.Position).Distinct().Count());
        var goals = CharsCommands.BuildScene("goal", 0f, goals: true);
        Assert.All(goals, go => Assert.True(go.GetComponentInChildren<Animation>()!.IsPlaying("goal")));
        // Runs frames with both scenes alive, so an exception while they update would fail the
        // test.
        m_fx.m_host.RunFrames(3);
    }

    /// <summary>
    /// Each case gives one bad option and leaves the other out, so the refusal can be put down to
    /// that value.
    /// </summary>
    [Theory]
    [InlineData("--clip", "fly")]
    [InlineData("--view", "top")]
    public void Chars_command_refuses_an_unknown_clip_or_view(string option, string value)
    {
        var err = new StringWriter();
        int code = Cli.Run(new[] { "chars", option, value }, TextWriter.Null, err);
        Assert.Equal(Cli.ExitUsage, code);
        // The exit code alone could come from another usage error; the message must name the
        // rejected value.
        Assert.Contains(value, err.ToString());
    }
}
