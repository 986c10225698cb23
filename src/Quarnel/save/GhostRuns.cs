using System.Globalization;
using System.Numerics;
using System.Text;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The best time-attack run of one stage: the play's seed and its presses and releases (an inputs
/// recording the headless game plays again to the same goal), and the path the runner took, step
/// by step, which the ghost follows in later attempts.
/// </summary>
public sealed class GhostRun
{
    public int m_stage;
    public int m_seed;
    public EActor m_actor = EActor.Player_1;
    /// <summary>Physics steps (1/60 s each) from the start of the play to the goal.</summary>
    public int m_steps;
    public PlayInputScript m_inputs = new();
    public GhostSample[] m_path = Array.Empty<GhostSample>();

    public float Seconds => m_steps / 60f;
}

/// <summary>
/// Keeps each stage's best time-attack run in the save folder ("ghosts/NNN.ghost", NNN the stage
/// from 0). A file is written whole to a temporary name and renamed, so a crash leaves the old run
/// or the new one; a file that cannot be read is reported once, moved aside and ignored, and the
/// stage simply has no ghost until a new best is run.
/// </summary>
public static class GhostRuns
{
    public const string FolderName = "ghosts";
    static readonly byte[] ms_magic = "QGH1"u8.ToArray();
    const int m_sample_bytes = 4 * 3 + 4 * 4 + 4 + 1 + 4;
    const int m_max_inputs_bytes = 1 << 20;

    /// <summary>Where a bad file is reported (stderr in the app; tests read it).</summary>
    public static TextWriter? ms_log;

    static string? ms_root;
    static readonly Dictionary<int, GhostRun?> ms_cache = new();

    public static string Folder()
    {
        var root = EngineContext.CurrentOrNull?.Application.PersistentDataPath ?? ApplicationInfo.DefaultDataPath();
        return Path.Combine(root, FolderName);
    }

    public static string FilePath(int stage) => Path.Combine(Folder(), stage.ToString("D3", CultureInfo.InvariantCulture) + ".ghost");

    static void Ensure()
    {
        var f = Folder();
        if (f == ms_root) return;
        ms_root = f;
        ms_cache.Clear();
    }

    /// <summary>The kept run of <paramref name="stage"/>, or null when it has none (or its file was bad).</summary>
    public static GhostRun? Load(int stage)
    {
        Ensure();
        if (stage < 0) return null;
        if (ms_cache.TryGetValue(stage, out var known)) return known;
        GhostRun? run = null;
        var path = FilePath(stage);
        if (File.Exists(path))
        {
            string? why;
            try
            {
                var bytes = SafeFile.ReadAllBytes(path, m_max_inputs_bytes + 8L * 1024 * 1024);
                run = Decode(bytes, out why);
                if (run != null && run.m_stage != stage)
                {
                    why = $"it holds a run of stage {run.m_stage + 1}";
                    run = null;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why = e.Message;
            }
            if (run == null)
            {
                var aside = $"{path}.bad-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}";
                bool moved;
                try { File.Move(path, aside); moved = true; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { moved = false; }
                ms_log?.WriteLine($"quarnel: the ghost of stage {stage + 1} cannot be read ({why}); " +
                    (moved ? $"it was moved to {TextEscape.ForMessage(aside, 300)} and the stage has no ghost" : "the stage has no ghost this run"));
            }
        }
        ms_cache[stage] = run;
        return run;
    }

    /// <summary>
    /// Keeps <paramref name="run"/> when it is faster than the stage's kept run (or there is none)
    /// and writes its file; true when it became the kept run. A run that cannot be one is ignored.
    /// </summary>
    public static bool Keep(GhostRun run)
    {
        Ensure();
        if (run.m_stage < 0 || run.m_steps <= 0 || run.m_path.Length == 0) return false;
        var old = Load(run.m_stage);
        if (old != null && old.m_steps <= run.m_steps) return false;
        ms_cache[run.m_stage] = run;
        var path = FilePath(run.m_stage);
        try
        {
            Directory.CreateDirectory(Folder());
            SafeFile.WriteDurably(path, path + ".tmp", Encode(run));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ms_log?.WriteLine($"quarnel: the ghost of stage {run.m_stage + 1} could not be written ({e.Message}); it lasts until the game ends");
        }
        return true;
    }

    /// <summary>The inputs file form of a run: its seed and character in the comments.</summary>
    public static string InputsText(GhostRun run) => run.m_inputs.Write(new[]
    {
        $"Stage {run.m_stage + 1}, time attack, {run.m_actor}: goal after {run.m_steps} frames ({run.Seconds.ToString("0.00", CultureInfo.InvariantCulture)} s).",
        $"Play it again with: quarnel play --headless --stage {run.m_stage + 1} --mode timeattack --actor {run.m_actor} --seed {run.m_seed} --inputs FILE",
    });

    public static byte[] Encode(GhostRun run)
    {
        var text = Encoding.UTF8.GetBytes(InputsText(run));
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(ms_magic);
        w.Write(run.m_stage);
        w.Write(run.m_seed);
        w.Write((int)run.m_actor);
        w.Write(run.m_steps);
        w.Write(text.Length);
        w.Write(text);
        w.Write(run.m_path.Length);
        foreach (var s in run.m_path)
        {
            w.Write(s.m_position.X); w.Write(s.m_position.Y); w.Write(s.m_position.Z);
            w.Write(s.m_rotation.X); w.Write(s.m_rotation.Y); w.Write(s.m_rotation.Z); w.Write(s.m_rotation.W);
            w.Write(s.m_flip);
            w.Write(s.m_clip);
            w.Write(s.m_clip_time);
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A run from a file's bytes, or null with the reason when they are not a ghost file.</summary>
    public static GhostRun? Decode(byte[] bytes, out string? why)
    {
        why = null;
        try
        {
            var r = new BinaryReader(new MemoryStream(bytes, false));
            if (bytes.Length < 28 || !r.ReadBytes(4).AsSpan().SequenceEqual(ms_magic)) { why = "not a ghost file"; return null; }
            var run = new GhostRun { m_stage = r.ReadInt32(), m_seed = r.ReadInt32() };
            int actor = r.ReadInt32();
            run.m_steps = r.ReadInt32();
            if (actor < (int)EActor.Player_1 || actor > (int)EActor.Player_16) { why = $"unknown character {actor}"; return null; }
            run.m_actor = (EActor)actor;
            if (run.m_stage < 0 || run.m_stage >= GameData.m_stage_rating_array_size) { why = $"stage {run.m_stage} does not exist"; return null; }
            if (run.m_steps <= 0 || run.m_steps > PlayRecorder.m_max_steps) { why = $"a time of {run.m_steps} frames"; return null; }
            int len = r.ReadInt32();
            if (len <= 0 || len > m_max_inputs_bytes || len > bytes.Length - r.BaseStream.Position) { why = "the recording is cut short"; return null; }
            string text;
            try { text = new UTF8Encoding(false, true).GetString(r.ReadBytes(len)); }
            catch (DecoderFallbackException) { why = "the recording is not text"; return null; }
            try { run.m_inputs = PlayInputScript.Parse(text, "ghost"); }
            catch (PlayInputFormatException e) { why = e.Message; return null; }
            int n = r.ReadInt32();
            if (n <= 0 || n > PlayRecorder.m_max_steps || (long)n * m_sample_bytes != bytes.Length - r.BaseStream.Position) { why = "the path is cut short or too long"; return null; }
            var path = new GhostSample[n];
            for (int i = 0; i < n; i++)
            {
                var s = new GhostSample
                {
                    m_position = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
                    m_rotation = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
                    m_flip = r.ReadSingle(),
                    m_clip = r.ReadByte(),
                    m_clip_time = r.ReadSingle(),
                };
                if (!Finite(s.m_position) || !float.IsFinite(s.m_rotation.X + s.m_rotation.Y + s.m_rotation.Z + s.m_rotation.W)
                    || !float.IsFinite(s.m_clip_time) || s.m_rotation.LengthSquared() < 0.5f)
                {
                    why = $"step {i} of the path is not a place";
                    return null;
                }
                s.m_rotation = Quaternion.Normalize(s.m_rotation);
                s.m_flip = s.m_flip < 0f ? -1f : 1f;
                path[i] = s;
            }
            run.m_path = path;
            return run;
        }
        catch (EndOfStreamException)
        {
            why = "the file is cut short";
            return null;
        }
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)
        && MathF.Abs(v.X) < 1e6f && MathF.Abs(v.Y) < 1e6f && MathF.Abs(v.Z) < 1e6f;

    internal static void ResetStatics()
    {
        ms_root = null;
        ms_cache.Clear();
    }
}
