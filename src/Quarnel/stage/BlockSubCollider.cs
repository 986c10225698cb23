using Quarnel.Engine;

namespace Quarnel;

/// <summary>Sits on a collider away from its block (a swing's seat, a zipline's grip) and hands the player's contacts to the block.</summary>
// Nothing in the game uses this yet; kept for a collider apart from its block that should count as the block; the swing, bar and zipline grips carry their own triggers.
public class BlockSubCollider : Behaviour
{
    public Block? m_block;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_block != null && IsAlive(m_block)) m_block.OnContact(other);
    }
}
