using Quarnel.Engine;

namespace Quarnel;

/// <summary>One template to load and how many instances to make in advance (0: the template only).</summary>
public class x2bObjectPool_data
{
    public int m_size;
    public string m_path = "";

    /// <summary>
    /// Most instances one entry may make in advance. Instances are made one a frame while the
    /// loading screen shows, so this keeps loading within seconds; pools still grow in play.
    /// </summary>
    public const int m_max_size = 1024;

    internal virtual void Read(x2bReader r)
    {
        int at = r.Position;
        m_size = r.ReadInt32();
        if (m_size < 0 || m_size > m_max_size)
            throw new x2bFormatException($"a pool entry at offset {at} asks for {m_size} instances; 0 to {m_max_size} are allowed");
        m_path = r.ReadString();
    }

    internal virtual void Write(x2bWriter w)
    {
        w.WriteInt32(m_size);
        w.WriteString(m_path);
    }
}

/// <summary>A sound effect with its own volume factor.</summary>
public class x2bObjectPool_sound : x2bObjectPool_data
{
    public float m_volume = 1.0f;

    internal override void Read(x2bReader r)
    {
        base.Read(r);
        // A volume factor that is not a number, or below 0, is silence.
        m_volume = r.ReadFinite();
        if (m_volume < 0f) m_volume = 0f;
    }

    internal override void Write(x2bWriter w)
    {
        base.Write(w);
        w.WriteFloat(m_volume);
    }
}

/// <summary>
/// The resource manifest: what the start-up sequence loads. Paths of actors, blocks, effects,
/// sounds and music are relative to their base folders in <see cref="Setting"/>; pool paths are full.
/// </summary>
public class x2bObjectPool
{
    /// <summary>Most stage-set files a manifest may name.</summary>
    public const int m_max_stage_files = GameData.m_stage_rating_array_size;

    public int m_stage_file_num;
    public List<x2bObjectPool_data> m_pool = new();
    public List<x2bObjectPool_data> m_actor = new();
    public List<x2bObjectPool_data> m_block = new();
    public List<x2bObjectPool_data> m_effect = new();
    public List<x2bObjectPool_sound> m_sound = new();
    public List<string> m_music = new();

    /// <summary>
    /// Reads the manifest at <paramref name="load_path"/>. With no such resource the manifest is
    /// left empty (nothing to load). A damaged file throws <see cref="x2bFormatException"/> and
    /// leaves this manifest as it was.
    /// </summary>
    public void Load(string load_path)
    {
        var bytes = Resources.LoadBytes(load_path);
        if (bytes == null)
        {
            Assign(new x2bObjectPool());
            return;
        }
        Assign(Decode(bytes));
    }

    public static x2bObjectPool Decode(byte[] bytes)
    {
        var r = new x2bReader(bytes);
        var m = new x2bObjectPool { m_stage_file_num = r.ReadInt32() };
        // Every stage-set file holds at least one stage and the record rates at most 500.
        if (m.m_stage_file_num < 0 || m.m_stage_file_num > m_max_stage_files)
            throw new x2bFormatException($"the manifest names {m.m_stage_file_num} stage-set files; 0 to {m_max_stage_files} are allowed");
        m.m_pool = r.ReadList(ReadData);
        m.m_actor = r.ReadList(ReadData);
        m.m_block = r.ReadList(ReadData);
        m.m_effect = r.ReadList(ReadData);
        m.m_sound = r.ReadList(static rd => { var s = new x2bObjectPool_sound(); s.Read(rd); return s; });
        m.m_music = r.ReadList(static rd => rd.ReadString());
        return m;
    }

    static x2bObjectPool_data ReadData(x2bReader r)
    {
        var d = new x2bObjectPool_data();
        d.Read(r);
        return d;
    }

    void Assign(x2bObjectPool m)
    {
        m_stage_file_num = m.m_stage_file_num;
        m_pool = m.m_pool;
        m_actor = m.m_actor;
        m_block = m.m_block;
        m_effect = m.m_effect;
        m_sound = m.m_sound;
        m_music = m.m_music;
    }

    public void Write(x2bWriter w)
    {
        w.WriteInt32(m_stage_file_num);
        foreach (var list in new[] { m_pool, m_actor, m_block, m_effect })
            w.WriteList(list, static (wr, d) => d.Write(wr));
        w.WriteList(m_sound, static (wr, d) => d.Write(wr));
        w.WriteList(m_music, static (wr, s) => wr.WriteString(s));
    }

    public byte[] ToBytes()
    {
        var w = new x2bWriter();
        Write(w);
        return w.ToArray();
    }

    /// <summary>Writes the manifest to <paramref name="file"/> whole or not at all (through a
    /// temporary file beside it), so a failed write never leaves half a manifest.</summary>
    public void Save(string file)
    {
        var bytes = ToBytes();
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = file + ".tmp";
        try
        {
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, file, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
