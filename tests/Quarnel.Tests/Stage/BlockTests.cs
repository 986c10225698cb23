/*
 * Tests how single blocks behave: turning a model, hiding and fading, player contacts, trigger
 * children, depth offsets and sprite blocks. The stage tests make a StageWorld, add cells as row,
 * column and kind, call Build with the stage's number and then fetch the finished block with
 * BlockAt. The contact tests also put a player in the static Block.ms_player_override and listen
 * for named game events. Because such statics are shared by the whole process, the tests belong to
 * one xUnit collection, whose tests run one after another, and each test disposes its own world.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Tests.Stage;

[Collection("GameStatics")]
public class BlockTests
{
    [Fact]
    public void Look_at_left_turns_the_model_round_and_mirrors_it()
    {
        using var w = new StageWorld();
        var model = new GameObject("goal").AddComponent<BlockPrefab>();
        model.LookAt(EDirection.Left);
        // The half turn is compared by angle because building it from degrees leaves rounding
        // errors. Facing right has to restore the exact identity rotation and unit scale, so those
        // are compared exactly.
        Assert.True(QuaternionUtil.Angle(QuaternionUtil.Euler(0f, 180f, 0f), model.Transform.LocalRotation) < 0.01f);
        Assert.Equal(new Vector3(-1f, 1f, 1f), model.Transform.LocalScale);
        model.LookAt(EDirection.Right);
        Assert.Equal(Quaternion.Identity, model.Transform.LocalRotation);
        Assert.Equal(Vector3.One, model.Transform.LocalScale);
    }

    [Fact]
    public void Hiding_a_block_switches_off_colliders_renderers_and_models_and_the_ghost_fades_alone()
    {
        using var w = new StageWorld();
        var stage = w.AddStage(4, 4, (0, 0, EBlock.Block_Normal_3));
        w.Build(0);
        var block = w.BlockAt(stage, 0, 0);
        var box = block.GetComponent<BoxCollider>()!;
        block.SetShow(false);
        // Hiding works on two levels: the collider component is disabled while the block's own
        // object stays, and the model's whole object goes inactive. SetShow(true) has to undo
        // both.
        Assert.False(box.Enabled);
        Assert.False(block.Prefab!.GameObject.ActiveSelf);
        block.SetShow(true);
        Assert.True(box.Enabled);
        Assert.True(block.Prefab.GameObject.ActiveSelf);
        // The opacity goes straight into the alpha of the ghost sprite's colour: 0.25 in, 0.25
        // out.
        block.SetOpacity(0.25f);
        Assert.Equal(0.25f, block.GhostSprite!.Color.A);
        // The ghost stands in front of the block.
        Assert.Equal(-0.2f, block.GhostSprite.Transform.LocalPosition.X);

        // Back in the pool the block forgets its look and its state.
        block.Play();
        // The block goes into the release playing and with its ghost at alpha 0.25, so the checks
        // below prove a real reset: stopped, alpha back to 1, ghost off and no behaviours left for
        // the next user of the pooled block.
        w.Stage.ReleaseAll();
        Assert.False(block.IsPlaying);
        Assert.Equal(1f, block.GhostSprite.Color.A);
        Assert.False(block.GhostSprite.Enabled);
        Assert.Empty(block.m_behaviours);
    }

    [Fact]
    public void Only_the_player_reaching_the_goal_or_a_star_posts_its_event()
    {
        using var w = new StageWorld();
        var stage = w.AddStage(6, 4, (1, 1, EBlock.Block_Goal), (3, 1, EBlock.Block_Star));
        w.Build(0);
        var player = new GameObject("player");
        player.Transform.Rotation = QuaternionUtil.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        var capsule = new GameObject("capsule");
        // The collider sits on a child while the StageDriver sits on the parent, so the block has
        // to recognise the player from a collider that is not on the player's own object.
        capsule.Transform.SetParent(player.Transform, false);
        var cc = capsule.AddComponent<CapsuleCollider>();
        var stranger = new GameObject("stranger").AddComponent<SphereCollider>();
        Block.ms_player_override = player.AddComponent<StageDriver>();
        var posted = new List<(string, object?)>();
        // Both handlers write to one list, so it keeps the order of the events as well as their
        // payloads.
        GameSystem.AddGameEvent("TriggerGoal", p => posted.Add(("TriggerGoal", p)));
        GameSystem.AddGameEvent("TriggerStar", p => posted.Add(("TriggerStar", p)));

        var goal = w.BlockAt(stage, 1, 1);
        var star = w.BlockAt(stage, 3, 1);
        // A collider outside the player's hierarchy must post nothing; this comes first, while the
        // list is still empty.
        goal.OnContact(stranger);
        Assert.Empty(posted);
        goal.OnContact(cc);
        star.OnContact(cc);
        // The payload is the touched block itself, so a listener can tell which goal or star was
        // reached.
        Assert.Equal(new (string, object?)[] { ("TriggerGoal", goal), ("TriggerStar", star) }, posted);
        // The player faces +z, so the goal turns to face it.
        Assert.Equal(new Vector3(-1f, 1f, 1f), goal.Prefab!.Transform.LocalScale);
    }

    [Fact]
    public void A_sub_collider_hands_the_players_contact_to_its_block_and_an_offset_part_steps_back_by_the_depth()
    {
        using var w = new StageWorld();
        var stage = w.AddStage(4, 4, (1, 1, EBlock.Block_Star));
        w.Build(0);
        var star = w.BlockAt(stage, 1, 1);
        var seat = new GameObject("seat");
        seat.Transform.SetParent(star.Transform, false);
        seat.AddComponent<SphereCollider>().IsTrigger = true;
        // The seat has its own trigger and knows its block through m_block; without that link it
        // could not pass the contact on to the star.
        seat.AddComponent<BlockSubCollider>().m_block = star;
        var player = new GameObject("player");
        var capsule = player.AddComponent<CapsuleCollider>();
        Block.ms_player_override = player.AddComponent<StageDriver>();
        int stars = 0;
        GameSystem.AddGameEvent("TriggerStar", _ => stars++);
        // The physics world delivers the enter to the seat's behaviours.
        player.Transform.Position = seat.Transform.Position;
        player.AddComponent<Rigidbody>().IsKinematic = true;
        // The player already overlaps the seat before this step, so a single step has to report
        // one enter and count one star.
        w.Host.Step();
        Assert.Equal(1, stars);

        var part = new GameObject("part");
        // The part is inactive while its position and block are filled in, because the offset is
        // applied on activation. Activated earlier, it would have no block to take the depth from.
        part.SetActive(false);
        part.Transform.LocalPosition = new Vector3(0.5f, 1f, 0f);
        part.AddComponent<BlockOffset>().m_block = star;
        part.SetActive(true);
        Assert.Equal(0.5f + 0.3f, part.Transform.LocalPosition.X, 4); // a star's models stand 0.3 back
        // The star's own model stands at its depth as well.
        Assert.Equal(0.3f, star.Prefab!.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_sprite_block_covers_its_size_in_grid_units()
    {
        using var w = new StageWorld();
        var go = new GameObject("sprite block");
        // Kept inactive until the renderers and sprites are assigned, so that nothing runs on
        // activation with those fields still empty.
        go.SetActive(false);
        var main = new GameObject("main");
        main.Transform.SetParent(go.Transform, false);
        var ghost = new GameObject("ghost");
        ghost.Transform.SetParent(go.Transform, false);
        var sr = go.AddComponent<BlockSpriteRenderer>();
        sr.m_renderer = main.AddComponent<SpriteRenderer>();
        sr.m_ghost_renderer = ghost.AddComponent<SpriteRenderer>();
        var block = go.AddComponent<SpriteBlock>();
        block.m_sprite_renderer = sr;
        var wide = Sprite.Create(new Texture2D(512, 256), 100f);
        var ghostSprite = Sprite.Create(new Texture2D(8, 8), 100f);
        block.m_block_sprites = new[] { new BlockSprite { m_sprites = new Sprite?[] { wide }, m_ghost_sprite = ghostSprite } };
        go.SetActive(true);

        block.Refresh(0);
        Assert.Same(wide, sr.m_renderer.Sprite);
        Assert.Same(ghostSprite, sr.m_ghost_renderer.Sprite);
        // The sprite is 512 by 256 pixels at 100 pixels per unit, which is 5.12 by 2.56 units.
        // Scaling by 1 / 5.12 = 0.1953 and 1 / 2.56 = 0.3906 makes it cover one unit in both
        // directions.
        Assert.Equal(0.1953f, main.Transform.LocalScale.X, 4);
        Assert.Equal(0.3906f, main.Transform.LocalScale.Y, 4);
        // One BlockSprite entry counts as one material, however many sprites it holds.
        Assert.Equal(1, block.NumOfMaterial());

        block.SetShow(false);
        Assert.False(sr.m_renderer.Enabled);
        block.Refresh(3); // beyond the sprites: back to the renderer's own (none)
        Assert.Null(sr.m_renderer.Sprite);
        go.SetActive(false);
        // Read after deactivation, the id has to be 0 although the last Refresh asked for 3.
        Assert.Equal(0, block.MaterialID);
    }
}
