using System.Numerics;

namespace Quarnel;

/// <summary>One non-empty stage cell: the block kind, its look, its trigger parameters and two behaviour slots.</summary>
public sealed class GridEditor
{
    public int m_index = -1;
    public EBlock m_block_type = EBlock.Block_Empty;
    public int m_material_id;
    public EProp m_back_prop = EProp.None;
    public float m_destory_wait_time;
    public ESpeed m_fire_speed = ESpeed.Normal;
    public float m_swing_wait_time;
    public ESpeed m_swing_speed = ESpeed.Normal;
    public EDirection m_swing_start = EDirection.Left;
    public int m_link_zipline_id = -1;
    public int m_out_portal_id = -1;
    public int m_trigger_id = -1;
    public int m_trigger_id_2 = -1;
    /// <summary>Slot 0 is the main behaviour, slot 1 the sub-behaviour; either may be null.</summary>
    public BlockBehaviour?[] m_behaviours = new BlockBehaviour?[2];
    /// <summary>World position, for the stage editor only; not stored.</summary>
    public Vector3 m_center;
    /// <summary>Stage-editor display state only; not stored.</summary>
    public bool m_foldout;

    /// <summary>Back to the defaults, keeping the index and the block kind.</summary>
    public void Clear()
    {
        m_material_id = 0;
        m_back_prop = EProp.None;
        m_destory_wait_time = 0f;
        m_fire_speed = ESpeed.Normal;
        m_swing_wait_time = 0f;
        m_swing_speed = ESpeed.Normal;
        m_swing_start = EDirection.Left;
        m_link_zipline_id = -1;
        m_out_portal_id = -1;
        m_trigger_id = -1;
        m_trigger_id_2 = -1;
        m_behaviours[0] = null;
        m_behaviours[1] = null;
        m_center = Vector3.Zero;
        m_foldout = false;
    }

    /// <summary>Reads one cell record (thirteen fields and two behaviour records).</summary>
    public void Read(x2bReader r)
    {
        m_index = r.ReadInt32();
        m_block_type = (EBlock)r.ReadInt32();
        m_material_id = r.ReadInt32();
        m_back_prop = (EProp)r.ReadInt32();
        m_destory_wait_time = r.ReadTime();
        m_fire_speed = (ESpeed)r.ReadInt32();
        m_swing_wait_time = r.ReadTime();
        m_swing_speed = (ESpeed)r.ReadInt32();
        m_swing_start = (EDirection)r.ReadInt32();
        m_link_zipline_id = r.ReadInt32();
        m_out_portal_id = r.ReadInt32();
        m_trigger_id = r.ReadInt32();
        m_trigger_id_2 = r.ReadInt32();
        for (int slot = 0; slot < 2; slot++)
        {
            // An unknown kind leaves the slot empty and reads nothing more.
            var b = BlockBehaviour.Create((EBlockBehaviour)r.ReadInt32());
            b?.Read(r);
            m_behaviours[slot] = b;
        }
    }

    public void Write(x2bWriter w)
    {
        w.WriteInt32(m_index);
        w.WriteInt32((int)m_block_type);
        w.WriteInt32(m_material_id);
        w.WriteInt32((int)m_back_prop);
        w.WriteFloat(m_destory_wait_time);
        w.WriteInt32((int)m_fire_speed);
        w.WriteFloat(m_swing_wait_time);
        w.WriteInt32((int)m_swing_speed);
        w.WriteInt32((int)m_swing_start);
        w.WriteInt32(m_link_zipline_id);
        w.WriteInt32(m_out_portal_id);
        w.WriteInt32(m_trigger_id);
        w.WriteInt32(m_trigger_id_2);
        for (int slot = 0; slot < 2; slot++)
        {
            var b = m_behaviours[slot];
            if (b == null) w.WriteInt32((int)EBlockBehaviour.None);
            else b.Write(w);
        }
    }
}
