using Quarnel.Engine;

namespace Quarnel;

/// <summary>Sits on a collider away from its block (a swing's seat, a zipline's grip) and hands the player's contacts to the block.</summary>
public class BlockSubCollider : Behaviour
{
    public Block? m_block;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_block != null && IsAlive(m_block)) m_block.OnContact(other);
    }
}
