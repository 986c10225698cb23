/*
 * Builds block, decoration and goal-character models in code and registers a factory for each
 * under a string path. Register walks the palettes, then the list from Common, then the actors. A
 * factory makes a GameObject with one mesh on its root, or an empty root with named child parts
 * that can move apart from it. Geometry is drawn inside callbacks to the shared mesh cache, so its
 * key must name whatever the shape and colours depend on. Color and Matrix on the MeshBuilder are
 * running state: Matrix is identity for block space and Front(...) for drawing on the camera side,
 * and helpers here that set it leave it at identity.
 */
using System.Numerics;
using Quarnel.Engine;
using static Quarnel.Content.Blocks.BlockArt;

namespace Quarnel.Content.Blocks;

/// <summary>
/// The pooled models the blocks show: the plain block's looks per time line ("Block/Default/…",
/// "Block/Default_1/…"), the other kinds' looks ("Block/Common/…"), the decorations
/// ("BlockProp/…") and a stand-in goal model per character ("Actor/{name}_G").
/// </summary>
static class BlockModels
{
    /// <summary>Model names of the plain block, by material id.</summary>
    public static readonly string[] PlainNames = { "Grass", "Ledge", "Soil", "Stone" };

    public static string PlainPath(EWorld world, int time_line, string name) =>
        time_line == 0 ? $"Block/{world}/{name}" : $"Block/{world}_{time_line}/{name}";

    public static string PropPath(EWorld world, int time_line, EProp prop) =>
        time_line == 0 ? $"BlockProp/{world}/{prop}" : $"BlockProp/{world}_{time_line}/{prop}";

    public static string CommonPath(string name) => "Block/Common/" + name;

    /// <summary>
    /// Call this after the characters' own goal models have been registered, because the actor loop
    /// looks for them and skips those paths. It passes factories to the registry and draws nothing
    /// itself; a mesh is drawn when a factory first asks the cache for its key.
    /// </summary>
    public static void Register(ResourceRegistry registry)
    {
        // The index in TimeLines is also the time line number in the path, so reordering the
        // palettes changes which look a path shows. Only EWorld.Default gets models here.
        for (int t = 0; t < BlockPalette.TimeLines.Length; t++)
        {
            var p = BlockPalette.TimeLines[t];
            for (int m = 0; m < PlainNames.Length; m++)
            {
                // The factory captures this copy because a for loop has one shared variable. With
                // m captured directly, a factory run after the loop would see 4 and fall into the
                // stone case.
                int material = m;
                var name = PlainNames[m];
                registry.RegisterPrefab(PlainPath(EWorld.Default, t, name), () => Model(name, PlainMesh(p, material)));
            }
            // Values 1 to 4 get a model; value 0 is left without a path.
            for (int k = 1; k <= 4; k++)
            {
                var prop = (EProp)k;
                registry.RegisterPrefab(PropPath(EWorld.Default, t, prop), () => Model(prop.ToString(), PropMesh(p, prop)));
            }
        }
        // Common is an iterator, so its body, including the colour arrays it sets up, runs step by
        // step during this loop. The factories it yields are passed on without being called.
        foreach (var (name, build) in Common()) registry.RegisterPrefab(CommonPath(name), build);
        for (int a = 0; a < Type.EActorCount; a++)
        {
            var path = Setting.m_base_path_actor + (EActor)a + "_G";
            // The characters' own goal models win when they are registered.
            if (registry.Contains(path)) continue;
            // A per-pass copy for the closure, for the same reason as the material above;
            // capturing a would give late calls the value EActorCount.
            int index = a;
            registry.RegisterPrefab(path, () => GoalStandIn(index));
        }
    }

    // ---- plain blocks and decorations -------------------------------------------------------

    static Mesh PlainMesh(BlockPalette p, int material) => Mesh($"plain/{p.Name}/{material}", b =>
    {
        // The case numbers follow the order of PlainNames: 0 Grass, 1 Ledge, 2 Soil, and default
        // for 3 Stone. Change both together, since a name added at the end would be drawn as
        // stone.
        switch (material)
        {
            case 0: // grass on soil
                Body(b, p.Soil);
                Pebbles(b, p.SoilDark, 11);
                Top(b, p.Grass, 0.26f);
                // The fringe is given 0.04 less than the slab's thickness so that it overlaps the
                // slab's lower edge. Here the slab spans y 0.24 to 0.50 and the triangles run from
                // 0.30 down to 0.21, leaving tips 0.03 below the grass. The ledge keeps the same
                // relation with 0.34 and 0.30.
                Fringe(b, p.GrassDark, 0.22f);
                break;
            case 1: // a ledge: thick grass and a dark band
                Body(b, p.Soil);
                b.Color = p.SoilDark;
                // The body is 0.96 wide, so its front face lies at x 0.48. A strip 0.02 deep
                // centred at 0.49 spans 0.48 to 0.50 and sits just on that face; the other front
                // details rely on the same sum.
                b.Matrix = Front(0.49f);
                b.AddBox(new Vector3(0f, -0.18f, 0f), new Vector3(0.96f, 0.08f, 0.02f));
                // Back to block space before the slab is added. Top uses whatever matrix is set,
                // so with Front still active the slab would be turned onto the front face.
                b.Matrix = Matrix4x4.Identity;
                Pebbles(b, p.SoilDark, 5);
                Top(b, p.Grass, 0.34f);
                Fringe(b, p.GrassDark, 0.3f);
                break;
            case 2: // inner soil
                Body(b, p.Soil);
                Pebbles(b, p.SoilDark, 17);
                break;
            default: // stone bricks
                Body(b, p.Stone);
                b.Color = p.StoneDark;
                b.Matrix = Front(0.49f);
                // Joints at y 0.16 and -0.16 split the face into three courses. The upright joints
                // below are 0.3 tall, one per course, at different offsets so that they do not
                // line up.
                b.AddBox(new Vector3(0f, 0.16f, 0f), new Vector3(0.94f, 0.05f, 0.02f));
                b.AddBox(new Vector3(0f, -0.16f, 0f), new Vector3(0.94f, 0.05f, 0.02f));
                b.AddBox(new Vector3(-0.12f, 0.32f, 0f), new Vector3(0.05f, 0.3f, 0.02f));
                b.AddBox(new Vector3(0.2f, 0f, 0f), new Vector3(0.05f, 0.3f, 0.02f));
                b.AddBox(new Vector3(-0.2f, -0.32f, 0f), new Vector3(0.05f, 0.3f, 0.02f));
                b.Matrix = Matrix4x4.Identity;
                break;
        }
    });

    /// <summary>
    /// Draws four small boxes at places taken from a seeded Random, so a given seed repeats its
    /// layout. The draws are taken in the order x, y, size, and changing that order moves the
    /// pebbles. Centres stay within -0.32 to 0.32 across and -0.36 to 0.14 up, in the soil below
    /// the grass. It replaces the caller's matrix and ends at identity, so set Front again after
    /// calling it.
    /// </summary>
    static void Pebbles(MeshBuilder b, Color c, int seed)
    {
        var rng = new Random(seed);
        b.Color = c;
        b.Matrix = Front(0.49f);
        for (int i = 0; i < 4; i++)
        {
            float x = -0.32f + 0.64f * (float)rng.NextDouble();
            float y = -0.36f + 0.5f * (float)rng.NextDouble();
            float s = 0.06f + 0.05f * (float)rng.NextDouble();
            b.AddBox(new Vector3(x, y, 0f), new Vector3(s * 1.4f, s, 0.03f), 0.01f);
        }
        b.Matrix = Matrix4x4.Identity;
    }

    /// <summary>Grass hanging over the front edge in little scallops.</summary>
    static void Fringe(MeshBuilder b, Color c, float slab)
    {
        // Five triangles, each 0.2 wide and centred from -0.4 to 0.4, meet edge to edge and cover
        // the full cell width. The plane at 0.5 matches the front of the grass slab, which is 1.0
        // wide with its default overhang.
        b.Color = c;
        b.Matrix = Front(0.5f);
        float y = 0.5f - slab;
        for (int i = 0; i < 5; i++)
        {
            float x = -0.4f + 0.2f * i;
            b.AddExtrusion(new[] { new Vector2(x - 0.1f, y + 0.02f), new Vector2(x + 0.1f, y + 0.02f), new Vector2(x, y - 0.07f) }, 0.03f);
        }
        b.Matrix = Matrix4x4.Identity;
    }

    /// <summary>
    /// Decorations stand on y = 0 rather than on the block cell's bottom at -0.5; the flower's
    /// stem, for example, runs from 0 to 0.32. The key holds the palette name as well as the prop
    /// because the colours are baked into the vertices, so two palettes sharing a name would share
    /// one mesh.
    /// </summary>
    static Mesh PropMesh(BlockPalette p, EProp prop) => Mesh($"prop/{p.Name}/{prop}", b =>
    {
        switch (prop)
        {
            case EProp.Prop_1: // flower
                b.Color = p.Leaf;
                b.AddBox(new Vector3(0f, 0.16f, 0f), new Vector3(0.04f, 0.32f, 0.04f));
                b.AddBox(new Vector3(0f, 0.12f, 0.07f), new Vector3(0.03f, 0.05f, 0.12f));
                b.Color = p.Petal;
                // The petals lie at x 0.02 and the centre disc at 0.05, nearer the camera, so the
                // disc is not buried in the star.
                b.Matrix = Front(0.02f, 0.36f);
                b.AddExtrusion(Star(5, 0.13f, 0.07f), 0.04f);
                b.Color = p.PetalCenter;
                b.Matrix = Front(0.05f, 0.36f);
                b.AddExtrusion(Disc(0.045f, 10), 0.04f);
                break;
            case EProp.Prop_2: // tuft of grass
                b.Color = p.GrassDark;
                for (int i = -1; i <= 1; i++)
                {
                    // Matrices apply from left to right: the blade is tilted about its own centre,
                    // then moved. With i = 1 it leans 0.45 radians towards +z and shifts 0.05 the
                    // same way, so the outer blades spread from the upright middle one, which is
                    // also 0.06 taller.
                    b.Matrix = Matrix4x4.CreateRotationX(i * 0.45f) * Matrix4x4.CreateTranslation(0f, 0.12f, i * 0.05f);
                    b.AddCone(Vector3.Zero, 0.05f, 0.28f - MathF.Abs(i) * 0.06f, 5);
                }
                break;
            case EProp.Prop_3: // mushroom
                b.Color = KindColors.PadBase;
                b.AddCylinder(new Vector3(0f, 0.08f, 0f), 0.05f, 0.16f, 8);
                b.Color = p.Cap;
                // Scaling comes first, so it flattens the cap from radius 0.15 to 0.09 in height
                // without also shrinking the 0.17 lift.
                b.Matrix = Matrix4x4.CreateScale(1f, 0.6f, 1f) * Matrix4x4.CreateTranslation(0f, 0.17f, 0f);
                b.AddSphere(Vector3.Zero, 0.15f, 4, 10);
                b.Color = KindColors.White;
                b.Matrix = Front(0.09f, 0.2f);
                b.AddExtrusion(Disc(0.03f, 8, -0.06f, 0f), 0.02f);
                b.AddExtrusion(Disc(0.025f, 8, 0.05f, 0.02f), 0.02f);
                break;
            default: // bush
                b.Color = p.Leaf;
                b.AddSphere(new Vector3(0f, 0.12f, -0.09f), 0.12f, 4, 8);
                b.AddSphere(new Vector3(0f, 0.16f, 0.06f), 0.14f, 4, 8);
                b.Color = p.Petal;
                b.AddSphere(new Vector3(0.12f, 0.2f, 0.02f), 0.03f, 3, 6);
                b.AddSphere(new Vector3(0.1f, 0.1f, -0.12f), 0.03f, 3, 6);
                break;
        }
        b.Matrix = Matrix4x4.Identity;
    });

    // ---- the goal's stand-in character --------------------------------------------------------

    /// <summary>A round character with a heart, standing on the cell floor; the real sixteen replace it.</summary>
    static GameObject GoalStandIn(int index)
    {
        // The root stays empty and the whole figure sits in a child called "Body". Both clips
        // address that child by name, so they move the figure while the root keeps its placement;
        // renaming the child means renaming it in the clips too.
        var go = EmptyModel(((EActor)index) + "_G");
        // The modulo reuses colours from the start when there are more actors than entries, so the
        // palette may be shorter than the actor list but not empty.
        var color = KindColors.Characters[index % KindColors.Characters.Length];
        var body = Part(go.Transform, "Body", Mesh($"goal/{index}", b =>
        {
            b.Color = color;
            b.AddCapsule(new Vector3(0f, 0.36f, 0f), 0.26f, 0.66f, 12, 3);
            b.Color = KindColors.Ink;
            b.AddSphere(new Vector3(0.22f, 0.48f, 0.09f), 0.045f, 3, 6);
            b.AddSphere(new Vector3(0.22f, 0.48f, -0.09f), 0.045f, 3, 6);
            b.Color = KindColors.Danger;
            b.Matrix = Front(0.3f, 0.3f);
            b.AddExtrusion(Heart(0.09f), 0.05f);
            b.Matrix = Matrix4x4.Identity;
            b.Color = color * 0.8f;
            b.AddSphere(new Vector3(0f, 0.03f, -0.12f), 0.09f, 3, 6);
            b.AddSphere(new Vector3(0f, 0.03f, 0.12f), 0.09f, 3, 6);
        }));
        var anim = go.AddComponent<Animation>();
        var idle = new ClipBuilder("idle", 1.2f).Loop().Squash("Body", 0.05f).Build();
        // The hop rises 0.35 by 0.3 s and is back down at 0.6 s, leaving 0.2 s on the ground
        // before the clip ends. The spin is one whole turn, so the figure ends facing the way it
        // began.
        var cheer = new ClipBuilder("goal", 0.8f)
            .Position("Body", 0f, Vector3.Zero).Position("Body", 0.3f, new Vector3(0f, 0.35f, 0f)).Position("Body", 0.6f, Vector3.Zero)
            .Spin("Body", new Vector3(0f, 360f, 0f)).Build();
        anim.AddClip(idle, "idle");
        anim.AddClip(cheer, "goal");
        // Idle is the component's default clip, with looping set on the component as well; "goal"
        // is added by name for a caller to play.
        anim.Clip = idle;
        anim.WrapMode = WrapMode.Loop;
        _ = body;
        return go;
    }

    /// <summary>
    /// Samples a closed heart curve at 20 points. The raw curve reaches 16 to either side, so
    /// scaling by s / 16 makes s the half width: with s = 0.09, the point at i = 5 lands at x =
    /// 0.09. The lower tip is at -17 in raw units, slightly further out than s.
    /// </summary>
    static Vector2[] Heart(float s)
    {
        var p = new List<Vector2>();
        for (int i = 0; i < 20; i++)
        {
            float t = MathF.Tau * i / 20;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            p.Add(new Vector2(x, y) * (s / 16f));
        }
        return p.ToArray();
    }

    // ---- the other kinds ------------------------------------------------------------------------

    static IEnumerable<(string, Func<GameObject>)> Common()
    {
        // Each entry pairs a name, to be placed under "Block/Common/", with a factory. The mesh
        // keys used below share one cache with the plain blocks, props and goals, so a new entry
        // needs a key of its own; a repeated key would return whichever mesh was built first.
        yield return ("Wall", () => Model("Wall", Mesh("wall", b =>
        {
            Body(b, KindColors.Wall, 0.98f, 0.03f);
            b.Color = KindColors.WallDark;
            // This body is 0.98 wide with its face at 0.49, so the joints sit at 0.5 instead of
            // the 0.49 used on the 0.96 bodies.
            b.Matrix = Front(0.5f);
            b.AddBox(new Vector3(0f, 0f, 0f), new Vector3(0.98f, 0.04f, 0.02f));
            b.AddBox(new Vector3(0f, 0.25f, 0f), new Vector3(0.04f, 0.5f, 0.02f));
            b.AddBox(new Vector3(0.25f, -0.25f, 0f), new Vector3(0.04f, 0.5f, 0.02f));
            b.Matrix = Matrix4x4.Identity;
        })));
        yield return ("Spawn", () => Model("Spawn", Mesh("spawn", b =>
        {
            b.Color = KindColors.SpawnColor;
            b.AddBox(new Vector3(0f, -0.44f, 0f), new Vector3(0.9f, 0.1f, 0.9f), 0.03f);
            // The chevrons stand in the middle plane of the cell, not on its front. Each is 0.3
            // high and the centres are 0.3 apart, so the lower tip reaches y 0.1, just where the
            // upper one's feet begin.
            b.Matrix = Front(0f, -0.05f);
            b.AddExtrusion(Chevron(0.5f, 0.3f, 0.1f), 0.06f);
            b.Matrix = Front(0f, 0.25f);
            b.AddExtrusion(Chevron(0.5f, 0.3f, 0.1f), 0.06f);
            b.Matrix = Matrix4x4.Identity;
        })));
        yield return ("Result", () => Model("Result", Mesh("result", b =>
        {
            b.Color = KindColors.ResultColor;
            b.AddCylinder(new Vector3(0f, -0.36f, 0f), 0.42f, 0.28f, 16);
            b.Color = KindColors.White;
            b.AddCylinder(new Vector3(0f, -0.21f, 0f), 0.36f, 0.04f, 16);
        })));
        yield return ("Star", StarModel);
        for (int i = 0; i < 4; i++)
        {
            // The copy is zero-based for the colour and mesh key, while the name and the digit use
            // k + 1: k = 2 gives "Portal_3", Portal[2] and the digit 3. KindColors.Portal
            // therefore needs at least four entries.
            int k = i;
            yield return ($"Portal_{k + 1}", () => Model($"Portal_{k + 1}", Mesh($"portal/{k}", b =>
            {
                var c = KindColors.Portal[k];
                b.Color = c * 0.55f;
                b.Matrix = Front(0f);
                b.AddExtrusion(Disc(0.34f, 20), 0.06f);
                b.Color = c;
                b.Matrix = Front(0.04f);
                // Ring combines its bars with the matrix already set and then restores it, so the
                // Front call before it decides the plane. Disc, ring and digit lie at 0, 0.04 and
                // 0.08 to keep the digit in front of the dark disc.
                Ring(b, 0.4f, 0.1f, 0.14f, 18);
                b.Color = KindColors.White;
                b.Matrix = Front(0.08f);
                Digit(b, k + 1, 0f, 0f, 0.36f, 0.05f);
                b.Matrix = Matrix4x4.Identity;
                b.Color = c * 0.7f;
                b.AddBox(new Vector3(0f, -0.46f, 0f), new Vector3(0.5f, 0.08f, 0.6f), 0.02f);
            })));
        }
        // Each pair of switches has its colour and its lamp's shape (A round, B a diamond), so a
        // pair is told apart without colour; the colour-blind palette has a set of its own.
        var switchColors = new[] { Color.FromHex(0xB8F03C), Color.FromHex(0x4DF2F2) };
        // These colours are read while Common is being enumerated, so Block's array must be filled
        // with at least two entries before Register runs; later changes to it do not reach the
        // switches.
        var switchColorsColourBlind = new[] { Block.m_switch_sprite_colors_colour_blind[0], Block.m_switch_sprite_colors_colour_blind[1] };
        for (int i = 0; i < 8; i++)
        {
            // The eight passes cover two palettes, two shapes and two states. k runs 0 A on, 1 A
            // off, 2 B on, 3 B off, and i from 4 up repeats this with the colour-blind set. For i
            // = 7, k is 3, so the name is "Switch_B_Off" plus the suffix, the colour is entry 1
            // and the mesh key is "switch/cb3".
            int k = i % 4;
            bool colourBlind = i >= 4;
            bool on = k % 2 == 0;
            bool round = k / 2 == 0;
            var c = (colourBlind ? switchColorsColourBlind : switchColors)[k / 2];
            string name = $"Switch_{(round ? 'A' : 'B')}_{(on ? "On" : "Off")}" + (colourBlind ? Block.ColourBlindModelSuffix : "");
            string mesh = colourBlind ? $"switch/cb{k}" : $"switch/{k}";
            yield return (name, () => Model(name, Mesh(mesh, b =>
            {
                b.Color = KindColors.SlateDark;
                b.AddBox(new Vector3(0f, -0.4f, 0f), new Vector3(0.9f, 0.2f, 0.9f), 0.04f);
                // An off switch is told by its low pad and ringed lamp; the colour-blind set keeps
                // the pad's colour bright (a dimmed amber turns a muddy brown) with a light rim.
                if (!on && colourBlind)
                {
                    // The rim is 0.62 wide against the pad's 0.56, so 0.03 shows on each side. Its
                    // top is at y -0.24, just under the low pad's top at -0.22, so the pad still
                    // stands proud of it.
                    b.Color = Color.Lerp(c, KindColors.White, 0.55f);
                    b.AddBox(new Vector3(0f, -0.3f + 0.03f, 0f), new Vector3(0.62f, 0.06f, 0.62f), 0.03f);
                }
                b.Color = on || colourBlind ? c : c * 0.5f;
                // Only the height changes with the state. Adding h / 2 to the centre keeps the
                // pad's underside on the base plate at y -0.3, with its top at -0.04 when on and
                // -0.22 when off.
                float h = on ? 0.26f : 0.08f;
                b.AddBox(new Vector3(0f, -0.3f + h / 2, 0f), new Vector3(0.56f, h, 0.56f), 0.04f);
                // A lamp above: lit with a bar when on, a dark ring when off.
                b.Color = KindColors.SlateDark;
                b.AddBox(new Vector3(-0.1f, 0.02f, 0f), new Vector3(0.06f, 0.3f, 0.06f));
                b.Color = on ? c : KindColors.Ink;
                b.Matrix = Front(0.02f, 0.3f);
                // A Disc with four points puts them at 0, 90, 180 and 270 degrees, which gives a
                // diamond standing on its tip. Its radius is larger, 0.2 against 0.16, because a
                // diamond covers less area than a circle of the same radius.
                b.AddExtrusion(round ? Disc(0.16f, 14) : Disc(0.2f, 4, 0f, 0f), 0.1f);
                b.Color = on ? KindColors.White : colourBlind ? c : c * 0.6f;
                b.Matrix = Front(0.08f, 0.3f);
                // Ring starts half a step round, so with four bars they are centred on the
                // diagonals and run parallel to the diamond's edges; ten bars approximate the
                // round lamp's circle.
                if (on) b.AddBox(Vector3.Zero, new Vector3(0.05f, 0.18f, 0.04f));
                else if (round) Ring(b, 0.08f, 0.035f, 0.04f, 10);
                else Ring(b, 0.1f, 0.035f, 0.04f, 4);
                b.Matrix = Matrix4x4.Identity;
            })));
        }
        // Frame draws the cube's edges and then calls the inner callback with the same builder,
        // already set to the front plane and the frame's colour. The sign is therefore written in
        // flat drawing coordinates, here a bar above a dot.
        yield return ("Trigger_Area", () => Model("Trigger_Area", Mesh("trigger/area", b => Frame(b, KindColors.TriggerArea, g =>
        {
            g.AddBox(new Vector3(0f, 0.07f, 0f), new Vector3(0.09f, 0.32f, 0.05f));
            g.AddBox(new Vector3(0f, -0.2f, 0f), new Vector3(0.09f, 0.09f, 0.05f));
        }))));
        yield return ("Trigger_Hidden", () => Model("Trigger_Hidden", Mesh("trigger/hidden", b => Frame(b, KindColors.TriggerHidden, g =>
        {
            Ring(g, 0.18f, 0.05f, 0.05f, 12);
            g.AddExtrusion(Disc(0.07f, 10), 0.05f);
        }))));
        yield return ("Trigger_Zone", () => Model("Trigger_Zone", Mesh("trigger/zone", b => Frame(b, KindColors.TriggerZone, g =>
        {
            g.AddExtrusion(Chevron(0.36f, 0.2f, 0.07f), 0.05f);
            // Multiplying on the left moves the second chevron 0.16 down within the drawing before
            // Front is applied. The changed matrix may be left as it is, because Frame resets it
            // after the sign.
            g.Matrix = Matrix4x4.CreateTranslation(0f, -0.16f, 0f) * g.Matrix;
            g.AddExtrusion(Chevron(0.36f, 0.2f, 0.07f), 0.05f);
        }))));
        yield return ("Trigger_Plate", () => Model("Trigger_Plate", Mesh("trigger/plate", b =>
        {
            b.Color = KindColors.SlateDark;
            b.AddBox(new Vector3(0f, -0.45f, 0f), new Vector3(0.94f, 0.1f, 0.94f), 0.02f);
            b.Color = KindColors.TriggerPlate;
            b.AddBox(new Vector3(0f, -0.36f, 0f), new Vector3(0.7f, 0.1f, 0.7f), 0.03f);
            b.Color = KindColors.White;
            // This chevron goes on the front edge of the raised plate, not of the cell: the plate
            // is 0.7 wide, so its edge is at x 0.35. At 0.08 high, the arrow fits within the
            // plate's thickness of 0.1.
            b.Matrix = Front(0.36f, -0.36f);
            b.AddExtrusion(Chevron(0.3f, 0.08f, 0.04f), 0.02f);
            b.Matrix = Matrix4x4.Identity;
        })));
        yield return ("Brick", () => Model("Brick", Mesh("brick", b =>
        {
            Body(b, KindColors.Brick, 0.96f, 0.05f);
            b.Color = KindColors.BrickMortar;
            b.Matrix = Front(0.49f);
            for (int r = 0; r < 3; r++)
            {
                float y = -0.32f + 0.32f * r;
                b.AddBox(new Vector3(0f, y + 0.16f, 0f), new Vector3(0.94f, 0.035f, 0.02f));
                // Rows 0 and 2 have upright joints at -0.22 and 0.22. Row 1 shifts by 0.22, which
                // puts its joint at 0 and skips the second one, giving the staggered brick
                // pattern.
                float off = r % 2 == 0 ? 0f : 0.22f;
                b.AddBox(new Vector3(-0.22f + off, y, 0f), new Vector3(0.035f, 0.3f, 0.02f));
                if (off == 0f) b.AddBox(new Vector3(0.22f, y, 0f), new Vector3(0.035f, 0.3f, 0.02f));
            }
            b.Matrix = Matrix4x4.Identity;
        })));
        yield return ("Ice", () => Model("Ice", Mesh("ice", b =>
        {
            Body(b, KindColors.Ice, 0.96f, 0.1f);
            b.Color = KindColors.IceLight;
            // The turn happens in the flat drawing before Front places it, so the streak slants
            // across the face; the other order would swing it about the block's z axis.
            b.Matrix = Matrix4x4.CreateRotationZ(0.7f) * Front(0.49f, 0.12f, -0.12f);
            b.AddBox(Vector3.Zero, new Vector3(0.42f, 0.07f, 0.02f));
            b.Matrix = Matrix4x4.CreateRotationZ(0.7f) * Front(0.49f, -0.06f, 0.08f);
            b.AddBox(Vector3.Zero, new Vector3(0.2f, 0.05f, 0.02f));
            b.Matrix = Matrix4x4.Identity;
            // Added after the reset because it is in block space: a thin sheet from y 0.45 to 0.49
            // that shows 0.01 above the body's top.
            b.AddBox(new Vector3(0f, 0.47f, 0f), new Vector3(0.84f, 0.04f, 0.84f));
        })));
        yield return ("Crate", () => Model("Crate", Mesh("crate", b =>
        {
            Body(b, KindColors.Wood, 0.96f, 0.04f);
            b.Color = KindColors.WoodDark;
            b.Matrix = Front(0.49f);
            b.AddBox(new Vector3(0f, 0.41f, 0f), new Vector3(0.96f, 0.1f, 0.03f));
            b.AddBox(new Vector3(0f, -0.41f, 0f), new Vector3(0.96f, 0.1f, 0.03f));
            b.AddBox(new Vector3(0.41f, 0f, 0f), new Vector3(0.1f, 0.96f, 0.03f));
            b.AddBox(new Vector3(-0.41f, 0f, 0f), new Vector3(0.1f, 0.96f, 0.03f));
            // The turned brace reaches about 0.39 from the centre both ways, while the frame's
            // inner edges are at 0.36, so its ends run into the frame without a gap.
            b.Matrix = Matrix4x4.CreateRotationZ(MathF.PI / 4) * Front(0.49f);
            b.AddBox(Vector3.Zero, new Vector3(1.0f, 0.1f, 0.03f));
            b.Matrix = Matrix4x4.Identity;
        })));
        yield return ("Metal", () => Model("Metal", Mesh("metal", b =>
        {
            Body(b, KindColors.Metal, 0.96f, 0.08f);
            b.Color = KindColors.MetalLight;
            b.Matrix = Front(0.49f);
            b.AddBox(new Vector3(0f, 0f, 0f), new Vector3(0.6f, 0.6f, 0.02f), 0.02f);
            b.Color = KindColors.Rivet;
            foreach (var (x, y) in new[] { (-0.36f, -0.36f), (0.36f, -0.36f), (0.36f, 0.36f), (-0.36f, 0.36f) })
                b.AddExtrusion(Disc(0.04f, 8, x, y), 0.05f);
            b.Matrix = Matrix4x4.Identity;
        })));
        var crumble = new[] { (KindColors.Sand, KindColors.SandDark), (KindColors.Clay, KindColors.ClayDark), (KindColors.Slate, KindColors.SlateDark) };
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            yield return ($"Crumble_{k + 1}", () => Model($"Crumble_{k + 1}", Mesh($"crumble/{k}", b =>
            {
                // Wear grows with the number: Crumble_1 has one crack and seed 31, Crumble_3 has
                // three cracks and seed 33. Separate seeds keep the crack patterns from repeating.
                var (c, d) = crumble[k];
                CrumbleBody(b, c, d, k + 1, 31 + k);
            })));
        }
        for (int i = 0; i < 5; i++)
        {
            int k = i;
            // Strengths run 1 to 5, each in a solid and a crumbling form. JumpModel takes its
            // colour from strength - 1, so KindColors.Jump needs five entries.
            yield return ($"Jump_{k + 1}", () => JumpModel($"Jump_{k + 1}", k + 1, false));
            yield return ($"JumpCrumble_{k + 1}", () => JumpModel($"JumpCrumble_{k + 1}", k + 1, true));
        }
        yield return ("Trap_Pop", TrapPop);
        yield return ("Trap_Saw", TrapSaw);
        yield return ("Trap_Spike_Up", () => Model("Trap_Spike_Up", Mesh("trap/up", b =>
        {
            // The base covers y -0.48 to 0.14, and the spikes start on its top and rise 0.34 to
            // 0.48, so the trap fills the cell's height. Trap_Spike_Down mirrors the numbers in y;
            // if the base changes, the spike row's y must follow.
            TrapBase(b, 0.62f, -0.17f);
            SpikeRow(b, KindColors.Spike, 0.14f, 1f, 3, 0.34f);
        })));
        yield return ("Trap_Spike_Down", () => Model("Trap_Spike_Down", Mesh("trap/down", b =>
        {
            TrapBase(b, 0.62f, 0.17f);
            SpikeRow(b, KindColors.Spike, -0.14f, -1f, 3, 0.34f);
        })));
        yield return ("Trap_Spike_All", () => Model("Trap_Spike_All", Mesh("trap/all", b =>
        {
            b.Color = KindColors.SpikeBase;
            b.AddSphere(Vector3.Zero, 0.27f, 6, 12);
            b.Color = KindColors.Spike;
            for (int s = 0; s < 8; s++)
            {
                float a = MathF.Tau * s / 8;
                // Each cone is pushed 0.34 out along y, then swung about x, so the eight point
                // outwards in a circle facing the camera. Swapping the factors would leave them
                // all at the same centre, merely tilted.
                b.Matrix = Matrix4x4.CreateTranslation(0f, 0.34f, 0f) * Matrix4x4.CreateRotationX(a);
                b.AddCone(Vector3.Zero, 0.09f, 0.22f, 6);
            }
            b.Matrix = Matrix4x4.Identity;
            b.Color = KindColors.Danger;
            b.AddSphere(new Vector3(0.24f, 0f, 0f), 0.08f, 3, 8);
        })));
        yield return ("Trap_Lava", () => Model("Trap_Lava", Mesh("trap/lava", b =>
        {
            Body(b, KindColors.Rock, 0.96f, 0.05f);
            b.Color = KindColors.Lava;
            b.AddBox(new Vector3(0f, 0.36f, 0f), new Vector3(0.98f, 0.26f, 0.98f), 0.05f);
            b.Color = KindColors.LavaHot;
            b.Matrix = Front(0.5f, 0.36f);
            b.AddExtrusion(Disc(0.06f, 8, -0.2f, 0f), 0.03f);
            b.AddExtrusion(Disc(0.04f, 8, 0.15f, 0.04f), 0.03f);
            // Coordinates are relative to the lava's middle at y 0.36, so this line lands at 0.25,
            // along the layer's lower edge at 0.23.
            b.AddBox(new Vector3(0f, -0.11f, 0f), new Vector3(0.96f, 0.04f, 0.03f));
            b.Matrix = Matrix4x4.Identity;
            b.AddSphere(new Vector3(0f, 0.5f, 0.22f), 0.06f, 3, 6);
        })));
        yield return ("Trap_Electric", () => Model("Trap_Electric", Mesh("trap/volt", b =>
        {
            Body(b, KindColors.VoltDark, 0.96f, 0.05f);
            b.Color = KindColors.Volt;
            b.Matrix = Front(0.49f);
            b.AddExtrusion(new[]
            {
                new Vector2(0.06f, 0.38f), new Vector2(-0.16f, 0.0f), new Vector2(0.0f, 0.0f), new Vector2(-0.08f, -0.38f),
                new Vector2(0.18f, 0.06f), new Vector2(0.02f, 0.06f), new Vector2(0.14f, 0.38f),
            }, 0.05f);
            for (int s = 0; s < 4; s++)
            {
                // Four tilted marks along the upper edge, at z -0.36, -0.12, 0.12 and 0.36.
                b.Matrix = Matrix4x4.CreateRotationZ(0.8f) * Front(0.49f, 0.44f, -0.36f + 0.24f * s);
                b.AddBox(Vector3.Zero, new Vector3(0.14f, 0.06f, 0.03f));
            }
            b.Matrix = Matrix4x4.Identity;
        })));
        yield return ("Trap_Pendulum", () =>
        {
            var go = EmptyModel("Trap_Pendulum");
            Part(go.Transform, "Chain", Mesh("trap/pendulum", b =>
            {
                // The model hangs from its origin, so turning the object swings the ball round the
                // chain's top. The chain stops at -1.05, inside the ball, whose top is at -0.96.
                // With the spikes it reaches about -1.6, well below its own cell.
                Chain(b, 0f, -1.05f);
                b.Color = KindColors.SpikeBase;
                b.AddSphere(new Vector3(0f, -1.2f, 0f), 0.24f, 6, 12);
                b.Color = KindColors.Spike;
                for (int s = 0; s < 8; s++)
                {
                    // Three steps in order: push the spike out from the centre, turn it to its
                    // place round the circle, then lower the whole wheel to the ball's centre.
                    b.Matrix = Matrix4x4.CreateTranslation(0f, 0.3f, 0f) * Matrix4x4.CreateRotationX(MathF.Tau * s / 8) * Matrix4x4.CreateTranslation(0f, -1.2f, 0f);
                    b.AddCone(Vector3.Zero, 0.08f, 0.2f, 6);
                }
                b.Matrix = Matrix4x4.Identity;
            }));
            return go;
        });
        yield return ("Trap_Blade", () =>
        {
            var go = EmptyModel("Trap_Blade");
            Part(go.Transform, "Arm", Mesh("trap/blade", b =>
            {
                b.Color = KindColors.SpikeBase;
                b.AddBox(new Vector3(0f, -0.6f, 0f), new Vector3(0.07f, 1.2f, 0.07f));
                b.Color = KindColors.Saw;
                var half = new List<Vector2>();
                // Eleven points trace the lower half of an ellipse from (0.42, 0) through (0,
                // -0.32) to (-0.42, 0). The outline closes with a straight edge, which becomes the
                // blade's flat top where the red bar sits. The arm overlaps it by 0.05, ending at
                // -1.2.
                for (int i = 0; i <= 10; i++)
                {
                    float a = MathF.PI * i / 10;
                    half.Add(new Vector2(MathF.Cos(a) * 0.42f, -MathF.Sin(a) * 0.32f));
                }
                b.Matrix = Front(0f, -1.15f);
                b.AddExtrusion(half.ToArray(), 0.06f);
                b.Color = KindColors.Danger;
                b.AddBox(new Vector3(0f, -0.03f, 0f), new Vector3(0.84f, 0.06f, 0.08f));
                b.Matrix = Matrix4x4.Identity;
            }));
            return go;
        });
        // The array's length decides how many cannon models are registered. They differ in barrel
        // colour alone, yet each has its own mesh key because the colour is stored in the
        // vertices.
        var cannon = new[] { KindColors.Cannon, Color.FromHex(0x7A3E9D), Color.FromHex(0x2E7D5B) };
        for (int i = 0; i < cannon.Length; i++)
        {
            int k = i;
            yield return ($"Cannon_{k + 1}", () => Model($"Cannon_{k + 1}", Mesh($"cannon/{k}", b =>
            {
                b.Color = cannon[k];
                b.AddCylinder(new Vector3(0f, 0.02f, 0f), 0.36f, 0.84f, 16);
                b.Color = KindColors.CannonBand;
                b.AddCylinder(new Vector3(0f, 0.3f, 0f), 0.39f, 0.1f, 16);
                b.AddCylinder(new Vector3(0f, -0.26f, 0f), 0.39f, 0.1f, 16);
                b.Color = KindColors.CannonMouth;
                b.AddCylinder(new Vector3(0f, 0.42f, 0f), 0.27f, 0.04f, 14);
                // The arrow on the side shows which way it fires.
                b.Color = KindColors.White;
                b.Matrix = Front(0.38f, 0.02f);
                b.AddExtrusion(Chevron(0.3f, 0.2f, 0.08f), 0.04f);
                b.Matrix = Matrix4x4.Identity;
            })));
        }
        yield return ("Swing", () =>
        {
            var go = EmptyModel("Swing");
            Part(go.Transform, "Seat", Mesh("swing", b =>
            {
                b.Color = KindColors.Rope;
                // Both ropes run from the origin, the point the swing hangs from, down to -1.0 and
                // end inside the seat, which spans -1.09 to -0.95.
                b.AddBox(new Vector3(0f, -0.5f, -0.22f), new Vector3(0.07f, 1.0f, 0.07f));
                b.AddBox(new Vector3(0f, -0.5f, 0.22f), new Vector3(0.07f, 1.0f, 0.07f));
                b.Color = KindColors.Seat;
                b.AddBox(new Vector3(0f, -1.02f, 0f), new Vector3(0.36f, 0.14f, 0.66f), 0.03f);
            }));
            return go;
        });
        yield return ("Hang_Bar", () =>
        {
            var go = EmptyModel("Hang_Bar");
            Part(go.Transform, "Bar", Mesh("hang/bar", b =>
            {
                b.Color = KindColors.Rope;
                b.AddBox(new Vector3(0f, -0.42f, 0f), new Vector3(0.07f, 0.84f, 0.07f));
                b.Color = KindColors.Bar;
                b.AddBox(new Vector3(0f, -0.84f, 0f), new Vector3(0.1f, 0.1f, 0.3f), 0.02f);
                b.Matrix = Front(0f, -0.9f);
                // Front turns the extrusion along x, so this 0.5 long bar points at the camera and
                // is seen as a round end. The white dot at 0.26 lies on that end.
                b.AddExtrusion(Disc(0.14f, 14), 0.5f);
                b.Color = KindColors.White;
                b.Matrix = Front(0.26f, -0.9f);
                b.AddExtrusion(Disc(0.045f, 10), 0.02f);
                b.Matrix = Matrix4x4.Identity;
            }));
            return go;
        });
        yield return ("Hang_Ring", () =>
        {
            var go = EmptyModel("Hang_Ring");
            Part(go.Transform, "Ring", Mesh("hang/ring", b =>
            {
                Chain(b, 0f, -0.6f);
                b.Color = KindColors.RingColor;
                b.Matrix = Front(0f, -0.85f);
                // The ring's bars are centred 0.24 from y -0.85, so the top of the ring is near
                // -0.61, where the chain ends at -0.6.
                Ring(b, 0.24f, 0.1f, 0.12f, 14);
                b.Matrix = Matrix4x4.Identity;
            }));
            return go;
        });
        yield return ("Zipline_Post", () =>
        {
            var go = Model("Zipline_Post", Mesh("zipline/post", b =>
            {
                b.Color = KindColors.Post;
                b.AddBox(new Vector3(0f, -0.05f, 0f), new Vector3(0.14f, 0.9f, 0.14f), 0.02f);
                b.Color = KindColors.Wheel;
                b.Matrix = Front(0.08f, 0.38f);
                b.AddExtrusion(Disc(0.12f, 14), 0.06f);
                b.Color = KindColors.Ink;
                b.Matrix = Front(0.12f, 0.38f);
                b.AddExtrusion(Disc(0.04f, 8), 0.03f);
                b.Matrix = Matrix4x4.Identity;
            }));
            // A post whose cell has open air under it stands on a stilt down to the floor: the
            // stilt is one unit tall from the cell's bottom down, stretched to the drop, and the
            // foot goes to its end (Block.SeatPost).
            var stilt = Part(go.Transform, Block.ms_post_stilt, Mesh("zipline/stilt", b =>
            {
                // The mesh hangs from y 0 to -1 below the child's own origin, which is placed at
                // the cell's bottom. Scaling y therefore lengthens it downwards while its top
                // stays in place: a scale of 2 ends at -2.5 in the post's space.
                b.Color = KindColors.Post;
                b.AddBox(new Vector3(0f, -0.5f, 0f), new Vector3(0.14f, 1f, 0.14f));
            }), new Vector3(0f, -0.5f, 0f));
            // Hidden from the start, so a post has no stilt until one is switched on. The foot
            // stays visible and rests on the cell's bottom, from -0.5 to -0.42.
            stilt.SetActive(false);
            Part(go.Transform, Block.ms_post_foot, Mesh("zipline/foot", b =>
            {
                b.Color = KindColors.Post;
                b.AddBox(Vector3.Zero, new Vector3(0.4f, 0.08f, 0.4f), 0.02f);
            }), new Vector3(0f, -0.46f, 0f));
            return go;
        });
    }

    /// <summary>The edges of a cube (a marker of an invisible zone) with a sign on its front.</summary>
    static void Frame(MeshBuilder b, Color c, Action<MeshBuilder> sign)
    {
        // Draws the twelve edges as three groups of four, one group along each axis, then moves to
        // the front plane for the sign. The sign inherits this colour unless it sets its own.
        b.Color = c;
        const float s = 0.9f, t = 0.06f;
        foreach (var y in new[] { -s / 2, s / 2 })
            foreach (var z in new[] { -s / 2, s / 2 })
                b.AddBox(new Vector3(0f, y, z), new Vector3(s, t, t));
        foreach (var x in new[] { -s / 2, s / 2 })
            foreach (var z in new[] { -s / 2, s / 2 })
                b.AddBox(new Vector3(x, 0f, z), new Vector3(t, s, t));
        foreach (var x in new[] { -s / 2, s / 2 })
            foreach (var y in new[] { -s / 2, s / 2 })
                b.AddBox(new Vector3(x, y, 0f), new Vector3(t, t, s));
        b.Matrix = Front(0.45f);
        sign(b);
        b.Matrix = Matrix4x4.Identity;
    }

    static void Chain(MeshBuilder b, float top, float bottom)
    {
        b.Color = KindColors.Chain;
        // The link count is the length over 0.12, rounded, and the spacing is then stretched to
        // fit: 1.05 gives 8.75, so 9 links about 0.117 apart. Alternate links are turned a quarter
        // so that they look interlocked. When bottom is not below top, the count is zero or less
        // and nothing is drawn.
        int n = (int)MathF.Round((top - bottom) / 0.12f);
        for (int i = 0; i < n; i++)
        {
            float y = top - 0.06f - i * (top - bottom) / n;
            b.AddBox(new Vector3(0f, y, 0f), i % 2 == 0 ? new Vector3(0.05f, 0.11f, 0.1f) : new Vector3(0.1f, 0.11f, 0.05f));
        }
    }

    /// <summary>
    /// The upper seam is at z 0 and the lower one near 0.24, so the slabs look stacked like
    /// masonry. The cracks are drawn last and leave their colour on the builder, so a caller adding
    /// more geometry must set Color first, as JumpModel does.
    /// </summary>
    static void CrumbleBody(MeshBuilder b, Color c, Color d, int cracks, int seed)
    {
        // Four loose slabs with gaps between them read as "about to fall apart".
        b.Color = c;
        b.AddBox(new Vector3(0f, 0.24f, -0.245f), new Vector3(0.95f, 0.46f, 0.46f), 0.04f);
        b.AddBox(new Vector3(0f, 0.24f, 0.245f), new Vector3(0.95f, 0.46f, 0.46f), 0.04f);
        b.AddBox(new Vector3(0f, -0.24f, -0.125f), new Vector3(0.95f, 0.46f, 0.7f), 0.04f);
        b.Color = c * 0.9f;
        b.AddBox(new Vector3(0f, -0.24f, 0.37f), new Vector3(0.95f, 0.46f, 0.22f), 0.04f);
        Cracks(b, d, cracks, seed);
    }

    /// <summary>
    /// Strength is counted from 1 and must have a matching colour in KindColors.Jump; 0 would index
    /// before the array. The whole block is in the "Spring" child so that the bounce can scale it,
    /// and the name serves as mesh key because it holds both the strength and the solid or
    /// crumbling form.
    /// </summary>
    static GameObject JumpModel(string name, int strength, bool crumbling)
    {
        var go = EmptyModel(name);
        var c = KindColors.Jump[strength - 1];
        Part(go.Transform, "Spring", Mesh("jump/" + name, b =>
        {
            if (crumbling) CrumbleBody(b, KindColors.Sand, KindColors.SandDark, 2, 50 + strength);
            else Body(b, KindColors.PadBase, 0.96f, 0.06f);
            b.Color = c;
            b.AddBox(new Vector3(0f, 0.43f, 0f), new Vector3(1.0f, 0.16f, 1.0f), 0.04f);
            // Strength reads as a stack of arrows on the front.
            float step = 0.15f;
            // The top arrow stays at y 0.17 and further ones are added below it. For strength 3,
            // y0 is -0.10 and the arrows sit at -0.13, 0.02 and 0.17.
            float y0 = 0.2f - (strength - 1) * step;
            for (int i = 0; i < strength; i++)
            {
                b.Matrix = Front(0.5f, y0 + i * step * 1f - 0.03f);
                b.AddExtrusion(Chevron(0.46f, 0.14f, 0.06f), 0.05f);
            }
            b.Matrix = Matrix4x4.Identity;
        }));
        var anim = go.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        // Squashes to 0.78 of its height at 0.08 s, overshoots to 1.12 at 0.18 s and returns to
        // normal size at 0.3 s. It ends on the scale it began with, so it can be played again
        // without a jump.
        var bounce = new ClipBuilder("bounce", 0.3f)
            .Scale("Spring", 0f, Vector3.One).Scale("Spring", 0.08f, new Vector3(1.08f, 0.78f, 1.08f))
            .Scale("Spring", 0.18f, new Vector3(0.95f, 1.12f, 0.95f)).Scale("Spring", 0.3f, Vector3.One).Build();
        anim.AddClip(bounce, "bounce");
        anim.Clip = bounce;
        return go;
    }

    /// <summary>
    /// Takes the height and the centre y of the block, so its top is y + height / 2, where spikes
    /// are to start. The stripes scale with the height to stay on the face. It leaves the danger
    /// colour set, so set Color before adding more.
    /// </summary>
    static void TrapBase(MeshBuilder b, float height, float y)
    {
        b.Color = KindColors.SpikeBase;
        b.AddBox(new Vector3(0f, y, 0f), new Vector3(0.96f, height, 0.96f), 0.05f);
        b.Color = KindColors.Danger;
        for (int s = 0; s < 3; s++)
        {
            b.Matrix = Matrix4x4.CreateRotationZ(0.7f) * Front(0.49f, y, -0.3f + 0.3f * s);
            b.AddBox(Vector3.Zero, new Vector3(0.12f, height * 0.9f, 0.03f));
        }
        b.Matrix = Matrix4x4.Identity;
    }

    static GameObject StarModel()
    {
        var go = EmptyModel("Star");
        Part(go.Transform, "Star", Mesh("star", b =>
        {
            b.Color = KindColors.Star;
            b.Matrix = Front(0f);
            b.AddExtrusion(Star(5, 0.42f, 0.18f), 0.16f);
            b.Color = KindColors.StarEdge;
            b.Matrix = Front(0.09f);
            b.AddExtrusion(Star(5, 0.2f, 0.09f), 0.04f);
            b.Matrix = Matrix4x4.Identity;
        }));
        var anim = go.AddComponent<Animation>();
        // One whole turn per loop, so the end meets the start without a visible step.
        var spin = new ClipBuilder("spin", 2.4f).Loop().Spin("Star", new Vector3(0f, 360f, 0f)).Build();
        anim.AddClip(spin, "spin");
        anim.Clip = spin;
        anim.WrapMode = WrapMode.Loop;
        return go;
    }

    static GameObject TrapPop()
    {
        // Base and spikes are separate children so that the clip can move "Spikes" by name while
        // the base stays still.
        var go = EmptyModel("Trap_Pop");
        Part(go.Transform, "Base", Mesh("trap/pop/base", b => TrapBase(b, 0.62f, -0.17f)));
        Part(go.Transform, "Spikes", Mesh("trap/pop/spikes", b => SpikeRow(b, KindColors.Spike, 0.14f, 1f, 3, 0.34f)));
        var anim = go.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        // The spikes drop 0.3 by 0.2 s, which leaves their tips 0.04 above the base as a hint, and
        // wait there until 0.55 s. They then shoot up within 0.1 s, pass their rest height by 0.08
        // and settle at 0.9 s.
        var pop = new ClipBuilder("pop", 0.9f)
            .Position("Spikes", 0f, Vector3.Zero).Position("Spikes", 0.2f, new Vector3(0f, -0.3f, 0f))
            .Position("Spikes", 0.55f, new Vector3(0f, -0.3f, 0f)).Position("Spikes", 0.65f, new Vector3(0f, 0.08f, 0f))
            .Position("Spikes", 0.9f, Vector3.Zero).Build();
        anim.AddClip(pop, "pop");
        anim.Clip = pop;
        return go;
    }

    static GameObject TrapSaw()
    {
        var go = EmptyModel("Trap_Saw");
        Part(go.Transform, "Base", Mesh("trap/saw/base", b =>
        {
            TrapBase(b, 0.5f, -0.23f);
            b.Color = KindColors.SpikeBase;
            b.AddBox(new Vector3(0.2f, 0.1f, 0f), new Vector3(0.08f, 0.3f, 0.08f));
        }));
        // The blade is drawn round its own origin and placed by the child's local position, so the
        // spin turns it about its hub. With the offset drawn into the mesh, the blade would circle
        // the block's centre instead.
        Part(go.Transform, "Saw", Mesh("trap/saw/blade", b =>
        {
            b.Color = KindColors.Saw;
            b.Matrix = Front(0f);
            b.AddExtrusion(Star(10, 0.42f, 0.32f), 0.05f);
            b.Color = KindColors.Danger;
            b.Matrix = Front(0.03f);
            b.AddExtrusion(Disc(0.1f, 10), 0.03f);
            b.Matrix = Matrix4x4.Identity;
        }), new Vector3(0.26f, 0.25f, 0f));
        var anim = go.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        // Two whole turns in 1.2 s about x, the axis facing the camera, so the blade stops as it
        // started. It waits to be played, since PlayAutomatically is off.
        var spin = new ClipBuilder("spin", 1.2f).Spin("Saw", new Vector3(-720f, 0f, 0f)).Build();
        anim.AddClip(spin, "spin");
        anim.Clip = spin;
        return go;
    }
}
