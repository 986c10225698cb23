using System.Numerics;
using Quarnel.Content;
using Quarnel.Engine;
using Quarnel.Tests.Actors;

namespace Quarnel.Tests.Triggers;

/// <summary>
/// A headless engine with the real block templates, recorded sounds and effects, and a player
/// (the real behaviour graph) that the triggers take for the actor system's.
/// </summary>
public sealed class TriggerFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    readonly ActorFixture m_actor = new();
    public readonly RecordingPlayer m_player;

    public TriggerFixture(Vector3? player_at = null)
    {
        StageSystem.ResetStatics();
        Quarnel.Block.ResetStatics();
        GameData.ResetStatics();
        Assert.NotNull(GameContent.Install(m_actor.m_host.Context, ContentRoot.Resources));
        m_player = ActorFixture.MakePlayer(player_at ?? new Vector3(0f, 50f, 0f));
        ITrigger.ms_player_override = m_player;
        Quarnel.Block.ms_player_override = m_player;
    }

    public HeadlessHost Host => m_actor.m_host;
    public RecordingFx Fx => m_actor.m_fx;

    public void Dispose()
    {
        Quarnel.Block.ms_player_override = null;
        StageSystem.ResetStatics();
        Quarnel.Block.ResetStatics();
        GameData.ResetStatics();
        m_actor.Dispose();
        EngineContext.MakeCurrent(null);
    }

    /// <summary>An instance of the kind's real template at <paramref name="centre"/>.</summary>
    public Quarnel.Block Block(EBlock kind, Vector3 centre)
    {
        var prefab = Host.Context.Resources.Load<Prefab>(StageSystem.BlockPath(kind)) ?? throw new InvalidOperationException($"no template for {kind}");
        var go = EngineObject.Instantiate(prefab);
        var block = go.GetComponent<Quarnel.Block>()!;
        block.m_center = centre;
        go.Transform.Position = centre;
        return block;
    }

    /// <summary>Puts the player in "normal" (the first tap of a play).</summary>
    public void ToNormal()
    {
        m_player.OnUserEvent(EUserEvent.Fire, true);
        Assert.Equal("normal", m_player.Active);
    }

    public List<EUserEvent> Events => m_player.m_events;

    public static T TriggerOf<T>(Quarnel.Block block) where T : class => block.GetComponentInChildren<T>(true) ?? throw new InvalidOperationException($"{block.m_block_type} has no {typeof(T).Name}");
}
