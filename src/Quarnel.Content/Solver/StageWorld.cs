using System.Numerics;

namespace Quarnel.Content.Solver;

/// <summary>
/// What of a running stage, beyond the runner's place, the searches tell places apart by, read
/// from the game's own blocks. A tier walked before its plate is pressed and the same tier after
/// are different places (the way on is open in one only), and a runner standing at a floor's edge
/// waiting for a ferry is in a different place for each spot the ferry has reached: going from
/// each is what finds the moment to board.
/// </summary>
public static class StageWorld
{
    /// <summary>
    /// One number for what the runner has set going so far: switches flipped, plates pressed
    /// (their blocks playing, shown, hidden or paused since), floors broken. Stars are left out
    /// (the searches file them on their own); what moves by itself from the start is left out too
    /// (it says nothing of what the runner did).
    /// </summary>
    public static int Triggers()
    {
        var stage = StageSystem.Get();
        if (stage == null) return 0;
        uint h = 2166136261u;
        var blocks = stage.ActivedBlocks();
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            int bits = 0;
            if (b.m_block_type != EBlock.Block_Star && !b.GameObject.ActiveSelf) bits |= 1;
            if (b.m_block_type == EBlock.Block_Trigger_1 && (b.MaterialID & 1) != 0) bits |= 2;
            if (!b.m_auto_start && b.m_behaviours.Count > 0)
            {
                if (b.m_playing) bits |= 4;
                if (!b.GetShow()) bits |= 8;
                for (int k = 0; k < b.m_behaviours.Count; k++)
                    if (b.m_behaviours[k].m_pause) bits |= 16;
            }
            if (bits == 0) continue;
            h = (h ^ (uint)(i * 32 + bits)) * 16777619u;
        }
        return (int)h;
    }

    /// <summary>Cells within which a moving block counts for a runner waiting for it.</summary>
    const float ms_near = 7f;

    /// <summary>
    /// The moment for a runner standing still or held: which way a barrel holding it points, or
    /// where the two nearest moving blocks are and which leg they are on, and whether the nearest
    /// blinking ones show (0 when nothing near moves). Two runners waiting at the same spot with the
    /// same moment will find the same things happen if they go at once. <paramref name="focus"/>,
    /// when given, is the place the movers are counted around instead of the runner.
    /// </summary>
    public static int Moment(Player player, bool held, Vector3? focus = null)
    {
        // Near where the runner is going when that is known (the lift it means to board), else near the runner.
        var pos = focus ?? player.Transform.Position;
        uint h = 2166136261u;
        if (held && TriggerBlockFire.FireTrigger is { } fire)
        {
            var up = Vector3.Transform(Vector3.UnitY, fire.FireTransform.Rotation);
            int bucket = (int)MathF.Floor((MathF.Atan2(up.Z, up.Y) / MathF.PI + 1f) * 16f) & 31;
            return 1 + bucket;
        }
        var stage = StageSystem.Get();
        if (stage == null) return 0;
        // The nearest two movers and the nearest two blinkers: far things rarely decide a wait,
        // and each one counted multiplies the places a wait files.
        Block? m1 = null, m2 = null, b1 = null, b2 = null;
        float dm1 = ms_near, dm2 = ms_near, db1 = ms_near, db2 = ms_near;
        foreach (var b in stage.ActivedBlocks())
        {
            if (!b.m_playing || b.m_behaviours.Count == 0 || !b.GameObject.ActiveSelf) continue;
            var bp = b.Transform.Position;
            float d = MathF.Abs(bp.Y - pos.Y) + MathF.Abs(bp.Z - pos.Z);
            if (d >= ms_near) continue;
            var kind = b.m_behaviours[0];
            if (kind is BlockBehaviourWaypoint or BlockBehaviourRotation or BlockBehaviourRevolution)
            {
                if (d < dm1) { m2 = m1; dm2 = dm1; m1 = b; dm1 = d; }
                else if (d < dm2) { m2 = b; dm2 = d; }
            }
            else if (kind is BlockBehaviourBlink)
            {
                if (d < db1) { b2 = b1; db2 = db1; b1 = b; db1 = d; }
                else if (d < db2) { b2 = b; db2 = d; }
            }
        }
        if (m1 == null && b1 == null) return 0;
        foreach (var m in new[] { m1, m2 })
        {
            if (m == null) continue;
            var bp = m.Transform.Position;
            var up = Vector3.Transform(Vector3.UnitY, m.TurnedTransform.Rotation);
            int leg = m.m_behaviours[0] is BlockBehaviourWaypoint w ? (int)w.m_curr_state : 0;
            int angle = (int)MathF.Floor((MathF.Atan2(up.Z, up.Y) / MathF.PI + 1f) * 8f) & 15;
            h = (h ^ (uint)((int)MathF.Floor(bp.Y * 4f) * 131 + (int)MathF.Floor(bp.Z * 4f) * 7 + leg * 1009 + angle * 40009)) * 16777619u;
        }
        foreach (var b in new[] { b1, b2 })
            if (b != null) h = (h ^ (b.GetShow() ? 3u : 5u)) * 16777619u;
        return 100 + (int)(h & 0x3fffffff);
    }
}
