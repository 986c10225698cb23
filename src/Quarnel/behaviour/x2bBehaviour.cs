using System.Numerics;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>The common head of an operator record.</summary>
public class x2bBehaviour_op
{
    public int m_hash = -1;
    public float m_fire_time;
    public EPlayMode m_mode;

    /// <summary>Reads the kind's own fields after the common three.</summary>
    public virtual void ReadFields(x2bReader r) { }

    /// <summary>Writes the record the way <see cref="x2bBehaviour.Read"/> reads it.</summary>
    public void Write(x2bWriter w)
    {
        w.WriteInt32(m_hash);
        w.WriteFloat(m_fire_time);
        w.WriteInt32((int)m_mode);
        WriteFields(w);
    }

    public virtual void WriteFields(x2bWriter w) { }

    protected static Vector3 ReadVector3(x2bReader r) => new(r.ReadFinite(), r.ReadFinite(), r.ReadFinite());

    protected static void WriteVector3(x2bWriter w, Vector3 v)
    {
        w.WriteFloat(v.X);
        w.WriteFloat(v.Y);
        w.WriteFloat(v.Z);
    }
}

public sealed class x2bBehaviour_camera_shake : x2bBehaviour_op
{
    public string m_name = "";
    public float m_time = 1f;
    public Vector3 m_scale;
    public override void ReadFields(x2bReader r) { m_name = r.ReadString(); m_time = r.ReadTime(); m_scale = ReadVector3(r); }
    public override void WriteFields(x2bWriter w) { w.WriteString(m_name); w.WriteFloat(m_time); WriteVector3(w, m_scale); }
}

public sealed class x2bBehaviour_time_scale : x2bBehaviour_op
{
    /// <summary>Fastest time a script may set; a damaged file's larger value is taken as this.</summary>
    public const float m_max_scale = 10f;
    public float m_scale = 1f;
    public float m_duration;
    public override void ReadFields(x2bReader r) { m_scale = System.Math.Clamp(r.ReadFinite(), 0f, m_max_scale); m_duration = r.ReadTime(); }
    public override void WriteFields(x2bWriter w) { w.WriteFloat(m_scale); w.WriteFloat(m_duration); }
}

public sealed class x2bBehaviour_sfx : x2bBehaviour_op
{
    public string m_bone = "";
    public bool m_attach;
    public string m_path = "";
    public override void ReadFields(x2bReader r) { m_bone = r.ReadString(); m_attach = r.ReadInt32() != 0; m_path = r.ReadString(); }
    public override void WriteFields(x2bWriter w) { w.WriteString(m_bone); w.WriteInt32(m_attach ? 1 : 0); w.WriteString(m_path); }
}

public sealed class x2bBehaviour_vfx : x2bBehaviour_op
{
    public string m_bone = "";
    public bool m_attach;
    public string m_path = "";
    public Vector3 m_offset;
    public override void ReadFields(x2bReader r) { m_bone = r.ReadString(); m_attach = r.ReadInt32() != 0; m_path = r.ReadString(); m_offset = ReadVector3(r); }
    public override void WriteFields(x2bWriter w) { w.WriteString(m_bone); w.WriteInt32(m_attach ? 1 : 0); w.WriteString(m_path); WriteVector3(w, m_offset); }
}

public sealed class x2bBehaviour_mesh_vfx : x2bBehaviour_op
{
    public int m_vfx_id = -1;
    public bool m_active;
    public override void ReadFields(x2bReader r) { m_vfx_id = r.ReadInt32(); m_active = r.ReadInt32() != 0; }
    public override void WriteFields(x2bWriter w) { w.WriteInt32(m_vfx_id); w.WriteInt32(m_active ? 1 : 0); }
}

public sealed class x2bBehaviour_vibration : x2bBehaviour_op
{
    public float m_duration;
    public override void ReadFields(x2bReader r) => m_duration = r.ReadTime();
    public override void WriteFields(x2bWriter w) => w.WriteFloat(m_duration);
}

public sealed class x2bBehaviour_mesh_hide : x2bBehaviour_op
{
    public float m_duration;
    public override void ReadFields(x2bReader r) => m_duration = r.ReadTime();
    public override void WriteFields(x2bWriter w) => w.WriteFloat(m_duration);
}

public sealed class x2bBehaviour_actor_summon : x2bBehaviour_op
{
    public string m_bone = "";
    public EActor m_summon_type = EActor.Unknown;
    public Vector3 m_offset;
    public override void ReadFields(x2bReader r) { m_bone = r.ReadString(); m_summon_type = (EActor)r.ReadInt32(); m_offset = ReadVector3(r); }
    public override void WriteFields(x2bWriter w) { w.WriteString(m_bone); w.WriteInt32((int)m_summon_type); WriteVector3(w, m_offset); }
}

public sealed class x2bBehaviour_actor_release : x2bBehaviour_op { }

/// <summary>One behaviour's data operators.</summary>
public sealed class x2bBehaviour_data
{
    public string m_name = "";
    public List<x2bBehaviour_op> m_op = new();
}

/// <summary>
/// The behaviour data file: a count of behaviour records, each a name and its operator records
/// (kind hash, fire time, mode, then the kind's fields).
/// </summary>
public sealed class x2bBehaviour
{
    public List<x2bBehaviour_data> m_behaviour = new();

    /// <summary>The record of the kind <paramref name="hash"/>, or null for a kind this game does not know.</summary>
    public static x2bBehaviour_op? NewRecord(int hash)
    {
        if (hash == IOperator.hash_camera_shake) return new x2bBehaviour_camera_shake();
        if (hash == IOperator.hash_time_scale) return new x2bBehaviour_time_scale();
        if (hash == IOperator.hash_sfx) return new x2bBehaviour_sfx();
        if (hash == IOperator.hash_vfx) return new x2bBehaviour_vfx();
        if (hash == IOperator.hash_mesh_vfx) return new x2bBehaviour_mesh_vfx();
        if (hash == IOperator.hash_vibration) return new x2bBehaviour_vibration();
        if (hash == IOperator.hash_mesh_hide) return new x2bBehaviour_mesh_hide();
        if (hash == IOperator.hash_actor_summon) return new x2bBehaviour_actor_summon();
        if (hash == IOperator.hash_actor_release) return new x2bBehaviour_actor_release();
        return null;
    }

    /// <summary>
    /// Reads the resource at <paramref name="load_path"/> through the object pool (or the resources
    /// when there is no game root). A missing resource leaves the list empty; a damaged file keeps
    /// the records read before the damage and reports nothing to the player.
    /// </summary>
    public void Load(string load_path)
    {
        m_behaviour.Clear();
        byte[]? bytes = null;
        var pool = GameSystem.Get()?.ObjectPool;
        var res = pool != null ? pool.GetResource(load_path) : null;
        if (res is TextAsset ta) bytes = ta.Bytes;
        else if (res is byte[] b) bytes = b;
        else if (pool == null) bytes = Resources.LoadBytes(load_path);
        if (bytes == null) return;
        try { Read(bytes); }
        catch (x2bFormatException) { }
    }

    /// <summary>Decodes <paramref name="bytes"/>, appending to <see cref="m_behaviour"/>; throws <see cref="x2bFormatException"/> on a truncated file.</summary>
    public void Read(byte[] bytes)
    {
        var r = new x2bReader(bytes);
        int count = r.ReadInt32();
        if (count < 0) throw new x2bFormatException("negative behaviour count");
        for (int i = 0; i < count; i++)
        {
            var data = new x2bBehaviour_data { m_name = r.ReadString() };
            m_behaviour.Add(data);
            int ops = r.ReadInt32();
            if (ops < 0) throw new x2bFormatException($"negative operator count in '{data.m_name}'");
            for (int j = 0; j < ops; j++)
            {
                int hash = r.ReadInt32();
                float fire_time = r.ReadTime();
                var mode = (EPlayMode)r.ReadInt32();
                var op = NewRecord(hash);
                if (op == null) continue; // unknown kinds carry no fields of their own
                op.m_hash = hash;
                op.m_fire_time = fire_time;
                op.m_mode = mode;
                op.ReadFields(r);
                data.m_op.Add(op);
            }
        }
    }

    public byte[] Write()
    {
        var w = new x2bWriter();
        w.WriteInt32(m_behaviour.Count);
        foreach (var d in m_behaviour)
        {
            w.WriteString(d.m_name);
            w.WriteInt32(d.m_op.Count);
            foreach (var op in d.m_op) op.Write(w);
        }
        return w.ToArray();
    }
}

/// <summary>Attaches a behaviour data file's operators to an actor's behaviours by name.</summary>
// Nothing in the game uses this yet; kept for actor graphs read from the behaviour data file; the player's graph is built in code (PlayerCreator).
public static class BehaviourLoader
{
    public static void Load(Dictionary<string, ActorBehaviour> behaviours, string base_path, string name)
    {
        var x2b = new x2bBehaviour();
        x2b.Load(base_path + "/" + name);
        foreach (var data in x2b.m_behaviour)
            if (behaviours.TryGetValue(data.m_name, out var b)) LoadOperators(b, data);
    }

    public static void LoadOperators(ActorBehaviour behaviour, x2bBehaviour_data x2b)
    {
        foreach (var rec in x2b.m_op)
        {
            var op = IOperator.NewOperator(rec.m_hash);
            if (op == null) continue;
            op.m_actor = behaviour.m_actor;
            op.Load(rec);
            behaviour.m_op_controller.Add(op);
        }
    }
}
