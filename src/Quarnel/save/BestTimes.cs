using System.Globalization;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// The best clear time of every stage in time attack, shown on the stage cells. It lives in a
/// file of its own beside the save (".quarnel-times.dat": "QBT1", a count, then one float32 of
/// seconds per stage, 0 for none), so the save's format, which the cloud slot shares, stays as
/// it is; the cloud copy does not carry these times. The file is replaced whole (a crash leaves the
/// old or the new one); an unreadable one is moved aside, never written over.
/// </summary>
public static class BestTimes
{
    public const string FileName = ".quarnel-times.dat";
    static readonly byte[] ms_magic = "QBT1"u8.ToArray();
    /// <summary>Times above this are not clear times (a stage's clock is a minute or two).</summary>
    public const float MaxSeconds = 3600f;

    static string? ms_path;
    static float[] ms_times = Array.Empty<float>();
    static bool ms_blocked;

    /// <summary>Where the times are kept: beside the save in the data folder.</summary>
    public static string FilePath()
    {
        var root = EngineContext.CurrentOrNull?.Application.PersistentDataPath ?? ApplicationInfo.DefaultDataPath();
        return Path.Combine(root, FileName);
    }

    /// <summary>Reads the file the first time it is needed (and again when the data folder changes).</summary>
    static void Ensure()
    {
        var path = FilePath();
        if (path == ms_path) return;
        ms_path = path;
        ms_times = Array.Empty<float>();
        ms_blocked = false;
        if (!File.Exists(path)) return;
        byte[]? bytes = null;
        try { bytes = SafeFile.ReadAllBytes(path, 1 << 16); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var read = bytes == null ? null : Decode(bytes);
        if (read != null)
        {
            ms_times = read;
            return;
        }
        // Not ours to overwrite: keep it aside, or leave it and record nothing this run.
        var aside = $"{path}.bad-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}";
        try { File.Move(path, aside); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ms_blocked = true; }
    }

    /// <summary>The times in a file's bytes, or null when they are not a times file.</summary>
    public static float[]? Decode(byte[] bytes)
    {
        if (bytes.Length < 8 || !bytes.AsSpan(0, 4).SequenceEqual(ms_magic)) return null;
        int count = BitConverter.ToInt32(bytes, 4);
        if (count < 0 || count > GameData.m_stage_rating_array_size || bytes.Length != 8 + count * 4) return null;
        var times = new float[count];
        for (int i = 0; i < count; i++)
        {
            float t = BitConverter.ToSingle(bytes, 8 + i * 4);
            times[i] = float.IsFinite(t) && t > 0f && t <= MaxSeconds ? t : 0f;
        }
        return times;
    }

    public static byte[] Encode(IReadOnlyList<float> times)
    {
        var bytes = new byte[8 + times.Count * 4];
        ms_magic.CopyTo(bytes, 0);
        BitConverter.TryWriteBytes(bytes.AsSpan(4), times.Count);
        for (int i = 0; i < times.Count; i++) BitConverter.TryWriteBytes(bytes.AsSpan(8 + i * 4), times[i]);
        return bytes;
    }

    /// <summary>The best time of <paramref name="stage"/> in seconds, or 0 when it has none.</summary>
    public static float Best(int stage)
    {
        Ensure();
        return stage >= 0 && stage < ms_times.Length ? ms_times[stage] : 0f;
    }

    /// <summary>
    /// Keeps <paramref name="seconds"/> as the stage's best when it beats the one kept (or there is
    /// none) and writes the file; true when it became the best. A time that cannot be one is ignored.
    /// </summary>
    public static bool Record(int stage, float seconds)
    {
        Ensure();
        if (stage < 0 || stage >= GameData.m_stage_rating_array_size || !float.IsFinite(seconds) || seconds <= 0f || seconds > MaxSeconds) return false;
        float old = stage < ms_times.Length ? ms_times[stage] : 0f;
        if (old > 0f && old <= seconds) return false;
        if (stage >= ms_times.Length) Array.Resize(ref ms_times, stage + 1);
        ms_times[stage] = seconds;
        if (ms_blocked || ms_path == null) return true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(ms_path)!);
            SafeFile.WriteDurably(ms_path, ms_path + ".tmp", Encode(ms_times));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return true;
    }

    /// <summary>"12.34": seconds with hundredths, as the time-attack clock shows them.</summary>
    public static string Format(float seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture);

    internal static void ResetStatics()
    {
        ms_path = null;
        ms_times = Array.Empty<float>();
        ms_blocked = false;
    }
}
