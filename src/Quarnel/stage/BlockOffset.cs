using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>Moves its object back by its block kind's depth once, when it is created, so parts line up with the block's model.</summary>
// Nothing in the game uses this yet; kept for a block part that must stand back at its kind's depth; our models are built at their depth.
public class BlockOffset : Behaviour
{
    public Block? m_block;

    protected override void Awake()
    {
        if (m_block == null) return;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X + Setting.m_block_depths[(int)m_block.m_block_type], p.Y, p.Z);
    }
}
