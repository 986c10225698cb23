using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quarnel.Content.Editor;

/// <summary>The outcome of proving a stage: cleared or not, with how many stars, and the inputs that did it.</summary>
public sealed class VerifyResult
{
    public bool m_cleared;
    public int m_stars;
    public PlayInputScript? m_inputs;
    public string m_message = "";
}

/// <summary>Proves a stage clearable by playing it (the game's stage solver).</summary>
public interface IStageVerifier
{
    VerifyResult Verify(x2bStage stage, CancellationToken cancel);
}

/// <summary>
/// The stages of a set that were proven clearable with every star, each with the inputs that
/// cleared it, kept beside the set's file ("NAME.stage.verified"). A stage is known by a hash of
/// its cells, so any edit makes it unverified until it is proven again.
/// </summary>
public sealed class StageVerification
{
    /// <summary>The solver the game uses; none until one is installed.</summary>
    public static IStageVerifier? ms_verifier;

    public readonly Dictionary<string, (int stars, string inputs)> m_stages = new(StringComparer.Ordinal);

    public static string PathFor(string stagePath) => stagePath + ".verified";

    public static string Hash(x2bStage stage)
    {
        var w = new x2bWriter();
        stage.Write(w);
        return Convert.ToHexString(SHA256.HashData(w.ToArray()))[..24].ToLowerInvariant();
    }

    public bool IsVerified(x2bStage stage) => m_stages.TryGetValue(Hash(stage), out var v) && v.stars >= 3;

    public PlayInputScript? Solution(x2bStage stage) =>
        m_stages.TryGetValue(Hash(stage), out var v) ? PlayInputScript.Parse(v.inputs, "solution") : null;

    public void Add(x2bStage stage, int stars, PlayInputScript inputs) => m_stages[Hash(stage)] = (stars, inputs.Write());

    /// <summary>Reads the file beside a set; a missing or damaged one reads as nothing verified.</summary>
    public static StageVerification Load(string? stagePath)
    {
        var v = new StageVerification();
        if (stagePath == null) return v;
        string text;
        try
        {
            var p = PathFor(stagePath);
            if (!File.Exists(p)) return v;
            text = Quarnel.Engine.SafeFile.ReadAllText(p, Quarnel.Engine.ResourceRegistry.m_max_file_bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return v; }
        string? hash = null;
        int stars = 0;
        var inputs = new StringBuilder();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (hash == null)
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 4 && parts[0] == "stage" && parts[2] == "stars" && int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out stars))
                {
                    hash = parts[1];
                    inputs.Clear();
                }
            }
            else if (line == "end")
            {
                try
                {
                    PlayInputScript.Parse(inputs.ToString(), "solution");
                    v.m_stages[hash] = (stars, inputs.ToString());
                }
                catch (PlayInputFormatException) { }
                hash = null;
            }
            else inputs.Append(line).Append('\n');
        }
        return v;
    }

    /// <summary>Writes the file beside a set (whole, through a temporary file).</summary>
    public void Save(string stagePath)
    {
        var sb = new StringBuilder("# Stages of ").Append(Path.GetFileName(stagePath)).Append(" proven clearable, with the inputs that cleared them.\n");
        foreach (var (hash, (stars, inputs)) in m_stages.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            sb.Append("stage ").Append(hash).Append(" stars ").Append(stars.ToString(CultureInfo.InvariantCulture)).Append('\n');
            foreach (var l in inputs.Split('\n'))
                if (l.Length > 0 && l != "end") sb.Append(l).Append('\n');
            sb.Append("end\n");
        }
        var path = PathFor(stagePath);
        var tmp = path + ".saving";
        File.WriteAllText(tmp, sb.ToString());
        File.Move(tmp, path, overwrite: true);
    }
}
