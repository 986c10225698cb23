/*
 * Builds the template object for each block kind and registers it under the kind's path. Register
 * only stores a factory per kind; Build does the work when the registry calls it. Build goes from
 * the block component and solid box to the model root and moving part, then trigger colliders and
 * ghost, and only then hands the object to the trigger content and sets the layer. That order
 * matters, because the last two steps work on the finished hierarchy. Several choices test ranges
 * of EBlock, so they depend on the numeric order of that enum.
 */
using System.Numerics;
using Quarnel.Engine;
using static Quarnel.Content.Blocks.BlockArt;

namespace Quarnel.Content.Blocks;

/// <summary>
/// The 44 block templates ("Block/" + kind name). Each holds its <see cref="Block"/>, the solid
/// and trigger colliders the kind needs, a visual root for the pooled model, a moving part where
/// something turns (the fire block's barrel, the swing axis, the zipline's line) and the ghost
/// sprite. Trigger components are added to these objects by the trigger content: the solid box
/// on the block object, the "Hazard" and "Grip" colliders, the block object's own trigger box.
/// </summary>
static class BlockTemplates
{
    /// <summary>The layer blocks live on (the movement's trigger layer).</summary>
    public const int BlockLayer = 8;

    /// <summary>
    /// Registers a factory for each kind from 1 up to, but not including, EBlockCount; value 0 gets
    /// no template.
    /// </summary>
    public static void Register(ResourceRegistry registry)
    {
        for (int k = 1; k < Type.EBlockCount; k++)
        {
            // Declared inside the loop so that each lambda captures its own kind. Capturing k
            // instead would share one variable, and a factory run after the loop would see its
            // final value.
            var kind = (EBlock)k;
            registry.RegisterPrefab(StageSystem.BlockPath(kind), () => Build(kind));
        }
    }

    /// <summary>Model names per material id of each kind.</summary>
    public static string[] ModelNames(EBlock kind) => kind switch
    {
        EBlock.Block_Wall => new[] { "Wall" },
        EBlock.Block_Spawn => new[] { "Spawn" },
        EBlock.Block_Goal => new[] { "Goal" },
        EBlock.Block_Result => new[] { "Result" },
        EBlock.Block_Star => new[] { "Star" },
        EBlock.Block_Portal => new[] { "Portal_1", "Portal_2", "Portal_3", "Portal_4" },
        // Material pairs: even on, odd off; material ÷ 2 is the colour.
        EBlock.Block_Trigger_1 => new[] { "Switch_A_On", "Switch_A_Off", "Switch_B_On", "Switch_B_Off" },
        EBlock.Block_Trigger_2 => new[] { "Trigger_Area" },
        EBlock.Block_Trigger_3 => new[] { "Trigger_Hidden" },
        EBlock.Block_Trigger_4 => new[] { "Trigger_Zone" },
        EBlock.Block_Trigger_5 => new[] { "Trigger_Plate" },
        EBlock.Block_Normal_1 => BlockModels.PlainNames,
        EBlock.Block_Normal_2 => new[] { "Brick" },
        EBlock.Block_Normal_3 => new[] { "Ice" },
        EBlock.Block_Normal_4 => new[] { "Crate" },
        EBlock.Block_Normal_5 => new[] { "Metal" },
        >= EBlock.Block_Normal_Destroy_1 and <= EBlock.Block_Normal_Destroy_3 => new[] { $"Crumble_{kind - EBlock.Block_Normal_Destroy_1 + 1}" },
        >= EBlock.Block_Jump_1 and <= EBlock.Block_Jump_5 => new[] { $"Jump_{kind - EBlock.Block_Jump_1 + 1}" },
        >= EBlock.Block_Jump_Destroy_1 and <= EBlock.Block_Jump_Destroy_5 => new[] { $"JumpCrumble_{kind - EBlock.Block_Jump_Destroy_1 + 1}" },
        EBlock.Block_Trap_1 => new[] { "Trap_Pop" },
        EBlock.Block_Trap_2 => new[] { "Trap_Saw" },
        EBlock.Block_Trap_3 => new[] { "Trap_Spike_Up" },
        EBlock.Block_Trap_4 => new[] { "Trap_Spike_Down" },
        EBlock.Block_Trap_5 => new[] { "Trap_Spike_All" },
        EBlock.Block_Trap_6 => new[] { "Trap_Lava" },
        EBlock.Block_Trap_7 => new[] { "Trap_Electric" },
        EBlock.Block_Trap_8 => new[] { "Trap_Pendulum" },
        EBlock.Block_Trap_9 => new[] { "Trap_Blade" },
        EBlock.Block_Fire => new[] { "Cannon_1", "Cannon_2", "Cannon_3" },
        EBlock.Block_Swing => new[] { "Swing" },
        EBlock.Block_Hang_1 => new[] { "Hang_Bar" },
        EBlock.Block_Hang_2 => new[] { "Hang_Ring" },
        EBlock.Block_Zipline => new[] { "Zipline_Post", "Zipline_Post" },
        _ => Array.Empty<string>(),
    };

    /// <summary>
    /// Tells which kinds get a full collider that bodies rest on or bump into. The range takes in
    /// everything numbered from Block_Normal_1 to Block_Trap_7, so a kind inserted between them
    /// becomes solid without further change; the pendulums Block_Trap_8 and Block_Trap_9 stay
    /// outside it.
    /// </summary>
    static bool IsSolid(EBlock kind) => kind switch
    {
        EBlock.Block_Wall => true,
        >= EBlock.Block_Normal_1 and <= EBlock.Block_Trap_7 => true,
        _ => false,
    };

    /// <summary>Where the pendulum kinds hang from, in the cell.</summary>
    static readonly Vector3 ms_pivot = new(0f, 0.4f, 0f);

    /// <summary>
    /// Assembles one template from nothing on each call. The first switch sets the root and, where
    /// something moves, the sub transform; the second adds the trigger colliders that do not depend
    /// on that structure.
    /// </summary>
    public static GameObject Build(EBlock kind)
    {
        var go = new GameObject(kind.ToString());
        var block = go.AddComponent<Block>();
        block.m_block_type = kind;
        block.m_block_prefabs = ModelNames(kind);
        // One outline per model name, so the ghost and prefab arrays have the same length and a
        // material id can index both. A kind without names gets two empty arrays.
        block.m_ghost_sprites = Enumerable.Repeat<Sprite?>(GhostSprites.Outline, block.m_block_prefabs.Length).ToArray();
        // This array is static and shared by all blocks: the first build fills its empty slots and
        // later builds leave them alone. SwitchMarked caches two marks, so an index above 1 would
        // throw there.
        for (int g = 0; g < Block.ms_switch_ghost_sprites.Length; g++) Block.ms_switch_ghost_sprites[g] ??= GhostSprites.SwitchMarked(g);

        if (IsSolid(kind))
        {
            var box = go.AddComponent<BoxCollider>();
            box.Size = kind == EBlock.Block_Trap_5 ? new Vector3(1f, 0.7f, 0.7f) : Vector3.One;
        }

        // Stays null for kinds with no moving part, so readers of m_sub_transform must allow for
        // that. The root is set on every path of the switch.
        Transform? sub = null;
        Transform root;
        switch (kind)
        {
            // The root sits under the barrel, so turning the sub transform turns the model with
            // it, while the trigger sphere stays on the block object.
            case EBlock.Block_Fire:
                sub = Child(go.Transform, "Barrel").Transform;
                root = Child(sub, "Root").Transform;
                TriggerSphere(go, 0.42f, Vector3.Zero);
                break;
            case EBlock.Block_Swing:
            case EBlock.Block_Hang_1:
            case EBlock.Block_Hang_2:
            case EBlock.Block_Trap_8:
            case EBlock.Block_Trap_9:
            {
                // The hook is a child of the block and not of the axis, so it stays still while
                // the axis swings.
                Part(go.Transform, "Hook", Mesh("hook", b =>
                {
                    b.Color = KindColors.SpikeBase;
                    b.AddBox(new Vector3(0f, 0.02f, 0f), new Vector3(0.3f, 0.08f, 0.36f), 0.02f);
                    b.Color = KindColors.Chain;
                    b.Matrix = Front(0f);
                    b.AddExtrusion(Disc(0.06f, 10), 0.12f);
                    b.Matrix = Matrix4x4.Identity;
                }), ms_pivot);
                // Everything below the axis is placed relative to the pivot, so rotating this one
                // transform swings the model and the collider together.
                sub = Child(go.Transform, "Axis", ms_pivot).Transform;
                root = Child(sub, "Root").Transform;
                // Distance from the pivot down to the collider's centre. With the pivot at 0.4,
                // the swing's -1.0 ends 0.6 below the block's origin and Block_Trap_8's -1.2 ends
                // 0.8 below it. The last arm can only be Block_Trap_9 here.
                float reach = kind switch
                {
                    EBlock.Block_Swing => -1.0f,
                    EBlock.Block_Hang_1 => -0.9f,
                    EBlock.Block_Hang_2 => -0.85f,
                    EBlock.Block_Trap_8 => -1.2f,
                    _ => -1.15f,
                };
                // The trigger content goes by these names, so they are part of the contract:
                // pendulum traps get "Hazard", things to hold get "Grip".
                var grip = Child(sub, kind >= EBlock.Block_Trap_8 && kind <= EBlock.Block_Trap_9 ? "Hazard" : "Grip", new Vector3(0f, reach, 0f));
                var sphere = grip.AddComponent<SphereCollider>();
                sphere.Radius = kind == EBlock.Block_Trap_9 ? 0.38f : 0.3f;
                sphere.IsTrigger = true;
                if (kind is EBlock.Block_Hang_1 or EBlock.Block_Hang_2)
                {
                    // The bar shows whether it is held: a bright ring while gripped.
                    var on = Part(grip.Transform, "GripOn", Mesh("grip/on", b =>
                    {
                        b.Color = KindColors.White;
                        b.Matrix = Front(0.3f);
                        Ring(b, 0.16f, 0.04f, 0.03f, 12);
                        b.Matrix = Matrix4x4.Identity;
                    }));
                    on.SetActive(false);
                    // An empty object with no mesh, the counterpart of GripOn: switching it
                    // changes nothing that is drawn.
                    Child(grip.Transform, "GripOff");
                }
                break;
            }
            // Unlike the other kinds with a moving part, the root is a sibling of the sub
            // transform, so the post keeps its shape and direction when the line is stretched and
            // turned.
            case EBlock.Block_Zipline:
                root = Child(go.Transform, "Root").Transform;
                sub = Child(go.Transform, "Line", new Vector3(0f, 0.38f, 0f)).Transform;
                // The line model is one unit long along +z; the zipline stretches and turns its pivot.
                Part(sub, "Line_0", Mesh("zipline/line", b =>
                {
                    b.Color = KindColors.Cable;
                    // Centred at z 0.5 with length 1, the cable runs from z 0 to z 1. It therefore
                    // starts at the pivot, and scaling z by 5 makes it end 5 units away.
                    b.AddBox(new Vector3(0.08f, 0f, 0.5f), new Vector3(0.04f, 0.04f, 1f));
                }));
                // Has the same x offset of 0.08 as the cable, which puts the pulley on the line
                // and not beside it.
                var pulley = Child(sub, "Grip", new Vector3(0.08f, 0f, 0.15f));
                Part(pulley.Transform, "Pulley", Mesh("zipline/grip", b =>
                {
                    b.Color = KindColors.Wheel;
                    b.Matrix = Front(0.06f, 0.03f);
                    b.AddExtrusion(Disc(0.08f, 12), 0.05f);
                    b.Matrix = Matrix4x4.Identity;
                    b.Color = KindColors.SpikeBase;
                    b.AddBox(new Vector3(0.06f, -0.16f, 0f), new Vector3(0.04f, 0.3f, 0.04f));
                    b.Color = KindColors.Bar;
                    b.AddBox(new Vector3(0.06f, -0.32f, 0f), new Vector3(0.06f, 0.06f, 0.3f), 0.02f);
                }));
                TriggerBox(go, new Vector3(1f, 1f, 1f), Vector3.Zero);
                break;
            default:
                root = Child(go.Transform, "Root").Transform;
                break;
        }

        switch (kind)
        {
            case EBlock.Block_Goal:
                TriggerBox(go, new Vector3(1f, 0.9f, 0.8f), Vector3.Zero);
                break;
            case EBlock.Block_Star:
                TriggerSphere(go, 0.36f, Vector3.Zero);
                break;
            case EBlock.Block_Portal:
                TriggerBox(go, new Vector3(1f, 0.6f, 0.5f), Vector3.Zero);
                PortalNumbers(go, block);
                break;
            case >= EBlock.Block_Trigger_1 and <= EBlock.Block_Trigger_5:
                TriggerBox(go, new Vector3(1f, 0.9f, 0.9f), Vector3.Zero);
                break;
            // These kinds are solid as well, so the hazard needs its own child: the block object
            // keeps the solid box and the child the trigger.
            case >= EBlock.Block_Trap_1 and <= EBlock.Block_Trap_7:
            {
                var hazard = Child(go.Transform, "Hazard");
                var box = hazard.AddComponent<BoxCollider>();
                // The trigger must reach past the solid box, or a body stopped by the solid would
                // not touch it. In y and z it stands out 0.03 on each side (1.06 against 1), and
                // 0.075 for Block_Trap_5 (0.85 against 0.7). In x both are 1.
                box.Size = kind == EBlock.Block_Trap_5 ? new Vector3(1f, 0.85f, 0.85f) : new Vector3(1f, 1.06f, 1.06f);
                box.IsTrigger = true;
                break;
            }
        }

        var ghost = Child(go.Transform, "Ghost");
        ghost.Transform.LocalRotation = QuaternionUtil.Euler(0f, -90f, 0f);
        var sr = ghost.AddComponent<SpriteRenderer>();
        sr.Sprite = GhostSprites.Outline;
        // Starts off, so a fresh block shows only its model until the ghost is wanted.
        sr.Enabled = false;

        block.m_root_transform = root;
        block.m_sub_transform = sub;
        block.m_ghost_sprite_renderer = sr;
        // Comes after the colliders, the named children and the block's references are in place,
        // since the components are added to those objects.
        Triggers.TriggerContent.Attach(kind, go);
        // Last, so that objects added by the trigger content get the layer too.
        SetLayer(go.Transform, BlockLayer);
        return go;
    }

    static void TriggerBox(GameObject go, Vector3 size, Vector3 center)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
        box.IsTrigger = true;
    }

    static void TriggerSphere(GameObject go, float radius, Vector3 center)
    {
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.Center = center;
        s.IsTrigger = true;
    }

    /// <summary>The portal's number labels, one per material, all off until the portal shows its own.</summary>
    static void PortalNumbers(GameObject go, Block block)
    {
        var holder = Child(go.Transform, "Numbers", new Vector3(0.1f, 0f, 0f));
        for (int i = 0; i < 4; i++)
        {
            // A copy for the lambda: i is shared by all passes and ends at 4, so a mesh built
            // later from i would draw the digit 5. The mesh key counts from 0, the object name and
            // digit from 1.
            int k = i;
            var label = Part(holder.Transform, $"Number_{k + 1}", Mesh($"portal/number/{k}", b =>
            {
                b.Color = KindColors.White;
                b.Matrix = Front(0f);
                Digit(b, k + 1, 0f, 0f, 0.36f, 0.05f);
                b.Matrix = Matrix4x4.Identity;
            }));
            label.SetActive(false);
        }
        _ = block;
    }

    /// <summary>
    /// Walks the whole tree below t. Children added after this call keep whatever layer they have.
    /// </summary>
    static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
